using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Templates;

namespace Nightmarsh.Game.Autoplay;

/// <summary>
/// The match part of the scripted player. The killer plays its whole road (<see cref="KillerAutoplay"/>);
/// the survivor turns toward the nearest unrepaired generator, walks to it and presses Repair, and
/// Stop when a skill check shows (what it does first when carried, at a hooked team-mate and once
/// the gates are activated: MatchAutoplay.Endgame).
/// Turning drags the camera pad, walking holds the joystick forward, acting presses the buttons.
/// </summary>
internal sealed partial class MatchAutoplay
{
    /// <summary>
    /// Camera-pad pixels per degree of facing error each frame, and the largest drag of one frame.
    /// A pixel turns the camera about a degree (half for the killer), so a gain below 1 settles
    /// without swinging past the target.
    /// </summary>
    public const float TurnGain = 0.6f, MaxDrag = 30f;
    /// <summary>Facing error below which the player walks straight on.</summary>
    public const float WalkWithinDegrees = 35f;
    // Inside the repair position's volume (1.2 units deep around the stand point).
    public const float RepairReach = 0.45f;

    private float lastPress = -10f;
    private Vector3 lastGoal = new(float.NaN);

    public void Step(GameInstance instance, AutoplayRole role)
    {
        if (GameSetup.GS is not { } gs || gs._Player is not { IsDestroyed: false } me || !gs.isGameOn)
        {
            Hold(GameSetup.GS, Vector2.Zero);
            return;
        }
        if (role == AutoplayRole.Killer)
        {
            killer.Step(instance, gs, me, this);
            return;
        }
        if (SurvivorEndgame(instance, gs, me)) return;
        var target = NearestGeneratorStand(gs, me, instance.Clock.Time);
        if (target is not { } goal)
        {
            Hold(gs, Vector2.Zero);
            return;
        }
        float distance = Flat(goal - me.Transform.Position).Length();
        if (!(Vector3.Distance(goal, lastGoal) <= 0.5f))
        {
            lastGoal = goal;
            instance.Log.Info($"Autoplay: heading for {goal} from {me.Transform.Position}");
        }
        float error = WalkTowards(instance, gs, me, goal, bodyTurnsWithCamera: false, stopWithin: RepairReach);
        float now = instance.Clock.Time;
        bool there = distance < RepairReach;
        bool walking = !there && MathF.Abs(error) <= WalkWithinDegrees;
        GiveUpUnreachableStand(me, goal, walking, now);
        if (gs.Btn_StopArrow is { ActiveInHierarchy: true })
        {
            if (SkillCheckPress(instance) && AutoplayDriver.Press(instance, gs, SurvivorAction.SkillCheckStop)) lastPress = now;
            return;
        }
        checkRolled = false;
        GiveUpBlockedStand(me, goal, there, now);
        if (now - lastPress < 0.3f) return;
        if (there && gs.Btn_Repair is not null && AutoplayDriver.Press(instance, gs, SurvivorAction.Repair)) lastPress = now;
    }

    /// <summary>Seconds at a stand without being offered Repair before the survivor tries another one, and how long it avoids it.</summary>
    public const float BlockedStandSeconds = 2f, AvoidStandSeconds = 12f;
    private readonly Dictionary<Vector3, float> avoidedStands = new();
    private float atStandSince = -1f;

    /// <summary>Walking this long without getting anywhere means the stand cannot be reached from here.</summary>
    public const float StuckSeconds = 2.5f, StuckDistance = 0.5f;
    private Vector3 progressFrom;
    private float progressSince = -1f;

    private void GiveUpUnreachableStand(GameObject me, Vector3 stand, bool walking, float now)
    {
        var at = me.Transform.Position;
        if (!walking || progressSince < 0 || Flat(at - progressFrom).Length() > StuckDistance)
        {
            progressFrom = at;
            progressSince = now;
            return;
        }
        if (now - progressSince < StuckSeconds) return;
        avoidedStands[stand] = now + AvoidStandSeconds;
        progressSince = -1f;
        me.Instance.Log.Info($"Autoplay: stuck on the way to the stand {stand}; trying another");
    }

    /// <summary>Another survivor in the same volume can hold a stand's offer: after a while at it without Repair, try elsewhere.</summary>
    private void GiveUpBlockedStand(GameObject me, Vector3 stand, bool there, float now)
    {
        bool repairing = me.GetComponent<Survivor.ThirdPersonCharacterController>() is { isPlayerRepairGenerator: true };
        if (!there || repairing || Survivor.HudControls.IsShown(Survivor.HudControls.Btn_Repair)) { atStandSince = -1f; return; }
        if (atStandSince < 0) atStandSince = now;
        if (now - atStandSince < BlockedStandSeconds) return;
        avoidedStands[stand] = now + AvoidStandSeconds;
        atStandSince = -1f;
        me.Instance.Log.Info($"Autoplay: no repair offered at the stand {stand}; trying another");
    }

    private readonly KillerAutoplay killer = new();

    /// <summary>
    /// Turns toward the next corner of a walkable route to <paramref name="goal"/> and holds the stick
    /// forward once facing it, until within <paramref name="stopWithin"/>. Returns the facing error
    /// toward the corner in degrees. The killer's body turns with the camera; a survivor's with its walk.
    /// </summary>
    internal float WalkTowards(GameInstance instance, GameSetup gs, GameObject me, Vector3 goal, bool bodyTurnsWithCamera, float stopWithin,
        NavSearch search = NavSearch.Exact)
    {
        float distance = Flat(goal - me.Transform.Position).Length();
        var waypoint = NextWaypoint(instance, me.Transform.Position, goal, search);
        var flat = Flat(waypoint - me.Transform.Position);
        var heading = !bodyTurnsWithCamera && Survivor.ThirdPersonCameraController.TPS_Camera?.Target is { } pivot ? pivot : me.Transform;
        float error = SignedYawTo(heading, flat);
        Turn(gs, error);
        Hold(gs, distance < stopWithin || MathF.Abs(error) > WalkWithinDegrees ? Vector2.Zero : new Vector2(0, 1));
        return error;
    }

