/*
 * Builds the settings panel and keeps its controls in step with the stored settings. Build lays
 * out the rows; each slider, toggle and quality row adds a refresher that copies the stored value
 * into its control, while its change handler writes the other way. Open runs Refresh before
 * showing the panel and keeps the caller's back action, which Close runs once. Rebinding is a
 * small state machine: a key button calls StartCapture, Update waits for a usable key or Esc, and
 * EndCapture restores the labels. Other code finds the screen through the instance's service slot.
 */
using System.Globalization;
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.Settings;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Survivor;
using static Nightmarsh.Game.Scenes.MenuSceneStyle;

namespace Nightmarsh.Game.Scenes;

/// <summary>
/// The settings screen, in the menu and behind the pause menu: the three volumes, mouse sensitivity and
/// invert, fullscreen, render scale, the frame-rate readout and the key of every action. Every change is
/// stored in the settings file and applied at once (the window follows the stored display values).
/// A key button waits for the next key pressed; Esc cancels the wait.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const string PanelName = "Panel_Settings";
    private const string WaitingText = "press a key";

    /// <summary>
    /// Filled by Build with one button per action; Refresh writes the bound key on each of them.
    /// </summary>
    private readonly Dictionary<PlayerAction, Button> keyButtons = new();
    /// <summary>
    /// The action whose button waits for a key, or null when none does. Only one can wait, so
    /// clicking a second key button moves the wait to it.
    /// </summary>
    private PlayerAction? capturing;
    /// <summary>
    /// Remembers the frame in which a wait ended. Without it, an Esc that cancels a wait could in
    /// the same frame also click the Back button, which carries the Esc hint, if MenuSceneKeys
    /// updates after this screen. It starts at -1 so that no frame matches before the first wait.
    /// </summary>
    private int captureEndedFrame = -1;
    private Action? onBack;

    /// <summary>The screen's panel (shown and hidden with it).</summary>
    public GameObject? Panel { get; private set; }

    /// <summary>
    /// Tests the whole hierarchy, so a panel under a hidden parent counts as closed, and Close then
    /// does nothing.
    /// </summary>
    public bool IsOpen => Panel is { ActiveInHierarchy: true };

    /// <summary>True while a key button waits for a key, and in the frame its wait ended, so that key does nothing else.</summary>
    public bool CapturesKeys => capturing is not null || captureEndedFrame == Instance.Clock.FrameCount;

    /// <summary>The settings screen of the current scene, or null.</summary>
    public static SettingsScreen? Of(GameInstance instance) => instance.GetService<SettingsScreen>();

    public void Open(Action back)
    {
        onBack = back;
        // Values may have changed since the last opening, and a wait cut short by Close leaves its
        // "press a key" label behind; both are put right before the panel shows.
        Refresh();
        Panel?.SetActive(true);
        Instance.Log.Info("Settings opened");
    }

    /// <summary>Closes the screen and goes back to where it was opened from.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        capturing = null;
        Panel?.SetActive(false);
        Instance.Log.Info("Settings closed");
        // The action is taken out and the field cleared before the call, so a callback that opens
        // the screen again keeps the new action it passes.
        var back = onBack;
        onBack = null;
        back?.Invoke();
    }

    protected override void Awake() => Instance.SetService(this);

    protected override void OnDestroy()
    {
        // The slot is cleared only if it still holds this screen, so a newer screen that has
        // registered itself is not removed when an old one is destroyed.
        if (Instance.GetService<SettingsScreen>() == this) Instance.SetService<SettingsScreen>(null);
    }

    protected override void Update()
    {
        if (capturing is not { } action) return;
        var input = Instance.Input;
        // Esc is tested ahead of the loop, so it cancels the wait and can't be bound here.
        if (input.GetKeyDown(Key.Escape)) { EndCapture(); return; }
        // Keys that can't be bound are skipped and the wait goes on. If two bindable keys go down
        // in one frame, the one with the lower enum value wins, because the method returns after
        // the first binding.
        foreach (var key in Enum.GetValues<Key>())
        {
            if (!input.GetKeyDown(key) || !ControlBindings.IsBindable(key)) continue;
            ControlBindings.Bind(Instance.Settings, action, key);
            Instance.Log.Info($"Key for {action} set to {ControlBindings.HintOf(key)}");
            EndCapture();
            return;
        }
    }

    private void EndCapture()
    {
        capturing = null;
        captureEndedFrame = Instance.Clock.FrameCount;
        Refresh();
    }

    private void StartCapture(PlayerAction action)
    {
        capturing = action;
        // Refresh must come before the waiting text, since it rewrites the label of every key
        // button. It also restores the button that was waiting, if another one was.
        Refresh();
        if (keyButtons.TryGetValue(action, out var b)) b.Label = WaitingText;
    }

    // ---------------------------------------------------------------- values

    private readonly List<Action> refreshers = new();

    private void Refresh()
    {
        // The refreshers were added by the row builders, one per row, and set their controls
        // without raising change events, so a refresh stores nothing.
        foreach (var r in refreshers) r();
        var keys = ControlBindings.Current(Instance.Settings);
        // Needs a key for every action that has a button.
        foreach (var (action, button) in keyButtons) button.Label = ControlBindings.HintOf(keys[action]);
    }

    /// <summary>
    /// Wraps the instance's settings anew on each use. Handlers write through one wrapper and
    /// refreshers read through another, so the values must live in Instance.Settings and not in the
    /// wrapper.
    /// </summary>
    private PlayerSettings Player => new(Instance.Settings);

    private void ApplySound() => Player.ApplySound(Instance.Audio);

    // ---------------------------------------------------------------- building

    /// <summary>Builds the (hidden) screen under <paramref name="parent"/>.</summary>
    public static SettingsScreen Build(Transform parent)
    {
        // The cover is made before the panel so that it is drawn beneath it.
        var cover = ScreenCover.Make(parent, PanelName);
        var panel = MenuSceneStyle.Panel(PanelName, parent, TopCentre, new Vector2(0, 126), new Vector2(1180, 586), modal: true, fill: new Color(0.025f, 0.03f, 0.035f, 1f));
        ScreenCover.Link(panel.GameObject, cover);
        var screen = panel.GameObject.AddComponent<SettingsScreen>();
        screen.Panel = panel.GameObject;
        var p = panel.Transform;
        Text("Settings title", p, "Settings", TopLeft, new Vector2(28, 16), new Vector2(400, 46), 38, Bone, TextAlign.Left);
        Text("Settings hint", p, "Changes are kept at once.", TopLeft, new Vector2(30, 58), new Vector2(500, 24), 17, Dim, TextAlign.Left);

        Text("Sound caption", p, "SOUND", TopLeft, new Vector2(30, 92), new Vector2(300, 22), 16, Blood, TextAlign.Left);
        // The top of the next row in the left column; each row builder moves it down by 46. Three
        // volume rows take it from 116 to 254, and the last toggles leave it at 510. The bottom
        // buttons begin at 520, so another row would run into them.
        float y = 116;
        screen.SliderRow(p, "Slider_MasterVolume", "Master volume", ref y, 0, 100, "{0}%", s => s.MasterVolume, (s, v) => s.MasterVolume = v, sound: true);
        screen.SliderRow(p, "Slider_MusicVolume", "Music", ref y, 0, 100, "{0}%", s => s.MusicVolume, (s, v) => s.MusicVolume = v, sound: true);
        screen.SliderRow(p, "Slider_EffectsVolume", "Effects", ref y, 0, 100, "{0}%", s => s.EffectsVolume, (s, v) => s.EffectsVolume = v, sound: true);

        Text("Mouse caption", p, "MOUSE", TopLeft, new Vector2(30, y + 10), new Vector2(300, 22), 16, Blood, TextAlign.Left);
        y += 36;
        screen.SliderRow(p, "Slider_MouseSensitivity", "Look speed", ref y, PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity, "{0}%", s => s.MouseSensitivity, (s, v) => s.MouseSensitivity = v);
        screen.ToggleRow(p, "Toggle_InvertY", "Invert mouse up and down", ref y, s => s.InvertY, (s, v) => s.InvertY = v);

        Text("Picture caption", p, "PICTURE", TopLeft, new Vector2(30, y + 10), new Vector2(300, 22), 16, Blood, TextAlign.Left);
        screen.QualityButton(p, y);
        y += 36;
        screen.SliderRow(p, "Slider_RenderScale", "Render scale", ref y, PlayerSettings.MinRenderScale, PlayerSettings.MaxRenderScale, "{0}%", s => s.RenderScale, (s, v) => s.RenderScale = v);
        screen.ToggleRow(p, "Toggle_Fullscreen", "Fullscreen", ref y, s => s.Fullscreen, (s, v) => s.Fullscreen = v, half: 0);
        // ToggleRow has already moved down a row, so stepping back puts the second half-width
        // toggle beside the first.
        y -= 46;
        screen.ToggleRow(p, "Toggle_ShowFrameRate", "Show frame rate", ref y, s => s.ShowFrameRate, (s, v) => s.ShowFrameRate = v, half: 1);

        // Keys, on the right.
        var keysBox = MenuSceneStyle.Panel("Keys box", p, TopRight, new Vector2(-28, 92), new Vector2(540, 420), fill: new Color(0.04f, 0.045f, 0.05f, 0.9f));
        var k = keysBox.Transform;
        Text("Keys caption", k, "KEYS  (click one, then press the new key)", TopLeft, new Vector2(18, 10), new Vector2(500, 22), 16, Blood, TextAlign.Left);
        for (int i = 0; i < ControlBindings.Actions.Length; i++)
        {
            var (action, label, _) = ControlBindings.Actions[i];
            // Ten rows fit: the tenth ends at 394, just above the fixed-keys line at 396, and an
            // eleventh would overlap it.
            float rowY = 38 + i * 36;
            Text("Key label " + action, k, label, TopLeft, new Vector2(18, rowY), new Vector2(360, 32), 19, Bone, TextAlign.Left);
            // The action variable belongs to one pass of the loop, so each button captures its
            // own. The empty key hint keeps MenuSceneKeys from clicking these buttons.
            var b = Button("Key_" + action, k, "", "", TopRight, new Vector2(-18, rowY), new Vector2(130, 32), () => screen.StartCapture(action), 19);
            screen.keyButtons[action] = b;
        }
        Text("Fixed keys", k, "Arrow keys also move.  Left click hits.  Esc pauses.", TopLeft, new Vector2(18, 396), new Vector2(500, 20), 15, Dim, TextAlign.Left);
        Button("Btn_ResetKeys", p, "Default keys", "", BottomRight, new Vector2(-28, -16), new Vector2(220, 50), () =>
        {
            ControlBindings.Reset(screen.Instance.Settings);
            // Reset changes only the stored bindings; the button labels follow through Refresh.
            screen.Refresh();
        }, 20);

        Button("Btn_SettingsBack", p, "Back", "Esc", BottomLeft, new Vector2(28, -16), new Vector2(240, 50), screen.Close, 24);
        // Hiding the panel also hides the cover, through the ScreenCover linked to it above.
        panel.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Adds a caption, a slider and a value text, ties them to one setting through read and write,
    /// and moves y to the next row. The format gets the whole number, so "{0}%" turns 80 into
    /// "80%". With sound set, each change is also passed to the audio at once.
    /// </summary>
    private void SliderRow(Transform p, string name, string caption, ref float y, int min, int max, string format,
        Func<PlayerSettings, int> read, Action<PlayerSettings, int> write, bool sound = false)
    {
        Text(name + " caption", p, caption, TopLeft, new Vector2(30, y), new Vector2(190, 36), 20, Bone, TextAlign.Left);
        var slider = new GameObject(name, p).AddComponent<Slider>();
        slider.Place(TopLeft, new Vector2(230, y + 10), new Vector2(280, 16));
        slider.WholeNumbers = true;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.BackgroundColor = new Color(0.12f, 0.12f, 0.13f, 0.95f);
        slider.FillColor = new Color(0.55f, 0.1f, 0.08f, 1f);
        slider.HandleColor = Bone;
        var value = Text(name + " value", p, "", TopLeft, new Vector2(524, y), new Vector2(80, 36), 20, Dim, TextAlign.Left);
        void Show(int v) => value.Text = string.Format(CultureInfo.InvariantCulture, format, v);
        refreshers.Add(() =>
        {
            int v = read(Player);
            // Setting the value silently avoids writing it straight back to the settings, but it
            // also skips the handler below, so the text has to be updated by hand.
            slider.SetValueWithoutNotify(v);
            Show(v);
        });
        slider.OnValueChanged += v =>
        {
            write(Player, (int)v);
            Show((int)v);
            if (sound) ApplySound();
        };
        y += 46;
    }

    /// <summary>The picture quality, on the caption's line: each click takes the next of low, medium and high.</summary>
    private void QualityButton(Transform p, float y)
    {
        // Declared before it is assigned because the click handler refers to the button that this
        // same call creates.
        Button? button = null;
        button = Button(QualityButtonName, p, "", "", TopLeft, new Vector2(230, y + 2), new Vector2(280, 32), () =>
        {
            var settings = Player;
            settings.Quality = NextQuality(settings.Quality);
            button!.Label = QualityLabel(settings.Quality);
        }, 18);
        refreshers.Add(() => button.Label = QualityLabel(Player.Quality));
    }

    public const string QualityButtonName = "Btn_Quality";

    /// <summary>
    /// Steps by enum value, so it relies on High being the last one; High wraps round to Low.
    /// </summary>
    public static PictureQuality NextQuality(PictureQuality q) => q == PictureQuality.High ? PictureQuality.Low : q + 1;

    /// <summary>
    /// The switch binds tighter than the plus, so the prefix stands before all three words.
    /// </summary>
    public static string QualityLabel(PictureQuality q) => "Quality: " + q switch
    {
        PictureQuality.Low => "low",
        PictureQuality.High => "high",
        _ => "medium",
    };

    /// <summary>
    /// A half of -1 gives a toggle 480 wide, 0 the left half and 1 the right half. The right one
    /// spans 330 to 610, just short of the keys box at 612. Every call moves y down, even for a
    /// half, so the caller steps back to pair two.
    /// </summary>
    private void ToggleRow(Transform p, string name, string caption, ref float y, Func<PlayerSettings, bool> read, Action<PlayerSettings, bool> write, int half = -1)
    {
        var toggle = new GameObject(name, p).AddComponent<Toggle>();
        float x = half == 1 ? 330 : 30;
        toggle.Place(TopLeft, new Vector2(x, y + 4), new Vector2(half < 0 ? 480 : 280, 30));
        toggle.Label = caption;
        toggle.FontSize = 20;
        toggle.TextColor = Bone;
        toggle.CheckColor = new Color(0.75f, 0.15f, 0.12f);
        refreshers.Add(() => toggle.SetIsOnWithoutNotify(read(Player)));
        toggle.OnValueChanged += on => write(Player, on);
        y += 46;
    }
}
