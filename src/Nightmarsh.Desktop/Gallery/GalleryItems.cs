/*
 * Defines the gallery's showcases as data: each record pairs a name, a duration and a camera
 * placement with a Build callback, which makes the models under a root transform. The callbacks
 * lean on helpers that place bodies and pass an animation state to a StateLoop on the same object.
 * StateLoop's Start records the local pose it finds, so moving and reparenting must be finished
 * before it runs. Marks inside the models, looked up with FindDeep, supply the spots where bodies
 * and machines meet. Two small behaviours at the end drive the dissolve swatch and hold the
 * first-person arms on the camera.
 */
using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Effects;
using Nightmarsh.Content.Looks;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using P = Nightmarsh.Content.Animation.AnimationParameters;

namespace Nightmarsh.Desktop.Gallery;

/// <summary>One showcase of the gallery: what it builds, for how long, and where the camera looks from.</summary>
internal sealed record GalleryItem(string Name, float Seconds, Vector3 CameraFrom, Vector3 CameraAt, Action<Transform> Build)
{
    /// <summary>The camera's field of view while the showcase is shown.</summary>
    public float FieldOfView { get; init; } = GalleryItems.DefaultFieldOfView;
    /// <summary>Shown under the match's night (its fog and ambient) rather than the gallery's.</summary>
    public bool MatchNight { get; init; }
}

/// <summary>Every showcase, in the order the gallery plays them.</summary>
internal static class GalleryItems
{
    /// <summary>
    /// Yaw 0 looks along +z, so half a turn points a body back at a camera on the -z side. The
    /// showcase whose camera looks along +x passes 270 instead.
    /// </summary>
    private const float Face = 180f; // turned towards the camera, which looks along +z
    /// <summary>
    /// Constants, so GalleryItem and the list below can use them without depending on the order of
    /// static initialisation.
    /// </summary>
    public const float DefaultFieldOfView = 55f;
    /// <summary>The match camera's field of view.</summary>
    public const float MatchFieldOfView = 62f;
    /// <summary>The killer's eye height, and the distances at which the match relies on reading outlines and lamps.</summary>
    public const float KillerEye = 2.05f, OutlineDistance = 60f, LampDistance = 40f;

