using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Autoplay;

/// <summary>
/// The scripted killer's whole road, through the killer's own controls: walk along the navigation
/// surface to the nearest survivor that can still be taken, swing until it is down, pick it up,
/// carry it along a route to the nearest free hook, hang it, and go for the next one.
/// </summary>
internal sealed class KillerAutoplay
{
    /// <summary>How close the killer walks to a downed body before it presses Pick Up (the sight reaches 3.2).</summary>
    public const float PickDistance = 1.8f;
    /// <summary>Where the killer stands to hang: this far in front of the hook, inside its volume.</summary>
    public const float HangStandOff = 1.3f;
    public const float StandReach = 0.5f;
    public const float AimWithinDegrees = 20f;

    /// <summary>Seconds the killer waits for a pick to take hold before it plays on.</summary>
    public const float PickPatience = 3f;

    private float lastPress = -10f;
    private float pickSince = -1;
    private Hooks? hookTarget;
    private string phase = "";

    public void Step(GameInstance instance, GameSetup gs, GameObject me, MatchAutoplay walker)
    {
        if (me.GetComponent<FirstPersonCharacterController>() is not { } fps)
        {
            MatchAutoplay.Hold(gs, Vector2.Zero);
            return;
        }
        float now = instance.Clock.Time;
        // Standing still while a pick or hang plays (a pick that never took hold is given up), and while stunned.
        bool picking = fps.IsPlayerPickUpPlayed && !fps.ispickUp;
        if (!picking) pickSince = -1;
        else if (pickSince < 0) pickSince = now;
        if (fps.IsDigAnim || picking && now - pickSince < PickPatience || fps.tmpspeed <= 0)
        {
            MatchAutoplay.Hold(gs, Vector2.Zero);
            return;
        }
        if (fps.ispickUp)
        {
            Carry(instance, gs, me, walker, now);
            return;
        }
        hookTarget = null;
        if (NearestBody(instance, me) is not { } body)
        {
            Phase(instance, "waiting: nobody left to take");
            MatchAutoplay.Hold(gs, Vector2.Zero);
            return;
        }
        var at = body.Transform.Position;
        float distance = MatchAutoplay.Flat(at - me.Transform.Position).Length();
        if (body.PlayerState == StatesOfPlayer.Crawling)
        {
            Phase(instance, $"going to pick up {body.GameObject.Name}", distance);
            // The sight and the pick-up reach ignore obstacles: once the button shows, the body is in reach.
            if (AutoplayDriver.Shown(instance, HudControls.Btn_FPSPickPlayer) is { } pick && distance < MatchTuning.PickUpReach)
            {
                float aim = MatchAutoplay.Face(gs, me, at);
                if (MathF.Abs(aim) < AimWithinDegrees && now - lastPress > 0.5f && instance.Ui.Click(pick)) lastPress = now;
                return;
            }
            walker.WalkTowards(instance, gs, me, ApproachPoint(instance, body, me, now), bodyTurnsWithCamera: true, stopWithin: StandReach);
            return;
        }
        Phase(instance, $"hunting {body.GameObject.Name}", distance);
        bool inReach = distance < MatchTuning.KillerHitReach && ClearLine(me.Transform.Position, at, body);
        if (!inReach)
        {
            walker.WalkTowards(instance, gs, me, ApproachPoint(instance, body, me, now), bodyTurnsWithCamera: true, stopWithin: StandReach);
            return;
        }
        float error = MatchAutoplay.Face(gs, me, at);
        if (MathF.Abs(error) < AimWithinDegrees && now - lastPress > 0.5f && gs.Btn_FPSHitPlayer is { } hit && instance.Ui.Click(hit))
            lastPress = now;
    }

    /// <summary>Distance of the ring of stand points around a body the killer walks to.</summary>
    public const float ApproachRadius = 1.5f;

    private Vector3 approach;
    private float approachAt = -10f;
    private GameObject? approachFor;

