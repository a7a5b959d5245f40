/*
 * Feeds pointer events and direct clicks into a UiScene and checks when a Button fires OnClick,
 * shows as pressed, or can be found. A press captures the pointer for the button, moves change
 * whether it looks pressed, and the release decides about the click. Hiding or destroying the
 * button in between must end that capture. Lookups by object name are tested apart from clicking,
 * because a hidden widget can still be found but not clicked.
 */
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>Pointer paths as "d x y" (down), "m x y" (move), "u x y" (up); the button covers 0..100.</summary>
    [Theory]
    [InlineData("d 50 50; u 50 50", 1)]
    [InlineData("d 50 50; m 150 50; u 150 50", 0)]
    [InlineData("d 50 50; m 150 50; m 60 60; u 60 60", 1)]
    [InlineData("d 150 50; m 50 50; u 50 50", 0)]
    [InlineData("d 50 50", 0)]
    [InlineData("d 50 50; u 50 50; d 10 10; u 90 90", 2)]
    public void A_button_clicks_only_when_released_inside_after_a_press_on_it(string path, int expectedClicks)
    {
        using var s = new UiScene();
        var button = s.Add<Button>("Btn_Ready", 0, 0, 100, 100);
        int clicks = 0;
        button.OnClick += () => clicks++;

        foreach (var step in path.Split(';', StringSplitOptions.TrimEntries))
        {
            var p = step.Split(' ');
            float x = float.Parse(p[1]), y = float.Parse(p[2]);
            switch (p[0])
            {
                // The 3 is the pointer id, kept the same over the whole path so that moves and
                // releases belong to the press before them.
                case "d": s.Ui.PointerDown(3, x, y); break;
                case "m": s.Ui.PointerMove(3, x, y); break;
                case "u": s.Ui.PointerUp(3, x, y); break;
            }
        }

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_held_button_shows_pressed_only_while_the_pointer_is_over_it()
    {
        using var s = new UiScene();
        var button = s.Add<Button>("Btn_Jump", 0, 0, 100, 100);
        s.Ui.PointerDown(1, 50, 50);
        Assert.True(button.IsPressed);
        Assert.True(s.Ui.DrawList().Single().Pressed);
        s.Ui.PointerMove(1, 300, 50);
        // Off the button the look is released, yet the press is still held, which is why moving
        // back below shows it pressed again without a new PointerDown.
        Assert.False(button.IsPressed);
        s.Ui.PointerMove(1, 40, 50);
        Assert.True(button.IsPressed);
    }

    [Fact]
    public void Hiding_a_held_button_drops_the_press_so_a_later_release_does_not_click()
    {
        using var s = new UiScene();
        var button = s.Add<Button>("Btn_FPSHitPlayer", 0, 0, 100, 100);
        int clicks = 0;
        button.OnClick += () => clicks++;
        s.Ui.PointerDown(1, 50, 50);

        // Hidden and shown again with no step in between, so the press must be dropped by the
        // deactivation itself and not by a later update.
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        s.Ui.PointerUp(1, 50, 50);

        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Theory]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, true, true, false)]
    [InlineData(true, false, true, true, false)]
    [InlineData(true, true, false, true, false)]
    [InlineData(true, true, true, false, false)]
    public void Click_helper_respects_shown_and_interactable(bool parentActive, bool active, bool enabled, bool interactable, bool clicked)
    {
        using var s = new UiScene();
        var panel = s.Add<Panel>("Panel_ControlMenu", 0, 0, 500, 500);
        var button = s.Add<Button>("Btn_TpsOpenGateOpen", 0, 0, 100, 100, panel.GameObject);
        int clicks = 0;
        button.OnClick += () => clicks++;
        panel.GameObject.SetActive(parentActive);
        button.GameObject.SetActive(active);
        button.Enabled = enabled;
        button.Interactable = interactable;

        Assert.Equal(clicked, s.Ui.Click(button));
        Assert.Equal(clicked, s.Ui.Click("Btn_TpsOpenGateOpen"));
        // The button was clicked once by reference and once by name, so a clickable button counts
        // 2 and a blocked one 0.
        Assert.Equal(clicked ? 2 : 0, clicks);
    }

    [Fact]
    public void FindWidget_finds_hidden_widgets_by_object_name()
    {
        using var s = new UiScene();
        var panel = s.Add<Panel>("Panel_MainMenu", 0, 0, 500, 500);
        var button = s.Add<Button>("Btn_Battle", 0, 0, 100, 100, panel.GameObject);
        panel.GameObject.SetActive(false);

        Assert.Same(button, s.Ui.FindWidget("Btn_Battle"));
        Assert.Same(button, s.Ui.FindWidget<Button>("Btn_Battle"));
        // The name matches but the widget is a Button, so asking for a Label gives null and not a
        // failed cast.
        Assert.Null(s.Ui.FindWidget<Label>("Btn_Battle"));
        // A hidden widget and an unknown name both answer false; neither throws.
        Assert.False(s.Ui.Click("Btn_Battle"));
        Assert.False(s.Ui.Click("Btn_Missing"));
    }

    [Fact]
    public void A_destroyed_button_is_gone_from_lookups_and_drawing()
    {
        using var s = new UiScene();
        var button = s.Add<Button>("Btn_Select", 0, 0, 100, 100);
        s.Ui.PointerDown(1, 50, 50);
        button.GameObject.Destroy();
        // Destroyed while the pointer is still held on it; after this step the lookup, the draw
        // list and the capture must all have let go of it.
        s.Step();

        Assert.Null(s.Ui.FindWidget("Btn_Select"));
        Assert.Empty(s.Ui.DrawList());
        Assert.Null(s.Ui.CapturedBy(1));
        s.Ui.PointerUp(1, 50, 50); // nothing left to release: no error
    }
}
