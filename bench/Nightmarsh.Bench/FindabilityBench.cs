using System.Globalization;
using System.Numerics;
using Nightmarsh.Content.Models;
using Nightmarsh.Desktop.Platform;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.World;

namespace Nightmarsh.Bench;

/// <summary>
/// Can a survivor who has just spawned find a generator by looking round? For every survivor spawn point
/// of every spawn group it draws the survivor's own camera (the match's rig, pull-in included, behind a
/// survivor body) in four directions 90 degrees apart, each with the generators' lamps lit and out, and
/// reads the difference with <see cref="LampSighting"/>. The generators stand on the eight places farthest
/// from the spawn group, the hardest draw the room can make for those points. Needs a display.
/// </summary>
public static class FindabilityBench
{
    public const string OptionsHelp = "--screenshot PATH (the weakest counted view, default docs/screenshots/findability-weakest.png), --first-view PATH (the best view from the first spawn point), --render-scale S";

    private const int Directions = 4;

    private sealed record ViewResult(int Group, int Point, Vector3 Spawn, float Yaw, LampSighting.Reading Reading, float NearestGenerator);

    public static void Run(string[] args)
    {
        string screenshot = "docs/screenshots/findability-weakest.png";
        string? firstView = null;
        float scale = WindowFrontEnd.DefaultRenderScale;
        for (int i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length) throw new ArgumentException($"Findability option '{args[i]}' needs a value.");
            switch (args[i])
            {
                case "--screenshot": screenshot = args[i + 1]; break;
                case "--first-view": firstView = args[i + 1]; break;
                case "--render-scale":
                    if (!float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out scale) || scale < 0.25f || scale > 1f)
                        throw new ArgumentException($"--render-scale takes a number from 0.25 to 1, not '{args[i + 1]}'.");
                    break;
                default: throw new ArgumentException($"Unknown findability option '{args[i]}' (known: {OptionsHelp}).");
            }
        }

        var game = new GameInstance("findability-bench", seed: 7);
        using var window = new WindowFrontEnd(game, scale);
        MatchSceneObjects objects = null!;
        GameObject body = null!;
        ThirdPersonCameraController rig = null!;
        game.Run(() =>
        {
            MarshBuilder.Build(game);
            objects = MatchObjectsBuilder.Build();
            body = HumanoidBuilder.BuildSurvivor(0);
            var camera = new GameObject("Main Camera");
            camera.AddComponent<Camera>();
            var aim = body.Transform.FindDeep(ModelMarks.TargetpositionCamera) ?? body.Transform;
            rig = ThirdPersonCameraController.AttachTo(game, body.Transform, aim, firstPerson: false)
                  ?? throw new InvalidOperationException("The survivor's camera rig could not be attached.");
        });
        int width = Raylib_cs.Raylib.GetScreenWidth(), height = Raylib_cs.Raylib.GetScreenHeight();
        Console.WriteLine($"findability: {width}x{height} window, scene at {scale:0.##} of it; a view shows a lamp when >= {LampSighting.LeastPixels} pixels are raised by >= {LampSighting.LeastStep:0} of 255 and >= {LampSighting.LeastContrast:0.##} over the unlit view");

        var best = new List<ViewResult>();
        for (int g = 0; g < objects.SpawnGroups.Count; g++)
        {
            var group = objects.SpawnGroups[g];
            var places = FarthestPlaces(group.Position, MatchTuning.GeneratorCount);
            game.Run(() =>
            {
                for (int i = 0; i < objects.Generators.Count; i++)
                {
                    var p = MapLayout.GeneratorPlaces[places[i]];
                    objects.Generators[i].Transform.SetPositionAndRotation(p.Position, WorldLooks.Yaw(p.Yaw));
                    objects.Generators[i].GameObject.SetActive(true);
                }
            });
            // A few frames for the generators' lamps and the camera to settle at their places.
            for (int f = 0; f < 3; f++) Frame(game, window);
            for (int p = 0; p < group.ChildCount; p++)
            {
                var spawn = group.GetChild(p);
                float nearest = objects.Generators.Min(gen => Vector3.Distance(gen.Transform.Position, spawn.Position));
                ViewResult? top = null;
                float spawnYaw = MathUtil.ToEulerDegrees(spawn.Rotation).Y;
                for (int d = 0; d < Directions; d++)
                {
                    float yaw = spawnYaw + d * 360f / Directions;
                    var reading = ReadView(game, window, objects, body, rig, spawn, yaw, null);
                    if (top is null || reading.Pixels > top.Reading.Pixels) top = new ViewResult(g, p, spawn.Position, yaw, reading, nearest);
                }
                best.Add(top!);
                var r = top!.Reading;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  group {g} point {p} at ({top.Spawn.X:0.0}, {top.Spawn.Z:0.0}): {(r.Shows ? "findable" : "NOT findable")}, best view yaw {Normalise(top.Yaw):0} deg: {r.Pixels} lamp pixels, peak step {r.PeakStep:0}, peak contrast {r.PeakContrast:0.0}; nearest generator {nearest:0} units"));
            }
        }

        int findable = best.Count(b => b.Reading.Shows);
        var weakest = best.Where(b => b.Reading.Shows).OrderBy(b => b.Reading.Pixels).FirstOrDefault() ?? best.OrderBy(b => b.Reading.Pixels).First();
        // The weakest case, drawn again with the lamps lit for the record.
        Redraw(game, window, objects, body, rig, weakest, screenshot);
        if (firstView is not null) Redraw(game, window, objects, body, rig, best[0], firstView);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  weakest: group {weakest.Group} point {weakest.Point}, yaw {Normalise(weakest.Yaw):0} deg, {weakest.Reading.Pixels} lamp pixels; screenshot {Path.GetFullPath(screenshot)}"));
        Console.WriteLine($"findable: {findable} of {best.Count}");
    }

    /// <summary>One spawn point's view drawn again with the lamps lit, its generators where they stood, and saved.</summary>
    private static void Redraw(GameInstance game, WindowFrontEnd window, MatchSceneObjects objects, GameObject body,
        ThirdPersonCameraController rig, ViewResult view, string path)
    {
        var places = FarthestPlaces(objects.SpawnGroups[view.Group].Position, MatchTuning.GeneratorCount);
        game.Run(() =>
        {
            for (int i = 0; i < objects.Generators.Count; i++)
            {
                var p = MapLayout.GeneratorPlaces[places[i]];
                objects.Generators[i].Transform.SetPositionAndRotation(p.Position, WorldLooks.Yaw(p.Yaw));
            }
        });
        for (int f = 0; f < 3; f++) Frame(game, window);
        ReadView(game, window, objects, body, rig, objects.SpawnGroups[view.Group].GetChild(view.Point), view.Yaw, path);
    }

    /// <summary>The survivor at <paramref name="spawn"/> facing <paramref name="yaw"/>: the view with the generators' lamps lit and out.</summary>
    private static LampSighting.Reading ReadView(GameInstance game, WindowFrontEnd window, MatchSceneObjects objects, GameObject body,
        ThirdPersonCameraController rig, Transform spawn, float yaw, string? screenshot)
    {
        game.Run(() =>
        {
            body.Transform.SetPositionAndRotation(spawn.Position, MathUtil.FromEulerDegrees(0, yaw, 0));
            rig.mouseX = yaw;
            rig.mouseY = 0;
            SetLamps(objects, true);
        });
        // Two frames: the camera's pull-in eases, and the lamps' bulbs follow their lights.
        Frame(game, window);
        var lit = FrameRead(game, window, screenshot);
        game.Run(() => SetLamps(objects, false));
        Frame(game, window);
        var dark = FrameRead(game, window, null);
        game.Run(() => SetLamps(objects, true));
        return LampSighting.Read(lit, dark);
    }

    private static void SetLamps(MatchSceneObjects objects, bool on)
    {
        foreach (var gen in objects.Generators)
            if (gen._lights is { } lamp) lamp.Enabled = on;
    }

    private static void Frame(GameInstance game, WindowFrontEnd window)
    {
        game.Step(1f / 60f);
        window.Present(game, null);
    }

    private static ScreenPixels FrameRead(GameInstance game, WindowFrontEnd window, string? screenshot)
    {
        game.Step(1f / 60f);
        return window.PresentAndRead(game, screenshot);
    }

    /// <summary>Indexes of the <paramref name="count"/> generator places farthest from <paramref name="from"/>, farthest first.</summary>
    public static int[] FarthestPlaces(Vector3 from, int count) =>
        Enumerable.Range(0, MapLayout.GeneratorPlaces.Length)
            .OrderByDescending(i => Vector3.Distance(MapLayout.GeneratorPlaces[i].Position, new Vector3(from.X, 0, from.Z)))
            .Take(count).ToArray();

    private static float Normalise(float yaw) => ((yaw % 360f) + 360f) % 360f;
}
