/*
 * Supplies the colours and surface settings of the map's materials and builds its visible pieces
 * as scene nodes. A caller picks a material, then passes it with a mesh, position and size to the
 * shape builder, directly or through the cube shortcut, and gets the finished node back. Nothing
 * is cached or shared here: each material call builds a new instance, so a caller that wants
 * several pieces to share one must keep it and pass it again. The nodes get a renderer but no
 * collider; solidity is added separately, as WorldBlocks.Solid does.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Game.World;

/// <summary>
/// The marsh's palette and the primitive shapes the map is built from. Every visible piece of the
/// map goes through <see cref="Shape"/>, so swapping a primitive for a finer model is one change here.
/// </summary>
public static class WorldLooks
{
    public static Material Ground() => new("marsh ground", new Color(0.2f, 0.22f, 0.15f)) { Pattern = SurfacePattern.Ground };
    public static Material Leaves() => new("dead leaves", new Color(0.27f, 0.2f, 0.11f)) { Pattern = SurfacePattern.Ground };
    public static Material Grass() => new("marsh grass", new Color(0.15f, 0.24f, 0.12f)) { Pattern = SurfacePattern.Ground };
    public static Material Dirt() => new("dirt", new Color(0.26f, 0.21f, 0.16f)) { Pattern = SurfacePattern.Ground };
    public static Material Water() => new("black water", new Color(0.06f, 0.11f, 0.13f)) { Pattern = SurfacePattern.Water };
    public static Material Planks() => new("planks", new Color(0.34f, 0.25f, 0.16f)) { Pattern = SurfacePattern.Wood };
    public static Material OldPlanks() => new("grey planks", new Color(0.3f, 0.28f, 0.25f)) { Pattern = SurfacePattern.Wood };
    public static Material Concrete() => new("concrete", new Color(0.4f, 0.4f, 0.38f)) { Pattern = SurfacePattern.Concrete };
    public static Material Bark() => new("bark", new Color(0.19f, 0.15f, 0.11f)) { Pattern = SurfacePattern.Bark };
    /// <summary>
    /// Needles reuse the ground pattern, as leaves and grass do; the Wind flag is what sets them
    /// apart, and only the reeds share it.
    /// </summary>
    public static Material Pine() => new("pine needles", new Color(0.09f, 0.15f, 0.1f)) { Pattern = SurfacePattern.Ground, Wind = true };
    public static Material Rock() => new("rock", new Color(0.3f, 0.31f, 0.3f)) { Pattern = SurfacePattern.Concrete };
    public static Material Rust() => new("rusted metal", new Color(0.38f, 0.3f, 0.24f)) { Pattern = SurfacePattern.Rust };
    public static Material Metal() => new("dark metal", new Color(0.24f, 0.25f, 0.27f)) { Pattern = SurfacePattern.Metal };
    public static Material Reeds() => new("reeds", new Color(0.3f, 0.32f, 0.16f)) { Pattern = SurfacePattern.Plain, Wind = true };
    /// <summary>
    /// Unlit with its own emission, like the two signal colours, whereas the dead lamp sets
    /// neither.
    /// </summary>
    public static Material LampGlass() => new("lamp glass", new Color(1f, 0.82f, 0.5f)) { Unlit = true, Emission = new Color(0.7f, 0.45f, 0.15f) };
    public static Material DeadLamp() => new("dead lamp", new Color(0.18f, 0.16f, 0.12f));
    public static Material SignalRed() => new("signal red", new Color(0.7f, 0.08f, 0.06f)) { Unlit = true, Emission = new Color(0.5f, 0.05f, 0.03f) };
    public static Material SignalGreen() => new("signal green", new Color(0.2f, 0.85f, 0.3f)) { Unlit = true, Emission = new Color(0.1f, 0.6f, 0.2f) };

    /// <summary>A unit primitive scaled to <paramref name="size"/>, placed at <paramref name="position"/> under <paramref name="parent"/>.</summary>
    public static GameObject Shape(Mesh mesh, string name, Vector3 position, Vector3 size, Material material, Transform? parent = null, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        // Position, rotation and scale are local, so under a parent they are relative to it.
        go.Transform.LocalPosition = position;
        // The parameter is nullable because a default Quaternion is all zeros, which is no valid
        // rotation; null becomes identity here.
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        // Size goes into the scale, not the mesh: a unit cube with size (2, 1, 4) measures 2 by 1
        // by 4, and a collider of size one still fits it.
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    /// <summary>
    /// Shape with the cube mesh filled in; Yaw gives a suitable rotation for turning a box about
    /// the vertical.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, Material material, Transform? parent = null, Quaternion? rotation = null) =>
        Shape(Mesh.Cube, name, position, size, material, parent, rotation);

    /// <summary>A rotation about the vertical axis, in degrees.</summary>
    public static Quaternion Yaw(float degrees) => MathUtil.FromEulerDegrees(0, degrees, 0);
}
