using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Physics;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code: it collides with solid colliders and slides along them. It is a
/// collider itself (rays and triggers see it). A disabled controller neither collides nor moves.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxIterations = 4;
    private readonly List<Collider> candidates = new();
    private readonly List<ControllerHit> touches = new();
    private float height = 2f;
    private float radius = 0.5f;
    private Vector3 center;
    private float fallSpeed;

    public float Height { get => height; set { height = SizeOrThrow(value, "height"); MarkShapeChanged(); } }

    public float Radius
    {
        get => radius;
        set
        {
            if (value <= 0 || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A radius is finite and positive.");
            radius = value;
            MarkShapeChanged();
        }
    }

    /// <summary>Capsule centre relative to the object's position (not rotated: the capsule stays upright).</summary>
    public Vector3 Center { get => center; set { center = value; MarkShapeChanged(); } }

    /// <summary>How far below its feet the controller still counts as standing on something.</summary>
    public float SkinWidth { get; set; } = 0.08f;
    /// <summary>Steepest ground, in degrees, that counts as floor; steeper surfaces are walls.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Highest ledge that the controller climbs when it walks into it.</summary>
    public float StepOffset { get; set; } = 0.3f;

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>Movement of the last move divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Moves by <paramref name="motion"/>, sliding along what it meets. Touches are reported to the object's behaviours.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || !Registered) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            throw new ArgumentException("A move must be finite.", nameof(motion));
        var world = Instance.Physics;
        world.EnsureSynced();
        touches.Clear();
        var start = Transform.Position;
        var flags = SlideMove(start, motion, out var end);

        // A level move keeps standing when ground lies within the skin below; a downward move finds it by contact.
        if ((flags & CollisionFlags.Below) == 0 && MathF.Abs(motion.Y) < 1e-4f && TouchesGround(end)) flags |= CollisionFlags.Below;

        Transform.Position = end;
        world.NotifyMoved(GameObject); // its children's colliders (sensors, hit boxes) come along
        float dt = Instance.Clock.DeltaTime;
        Velocity = dt > 0 ? (end - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;

        if (touches.Count > 0) DispatchTouches();
        return flags;
    }

    // Kept copies of the touches and of the components for the dispatch: a behaviour may move the controller again
    // from its hit callback, which refills the touch list. A dispatch from inside a dispatch gets its own arrays.
    private ControllerHit[] hitsNow = new ControllerHit[4];
    private Component[] receiversNow = new Component[4];
    private bool dispatching;

    /// <summary>Each touched collider once, in the order touched, to the object's active behaviours of that moment.</summary>
    private void DispatchTouches()
    {
        bool nested = dispatching;
        int count = touches.Count;
        var hits = nested ? new ControllerHit[count] : hitsNow.Length >= count ? hitsNow : hitsNow = new ControllerHit[Math.Max(count, 2 * hitsNow.Length)];
        var receivers = nested ? new Component[4] : receiversNow;
        touches.CopyTo(hits);
        dispatching = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var hit = hits[i];
                if (SeenBefore(hits, i)) continue;
                int n = GameObject.CopyComponents(ref receivers);
                for (int j = 0; j < n; j++)
                    if (receivers[j] is Behaviour b && b.HandlesControllerHits && b.IsActiveAndEnabled) b.DispatchControllerHit(hit);
                Array.Clear(receivers, 0, n);
            }
        }
        finally
        {
            dispatching = nested;
            if (!nested) receiversNow = receivers;
            Array.Clear(hits, 0, count);
        }
    }

    private static bool SeenBefore(ControllerHit[] hits, int i)
    {
        for (int k = 0; k < i; k++)
            if (hits[k].Collider == hits[i].Collider) return true;
        return false;
    }

    /// <summary>
    /// Moves horizontally at <paramref name="speed"/> units per second for this frame, with gravity
    /// pulling down; the vertical part of speed is ignored. Returns whether it stands on the ground.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (!IsActiveAndEnabled || !Registered) return false;
        float dt = Instance.Clock.DeltaTime;
        fallSpeed += Instance.Physics.Gravity.Y * dt;
        var motion = new Vector3(speed.X * dt, fallSpeed * dt, speed.Z * dt);
        Move(motion);
        if (IsGrounded) fallSpeed = 0;
        return IsGrounded;
    }

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale) => ShapeAt(position, scale);

    private WorldShape ShapeAt(Vector3 position) => ShapeAt(position, Transform.LossyScale);

    private WorldShape ShapeAt(Vector3 position, Vector3 scale)
    {
        var s = AbsScale(scale);
        float r = radius * MathF.Max(s.X, s.Z);
        float half = MathF.Max(height * s.Y / 2 - r, 0);
        var c = position + center * scale;
        return WorldShape.Capsule(c - new Vector3(0, 1, 0) * half, c + new Vector3(0, 1, 0) * half, r);
    }

    private CollisionFlags SlideMove(Vector3 from, Vector3 motion, out Vector3 position)
    {
        var flags = CollisionFlags.None;
        position = from;
        float r = ShapeAt(from).Radius;
        int steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / MathF.Max(r * 0.5f, 0.01f)), 1, 256);
        var step = motion / steps;
        float floorCos = MathF.Cos(SlopeLimit * MathUtil.Deg2Rad);
        for (int i = 0; i < steps; i++)
        {
            position += step;
            for (int iter = 0; iter < MaxIterations; iter++)
            {
                var shape = ShapeAt(position);
                Instance.Physics.Candidates(shape.Bounds, candidates);
                bool pushed = false;
                foreach (var other in candidates)
                {
                    if (other == this || other.IsTrigger || other.IsPartOf(GameObject)) continue;
                    if (!ShapeContact.Contact(shape, other.Shape, out var n, out var depth)) continue;
                    if (n.Y > 0 && n.Y < floorCos && !IsClimbableEdge(other, n, shape.Radius))
                    {
                        // A slope too steep to stand on pushes back level, so it cannot be climbed.
                        var level = new Vector3(n.X, 0, n.Z);
                        float levelLength = level.Length();
                        if (levelLength > 1e-4f)
                        {
                            depth /= levelLength;
                            n = level / levelLength;
                        }
                    }
                    position += n * depth;
                    shape = ShapeAt(position);
                    pushed = true;
                    if (n.Y >= floorCos) flags |= CollisionFlags.Below;
                    else if (n.Y <= -floorCos) flags |= CollisionFlags.Above;
                    else flags |= CollisionFlags.Sides;
                    var core = WorldShape.ClosestOnSegment(shape.A, shape.B, other.Shape.ClosestPoint(position + center));
                    touches.Add(new ControllerHit(other, core - n * shape.Radius, n) { Motion = motion });
                    // Slide: what is left of the move loses its part into the surface.
                    float into = Vector3.Dot(step, n);
                    if (into < 0) step -= n * into;
                }
                if (!pushed) break;
            }
        }
        return flags;
    }

    /// <summary>
    /// The rounded foot rides up over the edge of a box no higher than the step offset; a box face,
    /// however low, is a wall when it is steeper than the slope limit.
    /// </summary>
    private bool IsClimbableEdge(Collider other, Vector3 normal, float footRadius)
    {
        if (other.Shape.Kind != ShapeKind.Box) return false;
        var local = Vector3.Abs(Vector3.Transform(normal, Quaternion.Conjugate(other.Shape.Rotation)));
        if (MathF.Max(local.X, MathF.Max(local.Y, local.Z)) > 0.999f) return false; // touching a face
        float heightAboveFoot = footRadius * (1 - normal.Y);
        return heightAboveFoot <= StepOffset;
    }

    private bool TouchesGround(Vector3 position)
    {
        var probe = ShapeAt(position - new Vector3(0, SkinWidth, 0));
        float floorCos = MathF.Cos(SlopeLimit * MathUtil.Deg2Rad);
        Instance.Physics.Candidates(probe.Bounds, candidates);
        foreach (var other in candidates)
        {
            if (other == this || other.IsTrigger || other.IsPartOf(GameObject)) continue;
            if (ShapeContact.Contact(probe, other.Shape, out var n, out _) && n.Y >= floorCos) return true;
        }
        return false;
    }

}
