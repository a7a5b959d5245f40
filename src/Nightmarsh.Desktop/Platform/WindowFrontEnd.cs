using Nightmarsh.Desktop.Hosting;
using Nightmarsh.Desktop.Rendering;
using Nightmarsh.Desktop.Ui;
using Nightmarsh.Engine.Core;
using Raylib_cs;

namespace Nightmarsh.Desktop.Platform;

/// <summary>The game window: a resizable 1280x720 window that draws the scene and the UI and feeds input.</summary>
public sealed class WindowFrontEnd : IFrontEnd
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly SceneRenderer scene;
    private readonly UiPainter ui;
    private readonly InputFeeder input = new();
    private readonly GameInstance owner;
    private readonly SceneTarget sceneTarget = new();
    private readonly PostEffects post;
    private Nightmarsh.Engine.Settings.PictureQuality appliedQuality;

    /// <summary>The scene is drawn at this share of the window's size and stretched over it; the UI always at full size.</summary>
    public const float DefaultRenderScale = 0.5f;

    private readonly WindowSettings display;
    private readonly System.Diagnostics.Stopwatch frameClock = new();
    private double smoothedFrameMs;

    public WindowFrontEnd(GameInstance owner, float renderScale = DefaultRenderScale, bool renderScaleGiven = true)
    {
        this.owner = owner;
        display = new WindowSettings(owner, SceneTarget.CheckScale(renderScale), renderScaleGiven);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (startWidth, startHeight) = display.StartSize;
        Raylib.InitWindow(startWidth, startHeight, "Nightmarsh");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game's menus
        Raylib.SetWindowMinSize(640, 360);
        // The game loop paces frames itself, in the window and headless alike.
        Raylib.SetTargetFPS(0);
        scene = new SceneRenderer { Quality = RenderQuality.For(display.Quality) };
        appliedQuality = display.Quality;
        post = new PostEffects();
        ui = new UiPainter();
        owner.Log.Info($"Window opened {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }

    private readonly System.Diagnostics.Stopwatch partTimer = new();

    /// <summary>Where the last presented frame's time went.</summary>
    public FrameTimes LastFrameTimes { get; private set; }

    /// <summary>
    /// For measuring: the renderer finishes each stage of the frame before the next begins, and each stage's wall-clock
    /// time is kept (<see cref="LastStageTimes"/>). Frames get slower, since no stage overlaps another.
    /// </summary>
    public bool TimeStages { get; set; }
    /// <summary>With <see cref="TimeStages"/>: milliseconds of the last frame's shadow maps, scene, bloom, composite, and UI with the swap.</summary>
    public ReadOnlySpan<double> LastStageTimes => stages.Times;
    private readonly FrameStages stages = new(5);

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Share of the window's width and height the 3D scene is drawn at (0.25 to 1); follows the stored setting.</summary>
    public float RenderScale => SceneTarget.CheckScale(display.RenderScale);

    /// <summary>Draw calls, drawn and culled renderers of the last frame's scene.</summary>
    public SceneFrameCounts LastFrame => scene.LastFrame;

    /// <summary>Processor time of the last frame's shadow pass spent choosing its casters.</summary>
    public double ShadowGatherMilliseconds => scene.LastFrame.ShadowMaps > 0 ? scene.Shadows.GatherMillisecondsLastFrame : 0;
    /// <summary>Shadow maps whose casters that stand still were drawn again in the last frame (the rest were copied).</summary>
    public int StillShadowRedraws => scene.LastFrame.ShadowMaps > 0 ? scene.Shadows.StillRedrawsLastFrame : 0;
    /// <summary>Texels copied from those kept maps in the last frame, under the moving casters.</summary>
    public int CopiedShadowTexels => scene.LastFrame.ShadowMaps > 0 ? scene.Shadows.CopiedTexelsLastFrame : 0;

    /// <summary>The picture quality the scene is drawn at: the stored one, until set for the run (a bench, a test).</summary>
    public RenderQuality Quality
    {
        get => scene.Quality;
        set => scene.Quality = value;
    }

    public void FeedInput(GameInstance instance) => input.Feed(instance);

    public void Present(GameInstance instance, string? screenshotPath) => Present(instance, screenshotPath, read: false);

    /// <summary>Draws a frame like <see cref="Present(GameInstance, string?)"/> and hands back its pixels as they were shown.</summary>
    public ScreenPixels PresentAndRead(GameInstance instance, string? screenshotPath = null)
    {
        Present(instance, screenshotPath, read: true);
        var pixels = lastRead!;
        lastRead = null;
        return pixels;
    }

    private ScreenPixels? lastRead;

    private void Present(GameInstance instance, string? screenshotPath, bool read)
    {
        input.ApplyPointerLock(instance);
        display.Follow();
        if (display.Quality != appliedQuality)
        {
            // A choice made under Settings is drawn from this frame on.
            appliedQuality = display.Quality;
            scene.Quality = RenderQuality.For(appliedQuality);
        }
        var frameMs = frameClock.Elapsed.TotalMilliseconds;
        frameClock.Restart();
        if (frameMs > 0) smoothedFrameMs = smoothedFrameMs <= 0 ? frameMs : smoothedFrameMs * 0.95 + frameMs * 0.05;
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        partTimer.Restart();
        double sceneMs, uiMs;
        using (instance.Enter())
        {
            // The scene (sky, meshes, outlines) goes into a picture at the render scale; the picture effects put it on
            // the window, graded, with its bloom, grain and vignette; the UI goes on top at the window's own size.
            var target = sceneTarget.For(width, height, RenderScale);
            stages.Begin(TimeStages);
            scene.PrepareShadows(instance, target.Texture.Width, target.Texture.Height, width, height);
            stages.Mark(0);
            Raylib.BeginTextureMode(target);
            scene.Draw(instance, target.Texture.Width, target.Texture.Height, vignette: false);
            Raylib.EndTextureMode();
            stages.Mark(1);
            post.PrepareBloom(target, scene.Quality);
            stages.Mark(2);
            Raylib.BeginDrawing();
            post.Composite(target, width, height, scene.Quality, instance.Clock.Time);
            stages.Mark(3);
            sceneMs = partTimer.Elapsed.TotalMilliseconds;
            partTimer.Restart();
            ui.Draw(instance.Ui, (float)Raylib.GetTime());
            if (display.ShowFrameRate && smoothedFrameMs > 0)
                ui.DrawFrameRate($"{1000 / smoothedFrameMs:0} fps  ({smoothedFrameMs:0.0} ms)", width);
            uiMs = partTimer.Elapsed.TotalMilliseconds;
        }
        if (screenshotPath is not null) SaveScreenshot(instance, screenshotPath);
        if (read) lastRead = ReadScreen();
        partTimer.Restart();
        Raylib.EndDrawing();
        stages.Mark(4);
        LastFrameTimes = new FrameTimes(sceneMs, uiMs, partTimer.Elapsed.TotalMilliseconds);
    }

    private static unsafe ScreenPixels ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"The screen was read in pixel format {image.Format}, not 8-bit RGBA.");
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new ScreenPixels(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void SaveScreenshot(GameInstance instance, string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, full)) instance.Log.Info($"Screenshot saved to {full}");
            else instance.Log.Error($"Screenshot could not be saved to {full}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            instance.Log.Error($"Screenshot could not be saved to {path}: {ex.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        ui.Dispose();
        sceneTarget.Dispose();
        post.Dispose();
        scene.Dispose();
        Raylib.CloseWindow();
        owner.Log.Info("Window closed");
    }
}

/// <summary>A frame's pixels: 8-bit red, green, blue and alpha, rows from the top.</summary>
public sealed record ScreenPixels(int Width, int Height, byte[] Rgba)
{
    /// <summary>Brightness of a pixel, 0 to 255 (the usual weights of the three channels).</summary>
    public float Luma(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return 0.2126f * Rgba[i] + 0.7152f * Rgba[i + 1] + 0.0722f * Rgba[i + 2];
    }
}

/// <summary>Wall-clock time of each stage of a frame, the renderer finishing every stage before the clock is read.</summary>
internal sealed class FrameStages
{
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] private static extern void glFinish();

    private readonly double[] times;
    private readonly System.Diagnostics.Stopwatch clock = new();
    private bool on;

    public FrameStages(int count) => times = new double[count];

    public ReadOnlySpan<double> Times => times;

    public void Begin(bool timed)
    {
        on = timed;
        if (!on) return;
        Finish();
        clock.Restart();
    }

    public void Mark(int stage)
    {
        if (!on) return;
        Finish();
        times[stage] = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
    }

    private static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        glFinish();
    }
}
