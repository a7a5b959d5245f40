using Nightmarsh.Engine.Core;

namespace Nightmarsh.Desktop.Hosting;

/// <summary>Why the loop ended.</summary>
public enum StopReason { WindowClosed, QuitRequested, SecondsReached, FramesReached }

/// <summary>
/// Steps one game instance frame after frame: the window's input is recorded, the instance's frame
/// plays it in and runs (sound included), then drawing;
/// stops when the window closes, the game asks to quit, or a --seconds/--frames limit is met.
/// </summary>
public sealed class GameLoop
{
    private readonly GameInstance instance;
    private readonly IFrontEnd frontEnd;
    private readonly DesktopOptions options;
    private readonly FramePacer pacer;
    private readonly System.Diagnostics.Stopwatch stepClock = new();
    private readonly System.Diagnostics.Stopwatch presentClock = new();
    private bool screenshotDone;

    public GameLoop(GameInstance instance, IFrontEnd frontEnd, DesktopOptions options)
    {
        this.instance = instance;
        this.frontEnd = frontEnd;
        this.options = options;
        pacer = new FramePacer(60, paced: !options.Unpaced);
        if (options.ScreenshotOnLog is { } text)
            instance.Log.LineWritten += line =>
            {
                if (screenshotFrom is null && line.Text.Contains(text, StringComparison.Ordinal)) screenshotFrom = GameSeconds;
            };
    }

    /// <summary>The game time the screenshot time counts from: 0, or the moment of the awaited log line.</summary>
    private double? screenshotFrom;

    public long Frames { get; private set; }
    /// <summary>True once the screenshot asked for has been handed to the front end.</summary>
    public bool ScreenshotTaken => screenshotDone;
    /// <summary>Game seconds stepped so far.</summary>
    public double GameSeconds { get; private set; }
    /// <summary>Real seconds spent inside the loop.</summary>
    public double RealSeconds => pacer.RealTime;
    /// <summary>Average real time of the game's own frame work (behaviours, physics, sound), in milliseconds.</summary>
    public double AverageStepMilliseconds => Frames == 0 ? 0 : stepClock.Elapsed.TotalMilliseconds / Frames;
    /// <summary>Average real time spent drawing a frame (nothing when headless), in milliseconds.</summary>
    public double AveragePresentMilliseconds => Frames == 0 ? 0 : presentClock.Elapsed.TotalMilliseconds / Frames;

    public StopReason Run()
    {
        while (true)
        {
            if (frontEnd.CloseRequested) return StopReason.WindowClosed;
            if (instance.QuitRequested) return StopReason.QuitRequested;
            if (options.Frames is { } maxFrames && Frames >= maxFrames) return StopReason.FramesReached;
            if (options.Seconds is { } maxSeconds && GameSeconds >= maxSeconds - 1e-9) return StopReason.SecondsReached;

            float dt = pacer.WaitForNextFrame();
            stepClock.Start();
            frontEnd.FeedInput(instance);
            instance.Step(dt);
            stepClock.Stop();
            Frames++;
            GameSeconds += dt;

            string? shot = null;
            double? from = options.ScreenshotOnLog is null ? 0 : screenshotFrom;
            if (!screenshotDone && options.ScreenshotPath is { } path && from is { } start && GameSeconds >= start + options.ScreenshotAt)
            {
                shot = path;
                screenshotDone = true;
            }
            presentClock.Start();
            frontEnd.Present(instance, shot);
            presentClock.Stop();
        }
    }
}
