/*
 * Assembles the generator, the hook and the exit gate in code, from primitive meshes and empty
 * marker nodes. Each builder makes its root, then its materials, then the parts and markers, and
 * attaches the components that animate or light the machine. Effects and the gate's door motion
 * are left switched off, so a new machine shows none of them until something turns them on. Every
 * builder ends with AddLook, which has to come after the whole tree is in place. Positions are
 * relative to the parent node, so parts under a group such as the engine or the hook frame are not
 * measured from the ground.
 */
using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Effects;
using Nightmarsh.Content.Looks;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using static Nightmarsh.Content.Models.ModelKit;

namespace Nightmarsh.Content.Models;

/// <summary>
/// The machines of the match. Each root stands on the ground at its origin, faces +z and carries a
/// <see cref="BodyLook"/> for its outline. Named children:
/// <list type="bullet">
/// <item>Generator: "Housing" (the main body renderer), "Engine", "Piston1".."Piston4", "Lamp" (point light, bulb "Bulb"),
/// "Sparks" and "Smoke" (effects, switched off), "StandPoint1" (front, facing the machine), "StandPoint2" (back).</item>
/// <item>Hook: first child "Frame" whose children are "HangPoint" (0: a hung body's root) and "RescuePoint" (1: where a rescuer stands),
/// then "Pole", "HookShank", "SnapEffect" (switched off).</item>
/// <item>Exit gate: "Door" (main renderer "Panel", with <see cref="GateDoorMotion"/> switched off), "PillarL", "PillarR", "Device" (lever box with "Lever"),
/// "DeviceOnPosition" (the opener's place, facing the box), "EscapePoint" (beyond the gate).</item>
/// </list>
/// </summary>
public static class WorldModels
{
    public static GameObject BuildGenerator(Transform? parent = null)
    {
        var root = new GameObject("Generator", parent);
        var body = Materials.Rust("Generator.Body");
        body.Color = Palette.GeneratorBody;
        var metal = Materials.Metal("Generator.Metal");
        var dark = Materials.Plain("Generator.Dark", new Color(0.08f, 0.08f, 0.08f));
        var stripe = Materials.Plain("Generator.Stripe", Palette.WarningStripe);
        var red = Materials.Glow("Generator.Indicator", new Color(0.9f, 0.1f, 0.05f));

        // Spans y 0.15 to 0.95 with its front face at z 0.4. The stripe, panel, dial and engine
        // are placed against those faces, so resizing the housing means moving them too.
        Part(root.Transform, "Housing", Mesh.Cube, body, new Vector3(0, 0.55f, 0), new Vector3(1.3f, 0.8f, 0.8f));
        Part(root.Transform, "Skid", Mesh.Cube, dark, new Vector3(0, 0.07f, 0), new Vector3(1.5f, 0.14f, 0.95f));
        Part(root.Transform, "Stripe", Mesh.Cube, stripe, new Vector3(0, 0.2f, 0.405f), new Vector3(1.3f, 0.06f, 0.01f));
        Part(root.Transform, "Panel", Mesh.Cube, dark, new Vector3(0.35f, 0.65f, 0.41f), new Vector3(0.4f, 0.3f, 0.03f));
        Part(root.Transform, "Indicator", Mesh.Sphere, red, new Vector3(0.25f, 0.72f, 0.43f), new Vector3(0.05f), default, false);
        Part(root.Transform, "Dial", Mesh.Cylinder, metal, new Vector3(0.45f, 0.6f, 0.43f), new Vector3(0.1f, 0.02f, 0.1f), new Vector3(90, 0, 0));
        // A group node, so the block, pistons and sparks move together. The block's underside lies
        // at 1.1 - 0.16 = 0.94, one centimetre inside the housing top, which leaves no gap.
        var engine = Node(root.Transform, "Engine", new Vector3(-0.1f, 1.1f, 0)).Transform;
        Part(engine, "Block", Mesh.Cube, metal, Vector3.Zero, new Vector3(0.75f, 0.32f, 0.55f));
        // Counts from 1 because the number becomes part of the child's name. The x offsets come
        // out at -0.27, -0.09, 0.09 and 0.27, centred on the block.
        for (int i = 1; i <= 4; i++)
        {
            // Rod and cap hang under one node, so moving that node carries both.
            var piston = Node(engine, "Piston" + i, new Vector3(-0.27f + (i - 1) * 0.18f, 0.22f, 0)).Transform;
            Part(piston, "Rod", Mesh.Cylinder, metal, Vector3.Zero, new Vector3(0.08f, 0.22f, 0.08f));
            Part(piston, "Cap", Mesh.Cube, dark, new Vector3(0, 0.12f, 0), new Vector3(0.13f, 0.05f, 0.13f));
        }
        Part(root.Transform, "Exhaust", Mesh.Cylinder, dark, new Vector3(0.5f, 1.2f, -0.25f), new Vector3(0.1f, 0.5f, 0.1f));

        // The lamp on its pole beside the machine.
        // The work lamp on its mast beside the machine, high enough to be seen over the half walls.
        Part(root.Transform, "LampPole", Mesh.Cylinder, dark, new Vector3(0.72f, 1.8f, -0.3f), new Vector3(0.05f, 3.6f, 0.05f));
        // Sits just above the pole's top at 3.6. The light, bulb and shade share this node, so the
        // glow and its visible source stay together if it is moved.
        var lamp = Node(root.Transform, ModelMarks.Lamp, new Vector3(0.72f, 3.65f, -0.3f));
        var bulb = Part(lamp.Transform, "Bulb", Mesh.Sphere, Materials.LampOn(), Vector3.Zero, new Vector3(0.16f), default, false);
        Part(lamp.Transform, "Shade", Mesh.Cone, dark, new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.12f, 0.3f));
        var light = lamp.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = Palette.LampLight;
        light.Intensity = 1.8f;
        light.Range = 10f;
        light.Halo = 0.3f;
        // Lives on the root but is handed the light and bulb directly, so it depends on neither
        // child's name.
        var lampBulb = root.AddComponent<LampBulb>();
        lampBulb.Light = light;
        lampBulb.Bulb = bulb;

