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
            if (AutoplayDriver.Shown(instance, HudControls.Btn_FPSPickPlayer) is not null && distance < MatchTuning.PickUpReach)
            {
                float aim = MatchAutoplay.Face(gs, me, at);
                if (MathF.Abs(aim) < AimWithinDegrees && now - lastPress > 0.5f && AutoplayDriver.Press(instance, gs, KillerAction.PickUp)) lastPress = now;
                return;
            }
            walker.WalkTowards(instance, gs, me, ApproachPoint(instance, body, me, walker, now), bodyTurnsWithCamera: true, stopWithin: StandReach, search: RouteSearch);
            return;
        }
        Phase(instance, $"hunting {body.GameObject.Name}", distance);
        bool inReach = distance < MatchTuning.KillerHitReach && ClearLine(me.Transform.Position, at, body);
        if (!inReach)
        {
            walker.WalkTowards(instance, gs, me, ApproachPoint(instance, body, me, walker, now), bodyTurnsWithCamera: true, stopWithin: StandReach, search: RouteSearch);
            return;
        }
        float error = MatchAutoplay.Face(gs, me, at);
        if (MathF.Abs(error) < AimWithinDegrees && now - lastPress > 0.5f && gs.Btn_FPSHitPlayer is not null && AutoplayDriver.Press(instance, gs, KillerAction.Hit))
            lastPress = now;
    }

    /// <summary>Distance of the ring of stand points around a body the killer walks to.</summary>
    public const float ApproachRadius = 1.5f;
    /// <summary>Stand points on that ring.</summary>
    public const int ApproachPoints = 8;
    /// <summary>Seconds a chosen stand point is kept while the body stays put.</summary>
    public const float ApproachRenewSeconds = 0.5f;
    /// <summary>Seconds it is kept at most while the killer is far off and the body moved less than <see cref="ApproachKeepMove"/>.</summary>
    public const float ApproachKeepSeconds = 1.5f;
    /// <summary>Units the body may move, and how far off the killer must be, for the longer keep.</summary>
    public const float ApproachKeepMove = 0.75f, ApproachKeepBeyond = 12f;
    /// <summary>The killer's routes are searched the quick way: about the same routes for a small part of the work.</summary>
    public const NavSearch RouteSearch = NavSearch.Quick;

    private Vector3 approach;
    private float approachAt = -10f;
    private GameObject? approachFor;
    private Vector3 approachBodyAt;
    private readonly Vector3[] ringPoints = new Vector3[ApproachPoints];

    /// <summary>
    /// Where to stand to reach a body: of the walkable points on a ring around it with a clear line to it, the one with
    /// the shortest route from here, found in one search to all of them (renewed twice a second, less often from afar
    /// while the body keeps its place); the body itself without a surface.
    /// </summary>
    private Vector3 ApproachPoint(GameInstance instance, ISurvivorBody body, GameObject me, MatchAutoplay walker, float now)
    {
        var at = body.Transform.Position;
        if (NavSurface.Of(instance) is not { } nav) return at;
        var from = me.Transform.Position;
        if (approachFor == body.GameObject && KeepApproach(at, from, now)) return approach;
        approachFor = body.GameObject;
        approachAt = now;
        approachBodyAt = at;
        approach = at;
        int count = 0;
        for (int k = 0; k < ApproachPoints; k++)
        {
            float angle = k * 2f * MathF.PI / ApproachPoints;
            var candidate = at + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * ApproachRadius;
            if (nav.SamplePosition(candidate, 0.3f, out var onSurface) && ClearLine(onSurface, at, body)) ringPoints[count++] = onSurface;
        }
        if (count == 0) return approach;
        var route = nav.FindPathToNearest(from, ringPoints.AsSpan(0, count), out int chosen, RouteSnap, RouteSearch);
        if (route.Status != NavPathStatus.Complete || chosen < 0) return approach;
        approach = ringPoints[chosen];
        // The walk goes along the route just found rather than searching it again.
        walker.FollowRoute(route, approach, now);
        return approach;
    }

    private bool KeepApproach(Vector3 bodyAt, Vector3 from, float now)
    {
        float age = now - approachAt;
        if (age < ApproachRenewSeconds) return true;
        return age < ApproachKeepSeconds
               && Vector3.Distance(bodyAt, approachBodyAt) < ApproachKeepMove
               && MatchAutoplay.Flat(bodyAt - from).Length() > ApproachKeepBeyond;
    }

    /// <summary>How far the route search snaps the killer's and the goal's positions onto the surface.</summary>
    public const float RouteSnap = 3f;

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
        if (AutoplayDriver.Shown(instance, HudControls.Btn_FPSHangPlayer) is not null)
        {
            MatchAutoplay.Hold(gs, Vector2.Zero);
            if (now - lastPress > 0.5f && AutoplayDriver.Press(instance, gs, KillerAction.Hang)) lastPress = now;
            return;
        }
        var stand = StandPoint(hook);
        if (MatchAutoplay.Flat(stand - me.Transform.Position).Length() > StandReach)
            walker.WalkTowards(instance, gs, me, stand, bodyTurnsWithCamera: true, stopWithin: StandReach, search: RouteSearch);
        else MatchAutoplay.Face(gs, me, hook.Transform.Position);
    }

    private static Vector3 StandPoint(Hooks hook) => hook.Transform.TransformPoint(new Vector3(0, 0, HangStandOff));

    /// <summary>
    /// The nearest body not on a hook that is standing or down (the ones the killer can still take); on a tie the first
    /// found. (Runs every frame: a plain loop, nothing allocated.)
    /// </summary>
    private ISurvivorBody? NearestBody(GameInstance instance, GameObject me)
    {
        var here = me.Transform.Position;
        ISurvivorBody? best = null;
        float bestDistance = 0;
        instance.FindObjectsWithTag(MatchTemplates.SurvivorTag, tagged);
        foreach (var o in tagged)
        {
            if (o.GetComponent<ISurvivorBody>() is not { } b) continue;
            if (b.PlayerisonHook || b.Transform.Parent is not null
                || b.PlayerState is not (StatesOfPlayer.Normal or StatesOfPlayer.Injured or StatesOfPlayer.Crawling)) continue;
            float d = Vector3.DistanceSquared(b.Transform.Position, here);
            if (best is null || d < bestDistance) { best = b; bestDistance = d; }
        }
        return best;
    }

    private readonly List<GameObject> tagged = new();
    private readonly List<Hooks> freeHooks = new();
    private readonly List<Vector3> freeStands = new();

    /// <summary>
    /// The free hook with the shortest walkable route from here, found in one search to all their stand points; the
    /// nearest in a straight line when there is no surface or no stand can be reached.
    /// </summary>
    private Hooks? NearestFreeHook(GameInstance instance, GameSetup gs, GameObject me)
    {
        var nav = NavSurface.Of(instance);
        var from = me.Transform.Position;
        freeHooks.Clear();
        freeStands.Clear();
        foreach (var hook in gs._Hooks)
        {
            if (!hook.isHookFree) continue;
            freeHooks.Add(hook);
            freeStands.Add(StandPoint(hook));
        }
        Hooks? best = null;
        float bestLength = float.MaxValue;
        if (nav is not null && freeStands.Count > 0)
        {
            var route = nav.FindPathToNearest(from, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(freeStands), out int chosen, RouteSnap, RouteSearch);
            if (route.Status == NavPathStatus.Complete && chosen >= 0) { best = freeHooks[chosen]; bestLength = route.Length; }
        }
        if (best is null)
            for (int i = 0; i < freeHooks.Count; i++)
            {
                float length = Vector3.Distance(from, freeStands[i]);
                if (length < bestLength) { bestLength = length; best = freeHooks[i]; }
            }
        freeHooks.Clear();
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
