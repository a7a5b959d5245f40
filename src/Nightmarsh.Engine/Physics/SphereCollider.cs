/*
 * Holds a sphere's local centre and radius, marks the shape as changed whenever either is set, and
 * builds the world sphere on request.
 */
using System.Numerics;

namespace Nightmarsh.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; MarkShapeChanged(); } }

    public float Radius { get => radius; set { radius = SizeOrThrow(value, "radius"); MarkShapeChanged(); } }

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = AbsScale(scale);
        // Scale applies before rotation; radius 0.5 under scale (1, 2, 3) becomes 1.5.
        return WorldShape.Sphere(position + Vector3.Transform(center * scale, rotation), radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