        // A child of the engine, so its height above the ground is 1.1 + 0.3 = 1.4.
        var sparks = Node(engine, ModelMarks.Sparks, new Vector3(0, 0.3f, 0));
        sparks.AddComponent<SparksEffect>();
        sparks.SetActive(false);
        // The exhaust pipe runs from y 0.95 to 1.45, so this point lies just above its mouth. Move
        // the two together.
        var smoke = Node(root.Transform, ModelMarks.Smoke, new Vector3(0.5f, 1.5f, -0.25f));
        smoke.AddComponent<SmokeEffect>().Loop = true;
        smoke.SetActive(false);

        // The half turn makes this point look along -z, back at the machine. The one behind needs
        // no turn, since +z already points at the machine from there.
        Node(root.Transform, ModelMarks.StandPoint1, new Vector3(0, 0, 0.95f), new Vector3(0, 180, 0));
        Node(root.Transform, ModelMarks.StandPoint2, new Vector3(0, 0, -0.95f));

        root.AddComponent<Animator>().Controller = AnimationControllers.Generator();
        root.AddComponent<GeneratorPistons>();
        AddLook(root, OutlineColors.GeneratorGreen);
        return root;
    }

    public static GameObject BuildHook(Transform? parent = null)
    {
        var root = new GameObject("Hook", parent);
        var rust = Materials.Rust("Hook.Rust");
        var steel = Materials.Metal("Hook.Steel");
        steel.Color = Palette.HookSteel;
        var wood = Materials.DarkWood();
        var stone = Materials.DarkConcrete();

        // Height of the frame node above the ground. Children of the frame subtract it to get back
        // to ground level: the hang point's 0.55 - 2.5 = -1.95 puts it 0.55 m up.
        const float top = 2.5f;
        // Created before the pole, and its two markers before the arm, because the frame must be
        // the root's first child and the markers its children 0 and 1. Adding a part ahead of them
        // shifts those positions.
        var frame = Node(root.Transform, "Frame", new Vector3(0, top, 0)).Transform;
        // A hung body's root: feet a little above the ground, just in front of the hook.
        Node(frame, ModelMarks.HangPoint, new Vector3(0, 0.55f - top, 0.42f));
        Node(frame, ModelMarks.RescuePoint, new Vector3(0, -top, 1.25f), new Vector3(0, 180, 0));

        // Runs from the ground to y 2.7, a little above the frame, so the arm at 2.6 meets solid
        // wood.
        Part(root.Transform, "Pole", Mesh.Cylinder, wood, new Vector3(0, top / 2f + 0.1f, -0.05f), new Vector3(0.16f, top + 0.2f, 0.16f));
        Part(root.Transform, "Base", Mesh.Cylinder, stone, new Vector3(0, 0.12f, -0.05f), new Vector3(0.6f, 0.24f, 0.6f));
        Part(frame, "Arm", Mesh.Cube, rust, new Vector3(0, 0.1f, 0.2f), new Vector3(0.1f, 0.1f, 0.55f));
        Part(frame, "Brace", Mesh.Cube, rust, new Vector3(0, -0.15f, 0.05f), new Vector3(0.06f, 0.06f, 0.45f), new Vector3(-45, 0, 0));
        for (int i = 0; i < 3; i++)
            Part(frame, "Chain" + i, Mesh.Capsule, steel, new Vector3(0, 0.02f - i * 0.09f, 0.42f), new Vector3(0.035f, 0.1f, 0.035f), new Vector3(0, i * 90f, 0));
        Part(frame, "HookShank", Mesh.Cylinder, steel, new Vector3(0, -0.4f, 0.42f), new Vector3(0.05f, 0.3f, 0.05f));
        Part(frame, "HookCurve", Mesh.Capsule, steel, new Vector3(0, -0.6f, 0.5f), new Vector3(0.05f, 0.22f, 0.05f), new Vector3(-70, 0, 0));
        Part(frame, "HookTip", Mesh.Cone, steel, new Vector3(0, -0.53f, 0.62f), new Vector3(0.05f, 0.14f, 0.05f), new Vector3(0, 0, 0));

        var snap = Node(frame, ModelMarks.SnapEffect, new Vector3(0, -0.5f, 0.45f));
        snap.AddComponent<SnapEffect>();
        snap.SetActive(false);
        AddLook(root, OutlineColors.Hook);
        return root;
    }

    public static GameObject BuildExitGate(Transform? parent = null)
    {
        var root = new GameObject("ExitGate", parent);
        var concrete = Materials.Concrete();
        var steel = Materials.Metal("Gate.Steel");
        steel.Color = Palette.GateSteel;
        var rust = Materials.Rust("Gate.Rust");
        var stripe = Materials.Plain("Gate.Stripe", Palette.WarningStripe);
        var lever = Materials.Plain("Gate.Lever", Palette.LeverRed);
        var signal = Materials.Glow("Gate.Signal", new Color(0.9f, 0.15f, 0.05f));

        const float width = 4f, height = 3.2f;
        // The node sits at the panel's centre, so the panel reaches from the ground to 3.2. Ribs
        // and stripe are its children and slide with it.
        var door = Node(root.Transform, ModelMarks.Door, new Vector3(0, height / 2f, 0));
        Part(door.Transform, "Panel", Mesh.Cube, steel, Vector3.Zero, new Vector3(width, height, 0.12f));
        for (int i = 0; i < 5; i++)
            Part(door.Transform, "Rib" + i, Mesh.Cube, rust, new Vector3(-width / 2f + 0.4f + i * (width - 0.8f) / 4f, 0, 0.08f), new Vector3(0.12f, height - 0.1f, 0.06f));
        Part(door.Transform, "Stripe", Mesh.Cube, stripe, new Vector3(0, -height / 2f + 0.2f, 0.09f), new Vector3(width, 0.18f, 0.02f));
        var motion = door.AddComponent<GateDoorMotion>();
        // A shift of -5 takes the panel from x -2..2 to -7..-3. The left pillar ends at -2.9 and
        // the side housing covers -7.2..-2.9, so the open door is fully out of the gateway and
        // inside the housing. Change the width, pillar size or housing together with this.
        motion.Travel = new Vector3(-(width + 1.0f), 0, 0);
        motion.Enabled = false;

        // Pillar centres fall at x -2.45 and 2.45, which puts their inner faces at 2 m, flush with
        // the door's edges.
        foreach (var side in new[] { -1f, 1f })
        {
            string name = side < 0 ? "PillarL" : "PillarR";
            Part(root.Transform, name, Mesh.Cube, concrete, new Vector3(side * (width / 2f + 0.45f), (height + 0.6f) / 2f, 0), new Vector3(0.9f, height + 0.6f, 0.9f));
        }
        // Its underside is at 4.1 - 0.3 = 3.8, exactly the pillars' top, and its 5.8 m length
        // reaches their outer faces.
        Part(root.Transform, "Lintel", Mesh.Cube, concrete, new Vector3(0, height + 0.9f, 0), new Vector3(width + 1.8f, 0.6f, 0.9f));
        // The door slides sideways into this hollow wall beside the left pillar.
        Part(root.Transform, "Housing", Mesh.Cube, concrete, new Vector3(-(width / 2f + 0.9f + (width + 0.3f) / 2f), (height + 0.3f) / 2f, 0), new Vector3(width + 0.3f, height + 0.3f, 0.5f));

        // The lever box on the right pillar, facing out of the map (-z).
        var device = Node(root.Transform, ModelMarks.Device, new Vector3(width / 2f + 0.45f, 1.2f, -0.55f)).Transform;
        // The back of the box sits one centimetre inside the pillar's face at z -0.45, so it looks
        // mounted rather than floating.
        Part(device, "Box", Mesh.Cube, steel, Vector3.Zero, new Vector3(0.5f, 0.6f, 0.22f));
        Part(device, "Lever", Mesh.Cylinder, lever, new Vector3(0.12f, 0.1f, -0.2f), new Vector3(0.05f, 0.35f, 0.05f), new Vector3(-60, 0, 0));
        Part(device, "Signal", Mesh.Sphere, signal, new Vector3(-0.12f, 0.2f, -0.12f), new Vector3(0.07f), default, false);
        // On the ground about half a metre from the box. It needs no turn, as +z already faces the
        // lever.
        Node(root.Transform, ModelMarks.DeviceOnPosition, new Vector3(width / 2f + 0.45f, 0, -1.15f));
        // Lies on the opposite side of the door from the lever, so getting here from the lever
        // means passing the gateway.
        Node(root.Transform, ModelMarks.EscapePoint, new Vector3(0, 0, 8f));
        AddLook(root, OutlineColors.Gate);
        return root;
    }

    /// <summary>
    /// Shared last step of the builders. Capture runs on the tree as it stands at that moment, so
    /// parts added to a root after this call are not there for it to find.
    /// </summary>
    private static void AddLook(GameObject root, Color outline)
    {
        var look = root.AddComponent<BodyLook>();
        look.OutlineColor = outline;
        look.Capture();
    }
}
