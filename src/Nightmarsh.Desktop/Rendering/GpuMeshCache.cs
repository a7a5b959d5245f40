using System.Numerics;
using Raylib_cs;
using EngineMesh = Nightmarsh.Engine.Rendering.Mesh;
using PrimitiveShape = Nightmarsh.Engine.Rendering.PrimitiveShape;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>A mesh on the graphics card, with the matrix that turns its generated shape into the engine's unit shape.</summary>
internal readonly record struct GpuMesh(Mesh Mesh, Matrix4x4 Fix, bool TwoSided);

/// <summary>
/// Keeps meshes on the graphics card: the unit primitives once each, capsules per height-to-width
/// ratio (so their caps stay round when stretched), custom meshes once per version. Custom meshes
/// not drawn for a while are unloaded.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int SweepEveryFrames = 300;
    private readonly Dictionary<(PrimitiveShape Shape, bool Coarse), GpuMesh> primitives = new();
    private readonly Dictionary<(int Ratio, bool Coarse), GpuMesh> capsules = new();
    private readonly Dictionary<int, GpuMesh> shadowCapsules = new();
    private GpuMesh? shadowSphere;
    private readonly Dictionary<EngineMesh, CustomEntry> customs = new(ReferenceEqualityComparer.Instance);
    private long frame;

    private sealed class CustomEntry
    {
        public required GpuMesh Gpu;
        public required int Version;
        public long LastUsed;
    }

    public int CustomCount => customs.Count;

    public void BeginFrame()
    {
        frame++;
        if (frame % SweepEveryFrames != 0) return;
        foreach (var (key, entry) in customs.Where(kv => frame - kv.Value.LastUsed > SweepEveryFrames).ToList())
        {
            Raylib.UnloadMesh(entry.Gpu.Mesh);
            customs.Remove(key);
        }
    }

    /// <summary>The mesh to draw for <paramref name="mesh"/> seen at world scale <paramref name="scale"/>.</summary>
    /// <param name="scaleFix">Extra scale to apply (capsules are generated at their stretched ratio).</param>
    /// <param name="coarse">Small on screen: round shapes may use fewer triangles.</param>
    public GpuMesh Get(EngineMesh mesh, Vector3 scale, out Vector3 scaleFix, bool coarse = false)
    {
        scaleFix = Vector3.One;
        if (mesh.Shape == PrimitiveShape.Custom) return GetCustom(mesh);
        if (mesh.Shape == PrimitiveShape.Capsule) return GetCapsule(scale, coarse, out scaleFix);
        // Only the sphere has a coarse form worth having; the other primitives are cheap already.
        var key = (mesh.Shape, coarse && mesh.Shape == PrimitiveShape.Sphere);
        if (!primitives.TryGetValue(key, out var gpu))
        {
            gpu = MakePrimitive(key.Item1, key.Item2);
            primitives[key] = gpu;
        }
        return gpu;
    }

    /// <summary>
    /// The fewest-sided mesh for <paramref name="mesh"/>: round shapes with fewer sides still than coarse, for shadow maps
    /// (a limb or a head is a few texels wide in a map and its edge is smoothed by the look-up) and for shapes only a few
    /// pixels wide on the picture (an eye, a finger); other shapes as <see cref="Get"/> coarse.
    /// </summary>
    public GpuMesh GetLeast(EngineMesh mesh, Vector3 scale, out Vector3 scaleFix)
    {
        if (mesh.Shape == PrimitiveShape.Sphere)
        {
            scaleFix = Vector3.One;
            shadowSphere ??= new GpuMesh(UploadBuilt(SphereGeometry.Build(ShadowSphereRings, ShadowSlices)), Matrix4x4.Identity, false);
            return shadowSphere.Value;
        }
        if (mesh.Shape != PrimitiveShape.Capsule) return Get(mesh, scale, out scaleFix, coarse: true);
        int key = CapsuleKey(scale, out float keyedRatio);
        if (!shadowCapsules.TryGetValue(key, out var gpu))
        {
            var (v, n, t) = CapsuleGeometry.Build(keyedRatio, ShadowSlices, ShadowCapRings);
            gpu = new GpuMesh(Upload(v, n, t, null), Matrix4x4.Identity, false);
            shadowCapsules[key] = gpu;
        }
        scaleFix = new Vector3(1, 1f / keyedRatio, 1);
        return gpu;
    }

    /// <summary>Sides round the fewest-sided sphere or capsule, rings of the sphere and of the capsule's cap.</summary>
    internal const int ShadowSlices = 8, ShadowSphereRings = 6, ShadowCapRings = 2;

    private static GpuMesh MakePrimitive(PrimitiveShape shape, bool coarse)
    {
        return shape switch
        {
            PrimitiveShape.Cube => new(Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity, false),
            PrimitiveShape.Sphere => new(UploadBuilt(coarse ? SphereGeometry.Build(8, 12) : SphereGeometry.Build(16, 24)), Matrix4x4.Identity, false),
            // Built here with one band of side faces: the library's own have eight, all in one plane.
            PrimitiveShape.Cylinder => new(UploadBuilt(TaperedGeometry.Build(0.5f, 20)), Matrix4x4.Identity, false),
            PrimitiveShape.Cone => new(UploadBuilt(TaperedGeometry.Build(0f, 20)), Matrix4x4.Identity, false),
            PrimitiveShape.Plane => new(Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity, true),
            _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a primitive"),
        };
    }

    private static Mesh UploadBuilt((Vector3[] Vertices, Vector3[] Normals, int[] Triangles) g) => Upload(g.Vertices, g.Normals, g.Triangles, null);

    /// <summary>Capsules are made per height-to-width ratio in steps of a twentieth.</summary>
    private static int CapsuleKey(Vector3 scale, out float keyedRatio)
    {
        float width = MathF.Max(MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 1e-4f);
        float ratio = Math.Clamp(MathF.Abs(scale.Y) / width, 1f, 20f);
        int key = (int)MathF.Round(ratio * 20f);
        keyedRatio = key / 20f;
        return key;
    }

    private GpuMesh GetCapsule(Vector3 scale, bool coarse, out Vector3 scaleFix)
    {
        int key = CapsuleKey(scale, out float keyedRatio);
        if (!capsules.TryGetValue((key, coarse), out var gpu))
        {
            var (v, n, t) = coarse ? CapsuleGeometry.Build(keyedRatio, 10, 4) : CapsuleGeometry.Build(keyedRatio, 20, 8);
            gpu = new GpuMesh(Upload(v, n, t, null), Matrix4x4.Identity, false);
            capsules[(key, coarse)] = gpu;
        }
        // Generated with height keyedRatio; the transform's y scale assumes height 1.
        scaleFix = new Vector3(1, 1f / keyedRatio, 1);
        return gpu;
    }

    private GpuMesh GetCustom(EngineMesh mesh)
    {
        if (customs.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                entry.LastUsed = frame;
                return entry.Gpu;
            }
            Raylib.UnloadMesh(entry.Gpu.Mesh);
            customs.Remove(mesh);
        }
        var gpu = new GpuMesh(Upload(mesh.Vertices, mesh.Normals, mesh.Triangles, mesh.VertexColors), Matrix4x4.Identity, true);
        customs[mesh] = new CustomEntry { Gpu = gpu, Version = mesh.Version, LastUsed = frame };
        return gpu;
    }

    /// <summary>Copies triangles into a Raylib mesh and uploads it. Large meshes are drawn without an index buffer.</summary>
    internal static Mesh Upload(Vector3[] vertices, Vector3[] normals, int[] triangles, Nightmarsh.Engine.Rendering.Color[]? colors)
    {
        bool indexed = vertices.Length <= ushort.MaxValue;
        int count = indexed ? vertices.Length : triangles.Length;
        var m = new Mesh { VertexCount = count, TriangleCount = triangles.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        if (colors is not null) m.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : triangles[i];
            m.Vertices[i * 3] = vertices[src].X;
            m.Vertices[i * 3 + 1] = vertices[src].Y;
            m.Vertices[i * 3 + 2] = vertices[src].Z;
            m.Normals[i * 3] = normals[src].X;
            m.Normals[i * 3 + 1] = normals[src].Y;
            m.Normals[i * 3 + 2] = normals[src].Z;
            if (colors is not null)
            {
                var c = colors[src];
                m.Colors[i * 4] = ToByte(c.R);
                m.Colors[i * 4 + 1] = ToByte(c.G);
                m.Colors[i * 4 + 2] = ToByte(c.B);
                m.Colors[i * 4 + 3] = ToByte(c.A);
            }
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
            for (int i = 0; i < triangles.Length; i++) m.Indices[i] = (ushort)triangles[i];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var g in primitives.Values) Raylib.UnloadMesh(g.Mesh);
        foreach (var g in capsules.Values) Raylib.UnloadMesh(g.Mesh);
        foreach (var g in shadowCapsules.Values) Raylib.UnloadMesh(g.Mesh);
        if (shadowSphere is { } sphere) Raylib.UnloadMesh(sphere.Mesh);
        shadowSphere = null;
        shadowCapsules.Clear();
        foreach (var e in customs.Values) Raylib.UnloadMesh(e.Gpu.Mesh);
        primitives.Clear();
        capsules.Clear();
        customs.Clear();
    }
}

