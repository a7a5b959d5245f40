/*
 * Checks where widgets land on the screen, in which order they are drawn and what their draw items
 * carry. Layout is written in units of a 1280x720 reference screen and then scaled to the real
 * size. Anchors, pivots and parents decide the rectangle, and DrawList turns the shown widgets
 * into items for the renderer. Tests use a UiScene, while the factory test enters a game instance
 * itself.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, so a 1920x720 screen keeps scale
    /// 1 and only gains room: the centred panel moves to 960 - 100 = 860 without growing.
    /// "bottom-right" is 1280 - 10 - 100 = 1170 across, and "nested" adds its offset of 5 to the
    /// centred panel's corner, 540 + 5 = 545.
    /// </summary>
    public static TheoryData<string, float, float, UiRect> Placements => new()
    {
        // layout, screen width, screen height, expected screen rectangle
        { "centre", 1280, 720, new UiRect(540, 310, 200, 100) },
        { "centre", 2560, 1440, new UiRect(1080, 620, 400, 200) },
        { "centre", 1920, 720, new UiRect(860, 310, 200, 100) },
        { "top-left", 1280, 720, new UiRect(20, 30, 100, 50) },
        { "top-left", 2560, 1440, new UiRect(40, 60, 200, 100) },
        { "top-left", 1920, 720, new UiRect(20, 30, 100, 50) },
        { "bottom-right", 1280, 720, new UiRect(1170, 660, 100, 50) },
        { "bottom-right", 2560, 1440, new UiRect(2340, 1320, 200, 100) },
        { "bottom-right", 1280, 1024, new UiRect(1170, 964, 100, 50) },
        { "stretch", 1280, 720, new UiRect(10, 10, 1260, 700) },
        { "stretch", 2560, 1440, new UiRect(20, 20, 2520, 1400) },
        { "stretch", 1920, 720, new UiRect(10, 10, 1900, 700) },
        { "nested", 1280, 720, new UiRect(545, 315, 50, 20) },
        { "nested", 2560, 1440, new UiRect(1090, 630, 100, 40) },
        { "nested", 1920, 720, new UiRect(865, 315, 50, 20) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Widgets_are_placed_by_anchor_pivot_position_and_size_and_scaled_to_the_screen(string layout, float width, float height, UiRect expected)
    {
        using var s = new UiScene(width, height);
        // The centred panel exists in each case because "nested" needs it as a parent. The draw
        // list can therefore hold two items, so the check below searches it instead of expecting a
        // single one.
        var centre = s.Add<Panel>("centre", 0, 0, 0, 0);
        centre.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        Widget widget = layout switch
        {
            "centre" => centre,
            "top-left" => s.Add<Panel>("w", 20, 30, 100, 50),
            "bottom-right" => s.Add<Panel>("w", 0, 0, 0, 0).Place(Vector2.One, new Vector2(-10, -10), new Vector2(100, 50)),
            "stretch" => s.Add<Panel>("w", 0, 0, 0, 0).Stretch(10),
            "nested" => s.Add<Panel>("w", 5, 5, 50, 20, centre.GameObject),
            _ => throw new ArgumentException(layout),
        };

        Assert.Equal(expected, widget.ScreenRect);
        Assert.Contains(s.Ui.DrawList(), item => item.Widget == widget && item.Rect == expected);
    }

    [Fact]
    public void Resizing_the_screen_moves_edge_anchored_widgets_and_scales_text()
    {
        using var s = new UiScene();
        var label = s.Add<Label>("score", 0, 0, 0, 0);
        // Anchor and pivot are both the top-right corner, so the left edge is 1280 - 20 - 200 =
        // 1060.
        label.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 40));
        label.FontSize = 30;
        Assert.Equal(new UiRect(1060, 20, 200, 40), label.ScreenRect);

        // Half the reference size in both directions gives scale 0.5, which applies to offset,
        // size and font alike: the left edge becomes 640 - 10 - 100 = 530.
        s.Ui.SetScreenSize(640, 360);

        Assert.Equal(new UiRect(530, 10, 100, 20), label.ScreenRect);
        Assert.Equal(15f, s.Ui.DrawList().Single().FontSize);
    }

    [Fact]
    public void Draw_list_follows_the_hierarchy_and_skips_hidden_objects_and_disabled_widgets()
    {
        using var s = new UiScene();
        var menu = s.Add<Panel>("Panel_Menu", 0, 0, 400, 400);
        var title = s.Add<Label>("Txt_Title", 0, 0, 400, 40, menu.GameObject);
        var icon = s.Add<Image>("Img_Icon", 0, 50, 40, 40, menu.GameObject);
        var iconChild = s.Add<Label>("Txt_UnderIcon", 0, 0, 40, 10, icon.GameObject);
        var hud = s.Add<Panel>("Panel_Hud", 500, 0, 100, 100);
        var hudButton = s.Add<Button>("Btn_Hit", 0, 0, 50, 50, hud.GameObject);
        // A parent comes before its children, and a whole subtree before the next sibling, so
        // children are painted over their parent.
        Assert.Equal(new Widget[] { menu, title, icon, iconChild, hud, hudButton }, s.Ui.DrawList().Select(i => i.Widget));

        // Disabling a widget removes only that widget and its child is still drawn; deactivating
        // an object, as below, removes everything under it.
        icon.Enabled = false;
        hud.GameObject.SetActive(false);

        Assert.Equal(new Widget[] { menu, title, iconChild }, s.Ui.DrawList().Select(i => i.Widget));
        Assert.Equal(new UiRect(0, 50, 40, 10), iconChild.ScreenRect); // still placed inside the switched-off image
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_widgets_without_a_canvas_use_the_reference_size()
    {
        using var s = new UiScene(2560, 1440);
        var low = s.Add<Panel>("low", 0, 0, 10, 10);
        var overlayRoot = new GameObject("Overlay");
        overlayRoot.AddComponent<Canvas>().SortOrder = 5;
        var high = overlayRoot.AddComponent<Panel>();
        high.Stretch();
        // The scene's canvas gets a lower order than the overlay. The expected order differs from
        // the order of creation, in which "loose" is last, so it can only come from the sorting.
        s.Canvas.SortOrder = 1;
        var loose = new GameObject("loose").AddComponent<Label>();
        loose.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(100, 20));

        Assert.Equal(new Widget[] { loose, low, high }, s.Ui.DrawList().Select(i => i.Widget));
        // Without a canvas the widget is still scaled from the reference size, here by 2, and it
        // is drawn before both canvases.
        Assert.Equal(new UiRect(20, 20, 200, 40), loose.ScreenRect);
        Assert.Equal(new UiRect(0, 0, 2560, 1440), high.ScreenRect);
    }

    [Fact]
    public void Draw_items_carry_what_the_renderer_needs()
    {
        using var s = new UiScene();
        var bar = s.Add<Image>("Img_Health", 0, 0, 100, 10);
        bar.FillAmount = 1.7f;
        bar.FillAmount = 0.25f;
        bar.FillMethod = FillMethod.Radial;
        bar.Icon = UiIcon.Heart;
        var slider = s.Add<Slider>("Slider_Wiggle", 0, 100, 200, 20);
        // The maximum is set before the value, because a value is cut to the maximum in force when
        // it is assigned.
        slider.MaxValue = 10;
        slider.Value = 5;
        var button = s.Add<Button>("Btn_Repair", 0, 200, 100, 40);
        button.Label = "Repair";
        button.KeyHint = "E";
        button.Interactable = false;

        // The names serve as keys, so they must differ or ToDictionary throws.
        var items = s.Ui.DrawList().ToDictionary(i => i.Widget.Name);

        Assert.Equal((UiDrawKind.Image, 0.25f, FillMethod.Radial, UiIcon.Heart),
            (items["Img_Health"].Kind, items["Img_Health"].Fill, items["Img_Health"].FillMethod, items["Img_Health"].Icon));
        // 5 of 10 fills half, so the knob is at x = 0.5 * 200 = 100 and at the middle of the
        // track's height, 100 + 10 = 110.
        Assert.Equal((UiDrawKind.Slider, 0.5f, new Vector2(100, 110)), (items["Slider_Wiggle"].Kind, items["Slider_Wiggle"].Fill, items["Slider_Wiggle"].Knob));
        // A button that takes no pointers stays in the list and carries the flag, so the renderer
        // can show it differently.
        Assert.Equal((UiDrawKind.Button, "Repair", "E", false), (items["Btn_Repair"].Kind, items["Btn_Repair"].Text, items["Btn_Repair"].KeyHint, items["Btn_Repair"].Interactable));
    }

    [Fact]
    public void A_bad_screen_size_is_refused_and_the_old_one_kept()
    {
        using var s = new UiScene();
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Ui.SetScreenSize(0, 720));
        // NaN needs its own check, since a test such as "not above zero" written as a comparison
        // with <= is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Ui.SetScreenSize(float.NaN, 720));
        Assert.Equal(new Vector2(1280, 720), s.Ui.ScreenSize);
    }
}

public class UiFactoryTests
{
    [Fact]
    public void The_factory_builds_named_widgets_on_child_objects()
    {
        var game = new GameInstance();
        // The instance must be current before any widget is made, since new objects join the
        // current game. Disposing the scope at the end of the test leaves it.
        using var _ = game.Enter();
        var canvas = UiFactory.CreateCanvas("HUD");
        var panel = UiFactory.AddStretched<Panel>(canvas, "Panel_ControlMenu", 20);
        var hit = UiFactory.Add<Button>(panel, "Btn_FPSHitPlayer", Anchor.BottomRight, new Vector2(-10, -10), new Vector2(100, 100));

        Assert.Same(panel.Transform, hit.Transform.Parent);
        Assert.Same(hit, game.Ui.FindWidget<Button>("Btn_FPSHitPlayer"));
        // The margin of 20 makes the panel end at (1260, 700); the button's far corner is 10
        // inside that, so it starts at 1260 - 10 - 100 = 1150 and 700 - 10 - 100 = 590.
        Assert.Equal(new UiRect(1150, 590, 100, 100), hit.ScreenRect);
    }
}
