/*
 * Draws staged moments of the game in a real window and saves one PNG for each, under a name made
 * of the moment and a suffix. Run reads the options, then sends each chosen row of the Moments
 * table to Picture, which builds a fresh game and window, lets the row's stage method place the
 * bodies and the camera, and runs the frames. Stage methods share the helpers Survivor, Killer and
 * Hold, which put a body in place and start its animation state. The roster takes another path:
 * its scene comes from RenderBenchStage, and Run steps it itself.
 */
using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Models;
using Nightmarsh.Desktop.Platform;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.World;
using P = Nightmarsh.Content.Animation.AnimationParameters;

namespace Nightmarsh.Bench;

/// <summary>
/// Fixed moments of a match staged in the match's marsh under its night, each drawn after the same number of frames
/// from the same camera, so that two builds can be compared picture by picture: a survivor repairing a lit generator,
/// the killer's first-person view chasing an injured survivor (another one 30 units off), a survivor on a hook, the
/// roster, and a crawling body in the killer's moon shadow.
/// </summary>
public static class LookPictures
{
    public const string OptionsHelp = "--out DIR (default docs/screenshots), --suffix TEXT (the file is look-MOMENT-TEXT.png), --render-scale S (default 1), --only MOMENT";

    /// <summary>
    /// At 1/60 s a step this is 1.5 game seconds. Changing it moves the instant at which every
    /// animation is caught, so pictures taken before and after the change no longer compare.
    /// </summary>
    private const int Frames = 90;

    /// <summary>
    /// The name serves both as the value that --only matches and as part of the file name. The
    /// stage method receives a root for its models and the camera's transform, in that order.
    /// </summary>
    private static readonly (string Name, Action<Transform, Transform> Stage)[] Moments =
    {
        ("generator", AtGenerator),
        ("chase", Chase),
        ("hook", OnHook),
        ("shadow", InKillersShadow),
    };

