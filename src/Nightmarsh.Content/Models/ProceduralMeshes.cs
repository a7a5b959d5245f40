using System.Numerics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Models;

/// <summary>Custom meshes made in code where a unit primitive does not fit: the axe blade and lumpy rocks.</summary>
public static class ProceduralMeshes
{
    /// <summary>The axe blade: a flat fan in the y-z plane, edge towards +z, 2.6 cm thick.</summary>
    public static readonly Mesh AxeBlade = Prism(new Vector2[]
    {
        new(0f, 0.06f), new(0.17f, 0.15f), new(0.235f, 0.10f), new(0.25f, 0f), new(0.235f, -0.10f), new(0.17f, -0.15f), new(0f, -0.06f),
    }, 0.026f);

    /// <summary>
    /// Extrudes a convex outline given in (z, y) along x by <paramref name="thickness"/>, centred on x = 0,
    /// with flat normals (each face has its own vertices).
    /// </summary>
    public static Mesh Prism(IReadOnlyList<Vector2> outline, float thickness)
    {
        if (outline.Count < 3) throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var tri = new List<int>();
        float hx = thickness / 2f;
        foreach (var side in new[] { -1f, 1f })
        {
            int start = v.Count;
            foreach (var p in outline) { v.Add(new Vector3(side * hx, p.Y, p.X)); n.Add(new Vector3(side, 0, 0)); }
            for (int i = 1; i + 1 < outline.Count; i++)
            {
                if (side > 0) tri.AddRange(new[] { start, start + i, start + i + 1 });
                else tri.AddRange(new[] { start, start + i + 1, start + i });
            }
        }
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            var edge = b - a;
            var normal = Vector3.Normalize(new Vector3(0, edge.X, -edge.Y)); // outward for a clockwise (z, y) outline
            int s = v.Count;
            v.Add(new Vector3(-hx, a.Y, a.X)); v.Add(new Vector3(hx, a.Y, a.X)); v.Add(new Vector3(hx, b.Y, b.X)); v.Add(new Vector3(-hx, b.Y, b.X));
            for (int k = 0; k < 4; k++) n.Add(normal);
            tri.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
        }
        FaceOutwards(v, n, tri);
        return Mesh.Custom(v.ToArray(), n.ToArray(), tri.ToArray());
    }

    /// <summary>Orders each triangle counter-clockwise as seen from the side its normals point to.</summary>
    private static void FaceOutwards(List<Vector3> v, List<Vector3> n, List<int> tri)
    {
        for (int k = 0; k < tri.Count; k += 3)
        {
            var face = Vector3.Cross(v[tri[k + 1]] - v[tri[k]], v[tri[k + 2]] - v[tri[k]]);
            if (Vector3.Dot(face, n[tri[k]] + n[tri[k + 1]] + n[tri[k + 2]]) < 0) (tri[k + 1], tri[k + 2]) = (tri[k + 2], tri[k + 1]);
        }
    }

    /// <summary>A unit-diameter sphere whose radius wobbles by up to <paramref name="lumpiness"/>, the same for the same seed.</summary>
    public static Mesh LumpySphere(int seed, float lumpiness = 0.18f, int rings = 8, int segments = 12)
    {
        var rnd = new Random(seed);
        var bumps = Enumerable.Range(0, 5).Select(_ => (Dir: Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) + new Vector3(1e-3f)), Amp: (rnd.NextSingle() - 0.4f) * lumpiness)).ToArray();
        float Radius(Vector3 dir)
        {
            float r = 0.5f;
            foreach (var (d, a) in bumps) r += a * 0.5f * MathF.Max(0f, Vector3.Dot(dir, d));
            return MathF.Max(0.2f, r);
        }
        var v = new List<Vector3>();
        var tri = new List<int>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float th = 2 * MathF.PI * (j % segments) / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(dir * Radius(dir));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * row + j, b = a + row;
                tri.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        // Smooth normals from the faces around each vertex.
        var normals = new Vector3[v.Count];
        for (int k = 0; k < tri.Count; k += 3)
        {
            var fn = Vector3.Cross(v[tri[k + 1]] - v[tri[k]], v[tri[k + 2]] - v[tri[k]]);
            normals[tri[k]] += fn; normals[tri[k + 1]] += fn; normals[tri[k + 2]] += fn;
        }
        for (int k = 0; k < normals.Length; k++)
            normals[k] = normals[k].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[k]) : Vector3.Normalize(v[k]);
        // Normals point away from the centre; winding follows them.
        for (int k = 0; k < normals.Length; k++)
            if (Vector3.Dot(normals[k], v[k]) < 0) normals[k] = -normals[k];
        FaceOutwards(v, normals.ToList(), tri);
        return Mesh.Custom(v.ToArray(), normals, tri.ToArray());
    }
}
