using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Game.Scenes;

/// <summary>Survivor and killer figures built from primitives for the menu's stages.</summary>
internal static class MenuSceneFigures
{
    /// <summary>The survivor characters by character number: name and colours.</summary>
    public static readonly (string Name, bool Female, Color Coat, Color Trousers, Color Hair, Color Skin)[] Survivors =
    {
        ("Walt", false, new Color(0.22f, 0.3f, 0.2f), new Color(0.16f, 0.2f, 0.3f), new Color(0.25f, 0.17f, 0.1f), new Color(0.8f, 0.64f, 0.52f)),
        ("Maude", true, new Color(0.52f, 0.12f, 0.1f), new Color(0.18f, 0.16f, 0.16f), new Color(0.8f, 0.68f, 0.4f), new Color(0.86f, 0.7f, 0.6f)),
        ("Eli", false, new Color(0.36f, 0.36f, 0.38f), new Color(0.24f, 0.2f, 0.14f), new Color(0.1f, 0.08f, 0.07f), new Color(0.55f, 0.4f, 0.3f)),
        ("Greta", true, new Color(0.16f, 0.28f, 0.45f), new Color(0.12f, 0.12f, 0.14f), new Color(0.12f, 0.09f, 0.08f), new Color(0.78f, 0.6f, 0.5f)),
    };

    public static int SurvivorCount => Survivors.Length;

    /// <summary>A survivor of character number <paramref name="number"/> standing at the parent's origin.</summary>
    public static GameObject Survivor(int number, Transform parent, string name)
    {
        var look = Survivors[number];
        var root = new GameObject(name, parent);
        var coat = Mat("coat", look.Coat, SurfacePattern.Plain);
        var trousers = Mat("trousers", look.Trousers, SurfacePattern.Plain);
        var skin = Mat("skin", look.Skin, SurfacePattern.Plain);
        var hair = Mat("hair", look.Hair, SurfacePattern.Plain);
        var boots = Mat("boots", new Color(0.1f, 0.08f, 0.06f), SurfacePattern.Plain);
        float hips = look.Female ? 0.34f : 0.36f;

        Part(root, Mesh.Capsule, new Vector3(-0.11f, 0.45f, 0), new Vector3(0.15f, 0.9f, 0.16f), trousers);
        Part(root, Mesh.Capsule, new Vector3(0.11f, 0.45f, 0), new Vector3(0.15f, 0.9f, 0.16f), trousers);
        Part(root, Mesh.Cube, new Vector3(-0.11f, 0.05f, 0.04f), new Vector3(0.15f, 0.1f, 0.26f), boots);
        Part(root, Mesh.Cube, new Vector3(0.11f, 0.05f, 0.04f), new Vector3(0.15f, 0.1f, 0.26f), boots);
        Part(root, Mesh.Capsule, new Vector3(0, 1.2f, 0), new Vector3(hips * 1.35f, 0.72f, 0.28f), coat);
        Part(root, Mesh.Capsule, new Vector3(-0.29f, 1.12f, 0), new Vector3(0.12f, 0.66f, 0.12f), coat).Transform.Rotation = MathUtil.FromEulerDegrees(0, 0, -8);
        Part(root, Mesh.Capsule, new Vector3(0.29f, 1.12f, 0), new Vector3(0.12f, 0.66f, 0.12f), coat).Transform.Rotation = MathUtil.FromEulerDegrees(0, 0, 8);
        Part(root, Mesh.Sphere, new Vector3(-0.32f, 0.8f, 0), new Vector3(0.1f, 0.1f, 0.1f), skin);
        Part(root, Mesh.Sphere, new Vector3(0.32f, 0.8f, 0), new Vector3(0.1f, 0.1f, 0.1f), skin);
        Part(root, Mesh.Cylinder, new Vector3(0, 1.58f, 0), new Vector3(0.1f, 0.1f, 0.1f), skin);
        Part(root, Mesh.Sphere, new Vector3(0, 1.72f, 0), new Vector3(0.24f, 0.28f, 0.25f), skin);
        Part(root, Mesh.Sphere, new Vector3(0, 1.78f, 0.03f), new Vector3(0.26f, 0.22f, 0.27f), hair);
        if (look.Female) Part(root, Mesh.Capsule, new Vector3(0, 1.55f, 0.1f), new Vector3(0.24f, 0.4f, 0.1f), hair);
        return root;
    }

