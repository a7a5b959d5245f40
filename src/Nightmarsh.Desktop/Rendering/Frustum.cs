/*
 * Decides whether a bounding sphere can touch the view. Frustum.From turns a view-projection
 * matrix into six inward-facing planes, which MaySee tests one by one. DrawBounds.Of supplies
 * world-space spheres for meshes, measuring custom ones from their vertices and caching the result
 * per mesh version.
 */
using System.Numerics;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>The six planes of a view, for skipping things that cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4[] planes;

    private Frustum(Vector4[] planes) => this.planes = planes;

    /// <summary>The planes of a view-projection matrix (System.Numerics row vectors, OpenGL depth range).</summary>
    public static Frustum From(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // With row vectors, clip x is the point dotted with c1 and w with c4, so -w <= x <= w
        // becomes c4 + c1 >= 0 and c4 - c1 >= 0.
        var planes = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
        for (int i = 0; i < planes.Length; i++)
        {
            // Unit normals make the plane sums true distances, which MaySee needs to compare them
            // with a radius.
            float length = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (length > 1e-8f) planes[i] /= length;
        }
        return new Frustum(planes);
    }

    /// <summary>False only when the sphere lies wholly outside the view.</summary>
    public bool MaySee(Vector3 centre, float radius)
    {
        // A sphere near a corner can pass all six tests while outside, so true means only
        // "perhaps".
        foreach (var p in planes)
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        return true;
    }
}

/// <summary>Bounding spheres of what the renderer draws, in world space.</summary>
internal static class DrawBounds
{
    // Every unit primitive fits in the unit cube around the origin.
    private const float UnitShapeRadius = 0.8661f;

    /// <summary>
    /// Weak keys let a dropped mesh be collected along with its sphere.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Nightmarsh.Engine.Rendering.Mesh, LocalSphere> Custom = new();

    private sealed record LocalSphere(int Version, Vector3 Centre, float Radius);

    public static (Vector3 Centre, float Radius) Of(Nightmarsh.Engine.Rendering.Mesh mesh, Matrix4x4 world)
    {
        var (centre, radius) = mesh.Shape == Nightmarsh.Engine.Rendering.PrimitiveShape.Custom ? Local(mesh) : (Vector3.Zero, UnitShapeRadius);
        // The longest axis wins: scales 1, 3 and 2 multiply the radius by 3.
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        return (Vector3.Transform(centre, world), radius * scale);
    }

    private static (Vector3, float) Local(Nightmarsh.Engine.Rendering.Mesh mesh)
    {
        // A changed Version makes the stored sphere stale, so it is measured again and replaced.
        if (Custom.TryGetValue(mesh, out var known) && known.Version == mesh.Version) return (known.Centre, known.Radius);
        var v = mesh.Vertices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // An empty mesh gets a sphere of radius 0 at its origin.
        var centre = v.Length == 0 ? Vector3.Zero : (min + max) / 2;
        float radius = 0;
        foreach (var p in v) radius = MathF.Max(radius, Vector3.Distance(p, centre));
        Custom.AddOrUpdate(mesh, new LocalSphere(mesh.Version, centre, radius));
        return (centre, radius);
    }
}
