using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;

namespace Nightmarsh.Game.Autoplay;

/// <summary>
/// The scripted survivor and revives: being revived it keeps still (dragging the stick would stop
/// its reviver's pose); reviving it keeps still until the revive ends; and it walks over to a
/// team-mate it finds Injured or Crawling near it, when the killer is not close, and presses Revive
/// once the team-mate's volume offers it.
/// </summary>
internal sealed partial class MatchAutoplay
{
    /// <summary>How far the scripted survivor looks for a wounded team-mate, and how near the killer may be.</summary>
    public const float ReviveSeekRadius = 60f, KillerTooClose = 20f;
    /// <summary>Where it stops beside the team-mate (well inside the revive volume).</summary>
    public const float ReviveStand = 0.9f;
    /// <summary>How long an injured survivor waits for a healthy team-mate to heal it, and how long it then goes on before waiting again.</summary>
    public const float WaitForHealSeconds = 20f, WaitForHealPause = 30f;

    private float waitingSince = -1f, waitAgainAt;
    private GameObject? seeking;

    /// <summary>True while the survivor takes part in a revive and keeps still for it.</summary>
    private static bool KeepStillInRevive(GameSetup gs, ThirdPersonCharacterController survivor)
    {
        if (!survivor.isReviveplayer) return false;
        Hold(gs, Vector2.Zero);
        return true;
    }

    /// <summary>
    /// An injured survivor with a team-mate near that comes to heal it, and no killer close, keeps
    /// still for a while so the team-mate can reach it.
    /// </summary>
    private bool WaitForHeal(GameInstance instance, GameSetup gs, GameObject me, ThirdPersonCharacterController survivor)
    {
        float now = instance.Clock.Time;
        bool wants = survivor.PlayerState == StatesOfPlayer.Injured && now >= waitAgainAt && !KillerNear(instance, me)
                     && HealerNear(gs, me, survivor);
        if (!wants)
        {
            waitingSince = -1f;
            return false;
        }
        if (waitingSince < 0) waitingSince = now;
        if (now - waitingSince > WaitForHealSeconds)
        {
            waitAgainAt = now + WaitForHealPause;
            waitingSince = -1f;
            return false;
        }
        Hold(gs, Vector2.Zero);
        return true;
    }

    private static bool HealerNear(GameSetup gs, GameObject me, ThirdPersonCharacterController self) =>
        gs.AllPlayers.Any(p => p is { IsDestroyed: false } && p != me && ReviveRules.Of(p) is { } t && HealsInjured(t, self)
                               && Flat(t.GameObject.Transform.Position - me.Transform.Position).Length() < ReviveSeekRadius);

    /// <summary>True when the survivor heads for (or starts reviving) a wounded team-mate this frame.</summary>
    private bool SeekRevive(GameInstance instance, GameSetup gs, GameObject me, ThirdPersonCharacterController survivor)
    {
        if (KillerNear(instance, me) || WoundedTeamMate(gs, me, survivor) is not { } mate)
        {
            seeking = null;
            return false;
        }
        float now = instance.Clock.Time;
        // The offer shows once inside the team-mate's volume: stop there and press it.
        if (gs.Btn_TpsReviewPlayer is { GameObject.ActiveInHierarchy: true } && survivor._otherPlayerRevive == mate.GameObject)
        {
            Hold(gs, Vector2.Zero);
            if (now - lastPress > 0.5f && AutoplayDriver.Press(instance, gs, SurvivorAction.Revive))
            {
                lastPress = now;
                instance.Log.Info($"Autoplay: reviving {mate.GameObject.Name} ({mate.PlayerState})");
            }
            return true;
        }
        if (!ReferenceEquals(seeking, mate.GameObject))
        {
            seeking = mate.GameObject;
            instance.Log.Info($"Autoplay: heading for wounded team-mate {mate.GameObject.Name} ({mate.PlayerState}, {Flat(mate.GameObject.Transform.Position - me.Transform.Position).Length():0.0} units)");
        }
        WalkTo(instance, gs, me, mate.GameObject.Transform.Position, ReviveStand, stopThere: true);
        return true;
    }

    private static bool KillerNear(GameInstance instance, GameObject me) =>
        instance.FindWithTag(MatchTemplates.KillerTag) is { } killer && Flat(killer.Transform.Position - me.Transform.Position).Length() < KillerTooClose;

    /// <summary>
    /// Whether <paramref name="healer"/> goes to heal the injured <paramref name="mate"/>: a Normal one
    /// does; of two injured ones only the one with the lower view id, so they do not chase each other.
    /// </summary>
    private static bool HealsInjured(IReviveTarget healer, IReviveTarget mate) =>
        healer.PlayerState == StatesOfPlayer.Normal
        || (healer.PlayerState == StatesOfPlayer.Injured && (healer.PV?.ViewId ?? 0) < (mate.PV?.ViewId ?? 0));

    /// <summary>The nearest team-mate within reach that can be revived and is in no revive yet, or none.</summary>
    private static IReviveTarget? WoundedTeamMate(GameSetup gs, GameObject me, ThirdPersonCharacterController self)
    {
        var here = me.Transform.Position;
        IReviveTarget? best = null;
        float bestDistance = 0;
        foreach (var b in new SurvivorBodies(gs))
        {
            if (b is not { IsDestroyed: false } || b == me || b.Transform.Parent is not null) continue;
            if (ReviveRules.Of(b) is not { } t) continue;
            if (!ReviveRules.CanBeRevived(t) || t.InRevive || t.IsRepairing || !(t.PlayerState == StatesOfPlayer.Crawling || HealsInjured(self, t))) continue;
            if (!(Flat(t.GameObject.Transform.Position - here).Length() < ReviveSeekRadius)) continue;
            float d = Vector3.DistanceSquared(t.GameObject.Transform.Position, here);
            if (best is null || d < bestDistance) { best = t; bestDistance = d; }
        }
        return best;
    }
}