    /// <summary>
    /// Creating the list makes only records and delegates; models appear when a Build lambda is
    /// called. What a lambda makes hangs under the root it is given, directly or through a parent
    /// model. The two camera vectors and the layout in the lambda beside them depend on each other
    /// and must be changed together.
    /// </summary>
    public static readonly IReadOnlyList<GalleryItem> All = new GalleryItem[]
    {
        new("Survivors: four characters", 6f, new(0, 1.5f, -5.2f), new(0, 1.0f, 0), root =>
        {
            // Starts at x -2.4 in steps of 1.6, giving -2.4, -0.8, 0.8 and 2.4, a row centred on
            // the camera's axis.
            for (int i = 0; i < 4; i++) Survivor(root, i, new(-2.4f + i * 1.6f, 0, 0), Face);
            Lamp(root, new(0, 3f, -2.5f), 1.2f);
        }),
        new("Killer: masked, axe in the right hand", 6f, new(1.2f, 1.9f, -4.6f), new(0.4f, 1.3f, 0), root =>
        {
            Killer(root, new(0, 0, 0), Face + 15f);
            Survivor(root, 1, new(1.6f, 0, 0.4f), Face - 20f);
            Lamp(root, new(-1.5f, 3f, -2f), 1.4f);
        }),
        new("Killer's own view: arms and axe swinging", 6f, new(0, 1.95f, -1.5f), new(0, 1.2f, 2.5f), root =>
        {
            Survivor(root, 2, new(0, 0, 2.2f), Face, States.Locomotion, new[] { P.IsInjured });
            Lamp(root, new(1.5f, 3f, 1f), 1.2f);
            var arms = HumanoidBuilder.BuildFirstPersonArms(root);
            arms.AddComponent<Animator>().Controller = AnimationControllers.Killer();
            arms.AddComponent<StateLoop>().Configure(States.Swing, new[] { P.IsHit }, period: 1.4f);
            // On each restart StateLoop puts the arms back at their starting pose in Update; this
            // component then sets them on the camera in LateUpdate, so the reset doesn't last.
            arms.AddComponent<FollowCameraMount>();
        }),
        new("Walk, run, crouch, limp, crawl", 6f, new(-5.5f, 1.6f, -1.2f), new(0, 0.7f, 0), root =>
        {
            // The camera looks along +x here, hence yaw 270. The first four share the Locomotion
            // state and differ by parameters only: P.Ver at 0.5 against 1 for the first two, then
            // a flag for crouching and one for injury. The fifth uses the Crawl state.
            Survivor(root, 0, new(0, 0, -3.2f), 270f, States.Locomotion, floats: new[] { (P.Ver, 0.5f) });
            Survivor(root, 1, new(0, 0, -1.6f), 270f, States.Locomotion, floats: new[] { (P.Ver, 1f) });
            Survivor(root, 2, new(0, 0, 0f), 270f, States.Locomotion, new[] { P.IsCrouch }, new[] { (P.Ver, 0.5f) });
            Survivor(root, 3, new(0, 0, 1.6f), 270f, States.Locomotion, new[] { P.IsInjured }, new[] { (P.Ver, 0.5f) });
            Survivor(root, 0, new(0.8f, 0, 3.3f), 270f, States.Crawl, new[] { P.IsCrawling }, new[] { (P.Ver, 0.5f) });
            Lamp(root, new(-2f, 3f, 0), 1.4f);
        }),
        new("Vault over a half wall; two repair a generator", 6f, new(-4.2f, 2.2f, -4.6f), new(0.5f, 0.8f, 0.5f), root =>
        {
            var wall = SceneryModels.BuildHalfWall(2.4f, root);
            wall.Transform.LocalPosition = new(-2.5f, 0, 0);
            var vaulter = Survivor(root, 3, new(-2.5f, 0, -0.7f), 0f, States.Vault, new[] { P.IsJump }, period: 2.2f);
            // Configure leaves RootMotion alone, so it is set here. The animation's own movement
            // then carries the body from z -0.7 over the wall at z 0, and each restart after 2.2 s
            // returns it to the start.
            vaulter.GetComponent<StateLoop>()!.RootMotion = true;
            var gen = WorldModels.BuildGenerator(root);
            gen.Transform.LocalPosition = new(1.8f, 0, 0.8f);
            gen.Transform.LocalEulerAngles = new(0, 90, 0);
            gen.AddComponent<StateLoop>().Configure(States.Stage4, new[] { P.Fourth });
            // The marks are read in world space, so the generator has to be placed and turned
            // before this loop; otherwise the survivors would be left at its old spot.
            foreach (var (mark, n) in new[] { (ModelMarks.StandPoint1, 0), (ModelMarks.StandPoint2, 1) })
            {
                var at = gen.Transform.FindDeep(mark)!;
                var body = Survivor(root, n, Vector3.Zero, 0f, States.Repair, new[] { P.IsRepair });
                // Replaces the zero pose passed above. It must happen before StateLoop's Start,
                // which records the pose that restarts return to.
                body.Transform.SetPositionAndRotation(at.Position, at.Rotation);
            }
        }),
        new("Exit gate: lever box, opening", 7f, new(3.5f, 2.4f, -7.5f), new(1f, 1.6f, 0), root =>
        {
            var gate = WorldModels.BuildExitGate(root);
            var device = gate.Transform.FindDeep(ModelMarks.DeviceOnPosition)!;
            var opener = Survivor(root, 1, Vector3.Zero, 0f, States.OpenGate, new[] { P.OpeningGate });
            opener.Transform.SetPositionAndRotation(device.Position, device.Rotation);
            // GateCycle enables the door's motion in its Start and resets it to closed after 5 s,
            // within the 7 s of this showcase. With no GateDoorMotion on the door mark's object it
            // does nothing.
            gate.AddComponent<GateCycle>().Door = gate.Transform.FindDeep(ModelMarks.Door)!.GameObject.GetComponent<GateDoorMotion>();
            Lamp(root, new(3.5f, 3f, -2.5f), 1.6f);
        }),
        new("Revive, get up, rescue from a hook", 7f, new(-1f, 2.2f, -5.5f), new(0.2f, 0.9f, 0.5f), root =>
        {
            Survivor(root, 0, new(-2.6f, 0, 0), 90f, States.Revive, new[] { P.Reviving });
            Survivor(root, 3, new(-1.6f, 0, 0.3f), 0f, States.BeingRevived, new[] { P.ReviveProcess0, P.IsCrawling });
            Survivor(root, 2, new(-0.2f, 0, -1.2f), Face, States.GetUp, new[] { P.IsReviving }, period: 2.2f);
            var hook = WorldModels.BuildHook(root);
            hook.Transform.LocalPosition = new(2.2f, 0, 1.4f);
            hook.Transform.LocalEulerAngles = new(0, 180, 0);
            var hang = hook.Transform.FindDeep(ModelMarks.HangPoint)!;
            var hung = Survivor(root, 1, Vector3.Zero, 0f, States.Hanging, new[] { P.IsHangFinal, P.IsPickUp });
            hung.Transform.SetPositionAndRotation(hang.Position, hang.Rotation);
            var rescue = hook.Transform.FindDeep(ModelMarks.RescuePoint)!;
            var rescuer = Survivor(root, 0, Vector3.Zero, 0f, States.Rescue, new[] { P.FreeHook }, period: 2.4f);
            rescuer.Transform.SetPositionAndRotation(rescue.Position, rescue.Rotation);
            Lamp(root, new(0, 3f, -2f), 1.4f);
        }),
        new("Carried, hung, struggling on the hook", 7f, new(4.6f, 2.5f, -4.8f), new(0.6f, 1.3f, 0.8f), root =>
        {
            var carrier = Killer(root, new(-2.2f, 0, 0.2f), 150f, States.Carry, new[] { P.IsPick }, floats: new[] { (P.Ver, 0.5f) });
            Carry(root, carrier, 0);
            var hook = WorldModels.BuildHook(root);
            hook.Transform.LocalPosition = new(1.2f, 0, 1.6f);
            hook.Transform.LocalEulerAngles = new(0, 180, 0);
            // Taken after the hook is placed, as a world position. The killer's local position is
            // built from its X and Z, so the two agree only while the root sits unturned and
            // unscaled at the origin. Leaving out Y keeps the killer on the ground, 0.8 in front
            // of the hang point.
            var hangAt = hook.Transform.FindDeep(ModelMarks.HangPoint)!.Position;
            var hanger = Killer(root, new(hangAt.X, 0, hangAt.Z - 0.8f), 0f, States.Hang, new[] { P.IsHang }, period: 2.6f);
            // Same 2.6 s period as the killer doing the lifting, so both animations restart
            // together and stay in step.
            var held = Survivor(root, 2, Vector3.Zero, 0f, States.HangLift, new[] { P.IsHang }, period: 2.6f);
            // Passing false keeps the zero local pose, which puts the body right on the mark.
            // StateLoop restores a local pose as well, so after the change of parent its restarts
            // still follow the killer.
            held.Transform.SetParent(hanger.Transform.FindDeep(ModelMarks.PlayerHoldingPosition), false);
            var hook2 = WorldModels.BuildHook(root);
            hook2.Transform.LocalPosition = new(3.6f, 0, 2.2f);
            hook2.Transform.LocalEulerAngles = new(0, 200, 0);
            var hang = hook2.Transform.FindDeep(ModelMarks.HangPoint)!;
            var struggler = Survivor(root, 3, Vector3.Zero, 0f, States.Hanging, new[] { P.IsHangFinal }, new[] { (P.Struggle, 1f) });
            struggler.Transform.SetPositionAndRotation(hang.Position, hang.Rotation);
            Lamp(root, new(1.5f, 3.2f, -1.5f), 1.6f);
        }),
        new("Killer: swing, follow-through, pick-up, stunned", 7f, new(0, 2.4f, -7f), new(0, 1.2f, 0), root =>
        {
            // The first two restart together every 1.3 s and the third every 2 s; the stunned one
            // has no period, so its state is started once and left running.
            Killer(root, new(-3.6f, 0, 0), Face, States.Swing, new[] { P.IsHit }, period: 1.3f);
            Killer(root, new(-1.2f, 0, 0), Face, States.FollowThrough, new[] { P.IsTouch }, period: 1.3f);
            Killer(root, new(1.2f, 0, 0), Face, States.Pick, new[] { P.IsPick }, period: 2f);
            Killer(root, new(3.6f, 0, 0), Face, States.Stunned, new[] { P.IsWiggled });
            Lamp(root, new(0, 3.2f, -2.5f), 1.6f);
        }),
        new("Death, fade, outline through a wall", 7f, new(0, 2.0f, -5.5f), new(0, 0.8f, 0), root =>
        {
            Survivor(root, 0, new(-2.4f, 0, 0), Face, States.Death, new[] { P.IsDeath }, period: 3f);
            var fading = Survivor(root, 1, new(0, 0, 0), Face);
            // BodyLook is on the body's first child, not on the object Survivor returns. Without
            // one, DissolveCycle leaves the body as it is, while the outline below requires it.
            fading.AddComponent<DissolveCycle>().Look = fading.Transform.GetChild(0).GameObject.GetComponent<BodyLook>();
            var seen = Survivor(root, 3, new(2.4f, 0, 1.2f), Face, States.Locomotion, new[] { P.IsInjured });
            seen.Transform.GetChild(0).GameObject.GetComponent<BodyLook>()!.ShowOutline();
            var wall = SceneryModels.BuildWall(2.2f, 2.4f, concrete: true, root);
            wall.Transform.LocalPosition = new(2.4f, 0, 0.3f);
            Lamp(root, new(-1f, 3f, -2f), 1.4f);
        }),
        new("Machines: generator, hook, exit gate", 7f, new(0.5f, 3.0f, -10f), new(0.5f, 1.4f, 0), root =>
        {
            var gen = WorldModels.BuildGenerator(root);
            gen.Transform.LocalPosition = new(-4f, 0, -1f);
            gen.Transform.LocalEulerAngles = new(0, 160, 0);
            gen.AddComponent<StateLoop>().Configure(States.Stage2, new[] { P.Second });
            var hook = WorldModels.BuildHook(root);
            hook.Transform.LocalPosition = new(-1.2f, 0, -1f);
            hook.Transform.LocalEulerAngles = new(0, 230, 0);
            var gate = WorldModels.BuildExitGate(root);
            gate.Transform.LocalPosition = new(5.5f, 0, 2f);
            Lamp(root, new(0, 3.5f, -3f), 1.6f);
        }),
        new("Outlines: generators red, yellow, green; gate, hook, survivor", 7f, new(0, 2.6f, -9f), new(0, 1.2f, 1f), root =>
        {
            var colours = new[] { OutlineColors.GeneratorRed, OutlineColors.GeneratorYellow, OutlineColors.GeneratorGreen };
            for (int i = 0; i < 3; i++)
            {
                var gen = WorldModels.BuildGenerator(root);
                gen.Transform.LocalPosition = new(-4.5f + i * 2.2f, 0, 0);
                gen.Transform.LocalEulerAngles = new(0, 180, 0);
                Outline(gen, colours[i]);
            }
            var hook = WorldModels.BuildHook(root);
            hook.Transform.LocalPosition = new(2.2f, 0, 0);
            Outline(hook, OutlineColors.Hook);
            var body = Survivor(root, 2, new(4f, 0, 0), Face);
            // Outline needs the object that holds the BodyLook: for a survivor that is the first
            // child, for the machines the model itself.
            Outline(body.Transform.GetChild(0).GameObject, OutlineColors.Avatar);
            var gate = WorldModels.BuildExitGate(root);
            gate.Transform.LocalPosition = new(0, 0, 6f);
            Outline(gate, OutlineColors.Gate);
            var wall = SceneryModels.BuildWall(12f, 1.3f, concrete: false, root);
            // Set at z -1.4, in front of the models as seen from z -9, so their outlines have to
            // show through it.
            wall.Transform.LocalPosition = new(0, 0, -1.4f);
        }),
        new("Effects: sparks, smoke, hook snap, hit flash", 6f, new(0, 1.6f, -4.5f), new(0, 1.0f, 0), root =>
        {
            // EffectRepeat replays this every 1.4 s. The smoke loops by itself instead, and so is
            // given no EffectRepeat.
            Effect<SparksEffect>(root, new(-2.4f, 0.6f, 0), 1.4f);
            var smoke = new GameObject("Smoke", root);
            smoke.Transform.LocalPosition = new(-0.8f, 0.4f, 0);
            smoke.AddComponent<SmokeEffect>().Loop = true;
            var snap = new GameObject("SnapEffect", root);
            snap.Transform.LocalPosition = new(0.8f, 1.2f, 0);
            snap.AddComponent<SnapEffect>();
            Effect<HitFlashEffect>(root, new(2.4f, 1.2f, 0), 0.9f);
            Lamp(root, new(0, 2.5f, -1.5f), 0.6f);
        }),
        new("Materials: ground zones, wood, concrete, bark, rock, metal, rust, water, lamp, dissolve", 7f, new(0, 2.4f, -6.5f), new(0, 0.9f, 0), root =>
        {
            var mats = new (string, Material)[]
            {
                ("Leaves", Materials.Ground(SurfaceZone.Leaves)), ("Grass", Materials.Ground(SurfaceZone.Grass)), ("Dirt", Materials.Ground(SurfaceZone.Dirt)),
                ("Wood", Materials.Wood()), ("Concrete", Materials.Concrete()), ("Bark", Materials.Bark()), ("Rock", Materials.Rock()),
                ("Metal", Materials.Metal()), ("Rust", Materials.Rust()), ("Water", Materials.Water()), ("Lamp", Materials.LampOn()),
                ("Dissolve", Materials.DissolveBody()),
            };
            for (int i = 0; i < mats.Length; i++)
            {
                var (name, m) = mats[i];
                // Six to a row, so the twelve entries fill two rows. Index 9, Water, gives row 1
                // and column 3, so x is 0.75, y 2.0 and z 0.3, and being odd it is a sphere.
                int row = i / 6, col = i % 6;
                var swatch = ModelKit.Part(root, name, i % 2 == 0 ? Mesh.Cube : Mesh.Sphere, m, new(-3.75f + col * 1.5f, 0.6f + row * 1.4f, row * 0.3f), new(1.1f, 1.1f, 1.1f));
                // The names double as keys here, so renaming either entry above also stops its
                // animation.
                if (name == "Water") swatch.GameObject.AddComponent<WaterScroll>();
                if (name == "Dissolve") swatch.GameObject.AddComponent<SwatchDissolve>();
            }
            Lamp(root, new(0, 3.5f, -2.5f), 1.4f);
        }),
        new("The marsh: trees, rocks, reeds, water, walls, floors", 8f, new(-9f, 4.5f, -13f), new(0, 0.5f, 2f), root =>
        {
            Ground(root, SurfaceZone.Grass, new(-6, 0.005f, 4), 12f);
            Ground(root, SurfaceZone.Leaves, new(6, 0.005f, 4), 12f);
            // Lies 0.001 lower than the other two tiles. With tiles centred on their positions,
            // the strip from z -2 to 0 is covered twice, and equal heights would make the surfaces
            // flicker there.
            Ground(root, SurfaceZone.Dirt, new(0, 0.004f, -6), 12f);
            var pond = SceneryModels.BuildWater(7f, 5f, root);
            pond.Transform.LocalPosition = new(-5f, 0, 4f);
            for (int i = 0; i < 7; i++)
            {
                var tree = SceneryModels.BuildDeadTree(100 + i, root);
                tree.Transform.LocalPosition = new(-9f + i * 3.2f, 0, 9f + (i % 3) * 1.5f);
            }
            for (int i = 0; i < 5; i++)
            {
                var rock = SceneryModels.BuildRock(200 + i, 0.8f + i * 0.25f, root);
                rock.Transform.LocalPosition = new(-6f + i * 3.1f, 0, 1.5f + (i % 2) * 2f);
                var reeds = SceneryModels.BuildReeds(300 + i, root);
                reeds.Transform.LocalPosition = new(-8f + i * 1.4f, 0, 6.2f - (i % 2));
            }
            var wall = SceneryModels.BuildWall(6f, 3f, concrete: true, root);
            wall.Transform.LocalPosition = new(5f, 0, 6f);
            var woodWall = SceneryModels.BuildWall(4f, 2.6f, concrete: false, root);
            woodWall.Transform.LocalPosition = new(8.5f, 0, 3f);
            woodWall.Transform.LocalEulerAngles = new(0, 90, 0);
            var half = SceneryModels.BuildHalfWall(2.4f, root);
            half.Transform.LocalPosition = new(2f, 0, 0.5f);
            var floor = SceneryModels.BuildWoodFloor(5f, 4f, root);
            floor.Transform.LocalPosition = new(6f, 0, 0f);
            var slab = SceneryModels.BuildConcreteFloor(5f, 4f, root);
            slab.Transform.LocalPosition = new(0f, 0, -4f);
            var gen = WorldModels.BuildGenerator(root);
            gen.Transform.LocalPosition = new(6f, 0.1f, 0f);
            gen.Transform.LocalEulerAngles = new(0, 200, 0);
            Lamp(root, new(-4f, 3.5f, 2f), 1.6f);
            Lamp(root, new(2f, 3.5f, -2f), 1.4f);
        }),
        new("At a distance by night: green outlines 60 away (one behind a wall), lit lamps 40 away", 8f,
            new(0, KillerEye, 0), new(0, 1.2f, OutlineDistance), root =>
        {
            Ground(root, SurfaceZone.Grass, new(0, 0.005f, 30f), 80f);
            foreach (float x in new[] { -7f, 7f })
            {
                var outlined = WorldModels.BuildGenerator(root);
                outlined.Transform.LocalPosition = new(x, 0, OutlineDistance);
                outlined.Transform.LocalEulerAngles = new(0, 180, 0);
                // As the killer sees them in the match: the housing carries the green outline.
                var housing = outlined.Transform.FindDeep("Housing")!.GameObject.GetComponent<MeshRenderer>()!;
                housing.Material = Materials.Outlined(housing.Material, OutlineColors.GeneratorGreen, 0.06f);
                // With the lamp off, only the green outline gives these two away, so the showcase
                // tests the outline at 60 on its own.
                outlined.Transform.FindDeep(ModelMarks.Lamp)!.GameObject.GetComponent<Light>()!.Enabled = false;
            }
            var wall = SceneryModels.BuildWall(6f, 3f, concrete: true, root);
            // Three units nearer than the generators and at x 7, so it covers the right-hand one
            // and leaves the one at -7 open for comparison.
            wall.Transform.LocalPosition = new(7f, 0, OutlineDistance - 3f);
            // The first lamp's range of 7 ends near its generator, while the second's 50 reaches
            // past the camera, about 40 away.
            foreach (var (x, range, intensity) in new[] { (-3f, 7f, 1.3f), (3f, 50f, 2.2f) })
            {
                var lit = WorldModels.BuildGenerator(root);
                lit.Transform.LocalPosition = new(x, 0, LampDistance);
                lit.Transform.LocalEulerAngles = new(0, 180, 0);
                var light = lit.Transform.FindDeep(ModelMarks.Lamp)!.GameObject.GetComponent<Light>()!;
                light.Range = range; // the idle lamp and the lamp of a repaired generator
                light.Intensity = intensity;
            }
        }) { FieldOfView = MatchFieldOfView, MatchNight = true },
    };

