/*
 * Drives the toggle, slider, joystick and touch pad the way a player would, by sending numbered
 * pointers down, across and up through a UiScene and then reading the control's public state. The
 * tests build their own scene, so no focus, drag or value passes from one to the next. At the
 * default 1280x720 screen a screen pixel equals a reference unit; at other sizes positions have to
 * be converted. A drag belongs to the pointer number that began it, so down, move and up must use
 * the same number.
 */
using System.Numerics;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void A_toggle_flips_on_a_click_and_reports_each_change()
    {
        using var s = new UiScene();
        var toggle = s.Add<Toggle>("ToggleSound", 0, 0, 100, 40);
        var seen = new List<bool>();
        toggle.OnValueChanged += seen.Add;

        s.Tap(0, 50, 20);
        s.Tap(0, 50, 20);
        s.Ui.PointerDown(0, 50, 20);
        s.Ui.PointerUp(0, 500, 20); // released outside: no flip
        // Interactable stops pointers only. The tap below adds nothing to the list, while the
        // assignment after it still turns the toggle on and reports true.
        toggle.Interactable = false;
        s.Tap(0, 50, 20);
        toggle.IsOn = true;
        // Assigning the value it already has is not a change, so this adds no second true.
        toggle.IsOn = true;
        // Changes the value silently, which is why the toggle ends off although the last report
        // was true.
        toggle.SetIsOnWithoutNotify(false);

        Assert.Equal(new[] { true, false, true }, seen);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_slider_follows_the_drag_inside_its_range()
    {
        using var s = new UiScene();
        var slider = s.Add<Slider>("Slider_Volume", 100, 0, 200, 20);
        slider.MinValue = 10;
        slider.MaxValue = 20;
        var seen = new List<float>();
        slider.OnValueChanged += seen.Add;

        // The track runs from x 100 to 300, so 150 is a quarter of the way along: 10 + 0.25 * (20
        // - 10) = 12.5.
        s.Ui.PointerDown(2, 150, 10);
        Assert.Equal(12.5f, slider.Value);
        s.Ui.PointerMove(2, 250, 100); // outside vertically still drags
        Assert.Equal(17.5f, slider.Value);
        s.Ui.PointerMove(2, 900, 10);
        Assert.Equal(20f, slider.Value);
        s.Ui.PointerUp(2, 900, 10);
        // The release ended the drag. If the pointer still steered the slider, x 100 would pull
        // the value down to 10.
        s.Ui.PointerMove(2, 100, 10);

        Assert.Equal(20f, slider.Value);
        Assert.Equal(new[] { 12.5f, 17.5f, 20f }, seen);
        Assert.False(slider.IsDragging);
    }

    /// <summary>
    /// The value is set under the first maximum and the maximum is changed afterwards, so both
    /// steps must clamp: 15 is cut to 10 at once, while 8 is cut to 4 only when the maximum
    /// shrinks. NaN needs its own case because comparisons with it are false and a plain clamp
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 8f, 5f)]
    [InlineData(0f, 10f, 15f, 10f, 10f)]
    [InlineData(0f, 10f, -3f, 10f, 0f)]
    [InlineData(0f, 10f, 8f, 4f, 4f)]
    [InlineData(0f, 10f, float.NaN, 10f, 0f)]
    public void A_slider_value_stays_inside_its_range_when_value_or_maximum_change(float min, float max, float value, float newMax, float expected)
    {
        using var s = new UiScene();
        var slider = s.Add<Slider>("Slider_Wiggle", 0, 0, 100, 10);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
        slider.MaxValue = newMax;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void A_progress_slider_that_is_not_interactable_ignores_pointers()
    {
        using var s = new UiScene();
        var slider = s.Add<Slider>("Gen_Slider_Fill", 0, 0, 100, 10);
        slider.Interactable = false;
        // Code may still set the value of a slider that refuses pointers, which is how it serves
        // as a progress bar.
        slider.Value = 0.3f;
        s.Tap(0, 90, 5);
        Assert.Equal(0.3f, slider.Value);
        Assert.Null(s.Ui.HitTest(90, 5));
    }

    /// <summary>The stick's rectangle is (100,100)-(300,300): centre (200,200), radius 100.</summary>
    [Theory]
    [InlineData(200, 200, 0, 0)]
    [InlineData(300, 200, 1, 0)]
    [InlineData(250, 200, 0.5, 0)]
    [InlineData(200, 110, 0, 0.9)]
    [InlineData(200, 290, 0, -0.9)]
    [InlineData(500, 200, 1, 0)]
    [InlineData(500, -100, 0.70710677, 0.70710677)]
    [InlineData(240, 160, 0.4, 0.4)]
    public void The_joystick_reads_the_knob_offset_clamped_to_the_unit_circle(float x, float y, float h, float v)
    {
        using var s = new UiScene();
        var stick = s.Add<Joystick>("JoyStick_MovePlayer", 100, 100, 200, 200);
        s.Ui.PointerDown(1, 200, 200);
        // The offset from the centre is divided by the radius of 100, with y turned so that up is
        // positive: (200, 110) gives 0.9 up. Beyond the circle only the length is cut, so (500,
        // -100), an offset of 300 right and 300 up, becomes 0.7071 on both axes.
        s.Ui.PointerMove(1, x, y);

        Assert.True(stick.IsDragging);
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        Assert.True(stick.Axes.Length() <= 1.0001f);
    }

    [Fact]
    public void The_joystick_returns_to_centre_on_release_and_reads_zero_while_hidden()
    {
        using var s = new UiScene();
        var stick = s.Add<Joystick>("JoyStick_MovePlayer", 100, 100, 200, 200);
        s.Ui.PointerDown(1, 200, 200);
        s.Ui.PointerMove(1, 300, 200);
        Assert.Equal(1f, stick.Horizontal);
        s.Ui.PointerUp(1, 300, 200);
        Assert.Equal((0f, 0f, false), (stick.Horizontal, stick.Vertical, stick.IsDragging));

        // Held axes work without a pointer and obey the same unit circle: (1, 1) has length 1.414,
        // so each axis becomes 0.7071.
        stick.HeldAxes = new Vector2(1, 1);
        Assert.Equal(0.70710677f, stick.Vertical, 5);
        // The held axes are still set here, so the zero comes from the disabled state and not from
        // a cleared input.
        stick.Enabled = false;
        Assert.Equal(Vector2.Zero, stick.Axes);
        stick.Enabled = true;
        s.Ui.PointerDown(1, 200, 100);
        stick.GameObject.SetActive(false);
        // Showing the stick again must not resume the drag that hiding it ended.
        stick.GameObject.SetActive(true);
        Assert.False(stick.IsDragging);
    }

    [Fact]
    public void Joystick_and_touch_pad_follow_two_fingers_at_once_and_pad_deltas_clear_each_frame()
    {
        using var s = new UiScene(2560, 1440); // twice the reference size
        var stick = s.Add<Joystick>("JoyStick_MovePlayer", 0, 400, 200, 200);
        var pad = s.Add<TouchPad>("TouchPad_CameraMovement1", 640, 0, 640, 720);

        s.Ui.PointerDown(1, 200, 1000);   // stick centre (100, 500) in reference pixels
        s.Ui.PointerDown(2, 2000, 700);
        // Screen x 400 is 200 in reference pixels, 100 right of the centre, which is the full
        // radius.
        s.Ui.PointerMove(1, 400, 1000);
        s.Ui.PointerMove(2, 2040, 680);
        // Moves within a frame add up: 60 screen pixels right and 40 up in total, halved to 30 and
        // 20.
        s.Ui.PointerMove(2, 2060, 660);

        Assert.Equal((1f, 0f), (stick.Horizontal, stick.Vertical));
        Assert.Equal((30f, 20f), (pad.DeltaX, pad.DeltaY)); // reference pixels, y up
        Assert.True(pad.IsDragging);

        // A game step clears the pad's deltas, but the stick reports a held position and so keeps
        // its value.
        s.Step();
        Assert.Equal((0f, 0f), (pad.DeltaX, pad.DeltaY));
        Assert.Equal(1f, stick.Horizontal);

        s.Ui.PointerMove(2, 2000, 660);
        Assert.Equal(-30f, pad.DeltaX);
        s.Ui.PointerUp(2, 2000, 660);
        Assert.False(pad.IsDragging);
        // No step has run since the last move, so -30 is still there, and the released finger adds
        // nothing to it.
        s.Ui.PointerMove(2, 100, 100);
        Assert.Equal(-30f, pad.DeltaX);
    }

    [Fact]
    public void A_touch_pad_takes_locked_mouse_movement_and_reads_zero_while_hidden()
    {
        using var s = new UiScene();
        var pad = s.Add<TouchPad>("TouchPad_CameraMovement1", 0, 0, 100, 100);
        pad.AddDelta(4, -2);
        pad.AddDelta(1, 1);
        Assert.Equal(new Vector2(5, -1), pad.Delta);
        pad.GameObject.SetActive(false);
        Assert.Equal(Vector2.Zero, pad.Delta);
    }
}
