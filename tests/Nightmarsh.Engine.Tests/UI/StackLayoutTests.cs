/*
 * Checks how a StackLayout places the children of a panel, and how its list is clipped and
 * scrolled; the last test covers a rotated image instead. Most tests start from RoomList, then
 * read the entries' screen rectangles or send taps and scrolls through the UI system. Scrolling
 * moves the children's rectangles, so a tap at a fixed point can reach another entry afterwards.
 */
using System.Numerics;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Engine.Tests.UI;

public class StackLayoutTests
{
    /// <summary>A 300x200 list at (100,100) with padding 10 and spacing 5, holding five 50-high room entries.</summary>
    private static (UiScene Scene, Panel List, StackLayout Stack, Button[] Entries) RoomList(float screenWidth = 1280, float screenHeight = 720)
    {
        // The scene is returned undisposed. The caller must dispose it, or its game instance stays
        // current after the test.
        var s = new UiScene(screenWidth, screenHeight);
        var list = s.Add<Panel>("RoomList", 100, 100, 300, 200);
        var stack = list.GameObject.AddComponent<StackLayout>();
        stack.Padding = 10;
        stack.Spacing = 5;
        var entries = Enumerable.Range(0, 5).Select(i =>
        {
            var b = s.Add<Button>($"Room{i}", 999, 999, 120, 50, list.GameObject); // position is ignored in a stack
            b.Label = $"Room {i}";
            return b;
        }).ToArray();
        return (s, list, stack, entries);
    }

    /// <summary>
    /// Entries are 300 - 2 * 10 = 280 wide, and entry i starts at y = 100 + 10 + i * (50 + 5), so
    /// entry 3 is at 275. At twice the reference size the whole rectangle doubles: entry 1 goes
    /// from y 165 to 330.
    /// </summary>
    [Theory]
    [InlineData(0, 1280, 720, 110, 110, 280, 50)]
    [InlineData(1, 1280, 720, 110, 165, 280, 50)]
    [InlineData(3, 1280, 720, 110, 275, 280, 50)]
    [InlineData(1, 2560, 1440, 220, 330, 560, 100)]
    public void Children_line_up_in_order_across_the_full_width(int index, float sw, float sh, float x, float y, float w, float h)
    {
        var (s, _, _, entries) = RoomList(sw, sh);
        using var _ = s;
        Assert.Equal(new UiRect(x, y, w, h), entries[index].ScreenRect);
    }

    [Fact]
    public void Hidden_children_leave_no_gap_and_the_content_length_follows()
    {
        var (s, _, stack, entries) = RoomList();
        using var _ = s;
        entries[0].GameObject.SetActive(false);
        Assert.Equal(110f, entries[1].ScreenRect.Y);
        s.Ui.DrawList();
        // Four entries remain: 10 + 200 + 15 + 10 = 235, which leaves 35 to scroll in the 200-high
        // list.
        Assert.Equal(10 + 4 * 50 + 3 * 5 + 10, stack.ContentLength);
        Assert.Equal(stack.ContentLength - 200, stack.MaxScroll);
    }

    [Fact]
    public void A_clipped_list_scrolls_and_only_its_visible_part_takes_pointers()
    {
        var (s, _, stack, entries) = RoomList();
        using var _ = s;
        int clicked = -1;
        // The handler needs its own copy of the index, because a for loop shares one variable and
        // each handler would otherwise report 5.
        for (int i = 0; i < entries.Length; i++) { int k = i; entries[i].OnClick += () => clicked = k; }

        // Room 3 spans y 275..325, but the list ends at 300: its lower half is outside.
        s.Tap(1, 200, 310);
        Assert.Equal(-1, clicked);
        Assert.Equal(new UiRect(100, 100, 300, 200), s.Ui.DrawList().Single(i => i.Widget == entries[3]).Clip);

        Assert.True(s.Ui.ScrollAt(200, 200, -1)); // one notch down, 40 px
        Assert.Equal(40f, stack.ScrollOffset);
        s.Tap(1, 200, 260); // room 3 now spans 235..285
        Assert.Equal(3, clicked);

        // Five entries give a content length of 290 and so a maximum scroll of 90; ten notches of
        // 40 would pass it, and the offset stops there.
        s.Ui.ScrollAt(200, 200, -10);
        Assert.Equal(stack.MaxScroll, stack.ScrollOffset);
        s.Ui.ScrollAt(200, 200, 10);
        Assert.Equal(0f, stack.ScrollOffset);
        Assert.False(s.Ui.ScrollAt(900, 600, 1));
    }

    [Fact]
    public void A_horizontal_stack_keeps_each_child_width()
    {
        using var s = new UiScene();
        var row = s.Add<Panel>("RegionButtons", 0, 0, 600, 60);
        var stack = row.GameObject.AddComponent<StackLayout>();
        stack.Direction = StackDirection.Horizontal;
        stack.Padding = 0;
        stack.Spacing = 10;
        // Without stretching, the buttons keep their height of 40 in the 60-high row.
        stack.StretchAcross = false;
        var a = s.Add<Button>("asia", 0, 0, 100, 40, row.GameObject);
        var b = s.Add<Button>("us", 0, 0, 80, 40, row.GameObject);
        Assert.Equal(new UiRect(0, 0, 100, 40), a.ScreenRect);
        // The second button starts after the first one's width and the spacing: 100 + 10 = 110.
        Assert.Equal(new UiRect(110, 0, 80, 40), b.ScreenRect);
    }

    [Fact]
    public void A_turned_image_reports_its_turn_and_pivot_point()
    {
        using var s = new UiScene();
        var dial = s.Add<Image>("Img_Circle", 0, 0, 0, 0);
        dial.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        dial.Rotation = -20;
        var item = s.Ui.DrawList().Single();
        // A widget placed at (0.5, 0.5) with no offset turns about the screen's centre, 1280 / 2
        // and 720 / 2.
        Assert.Equal((-20f, new Vector2(640, 360)), (item.Rotation, item.PivotPoint));
    }
}
