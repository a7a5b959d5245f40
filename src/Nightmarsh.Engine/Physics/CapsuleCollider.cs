/*
 * Builds a world-space capsule, a segment with a radius, from local sizes and the object's pose.
 */
using System.Numerics;

namespace Nightmarsh.Engine.Physics;

/// <summary>A capsule along the object's local y axis: total <see cref="Height"/> including the round ends.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;

    public Vector3 Center { get => center; set { center = value; MarkShapeChanged(); } }

    public float Radius { get => radius; set { radius = SizeOrThrow(value, "radius"); MarkShapeChanged(); } }

    public float Height { get => height; set { height = SizeOrThrow(value, "height"); MarkShapeChanged(); } }

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = AbsScale(scale);
        float r = radius * MathF.Max(s.X, s.Z);
        // Half the segment between the cap centres: height 2 and radius 0.5 at scale 1 give 0.5. A
        // height below the diameter clamps to 0, leaving a sphere of radius r.
        float half = MathF.Max(height * s.Y / 2 - r, 0);
        var c = position + Vector3.Transform(center * scale, rotation);
        var up = Vector3.Transform(new Vector3(0, 1, 0), rotation);
        return WorldShape.Capsule(c - up * half, c + up * half, r);
    }
}
