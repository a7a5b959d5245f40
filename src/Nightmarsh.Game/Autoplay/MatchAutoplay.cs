using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Navigation;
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
        var target = NearestGeneratorStand(gs, me);
        if (target is not { } goal)
        {
            Hold(gs, Vector2.Zero);
            return;
        }
        float distance = Flat(goal - me.Transform.Position).Length();
        float error = WalkTowards(instance, gs, me, goal, bodyTurnsWithCamera: false, stopWithin: RepairReach);
        float now = instance.Clock.Time;
        bool there = distance < RepairReach;
        if (gs.Btn_StopArrow is { ActiveInHierarchy: true })
        {
            if (SkillCheckPress(instance) && AutoplayDriver.Click(instance, gs.Btn_StopArrow.Name)) lastPress = now;
            return;
        }
        checkRolled = false;
        if (now - lastPress < 0.3f) return;
        if (there && gs.Btn_Repair is { } repair && AutoplayDriver.Click(instance, repair.Name)) lastPress = now;
    }

    private readonly KillerAutoplay killer = new();

    /// <summary>
    /// Turns toward the next corner of a walkable route to <paramref name="goal"/> and holds the stick
    /// forward once facing it, until within <paramref name="stopWithin"/>. Returns the facing error
    /// toward the corner in degrees. The killer's body turns with the camera; a survivor's with its walk.
    /// </summary>
    internal float WalkTowards(GameInstance instance, GameSetup gs, GameObject me, Vector3 goal, bool bodyTurnsWithCamera, float stopWithin)
    {
        float distance = Flat(goal - me.Transform.Position).Length();
        var waypoint = NextWaypoint(instance, me.Transform.Position, goal);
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

    /// <summary>The next corner of a walkable route to the goal (renewed twice a second), or the goal itself.</summary>
    private Vector3 NextWaypoint(GameInstance instance, Vector3 from, Vector3 goal)
    {
        if (NavSurface.Of(instance) is not { } nav) return goal;
        float now = instance.Clock.Time;
        if (route is null || now - routeAt > 0.5f || Vector3.Distance(goal, routeGoal) > 1f)
        {
            route = nav.FindPath(from, goal, snapDistance: 3f);
            routeGoal = goal;
            routeAt = now;
        }
        foreach (var corner in route.Corners)
            if (Flat(corner - from).Length() > 1.2f) return corner;
        return goal;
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

    private static Vector3? NearestGeneratorStand(GameSetup gs, GameObject me) =>
        gs._Generators.Where(g => g.GameObject.ActiveInHierarchy && !g.isGenerateRepaired)
            .SelectMany(g => g.Playerpositions)
            .OrderBy(p => Vector3.DistanceSquared(p.Position, me.Transform.Position))
            .Select(p => (Vector3?)p.Position).FirstOrDefault();
}
