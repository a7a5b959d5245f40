using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Rendering;

/// <summary>
/// Joins scenery that never moves into fewer meshes: the custom-mesh renderers under one root that look alike and cast
/// shadows alike become one renderer per square <see cref="CellSize"/> of the root's ground, in the root's space, so the
/// renderer sends one draw where it sent dozens. The joined parts keep their objects (and colliders) with their renderers
/// switched off; they must stay where they are relative to the root, though the root itself may move.
/// Left apart: primitives (already drawn many in one call), see-through, outlined, in-front and wind-blown surfaces
/// (each plant sways from its own foot).
/// </summary>
public static class StillMeshes
{
    /// <summary>Side of the squares scenery is joined in: small enough that view culling and lamp reach still pick.</summary>
    public const float CellSize = 16f;

    /// <summary>Name of each joined object under the root.</summary>
    public const string JoinedName = "Joined still meshes";

    /// <summary>Joins the eligible renderers under <paramref name="root"/>; returns how many renderers were switched off.</summary>
    public static int Join(Transform root, float cellSize = CellSize)
    {
        var toRoot = root.WorldToLocal;
        var groups = new List<(Material Look, bool Shadow, (int X, int Z) Cell, List<(MeshRenderer Renderer, Matrix4x4 Place)> Parts)>();
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!CanJoin(r)) continue;
            var place = r.Transform.LocalToWorld * toRoot;
            var centre = Vector3.Transform(Centre(r.Mesh), place);
            var cell = ((int)MathF.Floor(centre.X / cellSize), (int)MathF.Floor(centre.Z / cellSize));
            var group = groups.FindIndex(g => g.Shadow == r.CastsShadow && g.Cell == cell && g.Look.LooksLike(r.Material));
            if (group < 0)
            {
                groups.Add((r.Material, r.CastsShadow, cell, new()));
                group = groups.Count - 1;
            }
            groups[group].Parts.Add((r, place));
        }
        int joined = 0;
        foreach (var (look, shadow, _, parts) in groups)
        {
            if (parts.Count < 2) continue;
            var go = new GameObject(JoinedName, root);
            var mesh = Combine(parts, out var origin);
            go.Transform.LocalPosition = origin;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = look;
            renderer.CastsShadow = shadow;
            foreach (var (r, _) in parts) r.Enabled = false;
            joined += parts.Count;
        }
        return joined;
    }

    /// <summary>Whether a renderer may be joined with others that look like it.</summary>
    public static bool CanJoin(MeshRenderer r) =>
        r.Enabled && r.GameObject.ActiveInHierarchy && r.Mesh.Shape == PrimitiveShape.Custom && r.Mesh.Triangles.Length > 0
        && !r.DrawnInFront && !r.Material.OutlineEnabled && !r.Material.Wind && !r.Material.Dissolve && r.Material.Color.A >= 0.999f;

    /// <summary>The parts' triangles in the root's space, relative to <paramref name="origin"/> (the middle of their box).</summary>
    private static Mesh Combine(List<(MeshRenderer Renderer, Matrix4x4 Place)> parts, out Vector3 origin)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (r, place) in parts)
            foreach (var v in r.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, place);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        origin = (min + max) * 0.5f;
        bool colored = parts.Any(p => p.Renderer.Mesh.VertexColors is not null);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        foreach (var (r, place) in parts)
        {
            var mesh = r.Mesh;
            var toNormal = Matrix4x4.Invert(place, out var inverse) ? Matrix4x4.Transpose(inverse) : place;
            int first = vertices.Count;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                vertices.Add(Vector3.Transform(mesh.Vertices[i], place) - origin);
                var n = Vector3.TransformNormal(mesh.Normals[i], toNormal);
                normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : n);
                if (colored) colors.Add(mesh.VertexColors?[i] ?? Color.White);
            }
            foreach (var t in mesh.Triangles) triangles.Add(first + t);
        }
        return Mesh.Custom(vertices.ToArray(), normals.ToArray(), triangles.ToArray(), colored ? colors.ToArray() : null);
    }

    private static Vector3 Centre(Mesh mesh)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min + max) * 0.5f;
    }
}
