using Nightmarsh.Game.Match;

namespace Nightmarsh.Game.World;

/// <summary>What one repair step sees, after the step's repair has been added to the generator.</summary>
/// <param name="Health">The generator's health now (done above 100).</param>
/// <param name="Elapsed">Repair seconds counted toward the next check so far.</param>
/// <param name="CheckAfterSeconds">Repair seconds between checks (the repairer's current draw, its <c>timerSpeed</c>).</param>
/// <param name="CheckAnnounced">A check has been announced and must come, however close the end is.</param>
/// <param name="StepSeconds">The length of this step.</param>
public readonly record struct RepairView(float Health, float Elapsed, float CheckAfterSeconds, bool CheckAnnounced, float StepSeconds)
{
    /// <summary>
    /// Health short of done within which no check is counted: <see cref="MatchTuning.NoCheckHealthPerCheckSecond"/>
    /// for each second of the interval, so a longer interval keeps checks off for longer at the end.
    /// </summary>
    public float NoCheckMargin => CheckAfterSeconds * MatchTuning.NoCheckHealthPerCheckSecond;
}

/// <summary>What the repairer does after the step.</summary>
/// <param name="Finished">The generator is repaired: the repair ends.</param>
/// <param name="Counted">The step counted toward the next check.</param>
/// <param name="Elapsed">The repair seconds counted toward the next check from now.</param>
/// <param name="CheckDue">The counted seconds have reached the interval.</param>
public readonly record struct RepairOrder(bool Finished, bool Counted, float Elapsed, bool CheckDue);

/// <summary>
/// The one rule of a repair step, shared by the human survivor (whose check is a skill check) and the bot (whose
/// check always fails): a generator above 100 is done; close to the end no check is counted, so the last points
/// are repaired without one, unless one has already been announced; otherwise the step counts toward the check.
/// </summary>
public sealed class RepairStepRule
{
    public const float DoneAbove = 100f;

    public RepairOrder Decide(RepairView view)
    {
        if (view.Health > DoneAbove) return new RepairOrder(true, false, view.Elapsed, false);
        if (!view.CheckAnnounced && !(view.Health + view.NoCheckMargin < DoneAbove)) return new RepairOrder(false, false, view.Elapsed, false);
        float elapsed = view.Elapsed + view.StepSeconds;
        return new RepairOrder(false, true, elapsed, elapsed >= view.CheckAfterSeconds);
    }
}
