using System.Diagnostics;

namespace Nightmarsh.Desktop.Hosting;

/// <summary>
/// Holds frames to a fixed rate of real time. Paced, each frame's delta is the real time since
/// the previous one (capped so a stall does not make the game leap); unpaced, every frame
/// counts as exactly one frame period and nothing waits.
/// </summary>
public sealed class FramePacer
{
    private const double MaxDelta = 0.1;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double period;
    private readonly bool paced;
    private double nextFrameAt;
    private double lastFrameAt;

    public FramePacer(double framesPerSecond, bool paced)
    {
        period = 1.0 / framesPerSecond;
        this.paced = paced;
        nextFrameAt = 0;
        lastFrameAt = -period;
    }

    public double Period => period;

    /// <summary>Seconds since the pacer was made.</summary>
    public double RealTime => clock.Elapsed.TotalSeconds;

    /// <summary>Waits until the next frame is due and returns its delta in seconds.</summary>
    public float WaitForNextFrame()
    {
        if (!paced) return (float)period;
        double now = RealTime;
        if (now < nextFrameAt)
        {
            // Sleep off most of the wait, then spin the last millisecond for an even beat.
            double remaining = nextFrameAt - now;
            if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
            while (RealTime < nextFrameAt) Thread.SpinWait(64);
            now = RealTime;
        }
        // Far behind (a stall, a slow machine): start the beat again from now instead of rushing.
        nextFrameAt = now - nextFrameAt > 0.25 ? now + period : nextFrameAt + period;
        double delta = Math.Clamp(now - lastFrameAt, 0.0, MaxDelta);
        lastFrameAt = now;
        return (float)delta;
    }
}
