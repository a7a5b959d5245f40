using System.Numerics;
using Nightmarsh.Content.Effects;
using Nightmarsh.Content.Looks;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using static Nightmarsh.Content.Models.ModelKit;

namespace Nightmarsh.Content.Models;

/// <summary>
/// Walls, floors, ground and marsh scenery. Roots stand on the ground at their origin; sizes are in
/// metres. Builders that take a seed give the same shape for the same seed. Named children:
/// wall "Mesh"; half wall first child "VaultStart" (the vault start, facing over the wall), then
/// "VaultStartBack" and "Planks"; water "WaterPlane" (scrolled by <see cref="WaterScroll"/>);
/// ground, floors "Surface"; tree "Trunk" (one merged mesh); rock "Stone"; reeds "Stems" (one merged mesh).
/// </summary>
public static class SceneryModels
{
    /// <summary>The tag the vault probe looks for on half walls.</summary>
    public const string HalfWallTag = "HalfWall";

    public static GameObject BuildWall(float length = 4f, float height = 3f, bool concrete = true, Transform? parent = null)
    {
        var root = new GameObject("Wall", parent);
        var mat = concrete ? Materials.Concrete() : Materials.Wood();
        Part(root.Transform, "Mesh", Mesh.Cube, mat, new Vector3(0, height / 2f, 0), new Vector3(length, height, 0.3f));
        Part(root.Transform, "Cap", Mesh.Cube, concrete ? Materials.DarkConcrete() : Materials.DarkWood(), new Vector3(0, height + 0.05f, 0), new Vector3(length + 0.06f, 0.1f, 0.36f));
        return root;
    }

    public static GameObject BuildHalfWall(float length = 2.4f, Transform? parent = null)
    {
        var root = new GameObject("HalfWall", parent) { Tag = HalfWallTag };
        Node(root.Transform, ModelMarks.VaultStart, new Vector3(0, 0, -0.7f));
        Node(root.Transform, "VaultStartBack", new Vector3(0, 0, 0.7f), new Vector3(0, 180, 0));
        var planks = Node(root.Transform, "Planks", Vector3.Zero).Transform;
        var wood = Materials.Wood();
        var dark = Materials.DarkWood();
        for (int i = 0; i < 3; i++)
            Part(planks, "Plank" + i, Mesh.Cube, wood, new Vector3(0, 0.2f + i * 0.3f, 0), new Vector3(length, 0.24f, 0.12f), new Vector3(0, 0, (i - 1) * 1.5f));
        foreach (var x in new[] { -length / 2f + 0.1f, length / 2f - 0.1f })
            Part(planks, x < 0 ? "PostL" : "PostR", Mesh.Cube, dark, new Vector3(x, 0.55f, 0), new Vector3(0.16f, 1.1f, 0.2f));
        return root;
    }

    public static GameObject BuildGroundTile(SurfaceZone zone, float size = 10f, Transform? parent = null)
    {
        var root = new GameObject("Ground." + zone, parent);
        Part(root.Transform, "Surface", Mesh.Plane, Materials.Ground(zone), Vector3.Zero, new Vector3(size, 1f, size), default, false);
        return root;
    }

    public static GameObject BuildWoodFloor(float width = 6f, float depth = 6f, Transform? parent = null)
    {
        var root = new GameObject("WoodFloor", parent);
        Part(root.Transform, "Surface", Mesh.Cube, Materials.Wood(), new Vector3(0, 0.05f, 0), new Vector3(width, 0.1f, depth));
        return root;
    }

    public static GameObject BuildConcreteFloor(float width = 6f, float depth = 6f, Transform? parent = null)
    {
        var root = new GameObject("ConcreteFloor", parent);
        Part(root.Transform, "Surface", Mesh.Cube, Materials.Concrete(), new Vector3(0, 0.08f, 0), new Vector3(width, 0.16f, depth));
        return root;
    }

    /// <summary>A pond: a dark scrolling surface a little above the ground, with a muddy rim.</summary>
    public static GameObject BuildWater(float width = 8f, float depth = 6f, Transform? parent = null)
    {
        var root = new GameObject("Water", parent);
        Part(root.Transform, "Rim", Mesh.Cylinder, Materials.Plain("Mud", Palette.Mud), new Vector3(0, 0.01f, 0), new Vector3(width + 0.8f, 0.02f, depth + 0.8f), default, false);
        Part(root.Transform, "WaterPlane", Mesh.Plane, Materials.Water(), new Vector3(0, 0.03f, 0), new Vector3(width, 1f, depth), default, false);
        root.AddComponent<WaterScroll>();
        return root;
    }

