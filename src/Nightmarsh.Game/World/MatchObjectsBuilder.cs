using System.Numerics;
using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Ambience;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;

namespace Nightmarsh.Game.World;

/// <summary>The scene objects and scene nodes the match controller is wired to.</summary>
public sealed class MatchSceneObjects
{
    public List<Transform> GeneratorPoint { get; } = new();
    public List<Generator> Generators { get; } = new();
    public List<Hooks> Hooks { get; } = new();
    public List<Gate> Gates { get; } = new();
    public List<Transform> SpawnGroups { get; } = new();
    public List<Transform> KillerSpawns { get; } = new();
    public Transform BotsPositionParent { get; set; } = null!;
}

/// <summary>
/// Builds the networked scene objects of the match (generators, hooks, exit gates, each with a
/// fixed view id) and the scene nodes (generator places, spawn groups, killer spawns, flee points,
/// sound areas) from <see cref="MapLayout"/>.
/// </summary>
public static class MatchObjectsBuilder
{
    // Fixed view ids of the scene objects (below 1000: they belong to the room).
    public const int FirstGeneratorViewId = 10;
    public const int FirstGateViewId = 30;
    public const int FirstHookViewId = 40;

    public const string GateDeviceTag = "GateDevice";

    public static MatchSceneObjects Build()
    {
        var o = new MatchSceneObjects();
        var places = new GameObject("GeneratorPoints");
        for (int i = 0; i < MapLayout.GeneratorPlaces.Length; i++)
            o.GeneratorPoint.Add(Node(places.Transform, $"GeneratorPoint{i}", MapLayout.GeneratorPlaces[i]));

        var generators = new GameObject("Generators");
        for (int i = 0; i < Match.MatchTuning.GeneratorCount; i++)
            o.Generators.Add(BuildGenerator(generators.Transform, i));

        var hooks = new GameObject("Hooks");
        for (int i = 0; i < MapLayout.Hooks.Length; i++)
            o.Hooks.Add(BuildHook(hooks.Transform, i, MapLayout.Hooks[i]));

        var gates = new GameObject("Gates");
        for (int i = 0; i < MapLayout.Gates.Length; i++)
            o.Gates.Add(BuildGate(gates.Transform, i, MapLayout.Gates[i]));

        var spawns = new GameObject("SpawnPoint");
        for (int g = 0; g < MapLayout.SurvivorGroups.Length; g++)
        {
            var c = MapLayout.SurvivorGroups[g];
            var group = Node(spawns.Transform, $"SpawnGroup{g}", c);
            for (int p = 0; p < MapLayout.SpawnOffsets.Length; p++)
            {
                var off = MapLayout.SpawnOffsets[p];
                var point = new GameObject($"Spawn{p}", group);
                point.Transform.LocalPosition = new Vector3(off.X, 0, off.Y);
            }
            o.SpawnGroups.Add(group);
        }
        var killers = new GameObject("JsonSpawnPoint");
        for (int g = 0; g < MapLayout.KillerSpawns.Length; g++)
            o.KillerSpawns.Add(Node(killers.Transform, $"KillerSpawn{g}", MapLayout.KillerSpawns[g]));

        var flee = new GameObject("BotsPositionParent");
        for (int i = 0; i < MapLayout.FleePoints.Length; i++) Node(flee.Transform, $"FleePoint{i}", MapLayout.FleePoints[i]);
        o.BotsPositionParent = flee.Transform;

        SoundAreas();
        return o;
    }

    private static Transform Node(Transform parent, string name, MapPoint p)
    {
        var go = new GameObject(name, parent);
        go.Transform.SetPositionAndRotation(p.Position, WorldLooks.Yaw(p.Yaw));
        return go.Transform;
    }

    private static Material Outlined(Material plain, string name, Color rim)
    {
        var m = plain.Clone(name);
        m.OutlineEnabled = true;
        m.OutlineColor = rim;
        m.OutlineWidth = 0.06f;
        return m;
    }