    /// <summary>The killer: tall, hunched, masked, with a cleaver.</summary>
    public static GameObject Killer(Transform? parent, string name)
    {
        var root = new GameObject(name, parent);
        var coat = Mat("killer coat", new Color(0.09f, 0.08f, 0.08f), SurfacePattern.Plain);
        var apron = Mat("killer apron", new Color(0.3f, 0.22f, 0.16f), SurfacePattern.Wood);
        var mask = Mat("killer mask", new Color(0.78f, 0.74f, 0.64f), SurfacePattern.Plain);
        var eyes = new Material("killer eyes", new Color(0.9f, 0.1f, 0.05f)) { Unlit = true, Emission = new Color(0.9f, 0.1f, 0.05f) };
        var steel = Mat("cleaver", new Color(0.55f, 0.55f, 0.58f), SurfacePattern.Metal);
        var blood = Mat("blood", new Color(0.4f, 0.03f, 0.03f), SurfacePattern.Plain);

        Part(root, Mesh.Capsule, new Vector3(-0.15f, 0.55f, 0), new Vector3(0.2f, 1.1f, 0.2f), coat);
        Part(root, Mesh.Capsule, new Vector3(0.15f, 0.55f, 0), new Vector3(0.2f, 1.1f, 0.2f), coat);
        var torso = Part(root, Mesh.Capsule, new Vector3(0, 1.5f, 0.06f), new Vector3(0.7f, 1.0f, 0.4f), coat);
        torso.Transform.Rotation = MathUtil.FromEulerDegrees(-12, 0, 0);
        Part(root, Mesh.Cube, new Vector3(0, 1.25f, -0.17f), new Vector3(0.5f, 0.8f, 0.05f), apron);
        Part(root, Mesh.Capsule, new Vector3(-0.42f, 1.35f, -0.05f), new Vector3(0.16f, 0.95f, 0.16f), coat).Transform.Rotation = MathUtil.FromEulerDegrees(-10, 0, -10);
        var arm = Part(root, Mesh.Capsule, new Vector3(0.45f, 1.4f, -0.2f), new Vector3(0.16f, 0.95f, 0.16f), coat);
        arm.Transform.Rotation = MathUtil.FromEulerDegrees(-45, 0, 12);
        Part(root, Mesh.Sphere, new Vector3(0, 2.18f, -0.06f), new Vector3(0.32f, 0.38f, 0.32f), mask);
        Part(root, Mesh.Sphere, new Vector3(-0.07f, 2.22f, -0.2f), new Vector3(0.05f, 0.035f, 0.03f), eyes);
        Part(root, Mesh.Sphere, new Vector3(0.07f, 2.22f, -0.2f), new Vector3(0.05f, 0.035f, 0.03f), eyes);
        Part(root, Mesh.Cylinder, new Vector3(0.58f, 1.0f, -0.52f), new Vector3(0.05f, 0.35f, 0.05f), apron).Transform.Rotation = MathUtil.FromEulerDegrees(-40, 0, 0);
        Part(root, Mesh.Cube, new Vector3(0.58f, 1.12f, -0.78f), new Vector3(0.04f, 0.3f, 0.42f), steel).Transform.Rotation = MathUtil.FromEulerDegrees(-40, 0, 0);
        Part(root, Mesh.Cube, new Vector3(0.585f, 1.02f, -0.86f), new Vector3(0.045f, 0.12f, 0.2f), blood).Transform.Rotation = MathUtil.FromEulerDegrees(-40, 0, 0);
        return root;
    }

    private static Material Mat(string name, Color c, SurfacePattern pattern) => new(name, c) { Pattern = pattern };

    private static GameObject Part(GameObject root, Mesh mesh, Vector3 at, Vector3 size, Material m) =>
        MenuSceneBackdrop.Shape(mesh, root.Name + " part", at, size, m, root.Transform);
}
