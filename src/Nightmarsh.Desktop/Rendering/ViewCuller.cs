using System.Numerics;
using System.Runtime.CompilerServices;
using EngineMesh = Nightmarsh.Engine.Rendering.Mesh;
using PrimitiveShape = Nightmarsh.Engine.Rendering.PrimitiveShape;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// Skips what the camera cannot show: meshes whose bounding sphere lies outside the side planes
/// of the view, or wholly beyond the distance where fog hides everything. The software renderer
/// pays per draw call, so a map-sized scene must not send the whole marsh every frame.
/// </summary>
internal sealed class ViewCuller
{
    // Half the diagonal of the unit cube: every unit primitive fits in a sphere of this radius.
    private const float UnitPrimitiveRadius = 0.87f;
    private static readonly ConditionalWeakTable<EngineMesh, StrongBox<(int Version, float Radius)>> customRadii = new();

    private Vector4 left, right, bottom, top;
    private Vector3 eye;
    private float farthest;

    /// <summary>Takes the planes of this frame's view (row-vector matrices, clip = v * M).</summary>
    public void Begin(Matrix4x4 viewProjection, Vector3 eyePosition, float maxDistance)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c4 + c1);
        right = Normalize(c4 - c1);
        bottom = Normalize(c4 + c2);
        top = Normalize(c4 - c2);
        eye = eyePosition;
        farthest = maxDistance;
    }

    /// <summary>True when a mesh at <paramref name="centre"/> with world scale <paramref name="scale"/> may be on screen.</summary>
    public bool MayBeVisible(EngineMesh mesh, Vector3 centre, Vector3 scale)
    {
        float r = RadiusOf(mesh, scale);
        if (Vector3.Distance(eye, centre) - r > farthest) return false;
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(left, p) >= -r && Vector4.Dot(right, p) >= -r && Vector4.Dot(bottom, p) >= -r && Vector4.Dot(top, p) >= -r;
    }

    /// <summary>True when some of the sphere may be on screen (inside the side planes and nearer than the fog's end).</summary>
    public bool SphereMayBeVisible(Vector3 centre, float r)
    {
        if (Vector3.Distance(eye, centre) - r > farthest) return false;
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(left, p) >= -r && Vector4.Dot(right, p) >= -r && Vector4.Dot(bottom, p) >= -r && Vector4.Dot(top, p) >= -r;
    }

    /// <summary>Radius of a sphere round the mesh at world scale <paramref name="scale"/>.</summary>
    public float RadiusOf(EngineMesh mesh, Vector3 scale) =>
        RadiusOf(mesh) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    /// <summary>Radius of a sphere round the mesh's origin at world scale <paramref name="scale"/>.</summary>
    public static float BoundingRadius(EngineMesh mesh, Vector3 scale) =>
        RadiusOf(mesh) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    private static float RadiusOf(EngineMesh mesh)
    {
        if (mesh.Shape != PrimitiveShape.Custom) return UnitPrimitiveRadius;
        var box = customRadii.GetValue(mesh, _ => new StrongBox<(int, float)>((-1, 0f)));
        if (box.Value.Version != mesh.Version)
        {
            float r = 0f;
            foreach (var v in mesh.Vertices) r = MathF.Max(r, v.Length());
            box.Value = (mesh.Version, r);
        }
        return box.Value.Radius;
    }

    private static Vector4 Normalize(Vector4 plane)
    {
        float len = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return len < 1e-9f ? plane : plane / len;
    }
}
