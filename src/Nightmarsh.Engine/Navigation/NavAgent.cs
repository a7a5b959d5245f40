using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Engine.Navigation;

/// <summary>
/// Walks its object along routes over the instance's <see cref="NavSurface"/>: set a destination and
/// each frame it moves towards the next corner at <see cref="Speed"/>, turning to face where it goes.
/// It moves the object's character controller when there is an enabled one, the transform otherwise.
/// It stops once the remaining distance is within <see cref="StoppingDistance"/>; the path is kept.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private const float CornerReach = 0.05f;
    private NavPath path = NavPath.None;
    private int nextCorner;
    private Vector3 destination;
    private bool warnedNoSurface;

    /// <summary>Units per second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;
    public float StoppingDistance { get; set; }
    /// <summary>Height of the object's position above the surface.</summary>
    public float BaseOffset { get; set; }
    /// <summary>How far a destination may lie from the surface and still be used.</summary>
    public float SampleDistance { get; set; } = 3f;
    public bool IsStopped { get; set; }
    /// <summary>Routes are computed at once, so there is never one waiting.</summary>
    public bool PathPending => false;
    public bool HasPath => path.Status != NavPathStatus.Invalid;
    public NavPathStatus PathStatus => path.Status;
    public NavPath Path => path;
    public Vector3 Velocity { get; private set; }
    /// <summary>The corner the agent walks to now (its position when it has no path).</summary>
    public Vector3 SteeringTarget => HasPath && nextCorner < path.Corners.Count ? path.Corners[nextCorner] : Transform.Position;

    public Vector3 Destination
    {
        get => HasPath ? destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>Computes a route to <paramref name="target"/>; false when there is no surface or the target is off it.</summary>
    public bool SetDestination(Vector3 target)
    {
        var surface = Instance.GetService<NavSurface>();
        if (surface is null)
        {
            if (!warnedNoSurface) Instance.Log.Warn($"NavAgent on '{GameObject.Name}' has no walkable surface to plan on.");
            warnedNoSurface = true;
            ResetPath();
            return false;
        }
        var found = surface.FindPath(FeetPosition, target, SampleDistance);
        if (found.Status == NavPathStatus.Invalid)
        {
            ResetPath();
            return false;
        }
        path = found;
        nextCorner = 1;
        destination = found.Corners[^1];
        return true;
    }

    public void ResetPath()
    {
        path = NavPath.None;
        nextCorner = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at the surface point nearest to <paramref name="position"/> and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        var surface = Instance.GetService<NavSurface>();
        var target = position;
        bool onSurface = surface is not null && surface.SamplePosition(position, SampleDistance, out target);
        Transform.Position = target + new Vector3(0, BaseOffset, 0);
        Instance.Physics.NotifyMoved(GameObject);
        ResetPath();
        return onSurface;
    }

    /// <summary>Distance still to walk along the path from where the agent is.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            var corners = path.Corners;
            if (nextCorner >= corners.Count) return 0;
            float sum = Flat(corners[nextCorner] - FeetPosition).Length();
            for (int i = nextCorner + 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    private Vector3 FeetPosition => Transform.Position - new Vector3(0, BaseOffset, 0);

    protected internal override void Update()
    {
        float dt = Instance.Clock.DeltaTime;
        if (!HasPath || IsStopped || Speed <= 0 || dt <= 0 || RemainingDistance <= StoppingDistance)
        {
            Velocity = Vector3.Zero;
            return;
        }

        var start = FeetPosition;
        var position = start;
        float budget = Speed * dt;
        var corners = path.Corners;
        while (budget > 0 && nextCorner < corners.Count)
        {
            var corner = corners[nextCorner];
            var toCorner = corner - position;
            float flat = Flat(toCorner).Length();
            if (flat <= budget || flat < CornerReach)
            {
                position = corner;
                budget -= flat;
                nextCorner++;
                continue;
            }
            position += toCorner * (budget / flat);
            budget = 0;
        }
        // Follow the ground between corners rather than the straight line joining them.
        var surface = Instance.GetService<NavSurface>();
        if (surface is not null && nextCorner < corners.Count)
        {
            float ground = surface.SurfaceHeight(position);
            if (!float.IsNaN(ground)) position.Y = ground;
        }
        // Do not walk past the stopping distance before the end.
        float overshoot = StoppingDistance - RemainingDistanceFrom(position);
        if (overshoot > 0 && StoppingDistance > 0)
            position = MathUtil.MoveTowards(position, start, overshoot);

        var delta = position - start;
        var controller = GetComponent<CharacterController>();
        if (controller is { IsActiveAndEnabled: true })
        {
            controller.Move(delta + new Vector3(0, -0.02f, 0));
        }
        else
        {
            Transform.Position = position + new Vector3(0, BaseOffset, 0);
            Instance.Physics.NotifyMoved(GameObject);
        }
        Velocity = (FeetPosition - start) / dt;
        Turn(Flat(delta), dt);
    }

    private float RemainingDistanceFrom(Vector3 position)
    {
        var corners = path.Corners;
        if (nextCorner >= corners.Count) return 0;
        float sum = Flat(corners[nextCorner] - position).Length();
        for (int i = nextCorner + 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    private void Turn(Vector3 direction, float dt)
    {
        if (direction.LengthSquared() < 1e-10f) return;
        var target = MathUtil.LookRotation(Vector3.Normalize(direction), new Vector3(0, 1, 0));
        var current = Transform.Rotation;
        float angle = MathUtil.Angle(Vector3.Transform(Vector3.UnitZ, current), direction);
        float maxStep = AngularSpeed * dt;
        Transform.Rotation = angle <= maxStep || angle < 1e-3f ? target : Quaternion.Slerp(current, target, maxStep / angle);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
