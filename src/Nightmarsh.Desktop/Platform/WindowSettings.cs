using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Settings;
using Raylib_cs;

namespace Nightmarsh.Desktop.Platform;

/// <summary>
/// Makes the window follow the player's stored display settings: the remembered window size at
/// start, fullscreen (a borderless window over the whole screen) or windowed, the render scale and the
/// frame-rate readout, each applied in the frame after it changes. A window resized by the player is
/// remembered once it has kept its new size for a moment (so a drag writes the file once).
/// </summary>
internal sealed class WindowSettings
{
    private const int ResizeSettleFrames = 30;

    private readonly GameInstance instance;
    private readonly PlayerSettings settings;
    private int seenVersion = -1;
    private int seenScale;
    private int settleFrames = -1;

    public WindowSettings(GameInstance instance, float givenScale, bool scaleGiven)
    {
        this.instance = instance;
        settings = new PlayerSettings(instance.Settings);
        seenScale = settings.RenderScale;
        Quality = settings.Quality;
        // A --render-scale on the command line wins for the run until the player moves the slider.
        RenderScale = scaleGiven ? givenScale : seenScale / 100f;
    }

    /// <summary>Share of the window's size the scene is drawn at.</summary>
    public float RenderScale { get; private set; }

    public bool ShowFrameRate { get; private set; }

    /// <summary>The stored picture quality, followed from the frame after it changes.</summary>
    public PictureQuality Quality { get; private set; }

    /// <summary>The window size to open with: the remembered one, or the default.</summary>
    public (int Width, int Height) StartSize => settings.WindowSize ?? (WindowFrontEnd.DefaultWidth, WindowFrontEnd.DefaultHeight);

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Once a frame, before drawing.</summary>
    public void Follow()
    {
        RememberResize();
        if (instance.Settings.Version == seenVersion) return;
        seenVersion = instance.Settings.Version;
        ShowFrameRate = settings.ShowFrameRate;
        var quality = settings.Quality;
        if (quality != Quality)
        {
            Quality = quality;
            instance.Log.Info($"Picture quality {quality}");
        }
        int scale = settings.RenderScale;
        if (scale != seenScale)
        {
            seenScale = scale;
            RenderScale = scale / 100f;
            instance.Log.Info($"Render scale {scale}%");
        }
        bool wanted = settings.Fullscreen;
        if (wanted != IsFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            settleFrames = -1;
            instance.Log.Info(wanted ? "Fullscreen" : $"Windowed {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        }
    }

    private void RememberResize()
    {
        if (IsFullscreen) { settleFrames = -1; return; }
        if (Raylib.IsWindowResized()) settleFrames = ResizeSettleFrames;
        if (settleFrames < 0 || --settleFrames > 0) return;
        settleFrames = -1;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (settings.WindowSize == (w, h)) return;
        settings.WindowSize = (w, h);
        instance.Log.Info($"Window size {w}x{h} remembered");
    }
}
