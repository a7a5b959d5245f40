using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Models;
using Nightmarsh.Desktop.Platform;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.World;

namespace Nightmarsh.Bench;

/// <summary>
/// Frame time in the real window of the full marsh (every wall, tree, prop, generator, hook and
/// gate of the match map) with five animated bodies walking, seen from a survivor's camera.
/// Needs a display (run under xvfb-run on a machine without one).
/// </summary>
public static class RenderBench
{
    private const int WarmUpFrames = 60;

    public const string OptionsHelp = "--render-scale S, --frames N, --size WxH, --screenshot PATH (of the last frame)";

    public static void Run(string[] args)
    {
        float scale = WindowFrontEnd.DefaultRenderScale;
        int measuredFrames = 600;
        (int W, int H)? size = null;
        string? screenshot = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--render-scale": scale = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frames": measuredFrames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size":
                    var parts = args[i + 1].Split('x');
                    size = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
                    break;
                case "--screenshot": screenshot = args[i + 1]; break;
                default: throw new ArgumentException($"Unknown render bench option '{args[i]}' (known: {OptionsHelp}).");
            }
        }
        if (args.Length % 2 != 0) throw new ArgumentException($"Render bench option '{args[^1]}' needs a value.");
        var game = new GameInstance("render-bench", seed: 7);
        using var window = new WindowFrontEnd(game, scale);
        if (size is { } s) Raylib_cs.Raylib.SetWindowSize(s.W, s.H);
        GameObject camera = null!;
        var bodies = new List<GameObject>();
        game.Run(() =>
        {
            MarshBuilder.Build(game);
            MatchObjectsBuilder.Build();
            for (int i = 0; i < 4; i++) bodies.Add(HumanoidBuilder.BuildSurvivor(i));
            bodies.Add(HumanoidBuilder.BuildKiller());
            foreach (var b in bodies) b.GetComponent<Animator>()!.SetFloat(AnimationParameters.Ver, 1f);
            camera = new GameObject("Main Camera");
            camera.AddComponent<Camera>();
        });
        int renderers = game.Objects.Count(o => o.GetComponent<MeshRenderer>() is not null);
        int lights = game.Objects.Count(o => o.GetComponent<Light>() is not null);

        var times = new List<double>(measuredFrames);
        var stepTimes = new List<double>(measuredFrames);
        var drawCalls = new List<int>(measuredFrames);
        List<double> collect = new(), submit = new(), scene = new(), ui = new(), swap = new();
        var sw = new Stopwatch();
        var process = Process.GetCurrentProcess();
        TimeSpan cpuAtStart = TimeSpan.Zero;
        for (int frame = 0; frame < WarmUpFrames + measuredFrames; frame++)
        {
            if (frame == WarmUpFrames) { process.Refresh(); cpuAtStart = process.TotalProcessorTime; }
            float t = frame / 60f;
            game.Run(() => Walk(bodies, camera, t));
            sw.Restart();
            window.FeedInput(game);
            game.Step(1f / 60f);
            double stepped = sw.Elapsed.TotalMilliseconds;
            window.Present(game, frame == WarmUpFrames + measuredFrames - 1 ? screenshot : null);
            sw.Stop();
            if (frame >= WarmUpFrames)
            {
                times.Add(sw.Elapsed.TotalMilliseconds);
                stepTimes.Add(stepped);
                var counts = window.LastFrame;
                var parts = window.LastFrameTimes;
                drawCalls.Add(counts.DrawCalls);
                collect.Add(counts.CollectMilliseconds);
                submit.Add(counts.SubmitMilliseconds);
                scene.Add(parts.SceneMilliseconds);
                ui.Add(parts.UiMilliseconds);
                swap.Add(parts.SwapMilliseconds);
            }
        }

        process.Refresh();
        double cpuPerFrame = (process.TotalProcessorTime - cpuAtStart).TotalMilliseconds / measuredFrames;
        times.Sort();
        double median = times[times.Count / 2];
        double p99 = times[(int)(times.Count * 0.99)];
        double mean = times.Average();
        int width = Raylib_cs.Raylib.GetScreenWidth(), height = Raylib_cs.Raylib.GetScreenHeight();
        Console.WriteLine($"render: {width}x{height} window, scene drawn at {window.RenderScale:0.##} of it ({(int)MathF.Round(width * window.RenderScale)}x{(int)MathF.Round(height * window.RenderScale)}), {renderers} mesh renderers, {lights} lights, 5 animated bodies, {Environment.ProcessorCount} cores");
        drawCalls.Sort();
        var last = window.LastFrame;
        Console.WriteLine($"  draw calls per frame: median {drawCalls[drawCalls.Count / 2]}, most {drawCalls[^1]}; last frame drew {last.Triangles} triangles of {last.Drawn} renderers and culled {last.Culled}");
        Console.WriteLine($"  median per frame, processor side: choosing {Median(collect):0.00} ms, sending draws {Median(submit):0.00} ms, whole scene {Median(scene):0.00} ms, UI {Median(ui):0.00} ms; swap (waits for the pixels) {Median(swap):0.00} ms");
        stepTimes.Sort();
        Console.WriteLine($"  game step alone: median {stepTimes[stepTimes.Count / 2]:0.00} ms; drawing is the rest");
        // Processor time of every thread (the software renderer's too): the work a frame takes, which a busy machine
        // stretches far less than it stretches the wall-clock frame time.
        Console.WriteLine($"  processor time per frame, all threads: {cpuPerFrame:0.00} ms; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"  frame time over {measuredFrames} frames (after {WarmUpFrames} warm-up): median {median:0.00} ms, p99 {p99:0.00} ms, mean {mean:0.00} ms ({1000 / mean:0} frames per second)");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>The bodies walk a circle round the map's middle; the camera follows the first over its shoulder.</summary>
    private static void Walk(List<GameObject> bodies, GameObject camera, float t)
    {
        var centre = new Vector3(120, 0, 120);
        for (int i = 0; i < bodies.Count; i++)
        {
            float a = t * 0.25f + i * 0.45f;
            var at = centre + new Vector3(MathF.Cos(a) * 18f, 0, MathF.Sin(a) * 18f);
            bodies[i].Transform.Position = at;
            bodies[i].Transform.Rotation = MathUtil.LookRotation(new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)), new Vector3(0, 1, 0));
        }
        var lead = bodies[0].Transform;
        camera.Transform.Position = lead.Position - lead.Forward * 4f + new Vector3(0, 2.4f, 0);
        camera.Transform.LookAt(lead.Position + new Vector3(0, 1.4f, 0) + lead.Forward * 3f);
    }
}
