using System.Numerics;

namespace Nightmarsh.Game.Bots;

/// <summary>
/// Tells a walker that has made no headway: fed its place and the time while it means to walk, it
/// answers true once it has stayed within <see cref="MinProgress"/> units (on the ground) of where it
/// was <see cref="Seconds"/> ago. A plain class: the caller decides what a stuck walker does.
/// </summary>
public sealed class StuckWatch
{
    public float Seconds { get; init; } = Match.MatchTuning.BotStuckSeconds;
    public float MinProgress { get; init; } = Match.MatchTuning.BotStuckProgress;

    private Vector3 mark;
    private float markTime = float.NaN;

    /// <summary>Starts over from here (a new route, a step aside).</summary>
    public void Reset() => markTime = float.NaN;

    public bool IsStuck(Vector3 at, float now, bool walking)
    {
        if (!walking || float.IsNaN(markTime) || Flat(at - mark).Length() >= MinProgress)
        {
            mark = at;
            markTime = now;
            return false;
        }
        if (now - markTime < Seconds) return false;
        mark = at;
        markTime = now;
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
