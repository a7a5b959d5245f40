using System.Numerics;
using System.Runtime.CompilerServices;
using EngineMesh = Nightmarsh.Engine.Rendering.Mesh;
using PrimitiveShape = Nightmarsh.Engine.Rendering.PrimitiveShape;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// An axis-aligned box in the world round a drawn mesh. Which lamps light a draw is decided against it: a lamp whose
/// reach does not touch the box adds exactly nothing to any of the mesh's pixels, and a box is far tighter than a
/// bounding sphere round flat things (ground tiles, floors, water).
/// </summary>
internal readonly record struct WorldBox(Vector3 Centre, Vector3 HalfSize)
{
    private static readonly ConditionalWeakTable<EngineMesh, StrongBox<(int Version, Vector3 Min, Vector3 Max)>> customBounds = new();

    /// <summary>Every unit primitive lies within the unit cube round its origin (the plane in its middle layer).</summary>
    private static readonly (Vector3 Min, Vector3 Max) UnitPrimitive = (new Vector3(-0.5f), new Vector3(0.5f));
    private static readonly (Vector3 Min, Vector3 Max) UnitPlane = (new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f));

    /// <summary>The box round <paramref name="mesh"/> placed by <paramref name="world"/> (row vectors: world point = v * M).</summary>
    public static WorldBox Of(EngineMesh mesh, Matrix4x4 world)
    {
        var (min, max) = LocalBounds(mesh);
        return Around(min, max, world);
    }

    /// <summary>The box round the local box <paramref name="min"/>..<paramref name="max"/> placed by <paramref name="world"/>.</summary>
    public static WorldBox Around(Vector3 min, Vector3 max, Matrix4x4 world)
    {
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        var e = (max - min) * 0.5f;
        var half = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        return new WorldBox(centre, half);
    }

    /// <summary>The unit plane's own box (for tiles of a large plane).</summary>
    public static WorldBox OfUnitPlane(Matrix4x4 world) => Around(UnitPlane.Min, UnitPlane.Max, world);

    /// <summary>True when a sphere (a lamp's reach) touches the box.</summary>
    public bool Touches(Vector3 point, float radius)
    {
        var outside = Vector3.Max(Vector3.Abs(point - Centre) - HalfSize, Vector3.Zero);
        return outside.LengthSquared() < radius * radius;
    }

    private static (Vector3 Min, Vector3 Max) LocalBounds(EngineMesh mesh)
    {
        if (mesh.Shape == PrimitiveShape.Plane) return UnitPlane;
        if (mesh.Shape != PrimitiveShape.Custom) return UnitPrimitive;
        var box = customBounds.GetValue(mesh, _ => new StrongBox<(int, Vector3, Vector3)>((-1, Vector3.Zero, Vector3.Zero)));
        if (box.Value.Version != mesh.Version)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in mesh.Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            if (mesh.Vertices.Length == 0) min = max = Vector3.Zero;
            box.Value = (mesh.Version, min, max);
        }
        return (box.Value.Min, box.Value.Max);
    }
}
