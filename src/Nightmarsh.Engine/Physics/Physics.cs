/*
 * Static shorthand that forwards each query to the physics world of the current game instance and
 * keeps no state of its own. The world brings collider poses up to date before it answers, at most
 * once per frame unless a shape or the set of bodies or colliders changed. Ray and sphere casts
 * skip the "Ignore Raycast" layer by default, while overlap checks consider every layer.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Physics;

/// <summary>Queries against the physics world of the current instance.</summary>
public static class Physics
{
    /// <summary>
    /// Default parameter values must be compile-time constants, so LayerMask.DefaultRaycastLayers
    /// cannot be used here. Clearing bit 2 gives -5.
    /// </summary>
    private const int DefaultRaycastMask = ~(1 << LayerMask.IgnoreRaycastLayer);

    public static PhysicsWorld World => GameInstance.Current.Physics;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseWorldDefault) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseWorldDefault) =>
        World.Raycast(origin, direction, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseWorldDefault) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// The distance between the points limits the ray, so equal points give no direction and return
    /// false.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastMask,
        QueryTriggers triggers = QueryTriggers.UseWorldDefault) => World.Linecast(start, end, out hit, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastMask,
        QueryTriggers triggers = QueryTriggers.UseWorldDefault) => World.Linecast(start, end, layerMask, triggers);

    /// <summary>
    /// A negative or non-finite radius throws here, whereas the overlap queries just find nothing.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseWorldDefault) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1, QueryTriggers triggers = QueryTriggers.UseWorldDefault) =>
        World.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>
    /// Clears the list before filling it, so one list can be reused between calls without
    /// allocating a result array.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = -1,
        QueryTriggers triggers = QueryTriggers.UseWorldDefault) => World.OverlapSphere(center, radius, results, layerMask, triggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = -1, QueryTriggers triggers = QueryTriggers.UseWorldDefault) =>
        World.CheckSphere(center, radius, layerMask, triggers);

    /// <summary>
    /// Needed when code moves a transform by hand after this frame's sync and then queries, which
    /// would otherwise see the old pose.
    /// </summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
