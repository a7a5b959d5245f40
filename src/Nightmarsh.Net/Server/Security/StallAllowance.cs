namespace Nightmarsh.Net.Server.Security;

/// <summary>
/// Time the room service itself did not serve is not held against its clients. When the service's loop was held up
/// (a loaded machine, a starved thread; with the game's clock, a run faster than real time makes a short hold-up long)
/// the clients went on sending at their usual rate, and all of it arrives at once: without this a budget's burst
/// would refuse an honest client. The allowance is the gap beyond a normal poll, at each budget's own rate.
/// </summary>
public sealed class StallAllowance
{
    /// <summary>A gap between two polls up to this is the loop's normal rhythm (the game's clock moves a frame at a time).</summary>
    public const double NormalGapMs = 50;

    private double _lastPollAt = double.NaN;

    /// <summary>Milliseconds of hold-up since the previous poll beyond the normal gap; 0 for a regular poll.</summary>
    public double Since(double nowMs)
    {
        double gap = double.IsNaN(_lastPollAt) ? 0 : nowMs - _lastPollAt;
        _lastPollAt = nowMs;
        return Math.Max(0, gap - NormalGapMs);
    }
}
