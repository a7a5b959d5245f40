using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;

namespace Nightmarsh.Game.Autoplay;

/// <summary>
/// The scripted survivor after struggling free: it lands at the killer's feet while the killer is
/// stunned, so it runs away first, to the open ground farthest from the killer, instead of going
/// back to a generator beside it and being picked up again.
/// </summary>
internal sealed partial class MatchAutoplay
{
    /// <summary>How long it runs at most after breaking free, and the distance from the killer that is far enough.</summary>
    public const float FleeSeconds = 8f, FleeFarEnough = 25f;
    /// <summary>How far ahead it looks for a place to run to, in how many directions, and how often it looks again.</summary>
    public const float FleeLookAhead = 16f, FleeRethinkSeconds = 1f;
    public const int FleeDirections = 16;

    private bool wasCarried;
    private float fleeUntil = -1f, fleeGoalAt = -10f;
    private Vector3 fleeGoal;

    /// <summary>True while the survivor runs from the killer after breaking free this frame.</summary>
    private bool FleeAfterStruggle(GameInstance instance, GameSetup gs, GameObject me, ThirdPersonCharacterController survivor)
    {
        float now = instance.Clock.Time;
        if (survivor.PlayerState is not (StatesOfPlayer.Normal or StatesOfPlayer.Injured)) { wasCarried = false; return false; }
        if (wasCarried)
        {
            wasCarried = false;
            fleeUntil = now + FleeSeconds;
            fleeGoalAt = -10f;
            instance.Log.Info("Autoplay: struggled free; running from the killer");
        }
        if (now >= fleeUntil || instance.FindWithTag(MatchTemplates.KillerTag) is not { } killer) return false;
        var at = me.Transform.Position;
        if (Flat(killer.Transform.Position - at).Length() >= FleeFarEnough)
        {
            fleeUntil = -1f;
            return false;
        }
        if (now - fleeGoalAt >= FleeRethinkSeconds)
        {
            fleeGoal = FarthestFrom(instance, at, killer.Transform.Position);
            fleeGoalAt = now;
        }
        WalkTo(instance, gs, me, fleeGoal, 1f, stopThere: false);
        return true;
    }

    /// <summary>Of the open points around <paramref name="at"/> reachable in a straight line, the one farthest from the killer.</summary>
    private static Vector3 FarthestFrom(GameInstance instance, Vector3 at, Vector3 killer)
    {
        var away = Flat(at - killer);
        var fallback = at + (away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitZ) * FleeLookAhead;
        if (NavSurface.Of(instance) is not { } nav) return fallback;
        Vector3? best = null;
        float bestDistance = float.NegativeInfinity;
        for (int i = 0; i < FleeDirections; i++)
        {
            float angle = i * MathF.Tau / FleeDirections;
            var point = at + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * FleeLookAhead;
            if (!nav.SamplePosition(point, 2f, out var onSurface) || !nav.IsStraightWalkable(at, onSurface)) continue;
            float d = Flat(onSurface - killer).Length();
            if (d > bestDistance) { bestDistance = d; best = onSurface; }
        }
        return best ?? fallback;
    }
}