    // ---- generators ----

    private static Generator BuildGenerator(Transform parent, int index)
    {
        var root = new GameObject($"Generator{index}", parent);
        root.SetActive(false); // placed and switched on by the match controller
        var view = root.AddComponent<NetView>();
        view.ViewId = FirstGeneratorViewId + index;
        var aud = root.AddComponent<AudioSource>();
        aud.Spatial = true;
        aud.MaxDistance = 30f;

        var plain = WorldLooks.Rust();
        var body = WorldLooks.Box("Engine", new Vector3(0, 0.75f, 0), new Vector3(1.9f, 1.3f, 1.1f), plain, root.Transform);
        WorldBlocks.Solid(body);
        var metal = WorldLooks.Metal();
        for (int p = 0; p < 3; p++)
            WorldLooks.Shape(Mesh.Cylinder, "Piston", new Vector3(-0.55f + p * 0.55f, 1.62f, 0), new Vector3(0.22f, 0.5f, 0.22f), metal, root.Transform);
        WorldLooks.Box("Skid", new Vector3(0, 0.06f, 0), new Vector3(2.3f, 0.12f, 1.4f), metal, root.Transform);
        WorldLooks.Shape(Mesh.Cylinder, "Exhaust", new Vector3(0.8f, 1.9f, -0.35f), new Vector3(0.12f, 1.0f, 0.12f), metal, root.Transform);
        // The lamp on its pole: the bulb glows faintly, the light comes on once repaired.
        WorldLooks.Shape(Mesh.Cylinder, "Lamp pole", new Vector3(-1.2f, 1.5f, 0), new Vector3(0.1f, 3f, 0.1f), metal, root.Transform);
        var bulb = WorldLooks.Shape(Mesh.Sphere, "Lamp", new Vector3(-1.2f, 3.1f, 0), new Vector3(0.34f, 0.34f, 0.34f), WorldLooks.LampGlass(), root.Transform);
        var lamp = bulb.AddComponent<Light>();
        lamp.Kind = LightKind.Point;
        lamp.Color = new Color(1f, 0.85f, 0.55f);
        lamp.Intensity = 1.8f;
        lamp.Range = 7f;
        lamp.Enabled = false;

        var gen = root.AddComponent<Generator>();
        gen._lights = lamp;
        gen._mesh = body.GetComponent<MeshRenderer>();
        gen._OriginalMat = plain;
        gen.Green_OutlineMat = Outlined(plain, "generator green", new Color(0.2f, 0.95f, 0.3f, 0.9f));
        gen.Yellow_OutlineMat = Outlined(plain, "generator yellow", new Color(1f, 0.85f, 0.1f, 0.9f));
        gen.Red_OutlineMat = Outlined(plain, "generator red", new Color(1f, 0.12f, 0.08f, 0.9f));
        gen.Sound_Repair = SoundLibrary.GeneratorRepair.Cast<AudioClip?>().ToArray();
        gen.Sound_Blast = SoundLibrary.Get(SoundId.Blast);
        gen.Sound_Engine_Start = SoundLibrary.Get(SoundId.EngineStart);
        gen.Sound_Enging_Loop = SoundLibrary.Get(SoundId.EngineLoop);

        // Two repair positions, one on each long side, each with the stand point facing the engine.
        var stands = new Transform[2];
        for (int p = 0; p < 2; p++)
        {
            float side = p == 0 ? 1f : -1f;
            var pos = new GameObject($"Gen_Position{p}", root.Transform);
            pos.Transform.LocalPosition = new Vector3(0, 0, side * 1.3f);
            var gp = pos.AddComponent<GeneratorPosition>();
            gp.PositionNumber = p;
            gp.Gen = gen;
            var stand = new GameObject($"StandPoint{p}", root.Transform);
            stand.Transform.LocalPosition = new Vector3(0, 0, side * 1.05f);
            stand.Transform.LocalRotation = WorldLooks.Yaw(p == 0 ? 180f : 0f);
            stands[p] = stand.Transform;
            if (p == 0) gen.Gen_Position0 = gp; else gen.Gen_Position1 = gp;
        }
        gen.Playerpositions = stands;

        var sparks = new GameObject("Sparks", root.Transform);
        WorldLooks.Shape(Mesh.Sphere, "Spark", new Vector3(0.3f, 1.5f, 0.3f), new Vector3(0.15f, 0.15f, 0.15f), WorldLooks.SignalRed(), sparks.Transform);
        sparks.SetActive(false);
        var smoke = new GameObject("Smoke", root.Transform);
        WorldLooks.Shape(Mesh.Sphere, "Puff", new Vector3(0.8f, 2.6f, -0.35f), new Vector3(0.8f, 0.8f, 0.8f), new Material("smoke", new Color(0.2f, 0.2f, 0.2f, 0.6f)), smoke.Transform);
        smoke.SetActive(false);
        gen.SparkEffects = new[] { sparks };
        gen.SmokesEffect = new[] { smoke };
        return gen;
    }

