using System.Numerics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Models;

/// <summary>
/// Merges many small shapes, each with its own placement and vertex colour, into one custom mesh,
/// so a clump of reeds or a whole tree is one draw instead of dozens. Faces have flat normals;
/// custom meshes are drawn from both sides.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    public int VertexCount => vertices.Count;

    /// <summary>Placement of a unit shape: scale, then rotation (Euler degrees), then translation, then <paramref name="parent"/>.</summary>
    public static Matrix4x4 Place(Vector3 position, Vector3 eulerDegrees, Vector3 scale, Matrix4x4? parent = null) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Nightmarsh.Engine.Core.MathUtil.FromEulerDegrees(eulerDegrees))
        * Matrix4x4.CreateTranslation(position) * (parent ?? Matrix4x4.Identity);

    /// <summary>A unit cube (side 1, centred) placed by <paramref name="m"/>.</summary>
    public MeshBuilder Box(Matrix4x4 m, Color color)
    {
        var axes = new[] { Vector3.UnitX, new Vector3(0, 1, 0), Vector3.UnitZ };
        foreach (var a in axes)
            foreach (var sign in new[] { -1f, 1f })
            {
                var n = a * sign;
                var u = a == new Vector3(0, 1, 0) ? Vector3.UnitX : new Vector3(0, 1, 0);
                var w = Vector3.Cross(n, u);
                var c = n * 0.5f;
                Face(m, color, c - u * 0.5f - w * 0.5f, c + u * 0.5f - w * 0.5f, c + u * 0.5f + w * 0.5f, c - u * 0.5f + w * 0.5f);
            }
        return this;
    }

    /// <summary>A unit cylinder (diameter 1, height 1 along y, centred) with <paramref name="sides"/> faces; <paramref name="top"/> scales the top ring (0 makes a cone).</summary>
    public MeshBuilder Cylinder(Matrix4x4 m, Color color, int sides = 6, float top = 1f, bool caps = false)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "A cylinder needs at least three sides.");
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var b0 = new Vector3(MathF.Cos(a0) * 0.5f, -0.5f, MathF.Sin(a0) * 0.5f);
            var b1 = new Vector3(MathF.Cos(a1) * 0.5f, -0.5f, MathF.Sin(a1) * 0.5f);
            var t0 = new Vector3(b0.X * top, 0.5f, b0.Z * top);
            var t1 = new Vector3(b1.X * top, 0.5f, b1.Z * top);
            Face(m, color, b0, b1, t1, t0);
            if (caps)
            {
                Triangle(m, color, new Vector3(0, -0.5f, 0), b1, b0);
                if (top > 0f) Triangle(m, color, new Vector3(0, 0.5f, 0), t0, t1);
            }
        }
        return this;
    }

    /// <summary>A unit quad (1 by 1 in the x-y plane, centred, facing +z).</summary>
    public MeshBuilder Quad(Matrix4x4 m, Color color) =>
        Face(m, color, new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0));

    public Mesh ToMesh() => Mesh.Custom(vertices.ToArray(), normals.ToArray(), triangles.ToArray(), colors.ToArray());

    private MeshBuilder Face(Matrix4x4 m, Color color, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(m, color, a, b, c);
        Triangle(m, color, a, c, d);
        return this;
    }

    private void Triangle(Matrix4x4 m, Color color, Vector3 a, Vector3 b, Vector3 c)
    {
        var pa = Vector3.Transform(a, m);
        var pb = Vector3.Transform(b, m);
        var pc = Vector3.Transform(c, m);
        var n = Vector3.Cross(pb - pa, pc - pa);
        if (n.LengthSquared() < 1e-14f) return; // degenerate after placement
        n = Vector3.Normalize(n);
        // Keep the face pointing away from the shape's centre (placements may mirror).
        var centre = Vector3.Transform(Vector3.Zero, m);
        if (Vector3.Dot(n, (pa + pb + pc) / 3f - centre) < 0f) { (pb, pc) = (pc, pb); n = -n; }
        int start = vertices.Count;
        vertices.Add(pa); vertices.Add(pb); vertices.Add(pc);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
        triangles.Add(start); triangles.Add(start + 1); triangles.Add(start + 2);
    }
}
