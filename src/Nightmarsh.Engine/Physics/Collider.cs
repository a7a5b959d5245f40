using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Physics;

/// <summary>
/// Base of box, sphere and capsule colliders. While enabled on an active object it is part of its
/// instance's physics world: rays and overlaps see it, and a trigger reports bodies entering it.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A shape size as its setters accept it: finite and not negative.</summary>
    private protected static float SizeOrThrow(float value, string what) =>
        value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"A {what} is finite and not negative.");

    private static int nextId;
    private bool isTrigger;
    private bool shapeDirty = true;
    private Vector3 posedPosition;
    private Quaternion posedRotation;
    private Vector3 posedScale;
    private long posedVersion = -1;

    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal bool Registered;
    /// <summary>When it was registered, by the world's counter: the colliders list is in this order.</summary>
    internal long RegistrationOrder;
    /// <summary>Already among the colliders to re-read in this sync.</summary>
    internal bool SyncQueued;
    internal int QueryStamp;
    /// <summary>Cells of the broad-phase this collider is filed under (inclusive), or large-list membership.</summary>
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal bool InLargeList;
    /// <summary>The rigid body or character controller that moves this collider, found when bodies change.</summary>
    internal Component? Body;
    internal WorldShape Shape;
    internal Aabb CachedBounds;

    /// <summary>A trigger does not block; it reports bodies that enter, stay in and leave it.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { isTrigger = value; MarkShapeChanged(); }
    }

    /// <summary>The world-space box around the volume, read from the transform now.</summary>
    public Aabb Bounds
    {
        get
        {
            RefreshAndRefile();
            return CachedBounds;
        }
    }

    /// <summary>The rigid body on this object or one of its parents.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            var rb = GetComponentInParent<Rigidbody>();
            return rb is { Enabled: true } ? rb : null;
        }
    }

    /// <summary>The nearest point of this volume to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        RefreshAndRefile();
        return Shape.ClosestPoint(point);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!PhysicsWorld.NormalizeDirection(ref direction)) return false;
        RefreshAndRefile();
        if (!Shape.Raycast(origin, direction, maxDistance, out var t, out var n)) return false;
        hit = new RaycastHit(this, origin + direction * t, n, t);
        return true;
    }

    /// <summary>Reads the pose now; a registered collider is also re-filed in the broad-phase so queries agree.</summary>
    private void RefreshAndRefile()
    {
        if (Registered) Instance.Physics.NotifyMoved(this);
        else RefreshPose();
    }

    /// <summary>The volume for a pose in world space.</summary>
    internal abstract WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>Subclasses call this when a size, centre or radius changes.</summary>
    private protected void MarkShapeChanged()
    {
        shapeDirty = true;
        if (Registered) Instance.Physics.MarkDirty();
    }

    /// <summary>Recomputes the world shape when the transform or the size changed. True when it did.</summary>
    internal bool RefreshPose()
    {
        var t = Transform;
        // Nothing along the chain was set since the last read: the world pose is the one already read.
        long version = t.ChainVersion();
        if (!shapeDirty && version == posedVersion) return false;
        posedVersion = version;
        var p = t.Position;
        var r = t.Rotation;
        var s = t.LossyScale;
        if (!shapeDirty && p == posedPosition && r == posedRotation && s == posedScale) return false;
        shapeDirty = false;
        posedPosition = p; posedRotation = r; posedScale = s;
        Shape = BuildShape(p, r, s);
        CachedBounds = Shape.Bounds;
        return true;
    }

    private protected override void OnEnabledChanged(bool nowEnabled)
    {
        if (nowEnabled) Instance.Physics.Register(this);
        else Instance.Physics.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        if (Registered) Instance.Physics.Unregister(this);
    }

    /// <summary>Whether this collider belongs to <paramref name="root"/> or one of its children.</summary>
    internal bool IsPartOf(GameObject root)
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    internal static Vector3 AbsScale(Vector3 s) => Vector3.Abs(s);
}
