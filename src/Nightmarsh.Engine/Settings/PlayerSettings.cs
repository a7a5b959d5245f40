namespace Nightmarsh.Engine.Settings;

/// <summary>
/// The player's own settings (sound, mouse, window, picture), kept as whole numbers in the settings
/// file next to everything else. Reads clamp to the allowed range, so a hand-edited file can never
/// push a value outside it; writes save at once. The window and the game read the same values.
/// </summary>
public sealed class PlayerSettings
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string MouseSensitivityKey = "MouseSensitivity";
    public const string InvertYKey = "InvertMouseY";
    public const string FullscreenKey = "Fullscreen";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const string RenderScaleKey = "RenderScale";
    public const string ShowFrameRateKey = "ShowFrameRate";
    public const string QualityKey = "PictureQuality";

    /// <summary>Allowed ranges and defaults, in percent where a share is meant.</summary>
    public const int DefaultVolume = 80, DefaultSensitivity = 100, MinSensitivity = 20, MaxSensitivity = 300;
    public const int MinRenderScale = 25, MaxRenderScale = 100, DefaultRenderScale = 50;
    public const int MinWindowWidth = 640, MinWindowHeight = 360, MaxWindowSide = 8192;

    public PlayerSettings(SettingsStore store) => Store = store;

    public SettingsStore Store { get; }

    public int MasterVolume { get => Percent(MasterVolumeKey, DefaultVolume); set => SetPercent(MasterVolumeKey, value); }
    public int MusicVolume { get => Percent(MusicVolumeKey, DefaultVolume); set => SetPercent(MusicVolumeKey, value); }
    public int EffectsVolume { get => Percent(EffectsVolumeKey, 100); set => SetPercent(EffectsVolumeKey, value); }

    /// <summary>Mouse look speed in percent of the normal speed.</summary>
    public int MouseSensitivity
    {
        get => Math.Clamp(Store.GetInt(MouseSensitivityKey, DefaultSensitivity), MinSensitivity, MaxSensitivity);
        set => Store.SetInt(MouseSensitivityKey, Math.Clamp(value, MinSensitivity, MaxSensitivity));
    }

    public bool InvertY { get => Flag(InvertYKey); set => SetFlag(InvertYKey, value); }
    public bool Fullscreen { get => Flag(FullscreenKey); set => SetFlag(FullscreenKey, value); }
    public bool ShowFrameRate { get => Flag(ShowFrameRateKey); set => SetFlag(ShowFrameRateKey, value); }

    /// <summary>The scene's drawing size in percent of the window; the UI is always drawn at full size.</summary>
    public int RenderScale
    {
        get => Math.Clamp(Store.GetInt(RenderScaleKey, DefaultRenderScale), MinRenderScale, MaxRenderScale);
        set => Store.SetInt(RenderScaleKey, Math.Clamp(value, MinRenderScale, MaxRenderScale));
    }

    /// <summary>The picture quality: shadows, fog and picture effects (the window applies it in the frame after it changes).</summary>
    public PictureQuality Quality
    {
        get => (PictureQuality)Math.Clamp(Store.GetInt(QualityKey, (int)PictureQuality.Medium), (int)PictureQuality.Low, (int)PictureQuality.High);
        set => Store.SetInt(QualityKey, Math.Clamp((int)value, (int)PictureQuality.Low, (int)PictureQuality.High));
    }

    /// <summary>The remembered window size, or null when none is stored (or the stored one is not usable).</summary>
    public (int Width, int Height)? WindowSize
    {
        get
        {
            int w = Store.GetInt(WindowWidthKey), h = Store.GetInt(WindowHeightKey);
            return w is >= MinWindowWidth and <= MaxWindowSide && h is >= MinWindowHeight and <= MaxWindowSide ? (w, h) : null;
        }
        set
        {
            if (value is not { } size) { Store.DeleteKey(WindowWidthKey); Store.DeleteKey(WindowHeightKey); return; }
            if (size.Width < MinWindowWidth || size.Height < MinWindowHeight) return;
            if (Store.GetInt(WindowWidthKey) != size.Width) Store.SetInt(WindowWidthKey, Math.Min(size.Width, MaxWindowSide));
            if (Store.GetInt(WindowHeightKey) != size.Height) Store.SetInt(WindowHeightKey, Math.Min(size.Height, MaxWindowSide));
        }
    }

    /// <summary>Hands the three volumes to the instance's sound.</summary>
    public void ApplySound(Audio.AudioSystem audio) => audio.SetVolumes(MasterVolume / 100f, MusicVolume / 100f, EffectsVolume / 100f);

    /// <summary>Mouse look speed as a factor (1 is the normal speed).</summary>
    public float SensitivityFactor => MouseSensitivity / 100f;

    private int Percent(string key, int fallback) => Math.Clamp(Store.GetInt(key, fallback), 0, 100);
    private void SetPercent(string key, int value) => Store.SetInt(key, Math.Clamp(value, 0, 100));
    private bool Flag(string key) => Store.GetInt(key) != 0;
    private void SetFlag(string key, bool on) => Store.SetInt(key, on ? 1 : 0);
}

/// <summary>How much of the picture's light and atmosphere is drawn; medium holds 60 frames a second on a software renderer.</summary>
public enum PictureQuality { Low, Medium, High }
