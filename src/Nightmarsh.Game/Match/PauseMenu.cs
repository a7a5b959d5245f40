using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Scenes;
using static Nightmarsh.Game.Scenes.MenuSceneStyle;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The match's pause menu and mouse capture. While the match's controls are up and nothing else wants
/// the pointer, the mouse is captured and hidden and looks around without a button. Esc frees it and
/// opens the menu (Resume, Settings, Leave match, Quit game); Esc again or Resume closes it and
/// captures the mouse again. The match itself runs on: the others are still playing.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string PanelName = "Panel_Pause";

    private GameObject? panel;
    private SettingsScreen? settings;
    private bool captured;

    /// <summary>True while the pause menu (or the settings screen opened from it) is up.</summary>
    public bool IsShowing => panel is { ActiveInHierarchy: true } || settings is { IsOpen: true };

    public static bool IsOpen(GameInstance instance) => instance.GetService<PauseMenu>() is { IsShowing: true };

    protected override void Awake() => Instance.SetService(this);

    protected override void OnDestroy()
    {
        if (Instance.GetService<PauseMenu>() == this) Instance.SetService<PauseMenu>(null);
        Instance.Input.PointerLocked = false;
    }

    /// <summary>The match is running with its controls up and no end screen over it.</summary>
    private static bool MatchRunning(GameSetup? gs) =>
        gs is { Panel_ControlMenu.ActiveInHierarchy: true } && gs.Panel_GameOver is not { ActiveInHierarchy: true }
        && gs.Panel_Wait_LeaveRoom is not { ActiveInHierarchy: true };

    protected override void Update()
    {
        var ui = Instance.Ui;
        var input = Instance.Input;
        bool running = MatchRunning(GameSetup.GS);
        if (input.GetKeyDown(Key.Escape) && !ui.KeyboardTakenThisFrame && settings is not { CapturesKeys: true })
        {
            if (settings is { IsOpen: true }) settings.Close();
            else if (panel is { ActiveInHierarchy: true }) Resume();
            else if (running) Open();
        }
        if (!running && panel is { ActiveInHierarchy: true }) panel.SetActive(false);
        SetCaptured(running && !IsShowing && !ui.WantsKeyboard);
    }

    private void SetCaptured(bool on)
    {
        Instance.Input.PointerLocked = on;
        if (on == captured) return;
        captured = on;
        Instance.Log.Info(on ? "Mouse captured for looking around" : "Mouse freed");
    }

    public void Open()
    {
        panel?.SetActive(true);
        Instance.Log.Info("Pause menu opened; " + WhereYouStand());
    }

    public void Resume()
    {
        settings?.Close();
        panel?.SetActive(false);
        Instance.Log.Info("Pause menu closed");
    }

    private void OpenSettings()
    {
        panel?.SetActive(false);
        settings?.Open(() => panel?.SetActive(true));
    }

    /// <summary>Where the local view stands and looks, for the log ("at (120.0, 35.2) facing 80°").</summary>
    private string WhereYouStand()
    {
        if (Camera.Of(Instance) is not { } cam) return "no view";
        var p = cam.Transform.Position;
        var f = cam.Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        if (yaw < 0) yaw += 360;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"view at ({p.X:0.0}, {p.Z:0.0}) facing {yaw:0}°");
    }

    /// <summary>Builds the (hidden) pause menu and its settings screen on their own canvas above the HUD.</summary>
    public static PauseMenu Build()
    {
        var root = new GameObject("Pause Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var menu = root.AddComponent<PauseMenu>();

        var shade = MenuSceneStyle.Panel(PanelName, root.Transform, TopLeft, Vector2.Zero, Vector2.Zero, modal: true, fill: new Color(0.01f, 0.01f, 0.02f, 0.72f));
        shade.Stretch();
        shade.BorderWidth = 0;
        menu.panel = shade.GameObject;
        var box = MenuSceneStyle.Panel("Pause box", shade.Transform, Centre, Vector2.Zero, new Vector2(440, 400));
        var b = box.Transform;
        Text("Pause title shadow", b, "Paused", TopCentre, new Vector2(3, 21), new Vector2(400, 60), 50, Blood.WithAlpha(0.85f));
        Text("Pause title", b, "Paused", TopCentre, new Vector2(0, 18), new Vector2(400, 60), 50, Bone);
        Text("Pause hint", b, "the match goes on without you", TopCentre, new Vector2(0, 78), new Vector2(400, 24), 17, Dim);
        var size = new Vector2(360, 52);
        Button("Btn_Resume", b, "Resume", "Esc", TopCentre, new Vector2(0, 116), size, () => menu.Resume());
        Button("Btn_PauseSettings", b, "Settings", "", TopCentre, new Vector2(0, 178), size, () => menu.OpenSettings());
        Button("Btn_LeaveMatch", b, "Leave match", "", TopCentre, new Vector2(0, 240), size, () => MatchExit.LeaveMatch(menu.Instance, "left from the pause menu"));
        Button("Btn_QuitGame", b, "Quit game", "", TopCentre, new Vector2(0, 302), size, () => MatchExit.QuitGame(menu.Instance));
        shade.GameObject.SetActive(false);

        menu.settings = SettingsScreen.Build(root.Transform);
        return menu;
    }
}
