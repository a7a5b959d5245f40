/*
 * Builds the menu's 3D stages and its user interface in code and wires both to the lobby
 * controllers. Build creates the camera and the character stage first, then an inactive NetLobby,
 * which the panel builders fill with labels, inputs and panels before it is switched on at the
 * end. Moving between screens means hiding one panel and showing another from button callbacks,
 * and the camera glides to the character stage and back along with them. The small caption
 * behaviours at the end poll the connection or the stage on each update and rewrite their label,
 * so nothing has to notify them.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using static Nightmarsh.Game.Scenes.MenuSceneStyle;

namespace Nightmarsh.Game.Scenes;

/// <summary>
/// The menu scene (build index 0): the marsh backdrop, the roster stage on the jetty, the
/// character stage, the title screen's panels and the lobby, roster and ping controllers.
/// </summary>
public static class MenuScene
{
    public const int BuildIndex = 0;

    /// <summary>Where the camera stands for the menu and the roster.</summary>
    public static readonly Vector3 NormalLocation = new(0, 1.75f, -5.6f);
    /// <summary>Where the character models stand, off to the side of the jetty.</summary>
    public static readonly Vector3 SelectionStage = new(15f, 0.2f, 1.2f);
    /// <summary>
    /// Static fields are initialised from top to bottom, so this line must stay below
    /// SelectionStage. The sum is (15, 1.65, -2.4), which is 3.6 in front of the models.
    /// </summary>
    public static readonly Vector3 SelectLocation = SelectionStage + new Vector3(0, 1.45f, -3.6f);
    /// <summary>
    /// Used both for the real camera and in ScreenPoint. Tilting the camera anywhere else would
    /// leave the name plates beside their models.
    /// </summary>
    private static readonly Quaternion CameraTilt = MathUtil.FromEulerDegrees(5, 0, 0);
    /// <summary>
    /// The 1280x720 screen that ScreenPoint maps to and the pixel positions in these builders are
    /// laid out for. FieldOfView is in degrees and is shared with the camera for the same reason as
    /// the tilt.
    /// </summary>
    private const float ReferenceWidth = 1280, ReferenceHeight = 720, FieldOfView = 60;

    /// <summary>Survivor slots on the jetty, left to right as seen from the camera.</summary>
    public static readonly Vector3[] SurvivorSlots =
    {
        new(-4.1f, 0.16f, 0.9f), new(-1.75f, 0.16f, 1.1f), new(1.75f, 0.16f, 1.1f), new(4.1f, 0.16f, 0.9f),
    };
    /// <summary>
    /// Stands behind the survivor row, at z 2.7 against 0.9 to 1.1, and in the middle gap between
    /// the slots at x -1.75 and 1.75, so the killer is not hidden by them.
    /// </summary>
    public static readonly Vector3 KillerSlot = new(0, 0.16f, 2.7f);

    public static void Register(GameInstance instance) => instance.Scenes.Register(BuildIndex, Build);

    public static void Build(GameInstance instance)
    {
        MenuSceneBackdrop.Build(instance);

        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = NormalLocation;
        cameraObject.Transform.Rotation = CameraTilt;
        cameraObject.AddComponent<Camera>().FieldOfView = FieldOfView;
        var glide = cameraObject.AddComponent<CameraMovement>();
        // The two ends of the glide. ChangeCamera(true) is called on the way to character
        // selection and ChangeCamera(false) on the way back.
        glide.Normallocation = NormalLocation;
        glide.SelectPlayerlocation = SelectLocation;
        glide.Speed = 3f;

        // Comes before the panels because BuildSelection binds its buttons directly to methods of
        // this stage.
        var stage = BuildStages();
        // Someone waits among the dead trees, off the jetty.
        var lurker = MenuSceneFigures.Killer(null, "Lurker");
        lurker.Transform.Position = new Vector3(4.4f, 0, 7.5f);
        lurker.Transform.Rotation = MathUtil.FromEulerDegrees(0, 155, 0);
        // A child of the lurker, so the red light keeps its place in front of the figure when the
        // figure is moved or turned.
        var glare = new GameObject("Lurker glare", lurker.Transform);
        glare.Transform.LocalPosition = new Vector3(0, 2.0f, 0.6f);
        var glareLight = glare.AddComponent<Light>();
        glareLight.Kind = LightKind.Point;
        glareLight.Color = new Color(0.9f, 0.12f, 0.08f);
        glareLight.Intensity = 0.9f;
        glareLight.Range = 3f;

        var canvasObject = new GameObject("Menu Canvas");
        canvasObject.AddComponent<Canvas>();
        var ui = canvasObject.Transform;

        var lobbyObject = new GameObject("NetLobby");
        // Kept inactive while the builders below assign its fields, so its start-up does not meet
        // a half-wired lobby. The same pattern is used for the stage in BuildStages.
        lobbyObject.SetActive(false);
        var lobby = lobbyObject.AddComponent<NetLobby>();
        var roster = new GameObject("RoomMenuController").AddComponent<RoomMenuController>();
        // The stand-alone interstitial holder keeps an ad ready for a control of the menu to show.
        new GameObject("InterstitialAdds").AddComponent<Match.InterstitialAdds>();

        BuildTitle(ui);
        BuildStatusBar(ui, lobby);
        BuildMainMenu(ui, lobby, glide);
        BuildRegionPanel(ui, lobby);
        BuildRoomBrowser(ui, lobby);
        BuildRoster(ui, lobby, roster);
        BuildSelection(ui, lobby, stage, glide);
        MenuSceneFriends.BuildRoom(ui, lobby);
        BuildWaitAndNotification(ui, lobby);

        new GameObject("Ping").AddComponent<Ping>();
        new GameObject("Menu keys").AddComponent<MenuSceneKeys>();
        new GameObject("Menu sound").AddComponent<MenuSceneSound>();
        // Must stay after the last builder that writes to a lobby field.
        lobbyObject.SetActive(true);
    }

    // ---------------------------------------------------------------- 3D stages

    private static LobbyCharacters BuildStages()
    {
        var stageObject = new GameObject("LobbyCharacters");
        // Inactive until its lists are full. The slots and selection models are not children of
        // this object, so switching it on at the end does not make them visible.
        stageObject.SetActive(false);
        var stage = stageObject.AddComponent<LobbyCharacters>();
        for (int slot = 0; slot < SurvivorSlots.Length; slot++)
        {
            var slotObject = new GameObject("Survivor slot " + slot);
            slotObject.Transform.Position = SurvivorSlots[slot];
            // Fans the four slots around the centre in steps of 9 degrees: slots 0 to 3 get yaws
            // of -13.5, -4.5, 4.5 and 13.5.
            slotObject.Transform.Rotation = MathUtil.FromEulerDegrees(0, (slot - 1.5f) * 9f, 0);
            // The projected position of the slot's feet, 18 pixels further down because screen y
            // grows downwards. The models of one slot share this spot.
            var labelAt = ScreenPoint(SurvivorSlots[slot]) + new Vector2(0, 18);
            for (int n = 0; n < MenuSceneFigures.SurvivorCount; n++)
            {
                // Each slot holds one copy of each survivor model, so picking a character means
                // showing a model, not creating one. Slot and model are both hidden here, and both
                // must be active for a survivor to appear.
                var model = MenuSceneFigures.Survivor(n, slotObject.Transform, $"Slot {slot} model {n}");
                AddEntry(model, labelAt, above: false);
                model.SetActive(false);
            }
            slotObject.SetActive(false);
            // The list index is the slot number, so the order in which slots are added matters.
            stage._lobbyPlayers.Add(slotObject);
        }

        var killerSlot = new GameObject("Killer slot");
        killerSlot.Transform.Position = KillerSlot;
        MenuSceneFigures.Killer(killerSlot.Transform, "Killer model");
        // The killer has a single model, so the entry sits on the slot itself. Its plate hangs
        // from a point 2.5 above the slot, raised by 6 more pixels to clear the head.
        AddEntry(killerSlot, ScreenPoint(KillerSlot + new Vector3(0, 2.5f, 0)) - new Vector2(0, 6), above: true);
        killerSlot.SetActive(false);
        stage._lobbbyKillers = killerSlot;

        for (int n = 0; n < MenuSceneFigures.SurvivorCount; n++)
        {
            // Selection models share one place off to the side and are told apart by their index
            // in the list, which is the survivor number n. They start hidden so that they do not
            // overlap.
            var holder = new GameObject("Selection model " + n);
            holder.Transform.Position = SelectionStage;
            holder.Transform.Rotation = MathUtil.FromEulerDegrees(0, 15, 0);
            MenuSceneFigures.Survivor(n, holder.Transform, "Selection figure " + n);
            holder.SetActive(false);
            stage._SelectedlobbyPlayers.Add(holder);
        }
        stageObject.SetActive(true);
        return stage;
    }

    /// <summary>A slot model's name plate and ready mark, placed on screen under (or over) the model.</summary>
    private static void AddEntry(GameObject model, Vector2 at, bool above)
    {
        var entry = model.AddComponent<PlayerLobbyInformation>();
        var plate = new GameObject("Name plate", model.Transform).AddComponent<Panel>();
        // The plate is a child of the model, so it disappears with it, but its position is a fixed
        // screen point worked out once for the menu camera. It does not follow the model if the
        // model or the camera moves. The pivot makes the point the plate's top edge below a model
        // and its bottom edge above one.
        plate.Place(TopLeft, at, new Vector2(186, 58), pivot: new Vector2(0.5f, above ? 1 : 0));
        plate.BackgroundColor = new Color(0.02f, 0.02f, 0.03f, 0.72f);
        plate.BorderColor = PanelEdge;
        plate.BorderWidth = 1;
        entry.Txt_Playername = Text("Txt_Playername", plate.Transform, "", TopCentre, new Vector2(0, 4), new Vector2(184, 28), 20);
        var ready = Text("player_Ready", plate.Transform, "READY", TopCentre, new Vector2(0, 31), new Vector2(120, 22), 16, new Color(0.45f, 0.85f, 0.4f));
        ready.GameObject.SetActive(false);
        // The entry holds the mark's object rather than its label, because the mark is shown and
        // hidden as a whole and its text stays the same.
        entry.player_Ready = ready.GameObject;
    }

    /// <summary>Where a world point lands on the 1280x720 reference screen from the menu camera's place.</summary>
    public static Vector2 ScreenPoint(Vector3 world)
    {
        // Rebuilds the menu camera's view from constants instead of asking the camera, so the
        // result stays the same while the camera is gliding. A point straight ahead of the camera
        // has clip X and Y of 0 and lands at (640, 360). The division by W assumes a point in
        // front of the camera.
        var forward = Vector3.Transform(Vector3.UnitZ, CameraTilt);
        var up = Vector3.Transform(new Vector3(0, 1, 0), CameraTilt);
        var view = Matrix4x4.CreateLookAt(NormalLocation, NormalLocation + forward, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, ReferenceWidth / ReferenceHeight, 0.05f, 250f);
        var clip = Vector4.Transform(new Vector4(world, 1), view * projection);
        // The window draws world +X to the right of a camera looking along +Z.
        return new Vector2((1 - clip.X / clip.W) / 2 * ReferenceWidth, (1 - clip.Y / clip.W) / 2 * ReferenceHeight);
    }

    // ---------------------------------------------------------------- title screen

    private static void BuildTitle(Transform ui)
    {
        var title = Node("Title", ui);
        // The same word set 4 pixels right and 6 down from the title and added before it, which
        // gives the title its blood-coloured shadow. Change the text in both lines together.
        Text("Title shadow", title.Transform, "Nightmarsh", TopLeft, new Vector2(64, 46), new Vector2(620, 110), 92, Blood.WithAlpha(0.85f), TextAlign.Left);
        Text("Title", title.Transform, "Nightmarsh", TopLeft, new Vector2(60, 40), new Vector2(620, 110), 92, Bone, TextAlign.Left);
        Text("Tagline", title.Transform, "one hunts.  four run.  the marsh keeps the rest.", TopLeft, new Vector2(66, 140), new Vector2(620, 30), 20, Dim, TextAlign.Left);
    }

    private static void BuildStatusBar(Transform ui, NetLobby lobby)
    {
        var bar = Panel("Status bar", ui, TopRight, new Vector2(-24, 24), new Vector2(360, 92));
        Text("Name caption", bar.Transform, "Playing as", TopLeft, new Vector2(16, 8), new Vector2(120, 24), 16, Dim, TextAlign.Left);
        // Starts empty and belongs to the lobby from here on, as the ping label does.
        lobby.Txt_PlayerName = Text("Txt_PlayerName", bar.Transform, "", TopLeft, new Vector2(16, 28), new Vector2(220, 30), 26, Bone, TextAlign.Left);
        Text("Ping caption", bar.Transform, "Ping", TopRight, new Vector2(-16, 8), new Vector2(90, 24), 16, Dim, TextAlign.Right);
        lobby.Txt_Pings = Text("Txt_Pings", bar.Transform, "N/A", TopRight, new Vector2(-16, 28), new Vector2(110, 30), 24, Color.White, TextAlign.Right);
        var region = Text("Region caption", bar.Transform, "", TopRight, new Vector2(-16, 62), new Vector2(170, 24), 18, Dim, TextAlign.Right);
        region.GameObject.AddComponent<RegionCaption>().Target = region;
        var toggle = new GameObject("ToggleSound", bar.Transform).AddComponent<Toggle>();
        toggle.Place(TopLeft, new Vector2(16, 60), new Vector2(160, 26));
        toggle.Label = "Sound";
        toggle.FontSize = 18;
        toggle.TextColor = Bone;
        toggle.CheckColor = new Color(0.75f, 0.15f, 0.12f);
        // Shows the switch as on without raising OnValueChanged, since raising it would run
        // SoundOnOff before the player has touched anything.
        toggle.SetIsOnWithoutNotify(true);
        // The handler drops the new value, so SoundOnOff is told only that the switch moved and
        // not which way.
        toggle.OnValueChanged += _ => lobby.SoundOnOff();
        lobby.ToggleSound = toggle;
    }

    private static void BuildMainMenu(Transform ui, NetLobby lobby, CameraMovement glide)
    {
        var menu = Node("Panel_MainMenu", ui);
        // The menu is built hidden, and the lines below only assign it to the lobby. It is shown
        // from elsewhere, such as the Back buttons of the other panels.
        menu.SetActive(false);
        lobby.Panel_MainMenu = menu;
        var m = menu.Transform;
        // Rows are placed by offsets from this corner. With a gap of 58 the Battle button lands at
        // y 516, Characters and Region at 588 and the last row at 644, which ends at 690 and
        // leaves 30 pixels on the 720 high screen. A further row would need a smaller gap.
        var column = new Vector2(60, 200);
        var size = new Vector2(400, 50);
        float gap = 58;
        int row = 0;
        Vector2 Row() => column + new Vector2(0, gap * row++);
        Text("Play caption", m, "PLAY AS THE KILLER", TopLeft, Row() + new Vector2(4, 14), new Vector2(400, 24), 16, Blood, TextAlign.Left);
        row = 0;
        // Quick Match and Custom Rooms call the same two lobby methods for killer and survivor,
        // and only the Roles value tells them apart.
        Button("Btn_QuickKiller", m, "Quick Match", "1", TopLeft, column + new Vector2(0, 40), size, () => lobby.WithAnyOne(Roles.KillerWithAnyOne));
        Button("Btn_CustomKiller", m, "Custom Rooms", "2", TopLeft, column + new Vector2(0, 40 + gap), size, () => lobby.WithFriends(Roles.KillerWithFriends));
        Text("Survivor caption", m, "PLAY AS A SURVIVOR", TopLeft, column + new Vector2(4, 40 + gap * 2 + 4), new Vector2(400, 24), 16, Blood, TextAlign.Left);
        Button("Btn_QuickSurvivor", m, "Quick Match", "3", TopLeft, column + new Vector2(0, 70 + gap * 2), size, () => lobby.WithAnyOne(Roles.SurvivorWithAnyOne));
        Button("Btn_CustomSurvivor", m, "Custom Rooms", "4", TopLeft, column + new Vector2(0, 70 + gap * 3), size, () => lobby.WithFriends(Roles.SurvivorWithFriends));
        Button("Btn_Battle", m, "Battle: any open room", "B", TopLeft, column + new Vector2(0, 84 + gap * 4), size, lobby.OnBattleButtonClicked);

        // Going to character selection takes four steps: hide the menu, tell the lobby, send the
        // camera to the stage and show the selection panel. The Back button in BuildSelection
        // undoes them, so a step added here probably needs its counterpart there.
        Button("Btn_Characters", m, "Characters", "C", TopLeft, column + new Vector2(0, 98 + gap * 5), new Vector2(196, 46), () =>
        {
            menu.SetActive(false);
            lobby.OnSelectChararcter();
            glide.ChangeCamera(true);
            // The selection and region panels are built after this menu and are not kept on the
            // lobby, so they are looked up by name at the moment of the click.
            FindPanel(lobby, "Panel_SelectCharacter")?.SetActive(true);
            lobby.Instance.Log.Info("Selection stage shown");
        }, 22);
        Button("Btn_Region", m, "Region", "G", TopLeft, column + new Vector2(204, 98 + gap * 5), new Vector2(196, 46), () =>
        {
            menu.SetActive(false);
            FindPanel(lobby, "Panel_Region")?.SetActive(true);
        }, 22);

        // Built under the canvas and not under the menu node, so hiding the menu leaves these
        // screens visible. Each gets a callback that shows the menu again when it is done.
        var settings = SettingsScreen.Build(ui);
        var help = HelpScreen.Build(ui, () => menu.SetActive(true));
        // Three buttons of 128 with gaps of 8 fill the same 400 pixels as the wide buttons above:
        // they start at 0, 136 and 272.
        var small = new Vector2(128, 46);
        var lastRow = column + new Vector2(0, 98 + gap * 5 + 56);
        Button("Btn_Settings", m, "Settings", "S", TopLeft, lastRow, small, () =>
        {
            menu.SetActive(false);
            settings.Open(() => menu.SetActive(true));
        }, 20);
        Button("Btn_HowToPlay", m, "How to play", "H", TopLeft, lastRow + new Vector2(136, 0), small, () =>
        {
            menu.SetActive(false);
            help.GameObject.SetActive(true);
            lobby.Instance.Log.Info("How to play opened");
        }, 20);
        Button("Btn_Quit", m, "Quit", "Q", TopLeft, lastRow + new Vector2(272, 0), small, () =>
        {
            lobby.Instance.Log.Info("Quit from the menu");
            // Only raises a flag on the game instance, so the rest of this callback and the
            // current frame still run.
            lobby.Instance.QuitRequested = true;
        }, 20);

        var profileScreen = ProfileScreen.Build(ui, () => menu.SetActive(true));
        Button("Btn_Profile", m, "Profile", "I", TopRight, new Vector2(-24, 232), new Vector2(360, 46), () =>
        {
            menu.SetActive(false);
            profileScreen.Open();
        }, 22);

        // A child of the menu node, unlike the screens above, so the name entry vanishes whenever
        // the menu is hidden.
        var profile = Panel("Profile", m, TopRight, new Vector2(-24, 128), new Vector2(360, 96));
        Text("Name entry caption", profile.Transform, "Your name (Enter to keep it)", TopLeft, new Vector2(16, 8), new Vector2(330, 24), 16, Dim, TextAlign.Left);
        var nameInput = Input("inputfield_Playername", profile.Transform, "Type a name", TopLeft, new Vector2(16, 38), new Vector2(328, 42), StoredKeys.MaxPlayerNameLength);
        // The text passed by the event is ignored and setName is called without it; the lobby
        // reaches the input through the field assigned next.
        nameInput.OnEndEdit += _ => lobby.setName();
        lobby.inputfield_Playername = nameInput;
        var count = Text("Name counter", profile.Transform, "", TopRight, new Vector2(-22, 48), new Vector2(64, 22), 16, Dim);
        count.GameObject.AddComponent<NameLengthCounter>().Bind(nameInput, count);
    }

    /// <summary>
    /// Returns the first living object with that exact name, or null. Hidden panels must be found
    /// too, so activity is not tested. Renaming a panel breaks its button silently: the menu hides
    /// and, because callers use a null-conditional call, nothing opens. A second object with the
    /// same name could be returned instead.
    /// </summary>
    private static GameObject? FindPanel(NetLobby lobby, string name) =>
        lobby.Instance.Objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == name);

    private static void BuildRegionPanel(Transform ui, NetLobby lobby)
    {
        var panel = Panel("Panel_Region", ui, Centre, Vector2.Zero, new Vector2(520, 300), modal: true);
        panel.GameObject.SetActive(false);
        Text("Region title", panel.Transform, "Region", TopCentre, new Vector2(0, 18), new Vector2(400, 40), 34);
        Text("Region hint", panel.Transform, "Pick the room service closest to you", TopCentre, new Vector2(0, 62), new Vector2(460, 24), 18, Dim);
        var buttons = Node("RegionButtons", panel.Transform);
        lobby.RegionButtons = buttons;
        // The order must match RegionCodes.Codes, because the same index picks the label, the
        // object's name and the region passed to ChangeRegion.
        string[] labels = { "Asia", "US", "Europe", "Australia" };
        for (int i = 0; i < labels.Length; i++)
        {
            // A for loop has one variable for all its rounds, so callbacks that captured i itself
            // would all see 4 after the loop. The copy gives each button its own number.
            int region = i;
            // Lays the buttons out two to a row: i = 3 gives column 1 and row 1, so position (265,
            // 162), and the key 8. Keys 5 to 8 stay apart from 1 to 4 on the main menu.
            Button("Region " + RegionCodes.Codes[i], buttons.Transform, labels[i], (i + 5).ToString(System.Globalization.CultureInfo.InvariantCulture),
                TopLeft, new Vector2(30 + (i % 2) * 235, 100 + (i / 2) * 62), new Vector2(225, 52), () => lobby.ChangeRegion(region));
        }
        Button("Btn_RegionBack", panel.Transform, "Back", "Esc", BottomCentre, new Vector2(0, -16), new Vector2(200, 46), () =>
        {
            panel.GameObject.SetActive(false);
            lobby.Panel_MainMenu?.SetActive(true);
        }, 22);
    }

    // ---------------------------------------------------------------- custom rooms and browser

    private static void BuildRoomBrowser(Transform ui, NetLobby lobby)
    {
        var panel = Panel("Panel_CreateOrFindRoom", ui, Centre, new Vector2(0, 50), new Vector2(1232, 560), modal: true, fill: new Color(0.025f, 0.03f, 0.035f, 1f));
        panel.GameObject.SetActive(false);
        lobby.Panel_CreateOrFindRoom = panel.GameObject;
        var p = panel.Transform;
        Text("Browser title", p, "Rooms", TopLeft, new Vector2(24, 14), new Vector2(300, 40), 34, Bone, TextAlign.Left);
        Text("Column name", p, "ROOM", TopLeft, new Vector2(32, 64), new Vector2(300, 22), 16, Dim, TextAlign.Left);
        Text("Column size", p, "SURVIVORS", TopLeft, new Vector2(500, 64), new Vector2(120, 22), 16, Dim);
        Text("Column ping", p, "PING", TopLeft, new Vector2(650, 64), new Vector2(80, 22), 16, Dim);
        var list = Node("roomsPanel", p);
        lobby.roomsPanel = list;
        // The lobby gets a factory rather than finished rows, since the number of rooms is not
        // known here. It supplies the parent and the row index on each call.
        lobby.RoomEntry = (parent, index) => RoomEntry(parent, index);
        var none = Text("Txt_NoKillerAvailable", p, NetLobby.TextNoKillerAvailable, TopLeft, new Vector2(24, 200), new Vector2(740, 40), 26, Dim);
        none.GameObject.SetActive(false);
        lobby.Txt_NoKillerAvailable = none;

        var form = Panel("Create form", p, TopRight, new Vector2(-20, 60), new Vector2(350, 360), fill: new Color(0.05f, 0.05f, 0.06f, 0.9f));
        var f = form.Transform;
        Text("Create title", f, "Create a room", TopLeft, new Vector2(18, 12), new Vector2(300, 34), 26, Bone, TextAlign.Left);
        Text("Room name caption", f, "Name", TopLeft, new Vector2(18, 58), new Vector2(300, 22), 16, Dim, TextAlign.Left);
        lobby.InputField_RoomName = Input("InputField_RoomName", f, "Room name", TopLeft, new Vector2(18, 82), new Vector2(314, 42), 20);
        Text("Password caption", f, "Password (lock to use one)", TopLeft, new Vector2(18, 138), new Vector2(300, 22), 16, Dim, TextAlign.Left);
        var password = Input("InputField_Password", f, "No password", TopLeft, new Vector2(18, 162), new Vector2(254, 42), 16);
        // A new room starts without a password: the input cannot be typed in, and the icon on the
        // button beside it shows an open lock. That button calls IsPasswordOnRoom, which is the
        // way to change this.
        password.ReadOnly = true;
        password.Masked = true;
        lobby.InputField_Password = password;
        var lockButton = Button("Btn_Password", f, "", "L", TopLeft, new Vector2(280, 162), new Vector2(52, 42), lobby.IsPasswordOnRoom);
        var lockIcon = new GameObject("Img_BtnPassword", lockButton.Transform).AddComponent<Image>();
        lockIcon.Place(Centre, Vector2.Zero, new Vector2(26, 26));
        // Read while the lobby is still inactive, so the sprite must have its value from
        // construction; one assigned at activation would come too late for this icon.
        lockIcon.Icon = lobby.Sprite_UnLock;
        lockIcon.Color = Bone;
        lobby.Img_BtnPassword = lockIcon;
        Button("Btn_CreateRoom", f, "Create", "Enter", BottomCentre, new Vector2(0, -20), new Vector2(314, 50), lobby.CreateCustomRoom);
        MenuSceneFriends.BuildCreateRows(p, lobby);
        MenuSceneFriends.BuildComputerOffer(p, lobby);

        Button("Btn_BrowserBack", p, "Back", "Esc", BottomRight, new Vector2(-20, -20), new Vector2(350, 46), () =>
        {
            panel.GameObject.SetActive(false);
            lobby.Panel_MainMenu?.SetActive(true);
            // Also leaves the service's lobby, as the room list is no longer on show. Without a
            // RoomConnection service the whole chain is skipped and only the panels change.
            lobby.Instance.GetService<Platform.RoomConnection>()?.Client.LeaveLobby();
        }, 22);

        // The join question and the password prompt hang from the canvas, not from the browser
        // panel, so hiding the browser does not hide them. Their Cancel buttons close only the
        // prompt and leave the browser open behind it.
        var popUp = Panel("Panel_JoinRoomPopUp", ui, Centre, Vector2.Zero, new Vector2(480, 200), modal: true);
        popUp.GameObject.SetActive(false);
        lobby.Panel_JoinRoomPopUp = popUp.GameObject;
        Text("Join question", popUp.Transform, "Join this room?", TopCentre, new Vector2(0, 28), new Vector2(440, 40), 30);
        Button("Btn_JoinYes", popUp.Transform, "Join", "Y", BottomLeft, new Vector2(30, -24), new Vector2(195, 50), lobby.JoinRoom);
        Button("Btn_JoinNo", popUp.Transform, "Cancel", "N", BottomRight, new Vector2(-30, -24), new Vector2(195, 50), () => popUp.GameObject.SetActive(false));

        var prompt = Panel("Panel_Password", ui, Centre, Vector2.Zero, new Vector2(480, 240), modal: true);
        prompt.GameObject.SetActive(false);
        lobby.Panel_Password = prompt.GameObject;
        Text("Password question", prompt.Transform, "This room is locked", TopCentre, new Vector2(0, 20), new Vector2(440, 40), 28);
        lobby.Inputfield_RoomPassword = Input("Inputfield_RoomPassword", prompt.Transform, "Password", TopCentre, new Vector2(0, 78), new Vector2(400, 44), 16);
        lobby.Inputfield_RoomPassword.Masked = true;
        Button("Btn_PasswordJoin", prompt.Transform, "Join", "Y", BottomLeft, new Vector2(30, -22), new Vector2(195, 50), lobby.PasswordCompare);
        Button("Btn_PasswordCancel", prompt.Transform, "Cancel", "N", BottomRight, new Vector2(-30, -22), new Vector2(195, 50), () => prompt.GameObject.SetActive(false));
    }

    private static RoomButton RoomEntry(Transform parent, int index)
    {
        // Rows are 42 high and 48 apart. Index 2 gets the key 3 and y 188, and the next row begins
        // at 236. From index 9 on there is no single digit left, so the row gets no key and can
        // only be clicked.
        var button = Button("Room entry", parent, "", index < 9 ? (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "", TopLeft,
            new Vector2(20, 92 + index * 48), new Vector2(740, 42), () => { }, 20);
        var entry = button.GameObject.AddComponent<RoomButton>();
        // The button is created with an empty action because its RoomButton does not exist until
        // the line above; the real handler is attached here.
        button.OnClick += entry.JoinRoomOnClick;
        entry.nameText = Text("nameText", button.Transform, "", TopLeft, new Vector2(14, 0), new Vector2(330, 42), 22, Bone, TextAlign.Left);
        entry.ratingText = Text("ratingText", button.Transform, "", TopLeft, new Vector2(350, 0), new Vector2(120, 42), 18, Dim);
        entry.sizeText = Text("sizeText", button.Transform, "", TopLeft, new Vector2(480, 0), new Vector2(120, 42), 22);
        entry.pingText = Text("pingText", button.Transform, "", TopLeft, new Vector2(630, 0), new Vector2(80, 42), 22);
        // A locked room shows a lock between its survivors and its ping.
        var lockIcon = new GameObject("lockIcon", button.Transform).AddComponent<Image>();
        lockIcon.Place(TopLeft, new Vector2(602, 9), new Vector2(24, 24));
        lockIcon.Icon = UiIcon.Lock;
        lockIcon.Color = Bone;
        // Hidden by disabling the image alone, so the object stays active and the entry can switch
        // the lock on for a locked room.
        lockIcon.Enabled = false;
        entry.lockIcon = lockIcon;
        return entry;
    }

    // ---------------------------------------------------------------- roster

    private static void BuildRoster(Transform ui, NetLobby lobby, RoomMenuController roster)
    {
        var panel = Node("Panel_PlayerList", ui);
        panel.SetActive(false);
        lobby.Panel_PlayerList = panel;
        var p = panel.Transform;
        // Empty until the roster controller writes a countdown into it, so nothing shows at this
        // place before then.
        roster.Txt_TimeToStart = Text("Txt_TimeToStart", p, "", TopCentre, new Vector2(0, 538), new Vector2(700, 54), 42, new Color(0.95f, 0.3f, 0.25f));
        var caption = Text("Room caption", p, "", TopLeft, new Vector2(66, 176), new Vector2(440, 28), 22, Dim, TextAlign.Left);
        caption.GameObject.AddComponent<RoomCaption>().Target = caption;
        var bar = Panel("Roster bar", p, BottomCentre, new Vector2(0, -20), new Vector2(700, 78));
        var hint = Text("Roster hint", bar.Transform, RosterHint.TextAllSet, TopCentre, new Vector2(0, -30), new Vector2(700, 24), 18, Dim);
        hint.GameObject.AddComponent<RosterHintLabel>().Target = hint;
        // Ready goes to the roster controller, while leaving the room goes to the lobby. The
        // button is kept on the controller, which can then change its caption away from the
        // initial TextReady.
        roster.Btn_ReadyNotReady = Button("Btn_ReadyNotReady", bar.Transform, RoomMenuController.TextReady, "R", TopLeft, new Vector2(20, 14), new Vector2(320, 50), roster.ChangeTeam, 26);
        Button("Btn_Cancel", bar.Transform, "Leave Room", "Esc", TopRight, new Vector2(-20, 14), new Vector2(320, 50), lobby.OnCancelButtonClicked, 26);
    }

    // ---------------------------------------------------------------- character selection

    private static void BuildSelection(Transform ui, NetLobby lobby, LobbyCharacters stage, CameraMovement glide)
    {
        // FindPanel looks for this exact name when the Characters button is pressed, as the lobby
        // has no field for this panel.
        var panel = Node("Panel_SelectCharacter", ui);
        panel.SetActive(false);
        var p = panel.Transform;
        Text("Selection title", p, "Choose your survivor", TopLeft, new Vector2(60, 200), new Vector2(480, 44), 36, Bone, TextAlign.Left);
        var caption = Text("Selection name", p, "", TopLeft, new Vector2(60, 250), new Vector2(480, 40), 30, Blood, TextAlign.Left);
        caption.GameObject.AddComponent<SelectionCaption>().Target = caption;
        var bar = Panel("Selection bar", p, BottomCentre, new Vector2(0, -20), new Vector2(880, 78));
        Button("Btn_Previous", bar.Transform, "Previous", "A", TopLeft, new Vector2(20, 14), new Vector2(190, 50), stage.PreviousCharacter);
        Button("Btn_Next", bar.Transform, "Next", "D", TopLeft, new Vector2(230, 14), new Vector2(190, 50), stage.NextCharacter);
        var select = Button("Btn_Select", bar.Transform, "Select", "Enter", TopLeft, new Vector2(440, 14), new Vector2(200, 50), stage.SelectCharacter);
        stage.Btn_Select = select.GameObject;
        Button("Btn_SelectBack", bar.Transform, "Back", "Esc", TopRight, new Vector2(-20, 14), new Vector2(200, 50), () =>
        {
            // The stage is told first, then the camera returns and the panels are swapped. This is
            // the reverse of the Characters button on the main menu.
            stage.backPrressed();
            glide.ChangeCamera(false);
            panel.SetActive(false);
            lobby.Panel_MainMenu?.SetActive(true);
        });
    }

    // ---------------------------------------------------------------- wait panel and notification

    private static void BuildWaitAndNotification(Transform ui, NetLobby lobby)
    {
        var wait = Panel("Panel_Wait", ui, TopLeft, Vector2.Zero, Vector2.Zero, modal: true, fill: new Color(0.01f, 0.01f, 0.02f, 0.78f));
        // The panel is placed with zero size, so it depends on this call to cover the screen.
        // Being modal, it then stands between the player and the panels beneath it.
        wait.Stretch();
        wait.BorderWidth = 0;
        wait.GameObject.SetActive(false);
        lobby.Panel_Wait = wait.GameObject;
        var eye = new GameObject("img_Eye", wait.Transform).AddComponent<Image>();
        eye.Place(Centre, new Vector2(0, -50), new Vector2(90, 90));
        eye.Icon = UiIcon.Eye;
        eye.Color = Blood;
        eye.FillMethod = FillMethod.Radial;
        // A radial fill of 1 draws the whole eye. The lobby holds the image and can lower the
        // amount to animate the wait.
        eye.FillAmount = 1;
        lobby.img_Eye = eye;
        lobby.Panel_Wait_Text = Text("Panel_Wait_Text", wait.Transform, NetLobby.TextConnecting, Centre, new Vector2(0, 30), new Vector2(700, 50), 34);

        // Not modal, unlike the wait panel, so a message at the top leaves the panels below it
        // usable.
        var note = Panel("Panel_Notification", ui, TopCentre, new Vector2(0, 24), new Vector2(560, 56), fill: new Color(0.02f, 0.02f, 0.03f, 0.92f));
        note.GameObject.SetActive(false);
        lobby.Panel_Notification = note.GameObject;
        lobby.Panel_NotifcationText = Text("Panel_NotifcationText", note.Transform, "", Centre, Vector2.Zero, new Vector2(540, 50), 26);
    }
}

/// <summary>Shows the room the roster belongs to and how many people are in it.</summary>
internal sealed class RoomCaption : Behaviour
{
    public Label? Target;

    protected override void Update()
    {
        if (Target is null) return;
        // Asked anew on each update, so the caption follows joins, departures and a change of
        // room. It is null both without a connection service and outside a room, and the label is
        // then cleared so that no old room name lingers.
        var room = Instance.GetService<Platform.RoomConnection>()?.Client.CurrentRoom;
        if (room is null)
        {
            Target.Text = "";
            return;
        }
        // The bots stand in survivor places: they count as players.
        int bots = RoomMenuController.roomController?.BotsOnStage ?? 0;
        // With 2 people and 1 bot the caption is given 3 players out of MaxPlayers, and the bot
        // count separately.
        Target.Text = RosterHint.Caption(room.Name, room.PlayerCount + bots, room.MaxPlayers, bots);
    }
}

/// <summary>Shows the region the client is connected to.</summary>
internal sealed class RegionCaption : Behaviour
{
    public Label? Target;

    protected override void Update()
    {
        if (Target is null) return;
        // A missing service and a client without a region both become an empty string, which is
        // shown as offline.
        var region = Instance.GetService<Platform.RoomConnection>()?.Client.CurrentRegion ?? "";
        // The invariant form keeps the letters the same under any system language; Turkish rules,
        // for instance, would turn the i of "asia" into a dotted capital.
        Target.Text = region.Length == 0 ? "offline" : "Region " + region.ToUpperInvariant();
    }
}

/// <summary>Shows the name of the character on the selection stage.</summary>
internal sealed class SelectionCaption : Behaviour
{
    public Label? Target;

    protected override void Update()
    {
        // The stage is reached through a static reference, which may be unset or replaced, so it
        // is read afresh on each update and not stored.
        if (Target is null || LobbyCharacters.lobbyCharacters is not { } stage) return;
        int n = stage.tmpCharacteNumber;
        // NameOf is called only for numbers from 0 to SurvivorCount - 1; outside that range the
        // name is left blank.
        var name = n >= 0 && n < MenuSceneFigures.SurvivorCount ? MenuSceneFigures.NameOf(n) : "";
        // Compares the figure being looked at with the one already picked, so the mark appears
        // only while browsing past the current choice and moves once another is selected.
        Target.Text = n == stage.SelectCharcterNumber ? name + "  (chosen)" : name;
    }
}