    public static void Run(string[] args)
    {
        string dir = "docs/screenshots", suffix = "after";
        string? only = null;
        float scale = 1f;
        // Options are read in pairs, so a last option without a value is left over and reported
        // after the loop. With three arguments the pair at 0 is read, the loop ends at i = 2, and
        // args[^1] is the option named in the error.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--out": dir = args[i + 1]; break;
                case "--suffix": suffix = args[i + 1]; break;
                case "--render-scale": scale = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--only": only = args[i + 1]; break;
                default: throw new ArgumentException($"Unknown look option '{args[i]}' (known: {OptionsHelp}).");
            }
        }
        if (args.Length % 2 != 0) throw new ArgumentException($"Look option '{args[^1]}' needs a value.");
        foreach (var (name, stage) in Moments)
            if (only is null || only == name) Picture(name, stage, Path.Combine(dir, $"look-{name}-{suffix}.png"), scale);
        if (only is null || only == "roster")
        {
            // The scale travels as text through the option parser of the render benchmark, so it
            // is written with the invariant culture to keep its decimal point on every machine.
            var options = RenderBenchOptions.Parse(new[] { "--scene", "roster", "--render-scale", scale.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            using var roster = RenderBenchStage.Open(RenderBenchScene.Roster, options);
            string path = Path.Combine(dir, $"look-roster-{suffix}.png");
            for (int f = 0; f < Frames; f++)
            {
                roster.Window.FeedInput(roster.Game);
                roster.Game.Step(1f / 60f);
                roster.Window.Present(roster.Game, f == Frames - 1 ? path : null);
            }
            Console.WriteLine($"look: roster -> {path}");
        }
    }

    private static void Picture(string name, Action<Transform, Transform> stage, string path, float scale)
    {
        // The seed is the same for every picture, so chance in the game does not make two runs
        // differ.
        var game = new GameInstance("look-" + name, seed: 7);
        using var window = OpenWindow(game, scale);
        // GameObject takes no game in its constructor, so the building has to happen inside
        // game.Run. The marsh and the camera come first because the stage method moves that
        // camera.
        game.Run(() =>
        {
            MarshBuilder.Build(game);
            var camera = new GameObject("Main Camera");
            camera.AddComponent<Camera>().FieldOfView = 62f;
            stage(new GameObject("Look").Transform, camera.Transform);
        });
        for (int f = 0; f < Frames; f++)
        {
            game.Step(1f / 60f);
            // Every frame is presented, but a path is passed only with the last one, f = 89, so
            // one file is written.
            window.Present(game, f == Frames - 1 ? path : null);
        }
        Console.WriteLine($"look: {name} -> {path}");
    }

    /// <summary>Opening the display again in one process now and then fails on a busy machine: a few tries.</summary>
    private static WindowFrontEnd OpenWindow(GameInstance game, float scale)
    {
        // The filter lets go of the fifth failure: attempts 1 to 4 each sleep 500 ms, at most 2
        // seconds in all, and the exception of attempt 5 reaches the caller. Other exception types
        // are not retried.
        for (int attempt = 1; ; attempt++)
        {
            try { return new WindowFrontEnd(game, scale); }
            catch (InvalidOperationException) when (attempt < 5) { Thread.Sleep(500); }
        }
    }

    // ---- the moments ----

    private static readonly Vector3 Generator = new(124, 0, 112);

    private static void AtGenerator(Transform root, Transform camera)
    {
        var gen = WorldModels.BuildGenerator(root);
        gen.Transform.Position = Generator;
        gen.Transform.EulerAngles = new(0, 200, 0);
        Hold(gen, States.Stage2, new[] { P.Second });
        // The stand point is looked up after the generator has been moved and turned, since its
        // world position and rotation follow from its parent. The survivor's zero position and yaw
        // below are placeholders that this pose replaces.
        var at = gen.Transform.FindDeep(ModelMarks.StandPoint1)!;
        var body = Survivor(root, 1, Vector3.Zero, 0f, States.Repair, new[] { P.IsRepair });
        body.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        // 3.6 units back along the survivor's facing, then 1.2 along world x and 2.3 up, so the
        // view passes beside the body rather than straight through its back.
        var behind = at.Position - at.Forward * 3.6f + new Vector3(1.2f, 2.3f, 0);
        camera.Position = behind;
        camera.LookAt(gen.Transform.Position + new Vector3(0, 0.9f, 0));
    }

    private static void Chase(Transform root, Transform camera)
    {
        // The eye is 2.05 units above the ground; the bodies below use the same point with Y = 0
        // so that they stand on it.
        var eye = new Vector3(100, 2.05f, 116);
        var ahead = Vector3.Normalize(new Vector3(0.1f, 0, 1));
        var near = Survivor(root, 2, eye with { Y = 0 } + ahead * 6f, 0f, States.Locomotion, new[] { P.IsInjured }, new[] { (P.Ver, 1f) });
        near.Transform.Rotation = MathUtil.LookRotation(ahead, new Vector3(0, 1, 0));
        // The vector ahead is about (0.0995, 0, 0.995), so 30 units along it and 5 towards -x
        // gives an offset near (-2.0, 0, 29.9), about 29.9 units from the killer. The sideways
        // shift keeps this body out from behind the near one, and it faces the camera.
        var far = Survivor(root, 0, eye with { Y = 0 } + ahead * 30f + new Vector3(-5, 0, 0), 0f, States.Locomotion, null, new[] { (P.Ver, 0.5f) });
        far.Transform.Rotation = MathUtil.LookRotation(-ahead, new Vector3(0, 1, 0));
        camera.Position = eye;
        // The target lies 1.2 lower over 10 units, which tilts the view down by about 7 degrees.
        camera.LookAt(eye + ahead * 10f - new Vector3(0, 1.2f, 0));
        // The arms hang under the camera's transform and so follow its pose. They are given their
        // Animator and controller here, before Hold, which needs both to play a state.
        var arms = HumanoidBuilder.BuildFirstPersonArms(camera);
        arms.AddComponent<Animator>().Controller = AnimationControllers.Killer();
        Hold(arms, States.Swing, new[] { P.IsHit });
    }

    private static void OnHook(Transform root, Transform camera)
    {
        var hookAt = new Vector3(104, 0, 146);
        var hook = WorldModels.BuildHook(root);
        hook.Transform.Position = hookAt;
        hook.Transform.EulerAngles = new(0, 160, 0);
        // As with the generator, the hook must have its final pose before the hang point's world
        // pose is read.
        var hang = hook.Transform.FindDeep(ModelMarks.HangPoint)!;
        var hung = Survivor(root, 3, Vector3.Zero, 0f, States.Hanging, new[] { P.IsHangFinal, P.IsPickUp }, new[] { (P.Struggle, 0.5f) });
        hung.Transform.SetPositionAndRotation(hang.Position, hang.Rotation);
        camera.Position = hookAt + new Vector3(-2.5f, 2.2f, -5.5f);
        camera.LookAt(hookAt + new Vector3(0, 1.5f, 0));
    }

    private static void InKillersShadow(Transform root, Transform camera)
    {
        // The moon shines towards +z and -x: its shadow of the killer falls that way.
        var killerAt = Generator + new Vector3(8, 0, -6);
        // Normalised this is about (-0.50, 0, 0.87), so the factors used with it below are
        // distances in world units: the crawling body lies 2.4 from the killer.
        var downwind = Vector3.Normalize(new Vector3(-0.4f, 0, 0.7f));
        var killer = Killer(root, killerAt, 0f, States.Locomotion, null, null);
        killer.Transform.Rotation = MathUtil.LookRotation(downwind, new Vector3(0, 1, 0));
        var body = Survivor(root, 0, killerAt + downwind * 2.4f, 0f, States.Crawl, new[] { P.IsCrawling, P.IsInjured }, new[] { (P.Ver, 0f) });
        body.Transform.Rotation = MathUtil.LookRotation(downwind, new Vector3(0, 1, 0));
        // Swapping x and z and negating one gives a horizontal unit vector at right angles to
        // downwind, as the products cancel in the dot product. The camera stands 5.5 units out
        // along it and sees killer, shadow and body from the side.
        var side = Vector3.Normalize(new Vector3(downwind.Z, 0, -downwind.X));
        camera.Position = killerAt + downwind * 1.2f + side * 5.5f + new Vector3(0, 2.6f, 0);
        camera.LookAt(killerAt + downwind * 1.6f + new Vector3(0, 0.6f, 0));
    }

    // ---- helpers ----

    private static GameObject Survivor(Transform root, int n, Vector3 at, float yaw, string state, string[]? flags, (string, float)[]? floats = null)
    {
        var body = HumanoidBuilder.BuildSurvivor(n, root);
        body.Transform.Position = at;
        body.Transform.EulerAngles = new(0, yaw, 0);
        Hold(body, state, flags, floats);
        return body;
    }

    private static GameObject Killer(Transform root, Vector3 at, float yaw, string state, string[]? flags, (string, float)[]? floats)
    {
        var body = HumanoidBuilder.BuildKiller(root);
        body.Transform.Position = at;
        body.Transform.EulerAngles = new(0, yaw, 0);
        Hold(body, state, flags, floats);
        return body;
    }

    /// <summary>
    /// The body must already carry an Animator. Flags are only ever switched on and null lists
    /// count as empty; the parameters are set before Play so that the state starts with them. Root
    /// motion is off so that the clip does not carry the body away from its staged place.
    /// </summary>
    private static void Hold(GameObject body, string state, string[]? flags, (string, float)[]? floats = null)
    {
        var a = body.GetComponent<Animator>()!;
        foreach (var f in flags ?? Array.Empty<string>()) a.SetBool(f, true);
        foreach (var (name, value) in floats ?? Array.Empty<(string, float)>()) a.SetFloat(name, value);
        a.ApplyRootMotion = false;
        a.Play(state);
    }
}
