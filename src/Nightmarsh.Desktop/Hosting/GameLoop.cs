using Nightmarsh.Engine.Core;

namespace Nightmarsh.Desktop.Hosting;

/// <summary>Why the loop ended.</summary>
public enum StopReason { WindowClosed, QuitRequested, SecondsReached, FramesReached }

/// <summary>
/// Steps one game instance frame after frame: input, the instance's frame (sound included), drawing;
/// stops when the window closes, the game asks to quit, or a --seconds/--frames limit is met.
/// </summary>
public sealed class GameLoop
{
    private readonly GameInstance instance;
    private readonly IFrontEnd frontEnd;
    private readonly DesktopOptions options;
    private readonly FramePacer pacer;
    private bool screenshotDone;

    public GameLoop(GameInstance instance, IFrontEnd frontEnd, DesktopOptions options)
    {
        this.instance = instance;
        this.frontEnd = frontEnd;
        this.options = options;
        pacer = new FramePacer(60, paced: !options.Unpaced);
    }

    public long Frames { get; private set; }
    /// <summary>Game seconds stepped so far.</summary>
    public double GameSeconds { get; private set; }
    /// <summary>Real seconds spent inside the loop.</summary>
    public double RealSeconds => pacer.RealTime;

    public StopReason Run()
    {
        while (true)
        {
            if (frontEnd.CloseRequested) return StopReason.WindowClosed;
            if (instance.QuitRequested) return StopReason.QuitRequested;
            if (options.Frames is { } maxFrames && Frames >= maxFrames) return StopReason.FramesReached;
            if (options.Seconds is { } maxSeconds && GameSeconds >= maxSeconds - 1e-9) return StopReason.SecondsReached;

            float dt = pacer.WaitForNextFrame();
            frontEnd.FeedInput(instance);
            instance.Step(dt);
            Frames++;
            GameSeconds += dt;

            string? shot = null;
            if (!screenshotDone && options.ScreenshotPath is { } path && GameSeconds >= options.ScreenshotAt)
            {
                shot = path;
                screenshotDone = true;
            }
            frontEnd.Present(instance, shot);
        }
    }
}