    /// <summary>A dead marsh tree: a leaning bare trunk with a few crooked branches, merged into one mesh ("Trunk").</summary>
    public static GameObject BuildDeadTree(int seed, Transform? parent = null)
    {
        var rnd = new Random(seed);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var root = new GameObject("DeadTree", parent);
        var mesh = new MeshBuilder();
        var wood = Color.White; // the bark material gives the colour
        float height = R(5f, 8f), radius = R(0.18f, 0.3f);
        var trunk = MeshBuilder.Place(Vector3.Zero, new Vector3(R(-5, 5), R(0, 360), R(-5, 5)), Vector3.One);
        // Three stacked, thinning segments make the taper.
        float y = 0f;
        for (int i = 0; i < 3; i++)
        {
            float seg = height / 3f, r = radius * (1f - i * 0.28f);
            mesh.Cylinder(MeshBuilder.Place(new Vector3(0, y + seg / 2f, 0), new Vector3(R(-3, 3), 0, R(-3, 3)), new Vector3(r * 2f, seg + 0.05f, r * 2f), trunk), wood, 7, 0.75f);
            y += seg;
        }
        mesh.Cylinder(MeshBuilder.Place(new Vector3(0, 0.3f, 0), Vector3.Zero, new Vector3(radius * 3.5f, 0.6f, radius * 3.5f), trunk), wood, 7, 0.3f);
        int branches = rnd.Next(3, 6);
        for (int i = 0; i < branches; i++)
        {
            float at = height * R(0.45f, 0.92f), len = R(1.0f, 2.4f) * (1.1f - at / height * 0.5f);
            var fork = MeshBuilder.Place(new Vector3(0, at, 0), new Vector3(0, i * (360f / branches) + R(-25, 25), 0), Vector3.One, trunk);
            var arm = MeshBuilder.Place(Vector3.Zero, new Vector3(R(35, 70), 0, 0), Vector3.One, fork);
            mesh.Cylinder(MeshBuilder.Place(new Vector3(0, len / 2f, 0), Vector3.Zero, new Vector3(radius * 0.6f, len, radius * 0.6f), arm), wood, 5, 0.6f);
            var twig = MeshBuilder.Place(new Vector3(0, len, 0), new Vector3(R(-40, 40), R(0, 360), R(-40, 40)), Vector3.One, arm);
            mesh.Cylinder(MeshBuilder.Place(new Vector3(0, len * 0.25f, 0), Vector3.Zero, new Vector3(radius * 0.3f, len * 0.5f, radius * 0.3f), twig), wood, 4, 0.3f);
        }
        Part(root.Transform, "Trunk", mesh.ToMesh(), Materials.Bark(), Vector3.Zero, Vector3.One);
        return root;
    }

    public static GameObject BuildRock(int seed, float size = 1.2f, Transform? parent = null)
    {
        var rnd = new Random(seed);
        var root = new GameObject("Rock", parent);
        var scale = new Vector3(size * (0.9f + (float)rnd.NextDouble() * 0.6f), size * (0.5f + (float)rnd.NextDouble() * 0.4f), size);
        Part(root.Transform, "Stone", ProceduralMeshes.LumpySphere(seed), Materials.Rock(), new Vector3(0, scale.Y * 0.35f, 0), scale, new Vector3(0, (float)rnd.NextDouble() * 360f, 0));
        return root;
    }

    /// <summary>A clump of reeds, some topped with a brown seed head, merged into one mesh ("Stems").</summary>
    public static GameObject BuildReeds(int seed, Transform? parent = null)
    {
        var rnd = new Random(seed);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var root = new GameObject("Reeds", parent);
        var mesh = new MeshBuilder();
        int count = rnd.Next(9, 15);
        for (int i = 0; i < count; i++)
        {
            float h = R(0.9f, 1.7f);
            var stem = MeshBuilder.Place(new Vector3(R(-0.5f, 0.5f), 0, R(-0.5f, 0.5f)), new Vector3(R(-12, 12), R(0, 180), R(-12, 12)), Vector3.One);
            // Two crossed thin blades read as a round stem from every side.
            mesh.Quad(MeshBuilder.Place(new Vector3(0, h / 2f, 0), Vector3.Zero, new Vector3(0.03f, h, 1f), stem), Palette.Reed);
            mesh.Quad(MeshBuilder.Place(new Vector3(0, h / 2f, 0), new Vector3(0, 90, 0), new Vector3(0.03f, h, 1f), stem), Palette.Reed);
            if (rnd.NextDouble() < 0.4)
                mesh.Cylinder(MeshBuilder.Place(new Vector3(0, h, 0), Vector3.Zero, new Vector3(0.05f, 0.2f, 0.05f), stem), Palette.ReedTip, 5, 0.6f, caps: true);
        }
        var stems = Materials.Plain("Reeds", Color.White);
        stems.Wind = true;
        Part(root.Transform, "Stems", mesh.ToMesh(), stems, Vector3.Zero, Vector3.One, default, false);
        return root;
    }
}
