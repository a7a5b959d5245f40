using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Content.Looks;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Game.Scenes;

/// <summary>The marsh behind the menu: fog, dead trees, still water, a rotting jetty and a lone lamp.</summary>
internal static class MenuSceneBackdrop
{
    public static void Build(GameInstance instance)
    {
        var env = instance.Environment;
        NightLook.Apply(env);
        // Thicker than in the match: the menu shows only the jetty and what hides behind it.
        env.FogStart = 6f;
        env.FogEnd = 46f;
        // The moon hangs low ahead of the menu camera, behind the trees.
        var moon = NightLook.CreateMoon();
        moon.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.35f, -0.45f, -1f)), new Vector3(0, 1, 0));

        for (int x = -3; x <= 3; x++)
            for (int z = -1; z <= 4; z++)
                Place(SceneryModels.BuildGroundTile((x + z) % 3 == 0 ? SurfaceZone.Dirt : SurfaceZone.Leaves, 10f), new Vector3(x * 10, 0, z * 10));
        Place(SceneryModels.BuildWater(24f, 10f), new Vector3(-3, 0, 14));
        Place(SceneryModels.BuildWater(12f, 8f), new Vector3(17, 0, 7));

        // The roster stands on a jetty of planks; the character stage on a smaller one.
        Place(SceneryModels.BuildWoodFloor(10f, 3.8f), new Vector3(0, 0.02f, 1.5f));
        var planks = new Material("jetty post", Palette.Wood) { Pattern = SurfacePattern.Wood };
        for (int i = 0; i < 6; i++)
            Shape(Mesh.Cylinder, "Jetty post", new Vector3(-4.7f + i * 1.88f, 0.35f, 3.4f), new Vector3(0.18f, 0.7f, 0.18f), planks);
        Place(SceneryModels.BuildWoodFloor(2.6f, 2.6f), new Vector3(MenuScene.SelectionStage.X, 0.02f, MenuScene.SelectionStage.Z));

        // The trees and rocks never move: under one root they are joined into a few meshes, one draw each.
        var still = new GameObject("Still scenery").Transform;
        var rng = new Random(11);
        for (int i = 0; i < 30; i++)
        {
            float x = -34 + i * 2.4f + (float)rng.NextDouble() * 1.6f;
            float z = 9 + (float)rng.NextDouble() * 22f;
            if (MathF.Abs(x) < 5 && z < 12) z += 8;
            var tree = Place(SceneryModels.BuildDeadTree(100 + i, still), new Vector3(x, 0, z));
            tree.Transform.LocalEulerAngles = new Vector3(0, (float)rng.NextDouble() * 360f, 0);
        }
        for (int i = 0; i < 16; i++)
            Place(SceneryModels.BuildReeds(300 + i), new Vector3(-20 + i * 2.6f + (float)rng.NextDouble(), 0, 4.8f + (float)rng.NextDouble() * 5f));
        for (int i = 0; i < 6; i++)
            Place(SceneryModels.BuildRock(200 + i, 0.8f + (float)rng.NextDouble() * 0.8f, still), new Vector3(-12 + i * 5f, 0, 6.5f + (float)rng.NextDouble() * 4f));
        StillMeshes.Join(still);
        // A hook waits at the edge of the fog.
        var hook = Place(WorldModels.BuildHook(), new Vector3(-7.5f, 0, 9f));
        hook.Transform.LocalEulerAngles = new Vector3(0, 160, 0);

        // A lamp by the jetty, the only warm light in the marsh.
        var rust = new Material("lamp post", Palette.Rust) { Pattern = SurfacePattern.Rust };
        var bulb = Materials.LampOn();
        Shape(Mesh.Cylinder, "Lamp post", new Vector3(-6.8f, 1.5f, 3.2f), new Vector3(0.1f, 3f, 0.1f), rust);
        var head = Shape(Mesh.Sphere, "Lamp", new Vector3(-6.8f, 3.05f, 3.2f), new Vector3(0.26f, 0.26f, 0.26f), bulb);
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
        coldLight.Intensity = 1.2f;
        coldLight.Range = 12f;

        var pick = new GameObject("Selection light");
        pick.Transform.Position = MenuScene.SelectionStage + new Vector3(0.8f, 3.2f, -1.8f);
        var pickLight = pick.AddComponent<Light>();
        pickLight.Kind = LightKind.Point;
        pickLight.Color = new Color(0.9f, 0.75f, 0.6f);
        pickLight.Intensity = 1.4f;
        pickLight.Range = 8f;
    }

    private static GameObject Place(GameObject model, Vector3 at)
    {
        model.Transform.Position = at;
        return model;
    }

    /// <summary>
    /// Without a parent the position is in world space; with one it is local to the parent. The
    /// size is a local scale either way, so a scaled parent also scales the shape.
    /// </summary>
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

/// <summary>Makes a lamp waver like a failing bulb.</summary>
internal sealed class FlickeringLight : Behaviour
{
    /// <summary>
    /// A negative value means the light's own intensity has not been read yet.
    /// </summary>
    private float baseIntensity = -1;

    protected override void Update()
    {
        if (GameObject.GetComponent<Light>() is not { } light) return;
        // Read once, before the first write below; taking it again each update would compound the
        // flicker and fade the lamp.
        if (baseIntensity < 0) baseIntensity = light.Intensity;
        float t = Instance.Clock.Time;
        // The two sines swing the factor between 0.7 and 1, so a base of 1.6 gives 1.12 to 1.6 and
        // never more than the base.
        float flicker = 0.85f + 0.1f * MathF.Sin(t * 7.3f) + 0.05f * MathF.Sin(t * 23.1f);
        // A dip lasts one update, because the factor is worked out afresh next time; it takes 1.6
        // down to between about 0.45 and 0.64.
        if (Instance.Random.Value < 0.01f) flicker *= 0.4f;
        light.Intensity = baseIntensity * flicker;
    }
}
