/*
 * Tests two world shapes for overlap and yields the push that separates them. Contact picks the
 * method by kind: a separating-axis test for two boxes, a closest-point search for a rounded shape
 * against a box, and the closest points of the two cores for two rounded shapes. Normal and depth
 * describe a push only when the result is true. Nothing is stored between calls.
 */
using System.Numerics;

namespace Nightmarsh.Engine.Physics;

/// <summary>Overlap and push-out between two world shapes.</summary>
internal static class ShapeContact
{
    /// <summary>
    /// True when the volumes overlap. <paramref name="normal"/> points from <paramref name="b"/> towards
    /// <paramref name="a"/>; moving a by normal * depth separates them.
    /// </summary>
    public static bool Contact(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b, out normal, out depth);
        if (a.Kind == ShapeKind.Box)
        {
            // RoundedVsBox wants the rounded shape first, so its normal points from a to b here
            // and must be flipped to keep the promise that it points towards a.
            bool hit = RoundedVsBox(b, a, out normal, out depth);
            normal = -normal;
            return hit;
        }
        if (b.Kind == ShapeKind.Box) return RoundedVsBox(a, b, out normal, out depth);

        SegmentSegment(a.A, a.B, b.A, b.B, out var pa, out var pb);
        var d = pa - pb;
        float dist = d.Length();
        // Radii 0.5 and 0.5 with cores 0.8 apart give depth 0.2; shapes that just touch give 0,
        // which is no overlap.
        depth = a.Radius + b.Radius - dist;
        // Cores that coincide have no direction between them, and dividing by their distance would
        // give NaN, so the push goes straight up.
        normal = dist > 1e-6f ? d / dist : new Vector3(0, 1, 0);
        return depth > 0;
    }

    public static bool Overlaps(in WorldShape a, in WorldShape b) => Contact(a, b, out _, out _);

    /// <summary>A point or segment core with a radius against a box.</summary>
    private static bool RoundedVsBox(in WorldShape rounded, in WorldShape box, out Vector3 normal, out float depth)
    {
        Vector3 s;
        Vector3 q;
        if (rounded.Kind == ShapeKind.Point)
        {
            s = rounded.A;
            q = box.ClosestOnBox(s);
        }
        else
        {
            // Alternate projections between the two convex sets; they converge to a closest pair.
            s = WorldShape.ClosestOnSegment(rounded.A, rounded.B, box.A);
            q = box.ClosestOnBox(s);
            for (int i = 0; i < 8; i++)
            {
                var s2 = WorldShape.ClosestOnSegment(rounded.A, rounded.B, q);
                var q2 = box.ClosestOnBox(s2);
                bool settled = Vector3.DistanceSquared(s2, s) < 1e-10f;
                s = s2; q = q2;
                if (settled) break;
            }
        }
        var d = s - q;
        float dist = d.Length();
        if (dist > 1e-6f)
        {
            normal = d / dist;
            depth = rounded.Radius - dist;
            return depth > 0;
        }
        // The core touches or lies inside the box, so s - q gives no usable direction. The push
        // must carry the core out to the surface and then one radius further, hence the sum.
        var (n, exit) = box.BoxExit(s);
        normal = n;
        depth = rounded.Radius + exit;
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes; the axis of least overlap gives the push.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        Span<Vector3> axesA = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[3];
        axesA[0] = Vector3.Transform(Vector3.UnitX, a.Rotation);
        axesA[1] = Vector3.Transform(new Vector3(0, 1, 0), a.Rotation);
        axesA[2] = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        axesB[0] = Vector3.Transform(Vector3.UnitX, b.Rotation);
        axesB[1] = Vector3.Transform(new Vector3(0, 1, 0), b.Rotation);
        axesB[2] = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        var between = a.A - b.A;
        normal = new Vector3(0, 1, 0);
        depth = float.PositiveInfinity;

        // The 15 axes are three faces of a, three faces of b and nine edge cross products. For i =
        // 10 the indices are 4 / 3 = 1 and 4 % 3 = 1, so axesA[1] is crossed with axesB[1].
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis = i < 3 ? axesA[i] : i < 6 ? axesB[i - 3] : Vector3.Cross(axesA[(i - 6) / 3], axesB[(i - 6) % 3]);
            float len2 = axis.LengthSquared();
            // Parallel edges have a cross product near zero, which cannot be normalised; the face
            // axes already cover that case.
            if (len2 < 1e-8f) continue;
            axis /= MathF.Sqrt(len2);
            float ra = Project(a.HalfExtents, axesA, axis);
            float rb = Project(b.HalfExtents, axesB, axis);
            float sep = Vector3.Dot(between, axis);
            float overlap = ra + rb - MathF.Abs(sep);
            if (overlap <= 0) { depth = 0; return false; }
            // Prefer face axes over edge axes at equal overlap; edges only win clearly.
            float weighted = i < 6 ? overlap : overlap * 1.0001f;
            if (weighted < depth)
            {
                depth = overlap;
                normal = sep >= 0 ? axis : -axis;
            }
        }
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on a unit axis. Half extents of 1 on an axis midway
    /// between the box's X and Y give 0.707 + 0.707 + 0 = 1.414.
    /// </summary>
    private static float Project(Vector3 half, ReadOnlySpan<Vector3> axes, Vector3 axis) =>
        half.X * MathF.Abs(Vector3.Dot(axes[0], axis)) +
        half.Y * MathF.Abs(Vector3.Dot(axes[1], axis)) +
        half.Z * MathF.Abs(Vector3.Dot(axes[2], axis));

    /// <summary>Closest points of two segments (a point is a segment of length zero).</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-10f;
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // A denominator near zero means parallel segments, where many pairs are equally
                // close, so s starts at 0 and t follows from it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s is solved again for that
                // end point.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
