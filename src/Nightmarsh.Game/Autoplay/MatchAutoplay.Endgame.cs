using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Autoplay;

/// <summary>
/// The scripted survivor before it repairs: carried, it presses Struggle; with a team-mate on a hook
/// it walks to the hook and presses Free; once the gates are activated it walks to the nearest gate,
/// holds its lever until it opens and walks out through it.
/// </summary>
internal sealed partial class MatchAutoplay
{
    /// <summary>Close enough to the gate's device to take hold of the lever.</summary>
    public const float GateReach = 0.6f;
    /// <summary>Near the goal the route is a straight line (out through a gate, up to a hook).</summary>
    public const float StraightWithin = 9f;
    /// <summary>Struggle presses a second, and where a rescuer stands in front of a hook.</summary>
    public const float StrugglePeriod = 0.12f;
    public static readonly Vector3 HookStand = new(0, 0, 1.3f);
    public const float HookReach = 0.5f;

    /// <summary>True when one of the survivor's endgame steps took this frame.</summary>
    private bool SurvivorEndgame(GameInstance instance, GameSetup gs, GameObject me)
    {
        var survivor = me.GetComponent<ThirdPersonCharacterController>();
        if (survivor is null) return false;
        float now = instance.Clock.Time;
        if (survivor.PlayerState == StatesOfPlayer.Picked)
        {
            wasCarried = true; // once free, it runs first (MatchAutoplay.Flee)
            Hold(gs, Vector2.Zero);
            if (now - lastPress > StrugglePeriod && AutoplayDriver.Press(instance, gs, SurvivorAction.Struggle)) lastPress = now;
            return true;
        }
        if (FleeAfterStruggle(instance, gs, me, survivor)) return true;
        if (KeepStillInRevive(gs, survivor)) return true;
        if (survivor.PlayerState is not (StatesOfPlayer.Normal or StatesOfPlayer.Injured)) return false;
        if (survivor.isFreeplayer)
        {
            Hold(gs, Vector2.Zero);
            return true;
        }
        if (HookedTeamMate(gs, me) is { } hook)
        {
            var stand = hook.Transform.TransformPoint(HookStand);
            bool there = WalkTo(instance, gs, me, stand, HookReach, stopThere: true);
            if (there && now - lastPress > 0.5f && AutoplayDriver.Press(instance, gs, SurvivorAction.FreeTeamMate))
                lastPress = now;
            return true;
        }
        if (SeekRevive(instance, gs, me, survivor) || WaitForHeal(instance, gs, me, survivor)) return true;
        if (ActivatedGate(gs, me) is { } gate)
        {
            ToTheGate(instance, gs, me, survivor, gate);
            return true;
        }
        return false;
    }

    /// <summary>The hook of the nearest team-mate hanging there alive, or none (players before bots on a tie).</summary>
    private static Hooks? HookedTeamMate(GameSetup gs, GameObject me)
    {
        var here = me.Transform.Position;
        Hooks? best = null;
        float bestDistance = 0;
        foreach (var b in new SurvivorBodies(gs))
        {
            if (b is not { IsDestroyed: false } || b == me) continue;
            if (b.GetComponent<SurvivorVitals>() is not { PlayerState: StatesOfPlayer.Hanged, AliveOnHook: true }) continue;
            if (b.Transform.Parent?.GameObject.GetComponentInParent<Hooks>() is not { isHookFree: false } hook) continue;
            float d = Vector3.DistanceSquared(hook.Transform.Position, here);
            if (best is null || d < bestDistance) { best = hook; bestDistance = d; }
        }
        return best;
    }

    /// <summary>Once the gates are activated: the nearest gate, an open one first (the first listed on a tie).</summary>
    private static Gate? ActivatedGate(GameSetup gs, GameObject me)
    {
        var here = me.Transform.Position;
        Gate? nearestOpen = null, nearestActive = null;
        float openDistance = 0, activeDistance = 0;
        foreach (var g in gs.Gates)
        {
            if (!g.isAllowedtoOpen || g.DeviceOnPosition is null) continue;
            float d = Vector3.DistanceSquared(g.Transform.Position, here);
            if (nearestActive is null || d < activeDistance) { nearestActive = g; activeDistance = d; }
            if (g.isOpend && (nearestOpen is null || d < openDistance)) { nearestOpen = g; openDistance = d; }
        }
        return nearestOpen ?? nearestActive;
    }

    /// <summary>Walks to the gate's device and holds the lever until the gate opens, then walks out through it.</summary>
    private void ToTheGate(GameInstance instance, GameSetup gs, GameObject me, ThirdPersonCharacterController survivor, Gate gate)
    {
        if (survivor.isOpenningGate && !gate.isOpend)
        {
            Hold(gs, Vector2.Zero);
            return;
        }
        if (gate.isOpend)
        {
            WalkTo(instance, gs, me, gate.Escapedpoint?.Position ?? gate.Transform.Position, 0f, stopThere: false, straightFrom: gate.Transform.Position);
            return;
        }
        bool there = WalkTo(instance, gs, me, gate.DeviceOnPosition!.Position, GateReach, stopThere: true);
        float now = instance.Clock.Time;
        if (there && now - lastPress > 0.5f && AutoplayDriver.Press(instance, gs, SurvivorAction.OpenGate))
            lastPress = now;
    }

    /// <summary>Turns and walks toward the goal (straight when near it or near <paramref name="straightFrom"/>); true once within reach.</summary>
    private bool WalkTo(GameInstance instance, GameSetup gs, GameObject me, Vector3 goal, float reach, bool stopThere, Vector3? straightFrom = null)
    {
        var at = me.Transform.Position;
        float distance = Flat(goal - at).Length();
        bool straight = distance < StraightWithin || (straightFrom is { } p && Flat(p - at).Length() < StraightWithin);
        var flat = Flat((straight ? goal : NextWaypoint(instance, at, goal, Engine.Navigation.NavSearch.Exact)) - at);
        var heading = ThirdPersonCameraController.TPS_Camera?.Target is { } pivot ? pivot : me.Transform;
        float error = SignedYawTo(heading, flat);
        Turn(gs, error);
        bool there = distance < reach;
        Hold(gs, (there && stopThere) || MathF.Abs(error) > WalkWithinDegrees ? Vector2.Zero : new Vector2(0, 1));
        return there;
    }
}