    /// <summary>
    /// Where to stand to reach a body: of the walkable points on a ring around it with a clear line to
    /// it, the one with the shortest route from here (renewed twice a second); the body itself without a surface.
    /// </summary>
    private Vector3 ApproachPoint(GameInstance instance, ISurvivorBody body, GameObject me, float now)
    {
        var at = body.Transform.Position;
        if (NavSurface.Of(instance) is not { } nav) return at;
        if (approachFor == body.GameObject && now - approachAt < 0.5f) return approach;
        approachFor = body.GameObject;
        approachAt = now;
        approach = at;
        float best = float.MaxValue;
        var from = me.Transform.Position;
        for (int k = 0; k < 8; k++)
        {
            float angle = k * MathF.PI / 4f;
            var candidate = at + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * ApproachRadius;
            if (!nav.SamplePosition(candidate, 0.3f, out var onSurface) || !ClearLine(onSurface, at, body)) continue;
            var route = nav.FindPath(from, onSurface, snapDistance: 3f);
            if (route.Status != NavPathStatus.Complete) continue;
            if (route.Length < best) { best = route.Length; approach = onSurface; }
        }
        return approach;
    }

    private static bool ClearLine(Vector3 from, Vector3 to, ISurvivorBody body) => SightLine.IsClear(from, to);

    private void Carry(GameInstance instance, GameSetup gs, GameObject me, MatchAutoplay walker, float now)
    {
        if (hookTarget is not { isHookFree: true }) hookTarget = NearestFreeHook(instance, gs, me);
        if (hookTarget is not { } hook)
        {
            Phase(instance, "carrying: no free hook");
            MatchAutoplay.Hold(gs, Vector2.Zero);
            return;
        }
        Phase(instance, $"carrying to {hook.GameObject.Name}");
        if (AutoplayDriver.Shown(instance, HudControls.Btn_FPSHangPlayer) is { } hang)
        {
            MatchAutoplay.Hold(gs, Vector2.Zero);
            if (now - lastPress > 0.5f && instance.Ui.Click(hang)) lastPress = now;
            return;
        }
        var stand = StandPoint(hook);
        if (MatchAutoplay.Flat(stand - me.Transform.Position).Length() > StandReach)
            walker.WalkTowards(instance, gs, me, stand, bodyTurnsWithCamera: true, stopWithin: StandReach);
        else MatchAutoplay.Face(gs, me, hook.Transform.Position);
    }

    private static Vector3 StandPoint(Hooks hook) => hook.Transform.TransformPoint(new Vector3(0, 0, HangStandOff));

    /// <summary>The nearest body not on a hook that is standing or down (the ones the killer can still take).</summary>
    private static ISurvivorBody? NearestBody(GameInstance instance, GameObject me) =>
        instance.FindObjectsWithTag(MatchTemplates.SurvivorTag)
            .Select(o => o.GetComponent<ISurvivorBody>())
            .OfType<ISurvivorBody>()
            .Where(b => !b.PlayerisonHook && b.Transform.Parent is null
                        && b.PlayerState is StatesOfPlayer.Normal or StatesOfPlayer.Injured or StatesOfPlayer.Crawling)
            .OrderBy(b => Vector3.DistanceSquared(b.Transform.Position, me.Transform.Position))
            .FirstOrDefault();

    /// <summary>The free hook with the shortest walkable route from here (straight distance without a surface).</summary>
    private static Hooks? NearestFreeHook(GameInstance instance, GameSetup gs, GameObject me)
    {
        var nav = NavSurface.Of(instance);
        var from = me.Transform.Position;
        Hooks? best = null;
        float bestLength = float.MaxValue;
        foreach (var hook in gs._Hooks)
        {
            if (!hook.isHookFree) continue;
            float length = Vector3.Distance(from, StandPoint(hook));
            if (nav is not null)
            {
                var route = nav.FindPath(from, StandPoint(hook), snapDistance: 3f);
                if (route.Status == NavPathStatus.Invalid) continue;
                length = route.Length;
            }
            if (length < bestLength) { bestLength = length; best = hook; }
        }
        if (best is not null) instance.Log.Info($"Autoplay killer: nearest free hook {best.GameObject.Name}, {bestLength:0.0} units of route");
        return best;
    }

    private float phaseLoggedAt;

    /// <summary>One log line per new phase, and every 10 seconds of the same phase with the distance left.</summary>
    private void Phase(GameInstance instance, string now, float distance = -1)
    {
        float t = instance.Clock.Time;
        if (phase == now)
        {
            if (t - phaseLoggedAt < 10f || distance < 0) return;
            instance.Log.Info($"Autoplay killer: still {now}, {distance:0.0} units away");
            phaseLoggedAt = t;
            return;
        }
        phase = now;
        phaseLoggedAt = t;
        instance.Log.Info($"Autoplay killer: {now}");
    }
}
