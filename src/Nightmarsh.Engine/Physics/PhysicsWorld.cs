using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Physics;

/// <summary>
/// Colliders, queries and trigger volumes of one instance. Collider poses are read from their
/// transforms at each physics step, and before the first query of a frame that had no step; a
/// character controller's, rigid body's or navigation agent's own moves update them at once.
/// Code that moves colliders by hand and queries in the same frame calls <see cref="SyncTransforms"/>.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameInstance instance;
    private readonly SpatialGrid grid = new(4f);
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> bodyColliders = new();
    private readonly List<Rigidbody> rigidbodies = new();
    private readonly List<Collider> scratch = new();
    // Transforms changed since the last sync that have registered colliders below them, and those colliders.
    private readonly List<Transform> touchedChains = new();
    private readonly List<Collider> touchedColliders = new();
    private long registrations;
    private readonly TriggerTracker triggers;
    private readonly RigidbodyMotion bodyMotion;
    private int stamp;
    private bool dirty = true;
    private bool bodiesDirty = true;
    private long syncedFrame = -1;

    internal PhysicsWorld(GameInstance instance)
    {
        this.instance = instance;
        triggers = new TriggerTracker(this);
        bodyMotion = new RigidbodyMotion(this);
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether queries that do not say otherwise see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Enabled colliders on active objects.</summary>
    public int ColliderCount => colliders.Count;

    internal IReadOnlyList<Rigidbody> Rigidbodies => rigidbodies;

    // ---------------------------------------------------------------- queries

    /// <summary>The nearest collider along a ray, within <paramref name="maxDistance"/>, on <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~(1 << LayerMask.IgnoreRaycastLayer), QueryTriggers triggers = QueryTriggers.UseWorldDefault)
    {
        hit = default;
        if (!NormalizeDirection(ref direction) || !IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        EnsureSynced();
        var filter = new QueryFilter(layerMask, HitsTriggers(triggers), null);
        return RaycastInternal(origin, direction, maxDistance, filter, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = ~(1 << LayerMask.IgnoreRaycastLayer), QueryTriggers triggers = QueryTriggers.UseWorldDefault) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider along a ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = ~(1 << LayerMask.IgnoreRaycastLayer), QueryTriggers triggers = QueryTriggers.UseWorldDefault)
    {
        if (!NormalizeDirection(ref direction) || !IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance < 0) return Array.Empty<RaycastHit>();
        EnsureSynced();
        var filter = new QueryFilter(layerMask, HitsTriggers(triggers), null);
        var hits = new List<RaycastHit>();
        WalkRay(origin, direction, maxDistance, filter, hits, out _);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>The first collider on the straight line from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit,
        int layerMask = ~(1 << LayerMask.IgnoreRaycastLayer), QueryTriggers triggers = QueryTriggers.UseWorldDefault)
    {
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask, triggers);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = ~(1 << LayerMask.IgnoreRaycastLayer),
        QueryTriggers triggers = QueryTriggers.UseWorldDefault) => Linecast(start, end, out _, layerMask, triggers);

    /// <summary>The first collider met by a sphere moved along a ray (boxes are treated as slightly rounded out at their corners).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~(1 << LayerMask.IgnoreRaycastLayer), QueryTriggers triggers = QueryTriggers.UseWorldDefault)
    {
        hit = default;
        if (radius < 0 || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A radius is finite and not negative.");
        if (!NormalizeDirection(ref direction) || !IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        EnsureSynced();
        var filter = new QueryFilter(layerMask, HitsTriggers(triggers), null);
        return RaycastInternal(origin, direction, maxDistance, filter, out hit, radius);
    }

    /// <summary>Every collider whose volume touches the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1, QueryTriggers triggers = QueryTriggers.UseWorldDefault)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere; returns their count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = -1, QueryTriggers triggers = QueryTriggers.UseWorldDefault)
    {
        results.Clear();
        if (radius < 0 || !float.IsFinite(radius) || !IsFinite(center)) return 0;
        EnsureSynced();
        var shape = WorldShape.Sphere(center, radius);
        var filter = new QueryFilter(layerMask, HitsTriggers(triggers), null);
        foreach (var c in Candidates(shape.Bounds))
            if (filter.Accepts(c) && Touches(shape, c)) results.Add(c);
        return results.Count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = -1, QueryTriggers triggers = QueryTriggers.UseWorldDefault)
    {
        if (radius < 0 || !float.IsFinite(radius) || !IsFinite(center)) return false;
        EnsureSynced();
        var shape = WorldShape.Sphere(center, radius);
        var filter = new QueryFilter(layerMask, HitsTriggers(triggers), null);
        foreach (var c in Candidates(shape.Bounds))
            if (filter.Accepts(c) && Touches(shape, c)) return true;
        return false;
    }

    /// <summary>Reads every collider's pose from its transform now.</summary>
    public void SyncTransforms()
    {
        if (bodiesDirty) RefreshBodies();
        // After a shape change every collider is read; otherwise only those under a transform that changed, as
        // the others' poses are the ones already read. Either way in registration order, the order of the list.
        if (dirty) RefreshAll();
        else RefreshTouched();
        ForgetTouched();
        dirty = false;
        syncedFrame = FrameKey();
    }

    /// <summary>A transform with registered colliders below it changed: they are read again at the next sync.</summary>
    internal void ChainTouched(Transform t)
    {
        if (t.ChainTouchQueued) return;
        t.ChainTouchQueued = true;
        touchedChains.Add(t);
    }

    private void RefreshAll()
    {
        foreach (var c in colliders)
            if (c.RefreshPose()) grid.Update(c);
    }

    private void RefreshTouched()
    {
        if (touchedChains.Count == 0) return;
        foreach (var t in touchedChains) QueueCollidersBelow(t);
        touchedColliders.Sort(static (a, b) => a.RegistrationOrder.CompareTo(b.RegistrationOrder));
        foreach (var c in touchedColliders)
            if (c.Registered && c.RefreshPose()) grid.Update(c);
    }

    private void QueueCollidersBelow(Transform t)
    {
        if (t.CollidersBelow == 0) return;
        var components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { Registered: true, SyncQueued: false } c)
            {
                c.SyncQueued = true;
                touchedColliders.Add(c);
            }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) QueueCollidersBelow(children[i]);
    }

    private void ForgetTouched()
    {
        foreach (var t in touchedChains) t.ChainTouchQueued = false;
        foreach (var c in touchedColliders) c.SyncQueued = false;
        touchedChains.Clear();
        touchedColliders.Clear();
    }

    // ---------------------------------------------------------------- step

    internal void Step(float dt)
    {
        SyncTransforms();
        bodyMotion.Step(dt);
        triggers.Step();
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.RegistrationOrder = ++registrations;
        c.Transform.CountColliders(1);
        c.RefreshPose();
        colliders.Add(c);
        grid.Insert(c);
        bodiesDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        c.Transform.CountColliders(-1);
        colliders.Remove(c);
        grid.Remove(c);
        bodyColliders.Remove(c);
        c.Body = null;
        bodiesDirty = true;
    }

    internal void Register(Rigidbody rb)
    {
        if (!rigidbodies.Contains(rb)) rigidbodies.Add(rb);
        bodiesDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        rigidbodies.Remove(rb);
        bodiesDirty = true;
    }

    internal void MarkDirty() => dirty = true;

    /// <summary>Re-reads the poses of one object's colliders after the engine moved it.</summary>
    internal void NotifyMoved(GameObject go)
    {
        // The same colliders, in the same order, as GetComponentsInChildren, without a list per move.
        if (!go.ActiveInHierarchy) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (!components[i].IsDestroyed && components[i] is Collider c && c.Registered && c.RefreshPose()) grid.Update(c);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) NotifyMoved(children[i].GameObject);
    }

    internal void NotifyMoved(Collider c)
    {
        if (c.Registered && c.RefreshPose()) grid.Update(c);
    }

    // ---------------------------------------------------------------- internals shared with the controller, bodies, triggers and navigation

    internal void EnsureSynced()
    {
        if (dirty || bodiesDirty || syncedFrame != FrameKey()) SyncTransforms();
    }

    internal IReadOnlyList<Collider> BodyColliders
    {
        get
        {
            if (bodiesDirty) RefreshBodies();
            return bodyColliders;
        }
    }

    /// <summary>Registered colliders whose bounds touch <paramref name="box"/>. The list is reused by the next call.</summary>
    internal List<Collider> Candidates(in Aabb box)
    {
        scratch.Clear();
        grid.Query(box, ++stamp, scratch);
        return scratch;
    }

    /// <summary>Like <see cref="Candidates"/> but into a caller's list, for nested use.</summary>
    internal void Candidates(in Aabb box, List<Collider> results)
    {
        results.Clear();
        grid.Query(box, ++stamp, results);
    }

    internal static bool Touches(in WorldShape shape, Collider c) => ShapeContact.Overlaps(shape, c.Shape);

    internal bool RaycastInternal(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter filter, out RaycastHit hit, float castRadius = 0)
    {
        bool found = WalkRay(origin, direction, maxDistance, filter, null, out hit, castRadius);
        return found;
    }

    /// <summary>
    /// Walks the columns along the ray and tests what they hold. With <paramref name="all"/> null it
    /// stops once the nearest hit lies before the next column; otherwise it collects every hit.
    /// </summary>
    private bool WalkRay(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter filter, List<RaycastHit>? all, out RaycastHit best, float castRadius = 0)
    {
        var ray = new RayState(origin, direction, maxDistance, castRadius, ++stamp, filter, all);

        foreach (var c in grid.Large) ray.Test(c);

        if (grid.HasBounds)
        {
            float t0 = 0, t1 = maxDistance;
            if (grid.Occupied.Expanded(castRadius + 0.01f).ClipRay(origin, direction, ref t0, ref t1))
            {
                // A swept sphere also touches neighbouring columns.
                int reach = castRadius > 0 ? (int)MathF.Ceiling(castRadius / grid.CellSize) : 0;
                var walk = grid.Walk(origin, direction, t0, t1);
                while (walk.MoveNext())
                {
                    if (all is null && ray.Found && walk.EnterT - castRadius > ray.BestT) break;
                    for (int dx = -reach; dx <= reach; dx++)
                        for (int dz = -reach; dz <= reach; dz++)
                        {
                            var column = grid.Column(walk.X + dx, walk.Z + dz);
                            if (column is null) continue;
                            foreach (var c in column) ray.Test(c);
                        }
                }
            }
        }
        best = ray.Best;
        return ray.Found;
    }

    /// <summary>The running result of one ray walk.</summary>
    private struct RayState(Vector3 origin, Vector3 direction, float maxDistance, float castRadius, int stamp, QueryFilter filter, List<RaycastHit>? all)
    {
        public bool Found;
        public float BestT = maxDistance;
        public RaycastHit Best;
        private readonly float limit = maxDistance;

        public void Test(Collider c)
        {
            if (c.QueryStamp == stamp) return;
            c.QueryStamp = stamp;
            if (!filter.Accepts(c)) return;
            var shape = castRadius > 0 ? c.Shape.Grown(castRadius) : c.Shape;
            if (!shape.Raycast(origin, direction, all is null ? BestT : limit, out var t, out var n)) return;
            var hit = new RaycastHit(c, origin + direction * t - n * castRadius, n, t);
            if (all is not null) { all.Add(hit); Found = true; return; }
            if (!Found || t < BestT) { Best = hit; BestT = t; Found = true; }
        }
    }

    /// <summary>A ray against the scene's static solid colliders only (what the walkable surface is baked from).</summary>
    internal bool RaycastStatic(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        EnsureSynced();
        return RaycastInternal(origin, direction, maxDistance, new QueryFilter(layerMask, false, IsStaticSolid), out hit);
    }

    /// <summary>Whether a capsule touches any static solid collider.</summary>
    internal bool OverlapsStatic(Vector3 a, Vector3 b, float radius, int layerMask)
    {
        EnsureSynced();
        var shape = WorldShape.Capsule(a, b, radius);
        var filter = new QueryFilter(layerMask, false, null);
        foreach (var c in Candidates(shape.Bounds))
            if (IsStaticSolid(c) && filter.Accepts(c) && Touches(shape, c)) return true;
        return false;
    }

    /// <summary>Solid, not carried by a body, and not part of a character (its extra colliders move with it).</summary>
    private static bool IsStaticSolid(Collider c) =>
        !c.IsTrigger && c.Body is null && c.GetComponentInParent<CharacterController>() is null;

    internal bool HitsTriggers(QueryTriggers q) => q switch
    {
        QueryTriggers.Ignore => false,
        QueryTriggers.Collide => true,
        _ => QueriesHitTriggers,
    };

    internal static bool NormalizeDirection(ref Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private long FrameKey() => instance.Clock.FrameCount;

    private void RefreshBodies()
    {
        bodiesDirty = false;
        bodyColliders.Clear();
        foreach (var c in colliders)
        {
            c.Body = c is CharacterController ? c : c.AttachedRigidbody;
            if (c.Body is not null) bodyColliders.Add(c);
        }
    }
}

/// <summary>Which colliders a query considers.</summary>
internal readonly struct QueryFilter
{
    private readonly int mask;
    private readonly bool triggers;
    private readonly Func<Collider, bool>? extra;

    public QueryFilter(int mask, bool triggers, Func<Collider, bool>? extra)
    {
        this.mask = mask; this.triggers = triggers; this.extra = extra;
    }

    public bool Accepts(Collider c)
    {
        int layer = c.GameObject.Layer;
        if (layer is < 0 or >= LayerMask.LayerCount || (mask & (1 << layer)) == 0) return false;
        if (c.IsTrigger && !triggers) return false;
        return extra is null || extra(c);
    }
}