    // ---- hooks ----

    private static Hooks BuildHook(Transform parent, int index, MapPoint at)
    {
        var root = new GameObject($"Hook{index}", parent);
        root.Transform.SetPositionAndRotation(at.Position, WorldLooks.Yaw(at.Yaw));
        var view = root.AddComponent<NetView>();
        view.ViewId = FirstHookViewId + index;
        root.AddComponent<AudioSource>().Spatial = true;
        var wood = WorldLooks.Bark();
        var metal = WorldLooks.Rust();
        var pole = WorldLooks.Shape(Mesh.Cylinder, "Pole", new Vector3(0, 1.9f, 0), new Vector3(0.3f, 3.8f, 0.3f), wood, root.Transform);
        WorldBlocks.Solid(pole);
        WorldLooks.Box("Arm", new Vector3(0, 3.7f, 0.55f), new Vector3(0.18f, 0.18f, 1.3f), wood, root.Transform);
        var hookMesh = WorldLooks.Shape(Mesh.Cone, "Hook", new Vector3(0, 3.2f, 1.05f), new Vector3(0.18f, 0.6f, 0.18f), metal, root.Transform,
            MathUtil.FromEulerDegrees(180, 0, 0));
        var point = new GameObject("PlayerPositon", root.Transform);
        point.Transform.LocalPosition = new Vector3(0, 1.05f, 1.05f);
        point.Transform.LocalRotation = WorldLooks.Yaw(180);
        var snap = WorldLooks.Shape(Mesh.Sphere, "SnapEffect", new Vector3(0, 2.2f, 1.05f), new Vector3(0.9f, 0.9f, 0.9f),
            new Material("snap", new Color(0.7f, 0.05f, 0.05f, 0.5f)) { Unlit = true }, root.Transform);
        snap.SetActive(false);

        var hook = root.AddComponent<Hooks>();
        hook._mesh = hookMesh.GetComponent<MeshRenderer>();
        hook.OriginalMat = metal;
        hook.OutLineMat = Outlined(metal, "hook outline", new Color(1f, 0.2f, 0.1f, 0.9f));
        hook.PlayerPositon = point;
        hook._SnapEffect = snap;
        hook.Sound_InHookSound = SoundLibrary.Get(SoundId.HookClang);
        return hook;
    }

    // ---- exit gates ----

