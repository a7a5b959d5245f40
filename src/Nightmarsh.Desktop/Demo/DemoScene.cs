/*
 * Assembles the demo world in one pass: Build sets the sky and fog, makes the materials, places
 * the scenery, then creates the interactive objects and ties them together. Register hands Build
 * to the instance's scene list under BuildIndex. The order matters towards the end, because the
 * trigger needs the HUD's sign, the camera needs the player and the touch pad, and the character
 * needs the joystick and the camera that follows it. Shape makes a drawn object, Box adds a
 * collider to one, and Tree and Lamp compose several shapes from materials passed in.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Desktop.Demo;

/// <summary>
/// A small night scene that exercises the engine until the game's own scenes exist: marsh ground,
/// a pond, plank walls, lamps, a capsule character with a following camera and a trigger volume.
/// </summary>
public static class DemoScene
{
    public const int BuildIndex = 0;

    public static void Register(GameInstance instance) => instance.Scenes.Register(BuildIndex, Build);

    public static void Build(GameInstance instance)
    {
        var env = instance.Environment;
        env.Sky = new Color(0.03f, 0.045f, 0.1f);
        env.Ambient = new Color(0.15f, 0.17f, 0.25f);
        env.FogColor = new Color(0.1f, 0.12f, 0.15f);
        env.FogStart = 4f;
        env.FogEnd = 42f;
        env.FogEnabled = true;

        var moon = new GameObject("Moon");
        var moonLight = moon.AddComponent<Light>();
        moonLight.Kind = LightKind.Directional;
        moonLight.Color = new Color(0.55f, 0.62f, 0.85f);
        moonLight.Intensity = 0.55f;
        // Shining from low ahead, so the moon hangs in the sky in front of the starting camera.
        moon.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.45f, -0.16f, -1f)), new Vector3(0, 1, 0));

        var mud = new Material("marsh ground", new Color(0.22f, 0.24f, 0.17f)) { Pattern = SurfacePattern.Ground };
        var water = new Material("pond", new Color(0.08f, 0.13f, 0.15f)) { Pattern = SurfacePattern.Water };
        var planks = new Material("planks", new Color(0.36f, 0.26f, 0.17f)) { Pattern = SurfacePattern.Wood };
        var concrete = new Material("concrete", new Color(0.42f, 0.42f, 0.40f)) { Pattern = SurfacePattern.Concrete };
        var bark = new Material("bark", new Color(0.2f, 0.16f, 0.12f)) { Pattern = SurfacePattern.Bark };
        var leaves = new Material("dead leaves", new Color(0.12f, 0.16f, 0.1f)) { Pattern = SurfacePattern.Ground };
        var rust = new Material("rusted metal", new Color(0.4f, 0.36f, 0.33f)) { Pattern = SurfacePattern.Rust };
        var bulb = new Material("lamp bulb", new Color(1f, 0.8f, 0.45f)) { Unlit = true, Emission = new Color(0.6f, 0.4f, 0.15f) };

        // The box's centre lies half its thickness below zero, so its top face is at y = 0, the
        // level the other heights count from.
        Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(90, 0.1f, 90), mud);
        var pond = Shape(Mesh.Cylinder, "Pond", new Vector3(-7, 0.01f, 9), new Vector3(11, 0.02f, 8), water);
        pond.AddComponent<ScrollingPattern>().Speed = new Vector2(0.03f, 0.02f);

        // A ruined shack of planks on a concrete footing.
        Box("Footing", new Vector3(6, 0.1f, 8), new Vector3(7, 0.2f, 6), concrete);
        Box("Back wall", new Vector3(6, 1.8f, 10.8f), new Vector3(6.6f, 3.3f, 0.3f), planks);
        Box("Left wall", new Vector3(2.9f, 1.8f, 8), new Vector3(0.3f, 3.3f, 5.6f), planks);
        Box("Broken wall", new Vector3(8.6f, 1.1f, 6.2f), new Vector3(1.6f, 1.9f, 0.3f), planks);
        Box("Long wall", new Vector3(-3, 1.2f, -6), new Vector3(12, 2.4f, 0.4f), planks);
        Box("Pillar", new Vector3(-9.5f, 1.5f, -2), new Vector3(1.2f, 3f, 1.2f), concrete);
        var tank = Shape(Mesh.Cylinder, "Tank", new Vector3(11, 1.2f, -3), new Vector3(2.2f, 2.4f, 2.2f), rust);
        tank.AddComponent<CapsuleCollider>().Height = 1f; // the unit mesh is one unit tall

        // The fixed seed gives the same forest each run. Angle, distance and height are drawn in
        // that order, so an added or moved draw changes the trees that come after it.
        var rng = new Random(3);
        for (int i = 0; i < 26; i++)
        {
            // Even steps are Tau / 26, about 0.242 radians, and the jitter stays below 0.2, so
            // neighbours never swap places round the ring.
            float a = i / 26f * MathF.Tau + (float)rng.NextDouble() * 0.2f;
            // Distances run from 17 to just under 33, which is beyond the shack and the tank and
            // within the ground's half width of 45.
            float d = 17f + (float)rng.NextDouble() * 16f;
            Tree(new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d), 3.5f + (float)rng.NextDouble() * 3f, bark, leaves);
        }

        Lamp(new Vector3(3.5f, 0, 4.2f), bulb, rust);
        Lamp(new Vector3(-4f, 0, -4.6f), bulb, rust);
        Lamp(new Vector3(-12f, 0, 6f), bulb, rust);

        var hud = DemoHud.Create();
        // The 2-unit volume centred here covers y 0 to 2 in the middle of the footing. Create has
        // just added the component, so GetComponent finds it.
        DemoTrigger.Create(new Vector3(6, 1, 8)).GetComponent<DemoTrigger>()!.Sign = hud.Sign;

        // A crate that fades in and out, and a figure whose outline shows through the shack's back wall.
        var ghost = Box("Fading crate", new Vector3(-1.5f, 0.5f, 3), new Vector3(1, 1, 1), new Material("fading crate", new Color(0.5f, 0.34f, 0.2f)) { Pattern = SurfacePattern.Wood, Dissolve = true });
        ghost.AddComponent<DissolvePulse>();
        var hidden = Shape(Mesh.Capsule, "Hidden figure", new Vector3(5, 0.9f, 12.2f), new Vector3(0.7f, 1.8f, 0.7f),
            new Material("hidden figure", new Color(0.5f, 0.1f, 0.1f)) { OutlineEnabled = true, OutlineColor = new Color(0.95f, 0.15f, 0.1f, 0.85f), OutlineWidth = 0.05f });
        _ = hidden;

        var player = DemoCharacter.Create(new Vector3(0, 0, 0));
        var camera = new GameObject("Main Camera");
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var follow = camera.AddComponent<FollowCamera>();
        follow.Target = player.Transform;
        follow.Pad = hud.Pad;
        var walker = player.GetComponent<DemoCharacter>()!;
        walker.Stick = hud.Stick;
        walker.View = follow;
        new GameObject("Demo keys").AddComponent<DemoKeys>();
    }

    /// <summary>The layer of the player's character, which the camera's wall check looks through.</summary>
    public const int PlayerLayer = 8;

    /// <summary>A solid box: drawn, and collided with.</summary>
    internal static GameObject Box(string name, Vector3 position, Vector3 size, Material material)
    {
        var go = Shape(Mesh.Cube, name, position, size, material);
        go.AddComponent<BoxCollider>(); // a unit box scaled by the transform, like the mesh
        return go;
    }

    /// <summary>
    /// Draws without colliding; callers that need a solid object add the collider themselves. Size
    /// goes straight into the local scale, so it equals the real dimensions only for meshes one
    /// unit across.
    /// </summary>
    internal static GameObject Shape(Mesh mesh, string name, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    /// <summary>
    /// The trunk's centre is raised by half the height so that its foot rests on the ground: a
    /// height of 4 puts it at y 2, spanning 0 to 4. Only the trunk gets a collider, so the crown
    /// doesn't block anything.
    /// </summary>
    private static void Tree(Vector3 at, float height, Material bark, Material leaves)
    {
        var trunk = Shape(Mesh.Cylinder, "Tree", at + new Vector3(0, height / 2, 0), new Vector3(0.35f, height, 0.35f), bark);
        trunk.AddComponent<CapsuleCollider>().Height = 1f;
        Shape(Mesh.Cone, "Crown", at + new Vector3(0, height * 0.9f, 0), new Vector3(2.4f, height * 0.75f, 2.4f), leaves);
    }

    /// <summary>
    /// The post spans y 0 to 2.8 and the bulb, 0.32 across and centred at 2.9, starts at 2.74, so
    /// the two overlap without a gap. The light and its flicker sit together on the bulb's object.
    /// Neither part has a collider.
    /// </summary>
    private static void Lamp(Vector3 at, Material bulb, Material pole)
    {
        Shape(Mesh.Cylinder, "Lamp post", at + new Vector3(0, 1.4f, 0), new Vector3(0.12f, 2.8f, 0.12f), pole);
        var head = Shape(Mesh.Sphere, "Lamp", at + new Vector3(0, 2.9f, 0), new Vector3(0.32f, 0.32f, 0.32f), bulb);
        var light = head.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.68f, 0.32f);
        light.Intensity = 1.5f;
        light.Range = 10f;
        head.AddComponent<LampFlicker>();
    }
}
