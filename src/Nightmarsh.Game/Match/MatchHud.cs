/*
 * Creates the whole in-match screen in one pass and leaves it for the match controller to drive.
 * Build hangs the widgets under one canvas root, stores those the controller works with in fields
 * of gs, and subscribes methods of gs to the button clicks. The class keeps no state: afterwards a
 * click goes to gs, and gs changes the screen through the stored references. The banner widgets go
 * to a HudBanners component instead. Positions are an anchor, as a fraction of the parent with y
 * growing downwards, plus a pixel offset, so negative offsets lead inwards from the right or
 * bottom edge.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Match;

/// <summary>
/// Builds the match's heads-up display and binds every touch button to its handler on the match
/// controller: the control panel (joystick, camera pads, action buttons), the repair, gate and
/// revive panels, the generator counter, the delay label, the player-status panel, the heartbeat,
/// the waiting panel and the result panels. Keys are printed on the buttons.
/// </summary>
public static class MatchHud
{
    /// <summary>
    /// Sets the number of rows in the status panel and of fate lines on the result screen. The
    /// status panel grows with it, 46 px a row, but the result panel's height is fixed at 330: with
    /// 7 rows its last line would end at 14 + 238 + 62 + 28 = 342, outside the panel.
    /// </summary>
    public const int StatusRows = 6;
    public const string TextPingCaption = "Ping";
    /// <summary>
    /// Build does not store this label on gs, so its object name is the handle for finding it; keep
    /// the name in this constant rather than typing it again elsewhere.
    /// </summary>
    public const string TextSkillCheckWarningName = "Txt_SkillCheckWarning";
    public const string TextSkillCheckWarning = "Skill check!";

    private static readonly Color Bone = new(0.86f, 0.82f, 0.72f);
    private static readonly Color Blood = new(0.62f, 0.08f, 0.06f);
    /// <summary>
    /// Partly transparent (alpha 0.72), so the match stays visible behind the small panels that use
    /// it.
    /// </summary>
    private static readonly Color PanelDark = new(0.04f, 0.05f, 0.06f, 0.72f);

    /// <summary>The icons of the status panel, by index (0 Normal … 7 left the match).</summary>
    public static StatusSprite[] StatusSprites() => new StatusSprite[]
    {
        new("status_normal", UiIcon.Person, new Color(0.75f, 0.85f, 0.75f)),
        new("status_injured", UiIcon.Person, new Color(0.95f, 0.6f, 0.15f)),
        new("status_crawling", UiIcon.Cross, new Color(0.9f, 0.25f, 0.15f)),
        new("status_picked", UiIcon.Arrow, new Color(0.95f, 0.2f, 0.2f)),
        new("status_hanged", UiIcon.Hook, new Color(1f, 0.15f, 0.1f)),
        new("status_dead", UiIcon.Skull, new Color(0.6f, 0.6f, 0.6f)),
        new("status_escaped", UiIcon.Door, new Color(0.4f, 0.9f, 0.5f)),
        new("status_left", UiIcon.Unlock, new Color(0.5f, 0.5f, 0.7f)),
    };

    /// <summary>
    /// Needs a live gs, since its fields are written and its methods bound straight away. Call it
    /// once per match controller: a second call would build another root and point the fields at
    /// the new widgets, while the first tree stayed in place with its buttons still calling gs. The
    /// returned root holds the whole display; single widgets are reached through gs.
    /// </summary>
    public static GameObject Build(GameSetup gs)
    {
        var root = new GameObject("HUD");
        root.AddComponent<Canvas>();
        var t = root.Transform;

        // ---- in-match controls, shown while the match runs ----
        var control = new GameObject("Panel_ControlMenu", t);
        control.AddComponent<Panel>().Stretch().GetType();
        // The panel only groups the controls so they can be switched together; it fills the
        // screen, so any visible colour would tint the whole view.
        control.GetComponent<Panel>()!.BackgroundColor = Color.Clear;
        gs.Panel_ControlMenu = control;

        var pad1 = new GameObject("TouchPad_CameraMovement1", control.Transform).AddComponent<TouchPad>();
        pad1.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(640, 720));
        gs.TouchPad_CameraMovement1 = pad1;
        // The second pad widens the area for turning the camera. At a width of 1280 the first
        // covers x 640 to 1280, and this one 380 to 900, from 90 px below the top, so it adds a
        // strip left of the centre.
        var pad2 = new GameObject("TouchPad_CameraMovement2", control.Transform).AddComponent<TouchPad>();
        pad2.Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(520, 260));
        gs.TouchPad_CameraMovement2 = pad2;
        var joy = new GameObject("JoyStick_MovePlayer", control.Transform).AddComponent<Joystick>();
        joy.Place(new Vector2(0, 1), new Vector2(60, -60), new Vector2(220, 220));
        gs.JoyStick_MovePlayer = joy;

        // The killer's and the survivor's buttons share places: Hit lies where Crouch does, Pick
        // Up where Vault does, and Hang where Revive does. Two buttons of a pair shown together
        // would cover each other, so whatever switches them must keep to one of each pair.
        gs.Btn_FPSHitPlayer = ActionButton(control, "Btn_FPSHitPlayer", "Hit", "H", new Vector2(-60, -70), big: true, UiIcon.Bolt, gs.HitPlayer);
        gs.Btn_FPSPickPlayer = ActionButton(control, "Btn_FPSPickPlayer", "Pick Up", "E", new Vector2(-270, -70), false, UiIcon.Arrow, gs.PickupPlayer);
        gs.Btn_FPSHangPlayer = ActionButton(control, "Btn_FPSHangPlayer", "Hang", "E", new Vector2(-270, -166), false, UiIcon.Hook, gs.HangPlayer);
        gs.Btn_TPSCrouchPlayer = ActionButton(control, "Btn_TPSCrouchPlayer", CrouchButtonLook.TextCrouch, "C", new Vector2(-60, -70), big: true, UiIcon.Person, gs.ChracterCrouch);
        // Added to the root and not to the control panel, so hiding that panel does not switch
        // this component off with it.
        root.AddComponent<CrouchButtonLook>().Button = gs.Btn_TPSCrouchPlayer;
        gs.Btn_Jump = ActionButton(control, "Btn_Jump", "Vault", "Space", new Vector2(-270, -70), false, UiIcon.Arrow, gs.Jump);
        // Starts a column above the big button, which takes 70 to 200 px from the bottom. From
        // here each button sits 96 px higher, its height of 76 plus a gap of 20: Free at 220,
        // Repair at 316, Stop at 412.
        gs.Btn_TPSFreePlayer = ActionButton(control, "Btn_TPSFreePlayer", "Free", "E", new Vector2(-60, -220), false, UiIcon.Unlock, gs.FreePlayer);
        gs.Btn_TpsReviewPlayer = ActionButton(control, "Btn_TpsReviewPlayer", "Revive", "R", new Vector2(-270, -166), false, UiIcon.Heart, gs.RevievPlayer);
        // Third place in the bottom row: the button beside it starts 270 px from the right edge
        // and is 170 wide, so it ends at 440, and 460 leaves the usual gap of 20.
        gs.Btn_TpsOpenGateOpen = ActionButton(control, "Btn_TpsOpenGateOpen", "Open Gate", "E", new Vector2(-460, -70), false, UiIcon.Door, gs.OpenGate);

        // This panel and the action buttons are hidden here only through their parent. Their own
        // active flags stay on, so showing the control panel shows each of them that gs has not
        // switched off itself.
        var wiggle = new GameObject("Btn_TpsWigglePanel", control.Transform);
        wiggle.AddComponent<Panel>().Place(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(420, 150)).GetType();
        wiggle.GetComponent<Panel>()!.BackgroundColor = PanelDark;
        var wiggleBar = new GameObject("Slider_Wiggle", wiggle.transformOf()).AddComponent<Slider>();
        wiggleBar.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(380, 26));
        wiggleBar.Interactable = false;
        // The bar's full length is the tuning total, so a change of that value rescales the bar
        // without an edit here.
        wiggleBar.MaxValue = MatchTuning.WiggleTotal;
        gs.Slider_Wiggle = wiggleBar;
        // Anchored to the bottom centre of its own panel instead of the helper's default corner.
        // In the 150 px high panel the bar ends at 46, and the button takes 60 to 136.
        ActionButton(wiggle, "Btn_Wiggle", "Struggle", "Q", new Vector2(0, -14), false, UiIcon.Bolt, gs.Btn_Wiggle, anchor: new Vector2(0.5f, 1));
        gs.Btn_TpsWigglePanel = wiggle;

        // ---- repair and skill check ----
        // The repair progress bar sits in the slider menu; the skill-check dial is the repair menu.
        var repair = new GameObject("Panel_SliderMenu", t);
        repair.AddComponent<Panel>().Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(460, 70)).GetType();
        repair.GetComponent<Panel>()!.BackgroundColor = PanelDark;
        gs.Panel_SliderMenu = repair;
        var genFill = new GameObject("Gen_Slider_Fill", repair.Transform).AddComponent<Slider>();
        genFill.Stretch(18);
        genFill.Interactable = false;
        // The fill runs from 0 to 100, so progress written to it has to be on that scale and not a
        // fraction of 1.
        genFill.MaxValue = 100;
        gs.Gen_Slider_Fill = genFill;
        // Parented to the canvas root, not to the control panel, so it does not follow that
        // panel's visibility and needs its own switch. For this button and Stop, gs holds the
        // GameObject and not the Button.
        var repairButton = ActionButton(t.GameObject, "Btn_Repair", "Repair", "E", new Vector2(-60, -316), false, UiIcon.Gear, gs.Generator_Repair);
        gs.Btn_Repair = repairButton.GameObject;
        var slider = new GameObject("Panel_RepairMenu", t);
        slider.AddComponent<Panel>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220)).GetType();
        slider.GetComponent<Panel>()!.BackgroundColor = Color.Clear;
        // Mind the local names when editing: slider holds the dial stored as Panel_RepairMenu,
        // while repair holds the progress bar stored as Panel_SliderMenu.
        gs.Panel_RepairMenu = slider;
        var circle = new GameObject("Img_Circle", slider.Transform).AddComponent<Image>();
        circle.Stretch();
        circle.Icon = UiIcon.Circle;
        circle.Color = Bone.WithAlpha(0.8f);
        gs.Img_Circle = circle;
        var arrow = new GameObject("Img_Arrow", slider.Transform).AddComponent<Image>();
        arrow.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 110));
        arrow.Icon = UiIcon.Arrow;
        arrow.Color = Blood;
        gs.Img_Arrow = arrow;
        var stop = ActionButton(t.GameObject, "Btn_StopArrow", "Stop", "Space", new Vector2(-60, -412), false, UiIcon.Check, gs.StopArrow);
        gs.Btn_StopArrow = stop.GameObject;

        // The cue before a skill check: shown while the warning runs, gone when the dial appears.
        var warning = new GameObject(TextSkillCheckWarningName, t).AddComponent<Label>();
        // Sits just clear of the dial's place: the dial reaches 110 px up from the centre, and
        // this label, 54 high and centred 150 px up, has its lower edge at 123.
        warning.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(420, 54), new Vector2(0.5f, 0.5f));
        warning.FontSize = 40;
        // Taken from the dial's own safe-area colour, so the cue and the area to hit keep matching
        // when that colour changes.
        warning.Color = Survivor.ArrowDetection.SafeAreaColor;
        warning.Text = TextSkillCheckWarning;
        warning.GameObject.SetActive(false);

        // ---- banners: the gates powered, a team-mate hooked, the last survivor ----
        var banner = new GameObject("Panel_Banner", t);
        // Clear of the status list on the left (it ends 270 px in) at the reference width of 1280.
        banner.AddComponent<Panel>().Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(700, 64), new Vector2(0.5f, 0)).GetType();
        // Warmer and edged, so it stands out over the night sky as well as over a lit lamp.
        banner.GetComponent<Panel>()!.BackgroundColor = new Color(0.1f, 0.075f, 0.04f, 0.9f);
        banner.GetComponent<Panel>()!.BorderColor = new Color(1f, 0.75f, 0.3f, 0.9f);
        banner.GetComponent<Panel>()!.BorderWidth = 2;
        var bannerArrow = new GameObject("Img_BannerArrow", banner.Transform).AddComponent<Image>();
        bannerArrow.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(44, 44));
        bannerArrow.Icon = UiIcon.Arrow;
        bannerArrow.Color = new Color(1f, 0.75f, 0.3f);
        var bannerText = new GameObject("Txt_Banner", banner.Transform).AddComponent<Label>();
        // The arrow takes 14 to 58 px from the left; the text starts at 68 and ends at 688, inside
        // the panel's 700.
        bannerText.Place(new Vector2(0, 0), new Vector2(68, 6), new Vector2(620, 52));
        bannerText.Align = TextAlign.Left;
        bannerText.FontSize = 24;
        bannerText.Color = Bone;
        banner.SetActive(false);
        // Lives on the root because its Update has to go on looking for new banners while the
        // banner panel itself is switched off.
        var banners = root.AddComponent<HudBanners>();
        // HudBanners passes over a reference that is null without an error. Without Setup it
        // decides no banner at all, and without the label or panel a banner would reach the log
        // but not the screen, so set all four.
        banners.Setup = gs;
        banners.Panel_Banner = banner;
        banners.Txt_Banner = bannerText;
        banners.Img_BannerArrow = bannerArrow;

        // ---- gate and revive progress ----
        var gate = new GameObject("Panel_GateOpenMenu", t);
        gate.AddComponent<Panel>().Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(460, 60)).GetType();
        gate.GetComponent<Panel>()!.BackgroundColor = PanelDark;
        gs.Panel_GateOpenMenu = gate;
        var gateFill = new GameObject("OpenGate_Slider_Fill", gate.Transform).AddComponent<Slider>();
        gateFill.Stretch(16);
        gateFill.Interactable = false;
        gateFill.MaxValue = MatchTuning.GateTotalValue;
        gs.OpenGate_Slider_Fill = gateFill;
        var revive = new GameObject("Panel_Revive", t);
        // The three progress bars stack upwards from the bottom edge, so they can show together
        // without overlap: repair takes 30 to 100 px, gate 110 to 170, revive 190 to 250.
        revive.AddComponent<Panel>().Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(460, 60)).GetType();
        revive.GetComponent<Panel>()!.BackgroundColor = PanelDark;
        gs.Panel_Revive = revive;
        var reviveFill = new GameObject("Slider_Revive", revive.Transform).AddComponent<Slider>();
        reviveFill.Stretch(16);
        reviveFill.Interactable = false;
        reviveFill.MaxValue = MatchTuning.ReviveHealth;
        gs.Slider_Revive = reviveFill;

        // ---- always on: counter, delay, status panel, heartbeat ----
        var counterBack = new GameObject("GeneratorCounter", t);
        counterBack.AddComponent<Panel>().Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(170, 54)).GetType();
        counterBack.GetComponent<Panel>()!.BackgroundColor = PanelDark;
        var genIcon = new GameObject("Img_Generator", counterBack.Transform).AddComponent<Image>();
        genIcon.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(36, 36));
        genIcon.Icon = UiIcon.Gear;
        genIcon.Color = new Color(1f, 0.75f, 0.3f);
        var counter = new GameObject("Txt_GenratorRepair", counterBack.Transform).AddComponent<Label>();
        // The icon ends 46 px from the left and this box starts at 170 - 12 - 110 = 48; a wider
        // box would run over the icon.
        counter.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(110, 44));
        counter.Align = TextAlign.Right;
        counter.FontSize = 30;
        counter.Color = Bone;
        gs.Txt_GenratorRepair = counter;

        var ping = new GameObject("Txt_Pings", t).AddComponent<Label>();
        ping.Place(new Vector2(1, 0), new Vector2(-20, 16), new Vector2(110, 30));
        ping.Align = TextAlign.Right;
        ping.FontSize = 20;
        gs.Txt_Pings = ping;
        // The delay figure is the room service's round trip: say so beside it.
        var pingCaption = new GameObject("Txt_PingCaption", t).AddComponent<Label>();
        // The caption lies over the left part of the figure's 110 px box. Both are right-aligned,
        // so the figure has 84 - 20 = 64 px before it meets the caption.
        pingCaption.Place(new Vector2(1, 0), new Vector2(-84, 16), new Vector2(60, 30));
        pingCaption.Align = TextAlign.Right;
        pingCaption.FontSize = 16;
        pingCaption.Color = new Color(0.7f, 0.7f, 0.7f);
        pingCaption.Text = TextPingCaption;

        gs.Panel_PlayerInfo = StatusPanel(t);
        gs.Sprite_SurviverStatus = StatusSprites();

        var heart = new GameObject("Img_HeartBeat", t).AddComponent<Image>();
        // Placed 20 px to the right of the joystick, which spans 60 to 280 px from the left edge.
        heart.Place(new Vector2(0, 1), new Vector2(300, -90), new Vector2(64, 64));
        heart.Icon = UiIcon.Heart;
        heart.Color = Blood;
        gs.Img_HeartBeat = heart;

        // The killer's reach mark at the centre of the view (shown by the killer's own client only).
        var cue = new GameObject(Killer.ReachCue.Img_ReachCue, t).AddComponent<Image>();
        // Starts with the idle size and colour that ReachCue defines, so the mark already has its
        // resting look when it is first shown. Like the skill-check warning it is not stored on
        // gs, and its object name comes from a shared constant.
        cue.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Killer.ReachCue.IdleSize, Killer.ReachCue.IdleSize));
        cue.Color = Killer.ReachCue.Idle;
        cue.Icon = UiIcon.Circle;
        cue.GameObject.SetActive(false);

        // ---- waiting, result and leaving panels ----
        var wait = new GameObject("Panel_Wait", t);
        wait.AddComponent<Panel>().Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(520, 110)).GetType();
        wait.GetComponent<Panel>()!.BackgroundColor = PanelDark;
        gs.Panel_Wait = wait;
        var waitText = new GameObject("Txt_Wait", wait.Transform).AddComponent<Label>();
        waitText.Stretch(8);
        waitText.FontSize = 44;
        waitText.Color = Bone;
        gs.Txt_Wait = waitText;

        var over = new GameObject("Panel_GameOver", t);
        over.AddComponent<Panel>().Stretch().GetType();
        over.GetComponent<Panel>()!.BackgroundColor = new Color(0, 0, 0, 0.7f);
        // The panel covers the screen, and this keeps presses on it from reaching the touch pads
        // and buttons behind.
        over.GetComponent<Panel>()!.BlocksPointer = true;
        gs.Panel_GameOver = over;
        gs.Txt_Winloss = TextAt(over, "Txt_Winloss", new Vector2(0.5f, 0.2f), 72, Blood);
        gs.Txt_GameOver = TextAt(over, "Txt_GameOver", new Vector2(0.5f, 0.31f), 34, Bone);
        // The result: each survivor's fate, the generators repaired, the match's length.
        var result = new GameObject("Panel_Result", over.Transform);
        result.AddComponent<Panel>().Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(620, 330), new Vector2(0.5f, 0.5f)).GetType();
        result.GetComponent<Panel>()!.BackgroundColor = PanelDark;
        // One label per status row, created once here; the loop fills every slot, so code that
        // writes the result finds no null entry.
        gs.Txt_ResultFates = new Label[StatusRows];
        for (int i = 0; i < StatusRows; i++)
            gs.Txt_ResultFates[i] = ResultLine(result, $"Txt_ResultFate{i}", 14 + i * 34, 22, Bone);
        // The three summary lines follow the last fate line. With 6 rows they start at 14 + 204 +
        // 6 = 224, then 252 and 280, and the last ends at 308 of the panel's 330 px.
        gs.Txt_ResultGenerators = ResultLine(result, "Txt_ResultGenerators", 14 + StatusRows * 34 + 6, 20, new Color(1f, 0.75f, 0.3f));
        gs.Txt_ResultLength = ResultLine(result, "Txt_ResultLength", 14 + StatusRows * 34 + 34, 20, new Color(0.7f, 0.7f, 0.7f));
        gs.Txt_ResultRating = ResultLine(result, "Txt_ResultRating", 14 + StatusRows * 34 + 62, 20, new Color(0.55f, 0.85f, 0.6f));
        gs.LobbyLoadingText = TextAt(over, "LobbyLoadingText", new Vector2(0.5f, 0.88f), 24, Bone);
        // Shown only while this client waits on the result screen for friends still playing.
        var leaveAnyway = new GameObject("Btn_LeaveAnyway", over.Transform).AddComponent<Button>();
        leaveAnyway.Place(new Vector2(0.5f, 0.95f), Vector2.Zero, new Vector2(480, 50), new Vector2(0.5f, 0.5f));
        leaveAnyway.Label = GameSetup.TextLeaveAnyway;
        leaveAnyway.FontSize = 20;
        leaveAnyway.OnClick += gs.LeaveAnyway;
        // Switched off on its own as well as through its parent: otherwise showing the result
        // panel would bring the button up at once.
        leaveAnyway.GameObject.SetActive(false);
        gs.Btn_LeaveAnyway = leaveAnyway;

        var leave = new GameObject("Panel_Wait_LeaveRoom", t);
        leave.AddComponent<Panel>().Stretch().GetType();
        leave.GetComponent<Panel>()!.BackgroundColor = new Color(0, 0, 0, 0.8f);
        gs.Panel_Wait_LeaveRoom = leave;
        gs.Panel_Wait_LeaveRoomText = TextAt(leave, "Panel_Wait_LeaveRoomText", new Vector2(0.5f, 0.5f), 34, Bone);

        // The scene shows these when they are needed.
        control.SetActive(false);
        // The progress bar, the dial and their two buttons are separate children of the root, so
        // each has to be hidden by itself.
        repair.SetActive(false);
        repairButton.GameObject.SetActive(false);
        slider.SetActive(false);
        stop.GameObject.SetActive(false);
        gate.SetActive(false);
        revive.SetActive(false);
        wait.SetActive(false);
        over.SetActive(false);
        leave.SetActive(false);
        return root;
    }

    /// <summary>The player-status panel: six rows of name, state, icon and hook-health bar.</summary>
    private static Transform StatusPanel(Transform parent)
    {
        var panel = new GameObject("Panel_PlayerInfo", parent);
        var p = panel.AddComponent<Panel>();
        // Six rows of 46 px plus 8 make 284. Row i starts at 4 + i * 46 and is 42 high, which
        // leaves 4 px between rows; the last runs from 234 to 276.
        p.Place(new Vector2(0, 0), new Vector2(20, 90), new Vector2(250, StatusRows * 46 + 8));
        p.BackgroundColor = Color.Clear;
        for (int i = 0; i < StatusRows; i++)
        {
            // Only the panel's Transform is handed out, so the rows and their parts are reached as
            // its children. Their names and order of creation are therefore part of what callers
            // may rely on.
            var row = new GameObject($"Row{i}", panel.Transform);
            var back = row.AddComponent<Panel>();
            back.Place(new Vector2(0, 0), new Vector2(0, 4 + i * 46), new Vector2(250, 42));
            back.BackgroundColor = GameSetup.OtherRowColor;
            var name = new GameObject("Name", row.Transform).AddComponent<Label>();
            name.Place(new Vector2(0, 0), new Vector2(48, 2), new Vector2(190, 22));
            name.Align = TextAlign.Left;
            name.FontSize = 18;
            name.Color = Bone;
            var state = new GameObject("State", row.Transform).AddComponent<Label>();
            // This box spans 152 to 242 px of the row and the name's box 48 to 238, so they
            // overlap; a name longer than about 104 px can run into a long state text.
            state.Place(new Vector2(1, 0), new Vector2(-8, 2), new Vector2(90, 22));
            state.Align = TextAlign.Right;
            state.FontSize = 14;
            state.Color = new Color(0.7f, 0.7f, 0.7f);
            var icon = new GameObject("Icon", row.Transform).AddComponent<Image>();
            icon.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(34, 34));
            var bar = new GameObject("HookHealth", row.Transform).AddComponent<Image>();
            bar.Place(new Vector2(0, 1), new Vector2(48, -6), new Vector2(190, 8));
            bar.Color = Blood;
            // Starts empty, so a row shown before any hook health has been written to it has no
            // red bar.
            bar.FillAmount = 0;
            row.SetActive(false);
        }
        return panel.Transform;
    }

    /// <summary>
    /// Offsets count from the parent's bottom-right corner unless an anchor is given. The big flag
    /// changes only the box and the font size. The key is passed on as the button's hint and not
    /// tied to onClick here, so a change of key needs the input handling checked too.
    /// </summary>
    private static Button ActionButton(GameObject parent, string name, string label, string key, Vector2 offset, bool big, UiIcon icon, Action onClick, Vector2? anchor = null)
    {
        var b = new GameObject(name, parent.Transform).AddComponent<Button>();
        var size = big ? new Vector2(190, 130) : new Vector2(170, 76);
        b.Place(anchor ?? new Vector2(1, 1), offset, size);
        b.Label = label;
        b.KeyHint = key;
        b.Icon = icon;
        b.FontSize = big ? 24 : 20;
        b.OnClick += onClick;
        return b;
    }

    /// <summary>
    /// Centres a box 1000 px wide on the anchor point, with a height of 1.5 times the font size, so
    /// 72 gives 108. The text is left unset for gs to write.
    /// </summary>
    private static Label TextAt(GameObject parent, string name, Vector2 anchor, float size, Color color)
    {
        var l = new GameObject(name, parent.Transform).AddComponent<Label>();
        l.Place(anchor, Vector2.Zero, new Vector2(1000, size * 1.5f), new Vector2(0.5f, 0.5f));
        l.FontSize = size;
        l.Color = color;
        return l;
    }

    /// <summary>
    /// The y value counts down from the panel's top. The height is 1.4 times the font size, so a
    /// fate line of size 22 needs 30.8 px and fits the step of 34; the 572 px width leaves 24 px
    /// free on both sides of the 620 px panel.
    /// </summary>
    private static Label ResultLine(GameObject parent, string name, float y, float size, Color color)
    {
        var l = new GameObject(name, parent.Transform).AddComponent<Label>();
        l.Place(new Vector2(0, 0), new Vector2(24, y), new Vector2(572, size * 1.4f));
        l.Align = TextAlign.Left;
        l.FontSize = size;
        l.Color = color;
        return l;
    }

    /// <summary>
    /// Returns the same Transform as the property, so the struggle bar made through it is an
    /// ordinary child of its panel.
    /// </summary>
    private static Transform transformOf(this GameObject go) => go.Transform;
}