    // ---- helpers ----

    private static GameObject Survivor(Transform root, int n, Vector3 at, float yaw, string? state = null,
        string[]? flags = null, (string, float)[]? floats = null, float period = 0f)
    {
        // A StateLoop is added only when a state is named; without one the body stays as the
        // builder made it. Callers may still move or reparent the returned body, provided they do
        // so before StateLoop's Start.
        var body = HumanoidBuilder.BuildSurvivor(n, root);
        body.Transform.LocalPosition = at;
        body.Transform.LocalEulerAngles = new(0, yaw, 0);
        if (state is not null) body.AddComponent<StateLoop>().Configure(state, flags, floats, period);
        return body;
    }

    private static GameObject Killer(Transform root, Vector3 at, float yaw, string? state = null,
        string[]? flags = null, (string, float)[]? floats = null, float period = 0f)
    {
        var body = HumanoidBuilder.BuildKiller(root);
        body.Transform.LocalPosition = at;
        body.Transform.LocalEulerAngles = new(0, yaw, 0);
        if (state is not null) body.AddComponent<StateLoop>().Configure(state, flags, floats, period);
        return body;
    }

    /// <summary>A survivor over the killer's shoulder, attached to the carry mark with no offset.</summary>
    private static void Carry(Transform root, GameObject killer, int n)
    {
        var body = Survivor(root, n, Vector3.Zero, 0f, States.Carried, new[] { P.IsPickUp }, new[] { (P.Struggle, 0.6f) });
        body.Transform.SetParent(killer.Transform.FindDeep(ModelMarks.OppositePerson), false);
        body.Transform.LocalPosition = Vector3.Zero;
        body.Transform.LocalRotation = Quaternion.Identity;
    }