    private static Gate BuildGate(Transform parent, int index, MapPoint at)
    {
        var root = new GameObject($"Gate{index}", parent);
        root.Transform.SetPositionAndRotation(at.Position, WorldLooks.Yaw(at.Yaw));
        var view = root.AddComponent<NetView>();
        view.ViewId = FirstGateViewId + index;
        var aud = root.AddComponent<AudioSource>();
        aud.Spatial = true;
        aud.Clip = SoundLibrary.Get(SoundId.GateOpening);

        var concrete = WorldLooks.Concrete();
        var metal = WorldLooks.Metal();
        // Gate posts stand either side of the fence opening; the leaf closes it.
        var l = WorldLooks.Box("Post", new Vector3(-6.3f, 3f, 0), new Vector3(1.2f, 6f, 1.2f), concrete, root.Transform);
        var r = WorldLooks.Box("Post", new Vector3(6.3f, 3f, 0), new Vector3(1.2f, 6f, 1.2f), concrete, root.Transform);
        WorldBlocks.Solid(l);
        WorldBlocks.Solid(r);
        WorldLooks.Box("Beam", new Vector3(0, 6.2f, 0), new Vector3(13.8f, 0.6f, 0.8f), concrete, root.Transform);
        var leafNode = new GameObject("Leaf", root.Transform);
        var leaf = WorldLooks.Box("Gate leaf", new Vector3(0, 2.6f, 0), new Vector3(11.4f, 5.2f, 0.3f), metal, leafNode.Transform);
        WorldBlocks.Solid(leaf);
        for (int k = -2; k <= 2; k++)
            WorldLooks.Box("Bar", new Vector3(k * 2.3f, 2.6f, 0.2f), new Vector3(0.18f, 5.2f, 0.18f), WorldLooks.Rust(), leafNode.Transform);

        // The opening device stands inside the map beside the right post.
        var device = WorldLooks.Box("Gate device", new Vector3(8.6f, 0.8f, 1.4f), new Vector3(0.9f, 1.6f, 0.6f), metal, root.Transform);
        device.Tag = GateDeviceTag;
        WorldBlocks.Solid(device);
        var signal = WorldLooks.Shape(Mesh.Sphere, "Signal", new Vector3(8.6f, 1.75f, 1.4f), new Vector3(0.25f, 0.25f, 0.25f), WorldLooks.SignalRed(), root.Transform);
        var standAt = new GameObject("DeviceOnPosition", root.Transform);
        standAt.Transform.LocalPosition = new Vector3(8.6f, 0, 2.4f);
        standAt.Transform.LocalRotation = WorldLooks.Yaw(180);
        MarshBuilder.Lamp(root.Transform, new Vector3(-8.4f, 0, 1.4f), 3.4f, 12f, hanging: false);

        // Outside the fence: the escape volume and where bots walk to.
        var escape = new GameObject("DoorCollider", root.Transform);
        escape.Transform.LocalPosition = new Vector3(0, 1, -6f);
        var door = escape.AddComponent<DoorCollider>();
        var escapePoint = new GameObject("Escapedpoint", root.Transform);
        escapePoint.Transform.LocalPosition = new Vector3(0, 0, -14f);

        var gate = root.AddComponent<Gate>();
        gate._mesh = leaf.GetComponent<MeshRenderer>();
        gate.NormalMat = metal;
        gate.OutlineMat = Outlined(metal, "gate outline", new Color(0.95f, 0.95f, 0.85f, 0.9f));
        gate.DeviceOnPosition = standAt.Transform;
        gate.Escapedpoint = escapePoint.Transform;
        gate.DeviceSignal = signal.GetComponent<MeshRenderer>();
        gate.Leaf = leafNode.Transform;
        door.Gate = gate;
        return gate;
    }

    // ---- sound areas ----

    /// <summary>Muddy banks around the ponds: the dirt clips whatever the zone.</summary>
    private static void SoundAreas()
    {
        var parent = new GameObject("SoundAreas");
        int i = 0;
        foreach (var (x, z, rx, rz) in MapLayout.Ponds)
        {
            var area = new GameObject($"SoundArea{i++}", parent.Transform);
            area.Transform.Position = new Vector3(x, 0.5f, z);
            area.Transform.LocalScale = new Vector3(rx * 2 + 3, 1, rz * 2 + 3);
            var sa = area.AddComponent<SoundArea>();
            sa.Sound_Run = SoundLibrary.FootstepsRun(Surface.Dirt)[0];
            sa.Sound_Walk = SoundLibrary.FootstepsWalk(Surface.Dirt)[0];
        }
    }
}
