/*
 * Turns the point tables of MapLayout into live scene objects and hands back references to them.
 * Build makes a parent node per kind, and the private builders assemble a generator, hook or gate
 * from its model, add collision, trigger volumes, sound and the game component, then wire these to
 * one another. Model parts are found by name, so renaming one in the model breaks the lookup here.
 * View ids come from the loop index, so clients agree on which object an id means only if they
 * build from the same tables and counts. A second run in the same scene would hand out the same
 * ids again.
 */
using System.Numerics;
using Nightmarsh.Content.Looks;
using Nightmarsh.Content.Models;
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
    /// <summary>
    /// Places rather than machines: one node per entry of GeneratorPlaces, so an index here does
    /// not identify the generator with the same index.
    /// </summary>
    public List<Transform> GeneratorPoint { get; } = new();
    public List<Generator> Generators { get; } = new();
    /// <summary>
    /// Keeps the order of MapLayout.Hooks, so entry 3 is the hook with view id 40 + 3 = 43.
    /// </summary>
    public List<Hooks> Hooks { get; } = new();
    public List<Gate> Gates { get; } = new();
    public List<Transform> SpawnGroups { get; } = new();
    /// <summary>
    /// Entry g lies across the map from entry g of SpawnGroups: group 0 stands at (22, 62), killer
    /// spawn 0 at (206, 200). Reordering one table without the other breaks the pairing.
    /// </summary>
    public List<Transform> KillerSpawns { get; } = new();
    /// <summary>
    /// Null until Build assigns it. The flee points are in no list; they are reached as the
    /// children of this node.
    /// </summary>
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
    /// <summary>
    /// Generator ids start at 10, so this start leaves room for 20 generators, and the hooks' start
    /// at 40 leaves room for ten gates. A larger count would run into the next range and give two
    /// objects the same id.
    /// </summary>
    public const int FirstGateViewId = 30;
    public const int FirstHookViewId = 40;

    public const string GateDeviceTag = "GateDevice";
    /// <summary>The tag of a generator's repair position (bots read it to check their target).</summary>
    public const string GenePositionTag = "GenePosition";

    public static MatchSceneObjects Build()
    {
        var o = new MatchSceneObjects();
        var places = new GameObject("GeneratorPoints");
        for (int i = 0; i < MapLayout.GeneratorPlaces.Length; i++)
            o.GeneratorPoint.Add(Node(places.Transform, $"GeneratorPoint{i}", MapLayout.GeneratorPlaces[i]));

        var generators = new GameObject("Generators");
        // The count comes from the tuning, not from the places table, and no point is passed on:
        // hooks and gates stand at fixed points, a generator does not.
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
                // The offset is local, so the square of four points turns with its group's yaw.
                // The Y of the 2D offset becomes Z on the ground: (-1.6, 1.6) gives (-1.6, 0,
                // 1.6), and neighbours stand 3.2 apart.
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
        // Writes the world pose straight from the map table, with y at 0, so the point lands on
        // its map coordinates whatever the parent's own pose.
        go.Transform.SetPositionAndRotation(p.Position, WorldLooks.Yaw(p.Yaw));
        return go.Transform;
    }

    /// <summary>
    /// Works on a clone, so the plain material keeps its look and can be put back when the outline
    /// goes. Each call makes a new material, so no two objects share an outlined one.
    /// </summary>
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
        // Everything below hangs under this root, so switching the root on or off shows or hides
        // the whole machine with its sounds and repair volumes.
        var root = new GameObject($"Generator{index}", parent);
        root.SetActive(false); // placed and switched on by the match controller
        var view = root.AddComponent<NetView>();
        view.ViewId = FirstGeneratorViewId + index;
        var aud = root.AddComponent<AudioSource>();
        aud.Spatial = true;
        aud.MaxDistance = 30f;
        // Sparks and hum get sources on child objects of their own, since a source holds one clip
        // at a time and the root's source is kept for the generator's other sounds.
        var sparksAudio = new GameObject("Aud_sparks", root.Transform).AddComponent<AudioSource>();
        sparksAudio.Spatial = true;
        sparksAudio.Clip = SoundLibrary.Get(SoundId.SparkCrackle);

        var model = WorldModels.BuildGenerator(root.Transform);
        var housing = model.Transform.FindDeep("Housing")!.GameObject;
        WorldBlocks.Solid(housing);
        // A box around the whole machine in addition to the housing's own: centred at 0.7 with
        // height 1.4, it runs from the ground to 1.4.
        WorldBlocks.Solid(model, new Vector3(1.5f, 1.4f, 0.95f), new Vector3(0, 0.7f, 0));
        var lamp = model.Transform.FindDeep(ModelMarks.Lamp)!.GameObject.GetComponent<Light>()!;
        // A dim lamp marks every generator in the dark; the repaired step opens it to its full range.
        lamp.Range = Match.MatchTuning.GeneratorLampIdleRange;
        lamp.Intensity = Match.MatchTuning.GeneratorLampIdleIntensity;
        lamp.Halo = Match.MatchTuning.GeneratorLampIdleHalo;
        lamp.HaloReach = Match.MatchTuning.GeneratorLampHaloReach;
        var hum = new GameObject("Aud_hum", root.Transform).AddComponent<AudioSource>();
        hum.Spatial = true;
        hum.Loop = true;
        hum.MaxDistance = Match.MatchTuning.GeneratorIdleHumReach;
        hum.Volume = Match.MatchTuning.GeneratorIdleHumVolume;
        hum.Clip = SoundLibrary.Get(SoundId.GeneratorIdleHum);

        var gen = root.AddComponent<Generator>();
        var plain = housing.GetComponent<MeshRenderer>()!.Material;
        gen._lights = lamp;
        gen._mesh = housing.GetComponent<MeshRenderer>();
        gen._OriginalMat = plain;
        gen.Green_OutlineMat = Outlined(plain, "generator green", OutlineColors.GeneratorGreen);
        gen.Yellow_OutlineMat = Outlined(plain, "generator yellow", OutlineColors.GeneratorYellow);
        gen.Red_OutlineMat = Outlined(plain, "generator red", OutlineColors.GeneratorRed);
        // ToArray gives this generator its own array; the clips in it are still the library's.
        gen.Sound_Repair = SoundLibrary.GeneratorRepair.Cast<AudioClip?>().ToArray();
        gen.Sound_Blast = SoundLibrary.Get(SoundId.Blast);
        gen.Sound_Engine_Start = SoundLibrary.Get(SoundId.EngineStart);
        gen.Sound_Enging_Loop = SoundLibrary.Get(SoundId.EngineLoop);
        gen.Aud_sparks = sparksAudio;
        gen.SparkEffects = new[] { model.Transform.FindDeep(ModelMarks.Sparks)!.GameObject };
        gen.SmokesEffect = new[] { model.Transform.FindDeep(ModelMarks.Smoke)!.GameObject };

        // Two repair positions, front and back, each a trigger volume around the stand point facing the machine.
        var stands = new[] { model.Transform.FindDeep(ModelMarks.StandPoint1)!, model.Transform.FindDeep(ModelMarks.StandPoint2)! };
        for (int p = 0; p < 2; p++)
        {
            var pos = new GameObject($"Gen_Position{p}", root.Transform) { Tag = GenePositionTag };
            // Copies the stand's local position into the root's space, which matches only while
            // the stand's parent has no offset from the root. The lift of 0.9 is half the box
            // height of 1.8, so the volume begins at the stand's level instead of half below it.
            pos.Transform.LocalPosition = stands[p].LocalPosition + new Vector3(0, 0.9f, 0);
            WorldBlocks.TriggerBox(pos, new Vector3(1.6f, 1.8f, 1.2f));
            var gp = pos.AddComponent<GeneratorPosition>();
            // The number is also the index into Playerpositions, so position 1 must stay paired
            // with the second stand point.
            gp.PositionNumber = p;
            gp.Gen = gen;
            if (p == 0) gen.Gen_Position0 = gp; else gen.Gen_Position1 = gp;
        }
        gen.Playerpositions = stands;
        var beacon = root.AddComponent<GeneratorBeacon>();
        // The beacon gets the same Light that the generator holds in _lights, so a change made
        // through either one shows on both.
        beacon.Generator = gen;
        beacon.Lamp = lamp;
        beacon.Hum = hum;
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
        var model = WorldModels.BuildHook(root.Transform);
        var pole = model.Transform.FindDeep("Pole")!.GameObject;
        WorldBlocks.Solid(pole);
        // The volume in front of the hook where the killer hangs and a team-mate frees.
        WorldBlocks.TriggerBox(root, new Vector3(2.4f, 2.4f, 2.6f), new Vector3(0, 1.2f, 0.9f));

        // Added to the root because the trigger box is there and this component handles its enter,
        // stay and exit. It comes after the NetView and the AudioSource, which its Awake looks up
        // on the same object; without the NetView the hook would act only locally.
        var hook = root.AddComponent<Hooks>();
        var renderer = pole.GetComponent<MeshRenderer>()!;
        hook._mesh = renderer;
        // Taken while the pole still wears its plain material, as this is what ChangeInOriginalMat
        // puts back.
        hook.OriginalMat = renderer.Material;
        hook.OutLineMat = Outlined(renderer.Material, "hook outline", OutlineColors.Hook);
        // Hung bodies are parented here with zero offset, so this node alone decides where and how
        // a body hangs.
        hook.PlayerPositon = model.Transform.FindDeep(ModelMarks.HangPoint)!.GameObject;
        hook._SnapEffect = model.Transform.FindDeep(ModelMarks.SnapEffect)!.GameObject;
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

        // The model faces out of the map; the gate's own forward points in.
        var model = WorldModels.BuildExitGate(root.Transform);
        model.Transform.LocalRotation = WorldLooks.Yaw(180);
        // A named piece the model lacks is skipped and simply gets no collision, whereas the door,
        // panel and device below are required and fail at once when absent.
        foreach (var name in new[] { "PillarL", "PillarR", "Lintel", "Housing" })
            if (model.Transform.FindDeep(name) is { } piece) WorldBlocks.Solid(piece.GameObject);
        var door = model.Transform.FindDeep(ModelMarks.Door)!;
        var panel = door.FindDeep("Panel")!.GameObject;
        // The panel sits under the door node that is handed over as Leaf, so its collision travels
        // with whatever moves the leaf.
        WorldBlocks.Solid(panel);
        panel.Layer = WorldBlocks.GateDoorLayer;
        var device = model.Transform.FindDeep(ModelMarks.Device)!.GameObject;
        device.Tag = GateDeviceTag;
        WorldBlocks.TriggerBox(device, new Vector3(2f, 2.4f, 2.4f), new Vector3(0, -0.2f, -0.8f));
        MarshBuilder.Lamp(root.Transform, new Vector3(-5.2f, 0, 1.6f), 3.4f, 12f, hanging: false);

        // Outside the fence: the escape volume and where bots walk to.
        var escape = new GameObject("DoorCollider", root.Transform);
        // The gate's forward points into the map, so negative z is outside. With a depth of 4 the
        // volume spans local z -7 to -3: for the south gate world z -7 to -3, for the north gate,
        // turned by 180, world z 243 to 247. A body has to pass the opening before it touches it.
        escape.Transform.LocalPosition = new Vector3(0, 1, -5f);
        WorldBlocks.TriggerBox(escape, new Vector3(6f, 3f, 4f));
        var doorCollider = escape.AddComponent<DoorCollider>();

        var gate = root.AddComponent<Gate>();
        var plain = panel.GetComponent<MeshRenderer>()!.Material;
        gate._mesh = panel.GetComponent<MeshRenderer>();
        gate.NormalMat = plain;
        gate.OutlineMat = Outlined(plain, "gate outline", OutlineColors.Gate);
        gate.DeviceOnPosition = model.Transform.FindDeep(ModelMarks.DeviceOnPosition);
        gate.Escapedpoint = model.Transform.FindDeep(ModelMarks.EscapePoint);
        // Optional: a device without a Signal part leaves this null.
        gate.DeviceSignal = device.Transform.FindDeep("Signal")?.GameObject.GetComponent<MeshRenderer>();
        gate.Leaf = door;
        // The escape volume and the device exist before the Gate does, so their links back to it
        // can only be set here.
        doorCollider.Gate = gate;
        device.AddComponent<GateDevice>().Gate = gate;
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
            // The scale carries the size and the box stays a unit cube. The pond with radii 13 and
            // 9 gets 29 by 21, slightly more than its visible bank of 28.5 by 20.5. The area is a
            // rectangle around an ellipse, so its corners reach past the mud.
            area.Transform.LocalScale = new Vector3(rx * 2 + 3, 1, rz * 2 + 3);
            WorldBlocks.TriggerBox(area, Vector3.One);
            var sa = area.AddComponent<SoundArea>();
            // Takes just the first clip of the dirt set, so the set must not be empty.
            sa.Sound_Run = SoundLibrary.FootstepsRun(Surface.Dirt)[0];
            sa.Sound_Walk = SoundLibrary.FootstepsWalk(Surface.Dirt)[0];
        }
    }
}