    private static void Lamp(Transform root, Vector3 at, float intensity)
    {
        var lamp = new GameObject("GalleryLamp", root);
        lamp.Transform.LocalPosition = at;
        var light = lamp.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = Palette.LampLight;
        light.Intensity = intensity;
        light.Range = 12f;
    }

    private static void Ground(Transform root, SurfaceZone zone, Vector3 at, float size)
    {
        var g = SceneryModels.BuildGroundTile(zone, size, root);
        g.Transform.LocalPosition = at;
    }

    private static void Outline(GameObject model, Color color)
    {
        // Fails on a model with no BodyLook on this very object, which is why callers pass a
        // survivor's child. The colour is set first so that the outline is shown with it.
        var look = model.GetComponent<BodyLook>()!;
        look.OutlineColor = color;
        look.ShowOutline();
    }

    private static void Effect<T>(Transform root, Vector3 at, float period) where T : ParticleEffect, new()
    {
        var go = new GameObject(typeof(T).Name, root);
        go.Transform.LocalPosition = at;
        var fx = go.AddComponent<T>();
        // EffectRepeat's timer starts at float.MaxValue, so the effect plays on the first update
        // and then once per period. A HitFlashEffect is triggered through Flash instead of Play.
        go.AddComponent<EffectRepeat>().Effect = fx;
        go.GetComponent<EffectRepeat>()!.Period = period;
    }

