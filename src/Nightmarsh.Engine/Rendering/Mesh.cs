using System.Numerics;

namespace Nightmarsh.Engine.Rendering;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Cone, Custom }

/// <summary>
/// What a renderer draws: a unit primitive (scaled by the transform) or custom triangles.
/// Unit primitives are centred on the origin: a cube of side 1, a sphere of diameter 1,
/// a cylinder, capsule and cone of diameter 1 and height 1 along y, a plane of 1x1 facing +y.
/// </summary>
public sealed class Mesh
{
    private Mesh(PrimitiveShape shape) => Shape = shape;

    public PrimitiveShape Shape { get; }
    public Vector3[] Vertices { get; private init; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private init; } = Array.Empty<Vector3>();
    public Color[]? VertexColors { get; private init; }
    public int[] Triangles { get; private init; } = Array.Empty<int>();
    /// <summary>Changes whenever a renderer must re-upload the data.</summary>
    public int Version { get; private set; }

    public static readonly Mesh Cube = new(PrimitiveShape.Cube);
    public static readonly Mesh Sphere = new(PrimitiveShape.Sphere);
    public static readonly Mesh Cylinder = new(PrimitiveShape.Cylinder);
    public static readonly Mesh Capsule = new(PrimitiveShape.Capsule);
    public static readonly Mesh Plane = new(PrimitiveShape.Plane);
    public static readonly Mesh Cone = new(PrimitiveShape.Cone);

    public static Mesh Custom(Vector3[] vertices, Vector3[] normals, int[] triangles, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex is needed.", nameof(normals));
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        if (triangles.Any(i => i < 0 || i >= vertices.Length)) throw new ArgumentException("Triangle index out of range.", nameof(triangles));
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException("One colour per vertex is needed.", nameof(colors));
        return new Mesh(PrimitiveShape.Custom) { Vertices = vertices, Normals = normals, Triangles = triangles, VertexColors = colors };
    }
}