/// <summary>Vertices of a capsule of diameter 1 and the given total height along y, centred on the origin.</summary>
internal static class CapsuleGeometry
{
    public static (Vector3[] Vertices, Vector3[] Normals, int[] Triangles) Build(float height, int slices, int capRings)
    {
        float r = 0.5f;
        float half = MathF.Max(height * 0.5f - r, 0f);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        // Rings from the top pole to the bottom pole: capRings on the top cap, capRings on the bottom.
        var rings = new List<(float Y, float Radius, float NormalY)>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * (1 - i / (float)capRings); // 90° at the pole down to 0° at the equator
            rings.Add((half + r * MathF.Sin(a), r * MathF.Cos(a), MathF.Sin(a)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 * (i / (float)capRings);
            rings.Add((-half + r * MathF.Sin(a), r * MathF.Cos(a), MathF.Sin(a)));
        }
        foreach (var (y, radius, ny) in rings)
        {
            float nr = MathF.Sqrt(MathF.Max(0, 1 - ny * ny));
            for (int s = 0; s <= slices; s++)
            {
                float t = s / (float)slices * MathF.Tau;
                float cx = MathF.Cos(t), cz = MathF.Sin(t);
                verts.Add(new Vector3(cx * radius, y, cz * radius));
                norms.Add(Vector3.Normalize(new Vector3(cx * nr, ny, cz * nr) + new Vector3(0, 1e-6f, 0)));
            }
        }
        var tris = new List<int>();
        int stride = slices + 1;
        for (int ring = 0; ring < rings.Count - 1; ring++)
        for (int s = 0; s < slices; s++)
        {
            int a = ring * stride + s, b = a + 1, c = a + stride, d = c + 1;
            // Counter-clockwise seen from outside, like Raylib's own primitives.
            tris.Add(a); tris.Add(b); tris.Add(c);
            tris.Add(b); tris.Add(d); tris.Add(c);
        }
        return (verts.ToArray(), norms.ToArray(), tris.ToArray());
    }
}

/// <summary>
/// A sphere of diameter 1 centred on the origin with its poles on the z axis, in <c>rings</c> from pole to pole and
/// <c>slices</c> round, sharing its vertices (the library's own repeats each vertex for every triangle it is in, and a
/// software renderer shades every copy). Normals point straight out.
/// </summary>
internal static class SphereGeometry
{
    public static (Vector3[] Vertices, Vector3[] Normals, int[] Triangles) Build(int rings, int slices)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        for (int ring = 0; ring <= rings; ring++)
        {
            float phi = MathF.PI * ring / rings;
            for (int s = 0; s <= slices; s++)
            {
                float theta = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Cos(theta) * MathF.Sin(phi), MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(phi));
                verts.Add(n * 0.5f);
                norms.Add(n);
            }
        }
        var tris = new List<int>();
        int stride = slices + 1;
        for (int ring = 0; ring < rings; ring++)
        for (int s = 0; s < slices; s++)
        {
            int a = ring * stride + s, b = a + 1, c = a + stride, d = c + 1;
            // The halves that fold to a point at a pole are left out.
            if (ring > 0) AddOutward(tris, verts, a, b, c);
            if (ring < rings - 1) AddOutward(tris, verts, b, d, c);
        }
        return (verts.ToArray(), norms.ToArray(), tris.ToArray());
    }

    /// <summary>Adds a triangle counter-clockwise seen from outside, as the library's primitives are.</summary>
    private static void AddOutward(List<int> tris, List<Vector3> verts, int a, int b, int c)
    {
        var (p, q, r) = (verts[a], verts[b], verts[c]);
        bool outward = Vector3.Dot(Vector3.Cross(q - p, r - p), p + q + r) > 0f;
        tris.Add(a);
        tris.Add(outward ? b : c);
        tris.Add(outward ? c : b);
    }
}

