using System.Collections;
using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.World;

/// <summary>
/// A survivor at a generator, human or bot, as the end of its repair changes it. Each member stands for one of
/// the controller's own fields, which keep their names; the human survivor's and the bot's controllers implement it.
/// </summary>
public interface IRepairer
{
    /// <summary>The controller itself: its game's random draws and the timed sequences of the end.</summary>
    Behaviour Self { get; }
    NetView? PV { get; }
    bool IsMine { get; }
    /// <summary>The body's animator ("IsRepair", "IsGenBlast").</summary>
    Animator? RepairPose { get; }
    /// <summary>The source of the repair clip (<c>Aud_GenRepair</c>).</summary>
    AudioSource? RepairAudio { get; }
    /// <summary>The generator being repaired (<c>_TmpGenerator</c>).</summary>
    Generator? RepairTarget { get; set; }
    /// <summary>The repair runs (<c>player_startRepair</c>).</summary>
    bool RepairRuns { get; set; }
    /// <summary>A check is turning (<c>player_StartRotate</c>).</summary>
    bool CheckTurns { get; set; }
    /// <summary>A blast holds the repairer back (<c>blsthpn</c>).</summary>
    bool BlastHeld { get; set; }
    /// <summary>Repair seconds until the next check (<c>timerSpeed</c>).</summary>
    float CheckAfterSeconds { get; set; }

    /// <summary>Owner only: the repaired generator counts in the tally of the player or bot.</summary>
    void CountRepairedGenerator();

    /// <summary>A blast's hold-back is over: what the repairer's own screen shows again (a bot has none).</summary>
    void BlastHoldBackOver();
}

/// <summary>How a repairer's checks are paced and how long a blast keeps it.</summary>
/// <param name="CheckEveryMin">The whole seconds of repair [min, max) drawn for the next check.</param>
/// <param name="BlastPoseSeconds">How long the blast pose lasts.</param>
/// <param name="BlastHoldBackSeconds">How long the blast keeps the repairer from repairing.</param>
public readonly record struct RepairCadence(int CheckEveryMin, int CheckEveryMax, float BlastPoseSeconds, float BlastHoldBackSeconds)
{
    /// <summary>A person's skill checks.</summary>
    public static readonly RepairCadence Survivor = new(MatchTuning.SkillCheckIntervalMin, MatchTuning.SkillCheckIntervalMax,
        MatchTuning.BlastPoseSeconds, MatchTuning.BlastHoldBack);

    /// <summary>A bot's checks, which it always fails.</summary>
    public static readonly RepairCadence Bot = new(MatchTuning.BotBlastIntervalMin, MatchTuning.BotBlastIntervalMax,
        MatchTuning.BotBlastPose, MatchTuning.BotBlastHoldBack);

    public float DrawCheckInterval(GameRandom random) => random.Range(CheckEveryMin, CheckEveryMax);
}

/// <summary>
/// The three ways a repair ends, the same for the human survivor and the bot on the repairer's owner: finished,
/// blasted by a missed check, or stopped (a hit, or the position letting go). What the controllers add is only
/// their own: the person's HUD and camera, the bot's log line and its next target.
/// </summary>
public static class RepairEnd
{
    /// <summary>
    /// The generator is repaired: the pose and clip end, every copy hears the repairer has left the generator,
    /// the repair counts, and every client is told the generator is done.
    /// </summary>
    public static void Finish(IRepairer r, Generator gen)
    {
        r.RepairPose?.SetBool(AnimationParameters.IsRepair, false);
        r.PV!.Rpc(RpcNames.PlayerGenVariable, CallTarget.All, false);
        if (r.IsMine) r.CountRepairedGenerator();
        gen.GeneratorGotRepaired();
        RepairSound.Stop(r.RepairAudio);
        r.PV.Rpc(RpcNames.StartGen, CallTarget.All, false);
        r.PV.Rpc(RpcNames.StartRot, CallTarget.All);
    }

    /// <summary>
    /// A missed check: the next interval is drawn, the blast pose plays, the repair and its clip stop, the
    /// generator blasts on every client (releasing the repairer's position) and the repairer is held back;
    /// once the hold-back is over every copy hears it has left the generator.
    /// </summary>
    public static void Blast(IRepairer r, RepairCadence cadence)
    {
        r.CheckAfterSeconds = cadence.DrawCheckInterval(r.Self.Instance.Random);
        r.RepairPose?.SetBool(AnimationParameters.IsGenBlast, true);
        r.Self.StartCoroutine(EndBlastPose(r, cadence.BlastPoseSeconds));
        r.RepairRuns = false;
        r.CheckTurns = false;
        RepairSound.Stop(r.RepairAudio);
        if (r.RepairTarget is { } gen && r.PV is not null) gen.BlastHappen(r.PV.ViewId);
        r.RepairTarget = null;
        r.BlastHeld = true;
        r.Self.StartCoroutine(EndBlastHoldBack(r, cadence.BlastHoldBackSeconds));
    }

    /// <summary>A hit, or the position letting go: the repair ends without a blast on every copy.</summary>
    public static void Stop(IRepairer r)
    {
        r.RepairTarget = null;
        r.RepairPose?.SetBool(AnimationParameters.IsRepair, false);
        RepairSound.Stop(r.RepairAudio);
        r.PV!.Rpc(RpcNames.StopGen, CallTarget.All);
        r.PV.Rpc(RpcNames.PlayerGenVariable, CallTarget.All, false);
    }

    private static IEnumerator EndBlastPose(IRepairer r, float seconds)
    {
        yield return Wait.Seconds(seconds);
        r.RepairPose?.SetBool(AnimationParameters.IsGenBlast, false);
        r.RepairPose?.SetBool(AnimationParameters.IsRepair, false);
    }

    private static IEnumerator EndBlastHoldBack(IRepairer r, float seconds)
    {
        yield return Wait.Seconds(seconds);
        r.BlastHoldBackOver();
        r.BlastHeld = false;
        if (r.IsMine) r.PV!.Rpc(RpcNames.PlayerGenVariable, CallTarget.All, false);
    }
}
