using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Game.Scenes;

/// <summary>The marsh behind the menu: fog, dead trees, still water, a rotting jetty and a lone lamp.</summary>
internal static class MenuSceneBackdrop
{
    public static void Build(GameInstance instance)
    {
        var env = instance.Environment;
        env.Sky = new Color(0.035f, 0.045f, 0.06f);
        env.Ambient = new Color(0.13f, 0.15f, 0.19f);
        env.FogColor = new Color(0.06f, 0.075f, 0.085f);
        env.FogStart = 4f;
        env.FogEnd = 34f;
        env.FogEnabled = true;

        var moon = new GameObject("Moon");
        var moonLight = moon.AddComponent<Light>();
        moonLight.Kind = LightKind.Directional;
        moonLight.Color = new Color(0.5f, 0.58f, 0.8f);
        moonLight.Intensity = 0.5f;
        moon.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.35f, -0.45f, -1f)), new Vector3(0, 1, 0));

        var mud = new Material("marsh mud", new Color(0.16f, 0.17f, 0.12f)) { Pattern = SurfacePattern.Ground };
        var water = new Material("black water", new Color(0.05f, 0.08f, 0.09f)) { Pattern = SurfacePattern.Water };
        var planks = new Material("rotten planks", new Color(0.27f, 0.2f, 0.14f)) { Pattern = SurfacePattern.Wood };
        var bark = new Material("dead bark", new Color(0.14f, 0.12f, 0.1f)) { Pattern = SurfacePattern.Bark };
        var reeds = new Material("reeds", new Color(0.2f, 0.22f, 0.12f)) { Pattern = SurfacePattern.Ground };
        var rust = new Material("rust", new Color(0.32f, 0.24f, 0.2f)) { Pattern = SurfacePattern.Rust };
        var bulb = new Material("lamp glow", new Color(1f, 0.72f, 0.4f)) { Unlit = true, Emission = new Color(0.7f, 0.4f, 0.15f) };

        Shape(Mesh.Cube, "Ground", new Vector3(0, -0.05f, 10), new Vector3(120, 0.1f, 90), mud);
        var pond = Shape(Mesh.Cylinder, "Water", new Vector3(-4, 0.01f, 14), new Vector3(26, 0.02f, 12), water);
        pond.AddComponent<DriftingWater>();
        Shape(Mesh.Cylinder, "Water", new Vector3(18, 0.01f, 6), new Vector3(14, 0.02f, 9), water).AddComponent<DriftingWater>();

        // The roster stands on a jetty of planks.
        Shape(Mesh.Cube, "Jetty", new Vector3(0, 0.08f, 1.6f), new Vector3(9.5f, 0.16f, 3.6f), planks);
        for (int i = 0; i < 6; i++)
            Shape(Mesh.Cylinder, "Jetty post", new Vector3(-4.5f + i * 1.8f, 0.3f, 3.4f), new Vector3(0.18f, 0.8f, 0.18f), planks);
        // The selection stage: a crate of planks in the reeds.
        Shape(Mesh.Cube, "Selection stand", new Vector3(MenuScene.SelectionStage.X, 0.1f, MenuScene.SelectionStage.Z), new Vector3(2.4f, 0.2f, 2.4f), planks);

        var rng = new Random(11);
        for (int i = 0; i < 34; i++)
        {
            float x = -34 + i * 2.1f + (float)rng.NextDouble() * 1.4f;
            float z = 9 + (float)rng.NextDouble() * 22f;
            if (MathF.Abs(x) < 5 && z < 12) z += 8;
            DeadTree(new Vector3(x, 0, z), 3.5f + (float)rng.NextDouble() * 4.5f, (float)rng.NextDouble() * 360f, bark, rng);
        }
        for (int i = 0; i < 60; i++)
        {
            float x = -20 + (float)rng.NextDouble() * 40f;
            float z = 4.5f + (float)rng.NextDouble() * 10f;
            float h = 0.6f + (float)rng.NextDouble() * 0.9f;
            Shape(Mesh.Cylinder, "Reed", new Vector3(x, h / 2, z), new Vector3(0.05f, h, 0.05f), reeds);
        }

        // A lamp by the jetty, the only warm light in the marsh.
        Shape(Mesh.Cylinder, "Lamp post", new Vector3(-5.6f, 1.5f, 2.6f), new Vector3(0.1f, 3f, 0.1f), rust);
        var head = Shape(Mesh.Sphere, "Lamp", new Vector3(-5.6f, 3.05f, 2.6f), new Vector3(0.28f, 0.28f, 0.28f), bulb);
        var lamp = head.AddComponent<Light>();
        lamp.Kind = LightKind.Point;
        lamp.Color = new Color(1f, 0.62f, 0.3f);
        lamp.Intensity = 1.6f;
        lamp.Range = 11f;
        head.AddComponent<FlickeringLight>();

        var cold = new GameObject("Stage light");
        cold.Transform.Position = new Vector3(1.5f, 4f, -1.5f);
        var coldLight = cold.AddComponent<Light>();
        coldLight.Kind = LightKind.Point;
        coldLight.Color = new Color(0.55f, 0.65f, 0.85f);
        coldLight.Intensity = 1.1f;
        coldLight.Range = 12f;

        var pick = new GameObject("Selection light");
        pick.Transform.Position = MenuScene.SelectionStage + new Vector3(0.8f, 3.2f, -1.8f);
        var pickLight = pick.AddComponent<Light>();
        pickLight.Kind = LightKind.Point;
        pickLight.Color = new Color(0.9f, 0.75f, 0.6f);
        pickLight.Intensity = 1.3f;
        pickLight.Range = 8f;
    }

    private static void DeadTree(Vector3 at, float height, float turn, Material bark, Random rng)
    {
        var trunk = Shape(Mesh.Cylinder, "Dead tree", at + new Vector3(0, height / 2, 0), new Vector3(0.3f, height, 0.3f), bark);
        trunk.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3((float)rng.NextDouble() * 6 - 3, turn, (float)rng.NextDouble() * 6 - 3));
        for (int b = 0; b < 3; b++)
        {
            float y = height * (0.45f + b * 0.17f);
            float len = height * (0.35f - b * 0.07f);
            float side = b % 2 == 0 ? 1 : -1;
            var branch = Shape(Mesh.Cylinder, "Branch", at + new Vector3(side * len * 0.35f, y, 0), new Vector3(0.1f, len, 0.1f), bark);
            branch.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, turn, side * (45 + b * 10)));
        }
    }

    internal static GameObject Shape(Mesh mesh, string name, Vector3 position, Vector3 size, Material material, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        if (parent is null) go.Transform.Position = position; else go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }
}

/// <summary>Slowly slides the water's surface pattern.</summary>
internal sealed class DriftingWater : Behaviour
{
    protected override void Update()
    {
        if (GameObject.GetComponent<MeshRenderer>()?.Material is { } m)
            m.TextureOffset += new Vector2(0.012f, 0.007f) * Instance.Clock.DeltaTime;
    }
}

/// <summary>Makes a lamp waver like a failing bulb.</summary>
internal sealed class FlickeringLight : Behaviour
{
    private float baseIntensity = -1;

    protected override void Update()
    {
        if (GameObject.GetComponent<Light>() is not { } light) return;
        if (baseIntensity < 0) baseIntensity = light.Intensity;
        float t = Instance.Clock.Time;
        float flicker = 0.85f + 0.1f * MathF.Sin(t * 7.3f) + 0.05f * MathF.Sin(t * 23.1f);
        if (Instance.Random.Value < 0.01f) flicker *= 0.4f;
        light.Intensity = baseIntensity * flicker;
    }
}
