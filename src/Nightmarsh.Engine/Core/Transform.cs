using System.Numerics;

namespace Nightmarsh.Engine.Core;

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }

    /// <summary>
    /// Stamp of this transform's last local change or re-parenting, from its instance's counter (a chain never leaves
    /// its instance, and instances stepped on several threads then never touch one shared counter).
    /// </summary>
    internal long Version { get; private set; }

    private void Touch()
    {
        Version = GameObject.Instance.NextTransformStamp();
        if (CollidersBelow > 0) GameObject.Instance.Physics.ChainTouched(this);
    }

    /// <summary>
    /// Registered colliders on this object and below it. A change to a transform with none below cannot move a
    /// collider, so the physics world only re-reads the colliders under the transforms that changed.
    /// </summary>
    internal int CollidersBelow { get; private set; }

    /// <summary>Whether the physics world already has this transform among the changed ones of this sync.</summary>
    internal bool ChainTouchQueued;

    /// <summary>Counts colliders coming (+) or going (-) at this transform on it and every parent.</summary>
    internal void CountColliders(int change)
    {
        for (var t = this; t is not null; t = t.Parent) t.CollidersBelow += change;
    }

    /// <summary>
    /// The newest stamp along the chain to the root: it changes whenever the world pose may have changed, so a
    /// reader that kept it can skip recomputing an unchanged pose.
    /// </summary>
    internal long ChainVersion()
    {
        long newest = Version;
        for (var p = Parent; p is not null; p = p.Parent)
            if (p.Version > newest) newest = p.Version;
        return newest;
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch x, yaw y, roll z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set { localPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal); Touch(); }
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null) return localRotation;
            long version = ChainVersion();
            if (version != worldRotationVersion)
            {
                worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
                worldRotationVersion = version;
            }
            return worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale, ignoring rotation skew (enough for boxes scaled along their own axes).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(new Vector3(0, 1, 0), Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (Parent is null) return LocalMatrix;
            long version = ChainVersion();
            if (version != worldMatrixVersion)
            {
                worldMatrix = LocalMatrix * Parent.LocalToWorld;
                worldMatrixVersion = version;
            }
            return worldMatrix;
        }
    }

    // The world matrix and rotation as last worked out, with the chain stamp they were worked out at: any change up
    // the chain gives a newer stamp, so a kept value is exactly what working it out again would give.
    private Matrix4x4 worldMatrix;
    private long worldMatrixVersion = -1;
    private Quaternion worldRotation;
    private long worldRotationVersion = -1;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), new Vector3(0, 1, 0));
    }

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Re-parents this transform; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        var worldPos = Position;
        var worldRot = Rotation;
        Parent?.children.Remove(this);
        Parent?.CountColliders(-CollidersBelow);
        Parent = parent;
        parent?.children.Add(this);
        parent?.CountColliders(CollidersBelow);
        GameObject.RefreshActiveInHierarchy();
        Touch();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        GameObject.OnHierarchyChanged();
    }

    /// <summary>The direct child with this name, or a path such as "Arm/Hand".</summary>
    public Transform? Find(string path)
    {
        Transform? node = this;
        foreach (var part in path.Split('/'))
        {
            node = node?.children.FirstOrDefault(c => c.GameObject.Name == part);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>Searches the whole subtree depth-first for a descendant with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            var hit = c.FindDeep(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    public override string ToString() => $"Transform({GameObject.Name})";
}
