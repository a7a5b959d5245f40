using System.Diagnostics;

namespace Nightmarsh.Desktop.Hosting;

/// <summary>
/// Holds frames to a fixed rate of real time. Paced, each frame's delta is the real time since
/// the previous one (capped so a stall does not make the game leap); unpaced, every frame
/// counts as exactly one frame period and nothing waits.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The longest frame the game is told about, in seconds.</summary>
    public const double MaxDelta = 0.1;
    /// <summary>Further behind than this, the beat starts again from now instead of rushing to catch up.</summary>
    public const double ResyncAfter = 0.25;

    private readonly Func<double> now;
    private readonly Action<double> waitUntil;
    private readonly double period;
    private readonly bool paced;
    private double nextFrameAt;
    private double lastFrameAt;

    public FramePacer(double framesPerSecond, bool paced) : this(framesPerSecond, paced, null, null) { }

    /// <summary>A pacer on a given clock (seconds) that waits with <paramref name="waitUntil"/>; tests drive it by hand.</summary>
    public FramePacer(double framesPerSecond, bool paced, Func<double>? now, Action<double>? waitUntil)
    {
        period = 1.0 / framesPerSecond;
        this.paced = paced;
        if (now is null)
        {
            var clock = Stopwatch.StartNew();
            this.now = () => clock.Elapsed.TotalSeconds;
        }
        else this.now = now;
        this.waitUntil = waitUntil ?? SleepUntil;
        nextFrameAt = this.now();
        lastFrameAt = nextFrameAt - period;
    }

    public double Period => period;

    /// <summary>Seconds on the pacer's clock.</summary>
    public double RealTime => now();

    /// <summary>Waits until the next frame is due and returns its delta in seconds.</summary>
    public float WaitForNextFrame()
    {
        if (!paced) return (float)period;
        double t = now();
        if (t < nextFrameAt)
        {
            waitUntil(nextFrameAt);
            t = now();
        }
        nextFrameAt = t - nextFrameAt > ResyncAfter ? t + period : nextFrameAt + period;
        double delta = Math.Clamp(t - lastFrameAt, 0.0, MaxDelta);
        lastFrameAt = t;
        return (float)delta;
    }

    private void SleepUntil(double deadline)
    {
        // Sleep off most of the wait, then spin the last moment for an even beat.
        double remaining = deadline - now();
        if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
        while (now() < deadline) Thread.SpinWait(64);
    }
}
