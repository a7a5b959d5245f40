/*
 * Checks which widget receives a pointer when several lie under it, both by asking HitTest
 * directly and by tapping or hovering. Later siblings are drawn over earlier ones and are tried
 * first; a widget that is hidden, disabled or not interactable lets the pointer through to what
 * lies behind it. Panels let it through too, unless BlocksPointer is set.
 */
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>Two buttons overlap at (50, 50); "top" is the later sibling, drawn over "bottom".</summary>
    [Theory]
    [InlineData("plain", "top")]
    [InlineData("top hidden", "bottom")]
    [InlineData("top disabled", "bottom")]
    [InlineData("top not interactable", "bottom")]
    [InlineData("top under a hidden parent", "bottom")]
    [InlineData("both not interactable", null)]
    [InlineData("panel over both", "top")]
    [InlineData("blocking panel over both", "Panel_Popup")]
    [InlineData("label over both", "top")]
    public void The_topmost_shown_interactable_widget_takes_the_pointer(string setup, string? expected)
    {
        using var s = new UiScene();
        var bottom = s.Add<Button>("bottom", 0, 0, 100, 100);
        // This panel also covers (50, 50) and comes after "bottom", so the cases that expect
        // "bottom" also show that a plain panel does not catch the pointer.
        var holder = s.Add<Panel>("holder", 0, 0, 200, 200);
        var top = s.Add<Button>("top", 25, 25, 100, 100, holder.GameObject);
        switch (setup)
        {
            case "top hidden": top.GameObject.SetActive(false); break;
            case "top disabled": top.Enabled = false; break;
            case "top not interactable": top.Interactable = false; break;
            case "top under a hidden parent": holder.GameObject.SetActive(false); break;
            case "both not interactable": top.Interactable = bottom.Interactable = false; break;
            case "panel over both": s.Add<Panel>("Panel_Popup", 0, 0, 300, 300); break;
            case "blocking panel over both": s.Add<Panel>("Panel_Popup", 0, 0, 300, 300).BlocksPointer = true; break;
            case "label over both": s.Add<Label>("Txt_Over", 0, 0, 300, 300); break;
        }

        // HitTest returns null when nothing takes the pointer, which matches the null expected
        // when both buttons are not interactable.
        Assert.Equal(expected, s.Ui.HitTest(50, 50)?.Name);
    }

    [Fact]
    public void A_click_on_a_blocking_panel_does_not_reach_the_button_behind()
    {
        using var s = new UiScene();
        var behind = s.Add<Button>("Btn_Behind", 0, 0, 100, 100);
        int clicks = 0;
        behind.OnClick += () => clicks++;
        s.Add<Panel>("Panel_Password", 0, 0, 300, 300).BlocksPointer = true;

        s.Tap(0, 50, 50);

        Assert.Equal(0, clicks);
        // The blocking panel counts as a widget under the pointer even though it has no click of
        // its own; (500, 500) lies outside its 300x300 area.
        Assert.True(s.Ui.IsOverWidget(50, 50));
        Assert.False(s.Ui.IsOverWidget(500, 500));
    }

    [Fact]
    public void The_mouse_hover_follows_the_pointer()
    {
        using var s = new UiScene();
        var button = s.Add<Button>("Btn_Battle", 0, 0, 100, 100);
        // Hover needs no press: moving the mouse pointer is enough to set it, and moving off the
        // button clears it.
        s.Ui.PointerMove(UiSystem.MousePointer, 50, 50);
        Assert.True(button.IsHovered);
        Assert.True(s.Ui.DrawList().Single().Hovered);
        s.Ui.PointerMove(UiSystem.MousePointer, 150, 50);
        Assert.False(button.IsHovered);
    }
}