    /// <summary>
    /// Overwrites all four settings: an omitted argument becomes an empty array or a period of 0,
    /// which clears what was there before. RootMotion is left untouched, so callers that need it
    /// set it themselves.
    /// </summary>
    private static StateLoop Configure(this StateLoop loop, string state, string[]? flags = null, (string, float)[]? floats = null, float period = 0f)
    {
        loop.State = state;
        loop.Flags = flags ?? Array.Empty<string>();
        loop.Floats = floats ?? Array.Empty<(string, float)>();
        loop.Period = period;
        return loop;
    }
}

/// <summary>Fades the dissolve swatch in and out.</summary>
internal sealed class SwatchDissolve : Behaviour
{
    protected override void Update()
    {
        var r = GetComponent<MeshRenderer>();
        // Runs from 0 to 1 and back: 0 at time 0, 1 at pi / 1.3, about 2.4 s, and 0 again at about
        // 4.8 s. It follows the instance's clock, so the swatch may first appear at any point of
        // the cycle.
        r?.Material.SetFloat(Materials.DissolveAmount, 0.5f - 0.5f * MathF.Cos(Instance.Clock.Time * 1.3f));
    }
}

/// <summary>Keeps the first-person arms in front of the camera, as if they were its children.</summary>
internal sealed class FollowCameraMount : Behaviour
{
    /// <summary>
    /// Copies the camera's world pose instead of parenting the arms to it, which leaves them under
    /// the showcase's root. With no camera they stay where they are.
    /// </summary>
    protected override void LateUpdate()
    {
        var cam = Camera.Of(Instance);
        if (cam is null) return;
        Transform.Position = cam.Transform.Position;
        Transform.Rotation = cam.Transform.Rotation;
    }
}
