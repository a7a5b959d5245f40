using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The end of a match that would otherwise never end: <see cref="MatchTuning.EndgameCollapseSeconds"/> after the first
/// gate opened, the marsh takes every survivor still inside it. Each client acts for the bodies it owns (its human
/// survivor; the master client its bots): their hook-health meter runs out at once and they die the usual way, so
/// every client's match then ends as it always does. A plain timer on every client, started by the gate's own
/// opening (shared with every client), so all of them agree without a message of its own.
/// </summary>
public sealed class EndgameCollapse : Behaviour
{
    /// <summary>When the first gate opened on this client, or NaN while none has.</summary>
    public float OpenedAt { get; private set; } = float.NaN;
    public bool Collapsed { get; private set; }

    protected override void Update()
    {
        var gs = GetComponent<GameSetup>();
        if (gs is not { WorldRuns: true } || Collapsed) return;
        float now = Instance.Clock.Time;
        if (float.IsNaN(OpenedAt))
        {
            if (gs.Gates.Any(g => g.isOpend))
            {
                OpenedAt = now;
                Instance.Log.Info($"A gate is open: the marsh closes in {MatchTuning.EndgameCollapseSeconds:0} s from now");
            }
            return;
        }
        if (now - OpenedAt < MatchTuning.EndgameCollapseSeconds) return;
        Collapsed = true;
        Instance.Log.Info("The marsh closes in: the survivors still inside are lost");
        foreach (var bot in gs.AllBots.Select(b => b is { IsDestroyed: false } ? b.GetComponent<AIPlayer>() : null).OfType<AIPlayer>())
            if (bot.IsMine && StillInside(bot.PlayerState) && bot._PlayerLocoScript is { } meter) RunOut(meter);
        if (gs._Player is { IsDestroyed: false } me && me.GetComponent<ThirdPersonCharacterController>() is { IsMine: true } human
            && StillInside(human.PlayerState) && human._PlayerLocoScript is { } own)
            RunOut(own);
    }

    // A body on the killer's shoulder is left to the hook.
    private static bool StillInside(StatesOfPlayer s) => s is not (StatesOfPlayer.Dead or StatesOfPlayer.Escaped or StatesOfPlayer.Picked);

    private static void RunOut(AIPlayerLocoMotionScirpt meter)
    {
        meter.CurrentHealth = meter.TotalHealth + 1;
        meter.DecreaseHealth = true;
    }

    private static void RunOut(PlayerLocoMotionScirpt meter)
    {
        meter.CurrentHealth = meter.TotalHealth + 1;
        meter.DecreaseHealth = true;
    }
}
