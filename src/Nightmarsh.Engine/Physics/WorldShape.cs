/*
 * Answers bounding-box, nearest-point, box-exit and ray queries for one immutable volume. The
 * factories store the volume in a shared set of fields, and the queries branch on the kind. Point
 * and ray queries on a box turn the input into the box's own frame, work there against plain half
 * extents, and turn the result back. Round shapes measure from the core and then apply the radius.
 * Raycast hands over to one private test per kind, and the capsule test reuses the sphere test for
 * its two ends. Rotations and ray directions must have unit length.
 */
using System.Numerics;

namespace Nightmarsh.Engine.Physics;

internal enum ShapeKind { Point, Segment, Box }

/// <summary>
/// A collider's volume in world space: a core (a point, a segment or an oriented box) grown by a radius.
/// A sphere is a point core, a capsule a segment core, a box a box core with no radius.
/// </summary>
internal readonly struct WorldShape
{
    public readonly ShapeKind Kind;
    /// <summary>Point, first segment end or box centre.</summary>
    public readonly Vector3 A;
    /// <summary>Second segment end (equals A for a point or a box).</summary>
    public readonly Vector3 B;
    public readonly Quaternion Rotation;
    public readonly Vector3 HalfExtents;
    /// <summary>
    /// Zero for a box, which grows through its half extents instead.
    /// </summary>
    public readonly float Radius;

    private WorldShape(ShapeKind kind, Vector3 a, Vector3 b, Quaternion rotation, Vector3 halfExtents, float radius)
    {
        Kind = kind; A = a; B = b; Rotation = rotation; HalfExtents = halfExtents; Radius = radius;
    }

    public static WorldShape Sphere(Vector3 center, float radius) =>
        new(ShapeKind.Point, center, center, Quaternion.Identity, Vector3.Zero, radius);

    /// <summary>
    /// Ends closer than about 1e-6 collapse to a sphere, so a segment core made here has a usable
    /// axis.
    /// </summary>
    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) =>
        Vector3.DistanceSquared(a, b) < 1e-12f ? Sphere(a, radius) : new(ShapeKind.Segment, a, b, Quaternion.Identity, Vector3.Zero, radius);

    /// <summary>
    /// Taking absolute values keeps each lower clamp bound at or below its upper one in
    /// ClosestOnBox.
    /// </summary>
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) =>
        new(ShapeKind.Box, center, center, rotation, Vector3.Abs(halfExtents), 0f);

    public Aabb Bounds
    {
        get
        {
            if (Kind == ShapeKind.Box)
            {
                var m = Matrix4x4.CreateFromQuaternion(Rotation);
                // Rows of the matrix are the box's axes in world space, so each world extent sums
                // one column's absolute values times the half extents. Half extents (2, 1, 1)
                // turned 90 degrees about z give (1, 2, 1).
                var e = new Vector3(
                    MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                    MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                    MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                return new Aabb(A - e, A + e);
            }
            var r = new Vector3(Radius);
            return new Aabb(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
        }
    }

    /// <summary>The nearest point of the solid volume; the point itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        if (Kind == ShapeKind.Box) return ClosestOnBox(p);
        var core = ClosestOnSegment(A, B, p);
        var d = p - core;
        float len = d.Length();
        // With a non-negative radius, the inside case returns before the division, so a point
        // exactly on the core never divides by zero.
        return len <= Radius ? p : core + d / len * Radius;
    }

    public Vector3 ClosestOnBox(Vector3 p)
    {
        // The conjugate undoes the rotation only while the quaternion has unit length.
        var local = Vector3.Transform(p - A, Quaternion.Conjugate(Rotation));
        local = Vector3.Clamp(local, -HalfExtents, HalfExtents);
        return A + Vector3.Transform(local, Rotation);
    }

    /// <summary>For a point inside the box: the outward normal of the nearest face and the distance to it.</summary>
    public (Vector3 Normal, float Distance) BoxExit(Vector3 p)
    {
        var local = Vector3.Transform(p - A, Quaternion.Conjugate(Rotation));
        float dx = HalfExtents.X - MathF.Abs(local.X);
        float dy = HalfExtents.Y - MathF.Abs(local.Y);
        float dz = HalfExtents.Z - MathF.Abs(local.Z);
        Vector3 n;
        float dist;
        // The smallest gap wins; ties go to y first, then x, then z. Half extents of 1 and local
        // (0.9, 0.5, 0) leave gaps 0.1, 0.5 and 1, so the exit is +x at 0.1.
        if (dy <= dx && dy <= dz) { n = new Vector3(0, local.Y >= 0 ? 1 : -1, 0); dist = dy; }
        else if (dx <= dz) { n = new Vector3(local.X >= 0 ? 1 : -1, 0, 0); dist = dx; }
        else { n = new Vector3(0, 0, local.Z >= 0 ? 1 : -1); dist = dz; }
        return (Vector3.Transform(n, Rotation), MathF.Max(0, dist));
    }

    /// <summary>First entry of a ray into the volume within maxDistance. A ray that starts inside does not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Kind switch
        {
            ShapeKind.Box => RayBox(origin, direction, maxDistance, out distance, out normal),
            ShapeKind.Point => RaySphere(origin, direction, A, Radius, maxDistance, out distance, out normal),
            _ => RayCapsule(origin, direction, maxDistance, out distance, out normal),
        };

    /// <summary>The same volume grown by <paramref name="amount"/> (a box keeps sharp corners, so slightly more).</summary>
    public WorldShape Grown(float amount) =>
        Kind == ShapeKind.Box ? Box(A, Rotation, HalfExtents + new Vector3(amount)) : new(Kind, A, B, Rotation, HalfExtents, Radius + amount);

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A point core has equal ends and returns here, before the division by its zero squared
        // length.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    private bool RayBox(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(Rotation);
        var o = Vector3.Transform(origin - A, inv);
        var d = Vector3.Transform(direction, inv);
        // Intersects the ray's intervals between the three pairs of faces: tMin is the latest
        // entry, tMax the earliest exit.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axisIn = -1;
        float signIn = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float oi = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float di = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float h = axis == 0 ? HalfExtents.X : axis == 1 ? HalfExtents.Y : HalfExtents.Z;
            // A ray parallel to this pair of faces either misses outright or is not limited by
            // them; dividing would give infinities or NaN.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) { distance = 0; normal = default; return false; }
                continue;
            }
            float t0 = (-h - oi) / di, t1 = (h - oi) / di;
            float s = -1;
            // From x = 3 heading along -x at half extent 1, the values 4 and 2 swap, so the ray
            // enters at 2 through the +x face.
            if (t0 > t1) { (t0, t1) = (t1, t0); s = 1; }
            if (t0 > tMin) { tMin = t0; axisIn = axis; signIn = s; }
            if (t1 < tMax) tMax = t1;
        }
        // A negative entry means the box is behind or the ray starts inside. No entry axis remains
        // when the direction is zero.
        if (tMin > tMax || tMin < 0 || tMin > maxDistance || axisIn < 0) { distance = 0; normal = default; return false; }
        var n = axisIn == 0 ? new Vector3(signIn, 0, 0) : axisIn == 1 ? new Vector3(0, signIn, 0) : new Vector3(0, 0, signIn);
        distance = tMin;
        normal = Vector3.Transform(n, Rotation);
        return true;
    }

    private static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        var oc = origin - center;
        float c = oc.LengthSquared() - radius * radius;
        float b = Vector3.Dot(oc, direction);
        distance = 0; normal = default;
        if (c <= 0) return false; // starts inside
        if (b > 0) return false;
        // Solves t² + 2bt + c = 0, which assumes a unit direction. Starting 5 from the centre of a
        // unit sphere and aimed at it, b = -5 and c = 24, so t = 4.
        float disc = b * b - c;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        normal = Vector3.Normalize(origin + direction * t - center);
        return true;
    }

    private bool RayCapsule(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        // Needed before the cap tests: a start inside one cap could otherwise report entering the
        // other.
        if (Vector3.DistanceSquared(ClosestOnSegment(A, B, origin), origin) <= Radius * Radius) return false;
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        if (RaySphere(origin, direction, A, Radius, maxDistance, out var t, out var n) && t < best) { best = t; bestNormal = n; }
        if (RaySphere(origin, direction, B, Radius, maxDistance, out t, out n) && t < best) { best = t; bestNormal = n; }

        var ba = B - A;
        var oa = origin - A;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, direction), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(direction, oa), oaoa = Vector3.Dot(oa, oa);
        // Approaches zero as the ray becomes parallel to the axis; then only the caps can be
        // entered.
        float qa = baba - bard * bard;
        if (qa > 1e-9f)
        {
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - Radius * Radius * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0)
            {
                float tc = (-qb - MathF.Sqrt(h)) / qa;
                // Position along the axis scaled by its squared length, so only values strictly
                // between 0 and baba lie on the side wall; the caps cover the rest.
                float y = baoa + tc * bard;
                if (tc >= 0 && tc <= maxDistance && y > 0 && y < baba && tc < best)
                {
                    best = tc;
                    // Subtracting the axis point at fraction y / baba leaves the radial direction.
                    bestNormal = Vector3.Normalize(oa + direction * tc - ba * (y / baba));
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        normal = bestNormal;
        return true;
    }
}
