using System.Numerics;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Bots;

/// <summary>
/// Taking over a bot that another client ran: this copy was never switched on. Its state, hook health and
/// repair flags came to every copy; what only the old owner held (the generator it repairs at, its target,
/// its start delay) is rebuilt here before the bot's parts go on as on its first owner.
/// </summary>
public sealed partial class AIPlayer
{
    /// <summary>How near a repair spot a bot that reads "repairing" must stand for the repair to go on.</summary>
    public const float HandOverRepairReach = 1.5f;

    private bool handedOver;

    /// <summary>This client now owns the bot: its parts go on for the state it is in. Returns what it does, for the log.</summary>
    public string TakeOver()
    {
        handedOver = true; // its copies counted it in already: no second announcement
        StopAllCoroutines();
        switch (PlayerState)
        {
            case StatesOfPlayer.Dead or StatesOfPlayer.Escaped:
                return $"{Who}: {PlayerState}";
            case StatesOfPlayer.Picked or StatesOfPlayer.Hanged:
                // As on its first owner after a pick-up: only the body companion (the meter) and the revive detector run.
                if (_PlayerLocoScript is { } loco) loco.Enabled = true;
                if (GetComponentInChildren<AIRevive>(includeInactive: true) is { } detector) detector.Enabled = true;
                return $"{Who}: {PlayerState}" + (_PlayerLocoScript is { DecreaseHealth: true } m ? $", hook health {m.CurrentHealth:0.0}" : "");
        }
        BotAvatar.EnableOnOwner(GameObject);
        isReviveplayer = false; // a revive's steps ran on the old owner; the bot chooses afresh
        _Pl = null;
        string repair = ResumeRepair();
        if (_setpoint is { } sp)
        {
            // Its target was the old owner's: it chooses again (it stays put until the match runs).
            if (repair.Length == 0) sp.isPointset = false;
            sp.Enabled = true;
        }
        string health = _PlayerLocoScript is { DecreaseHealth: true } l ? $", hook health {l.CurrentHealth:0.0}" : "";
        return $"{Who}: {PlayerState}{repair}{health}";
    }

    /// <summary>A bot that reads "repairing" goes on at the spot it stands at, with its reservation; elsewhere it stops.</summary>
    private string ResumeRepair()
    {
        if (!isPlayerRepairGenerator && !player_startRepair) return "";
        if (GameSetup.GS is { } gs && NearestRepairSpot(gs, Transform.Position) is ({ } gen, int k))
        {
            _TmpGenerator = gen;
            GenePositionNumber = k;
            elapsed = 0;
            timerSpeed = Instance.Random.Range(MatchTuning.BotBlastIntervalMin, MatchTuning.BotBlastIntervalMax);
            gen.ReserveVariable(k, true);
            var position = k == 1 ? gen.Gen_Position1 : gen.Gen_Position0;
            if (_setpoint is not null && position is not null) { _setpoint.target = position.Transform; _setpoint.isPointset = true; }
            if (!player_startRepair) PV?.Rpc(RpcNames.PlayerGenVariable, Net.CallTarget.All, true);
            return $", repairing {gen.GameObject.Name} at position {k} (health {gen.Health:0.0})";
        }
        PV?.Rpc(RpcNames.PlayerGenVariable, Net.CallTarget.All, false);
        return ", left its repair";
    }

    /// <summary>The repair spot within reach of <paramref name="at"/>, nearest first, of a generator not yet repaired.</summary>
    public static (Generator Gen, int Position)? NearestRepairSpot(GameSetup gs, Vector3 at)
    {
        (Generator, int)? best = null;
        float bestDistance = HandOverRepairReach;
        foreach (var gen in gs._Generators)
        {
            if (!gen.GameObject.ActiveInHierarchy || gen.isGenerateRepaired) continue;
            for (int k = 0; k < gen.Playerpositions.Length; k++)
            {
                float d = Vector3.Distance(gen.Playerpositions[k].Position, at);
                if (d <= bestDistance) { bestDistance = d; best = (gen, k); }
            }
        }
        return best;
    }
}