/// <summary>
/// A cylinder (top radius 0.5) or cone (top radius 0) of base diameter 1 and height 1 centred on the
/// origin: one band of side faces with smooth normals, and flat caps.
/// </summary>
internal static class TaperedGeometry
{
    public static (Vector3[] Vertices, Vector3[] Normals, int[] Triangles) Build(float topRadius, int slices)
    {
        const float bottomRadius = 0.5f, half = 0.5f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        // The side's normal leans up by the taper: (cos, (rb - rt) / height, sin), normalised.
        float lean = bottomRadius - topRadius;
        foreach (var (y, radius) in new[] { (half, topRadius), (-half, bottomRadius) })
        {
            for (int s = 0; s <= slices; s++)
            {
                float t = s / (float)slices * MathF.Tau;
                float cx = MathF.Cos(t), cz = MathF.Sin(t);
                verts.Add(new Vector3(cx * radius, y, cz * radius));
                norms.Add(Vector3.Normalize(new Vector3(cx, lean, cz)));
            }
        }
        int stride = slices + 1;
        for (int s = 0; s < slices; s++)
        {
            int a = s, b = s + 1, c = s + stride, d = c + 1;
            // Counter-clockwise seen from outside, like the library's own primitives.
            if (topRadius > 0f) { tris.Add(a); tris.Add(b); tris.Add(c); }
            tris.Add(b); tris.Add(d); tris.Add(c);
        }
        if (topRadius > 0f) AddCap(verts, norms, tris, half, topRadius, slices, up: true);
        AddCap(verts, norms, tris, -half, bottomRadius, slices, up: false);
        return (verts.ToArray(), norms.ToArray(), tris.ToArray());
    }

    private static void AddCap(List<Vector3> verts, List<Vector3> norms, List<int> tris, float y, float radius, int slices, bool up)
    {
        var normal = up ? new Vector3(0, 1, 0) : -new Vector3(0, 1, 0);
        int centre = verts.Count;
        verts.Add(new Vector3(0, y, 0));
        norms.Add(normal);
        for (int s = 0; s <= slices; s++)
        {
            float t = s / (float)slices * MathF.Tau;
            verts.Add(new Vector3(MathF.Cos(t) * radius, y, MathF.Sin(t) * radius));
            norms.Add(normal);
        }
        for (int s = 0; s < slices; s++)
        {
            int p = centre + 1 + s, q = p + 1;
            if (up) { tris.Add(centre); tris.Add(q); tris.Add(p); }
            else { tris.Add(centre); tris.Add(p); tris.Add(q); }
        }
    }
}