    /// <summary>Turns to face a point without walking; returns the facing error in degrees.</summary>
    internal static float Face(GameSetup gs, GameObject me, Vector3 point)
    {
        float error = SignedYawTo(me.Transform, Flat(point - me.Transform.Position));
        Turn(gs, error);
        Hold(gs, Vector2.Zero);
        return error;
    }

    /// <summary>One skill check in this many is fumbled: Stop is pressed at once, before the arrow reaches the safe area.</summary>
    public const int MissOneIn = 6;

    private bool checkRolled, fumbleThisCheck;

    /// <summary>Presses Stop when the arrow is inside the safe area, as a person would; now and then too early.</summary>
    private bool SkillCheckPress(GameInstance instance)
    {
        if (!checkRolled)
        {
            checkRolled = true;
            fumbleThisCheck = instance.Random.Range(0, MissOneIn) == 0;
        }
        var detector = Survivor.ArrowDetection.Current;
        return fumbleThisCheck || detector is null || detector.IsArrowIn;
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private NavPath? route;
    private Vector3 routeGoal;
    private float routeAt = -10f;

    /// <summary>
    /// The next corner of a walkable route to the goal, or the goal itself. The route is renewed twice a second, and
    /// sooner when the goal moved by a metre or a quarter of the way to it (a far goal's small steps do not change it).
    /// </summary>
    private Vector3 NextWaypoint(GameInstance instance, Vector3 from, Vector3 goal, NavSearch search)
    {
        if (NavSurface.Of(instance) is not { } nav) return goal;
        float now = instance.Clock.Time;
        float moved = MathF.Max(1f, 0.25f * Flat(goal - from).Length());
        if (route is null || now - routeAt > 0.5f || Vector3.Distance(goal, routeGoal) > moved)
        {
            route = nav.FindPath(from, goal, snapDistance: 3f, search);
            routeGoal = goal;
            routeAt = now;
        }
        // A route starts where the walker's place snaps onto the walkable surface, which can lie behind it (the
        // killer is wider than the surface's margin): a corner is skipped when the one after it is nearer from here
        // than from it, or the walker turns back to it at every new route and stands swinging to and fro.
        var corners = route.Corners;
        for (int i = 0; i < corners.Count; i++)
        {
            if (Flat(corners[i] - from).Length() <= 1.2f) continue;
            if (i + 1 < corners.Count && Flat(corners[i + 1] - from).Length() < Flat(corners[i + 1] - corners[i]).Length()) continue;
            return corners[i];
        }
        return goal;
    }

    /// <summary>Takes a route to <paramref name="goal"/> just searched from here as the walk's route, as if searched now.</summary>
    internal void FollowRoute(NavPath found, Vector3 goal, float now)
    {
        route = found;
        routeGoal = goal;
        routeAt = now;
    }

    internal static void Hold(GameSetup? gs, Vector2 axes)
    {
        if (gs?.JoyStick_MovePlayer is { } j) j.HeldAxes = axes;
    }

    private static void Turn(GameSetup gs, float errorDegrees)
    {
        var pad = gs.TouchPad_CameraMovement1;
        if (pad is null) return;
        float drag = Math.Clamp(errorDegrees * TurnGain, -MaxDrag, MaxDrag);
        if (MathF.Abs(drag) > 0.5f) pad.AddDelta(drag, 0);
    }

    /// <summary>Degrees to turn right (positive) to face <paramref name="flat"/>.</summary>
    public static float SignedYawTo(Transform from, Vector3 flat)
    {
        if (flat.LengthSquared() < 1e-6f) return 0;
        var f = from.Forward;
        float want = MathF.Atan2(flat.X, flat.Z), have = MathF.Atan2(f.X, f.Z);
        return MathUtil.SignedAngle((want - have) * MathUtil.Rad2Deg);
    }

    /// <summary>
    /// The nearest stand of an unrepaired generator that no one else is repairing at and that was not found blocked
    /// lately. The stand already chosen wins unless another is clearly nearer, so the choice does not flip to and fro.
    /// On a tie the first stand in generator order wins. (Runs every frame: plain loops, nothing allocated.)
    /// </summary>
    private Vector3? NearestGeneratorStand(GameSetup gs, GameObject me, float now)
    {
        var at = me.Transform.Position;
        Vector3? best = null;
        float bestScore = 0;
        foreach (var g in gs._Generators)
        {
            if (!g.GameObject.ActiveInHierarchy || g.isGenerateRepaired) continue;
            var stands = g.Playerpositions;
            for (int i = 0; i < stands.Length; i++)
            {
                var stand = stands[i].Position;
                bool taken = i == 0 ? g.isFirstReverse : i == 1 && g.isSEcondReverse;
                if (taken && !(Flat(stand - at).Length() < 2f)) continue;
                if (avoidedStands.TryGetValue(stand, out var until) && !(until < now)) continue;
                float score = Flat(stand - at).Length() - (Vector3.Distance(stand, lastGoal) < 0.5f ? KeepStandBonus : 0f);
                if (best is null || score < bestScore) { best = stand; bestScore = score; }
            }
        }
        return best;
    }

    public const float KeepStandBonus = 4f;
}
