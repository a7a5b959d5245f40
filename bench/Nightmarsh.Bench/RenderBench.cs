/*
 * Measures how long frames take in a real window, scene by scene. Run opens a RenderBenchStage for
 * each scene asked for and passes it to Measure, which runs warm-up frames, then notes the
 * process's counters and records the times and counts of each later frame in lists. Each frame
 * steps the game first and presents it afterwards, and the window's own figures are read after
 * that. When the loop is over, Measure counts what the scene holds and prints medians and
 * averages; Median serves the lists that are not sorted in place.
 */
using System.Diagnostics;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Bench;

/// <summary>
/// Frame time in the real window of one or more scenes: the full marsh of the match with five animated
/// bodies walking (seen from a survivor's camera), the main menu over its marsh, or a room's roster with
/// all five models on the jetty. Needs a display (run under xvfb-run on a machine without one).
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// These frames run like the others but are not recorded, which keeps first-use costs such as
    /// compiling methods out of the figures.
    /// </summary>
    private const int WarmUpFrames = 60;

    public const string OptionsHelp = RenderBenchOptions.Help;

    public static void Run(string[] args)
    {
        var options = RenderBenchOptions.Parse(args);
        foreach (var scene in options.Scenes)
        {
            // Disposed at the end of each round, so one scene's stage is closed before the next
            // one opens.
            using var stage = RenderBenchStage.Open(scene, options);
            Measure(scene, stage, options.Frames, options.ScreenshotFor(scene), options.Stages);
        }
    }

    private static void Measure(RenderBenchScene sceneName, RenderBenchStage stage, int measuredFrames, string? screenshot, bool timeStages)
    {
        var game = stage.Game;
        var window = stage.Window;
        var times = new List<double>(measuredFrames);
        var stepTimes = new List<double>(measuredFrames);
        var drawCalls = new List<int>(measuredFrames);
        List<double> collect = new(), submit = new(), scene = new(), ui = new(), swap = new(), shadowSend = new(), shadowGather = new();
        var shadowMaps = new List<int>(measuredFrames);
        // One list per stage, in the order of the report: shadow maps, scene, bloom, composite, UI
        // and swap. They stay empty unless stages are timed, and Median must not be called on them
        // then.
        var stageTimes = Enumerable.Range(0, 5).Select(_ => new List<double>(measuredFrames)).ToArray();
        window.TimeStages = timeStages;
        int stillRedrawFrames = 0;
        var copiedTexels = new List<int>(measuredFrames);
        var sw = new Stopwatch();
        var process = Process.GetCurrentProcess();
        TimeSpan cpuAtStart = TimeSpan.Zero;
        long allocatedAtStart = 0;
        int gen0AtStart = 0;
        for (int frame = 0; frame < WarmUpFrames + measuredFrames; frame++)
        {
            // The baselines are taken just before the first recorded frame, number 60 counting
            // from 0, so the differences after the loop cover the measured frames only.
            if (frame == WarmUpFrames)
            {
                // Process keeps the values it has read; without Refresh the processor time could
                // be an old one. The same is done again after the loop.
                process.Refresh();
                cpuAtStart = process.TotalProcessorTime;
                allocatedAtStart = GC.GetTotalAllocatedBytes(true);
                gen0AtStart = GC.CollectionCount(0);
            }
            // Called before the stopwatch restarts, so its work is not part of the frame time. It
            // still counts in the processor time and allocations, which cover the whole loop.
            stage.BeforeFrame(frame / 60f);
            sw.Restart();
            window.FeedInput(game);
            game.Step(1f / 60f);
            // Read while the stopwatch keeps running: this is input and game step, and the full
            // time after Present includes it.
            double stepped = sw.Elapsed.TotalMilliseconds;
            window.Present(game, frame == WarmUpFrames + measuredFrames - 1 ? screenshot : null);
            sw.Stop();
            if (frame >= WarmUpFrames)
            {
                times.Add(sw.Elapsed.TotalMilliseconds);
                stepTimes.Add(stepped);
                // The window's figures describe the frame just presented, so they have to be read
                // after Present and before the next one.
                var counts = window.LastFrame;
                var parts = window.LastFrameTimes;
                drawCalls.Add(counts.DrawCalls);
                collect.Add(counts.CollectMilliseconds);
                submit.Add(counts.SubmitMilliseconds);
                scene.Add(parts.SceneMilliseconds);
                ui.Add(parts.UiMilliseconds);
                swap.Add(parts.SwapMilliseconds);
                shadowMaps.Add(counts.ShadowMaps);
                shadowSend.Add(counts.ShadowMilliseconds);
                shadowGather.Add(window.ShadowGatherMilliseconds);
                // Counts frames with at least one redraw, not the redraws themselves: a frame that
                // draws three maps again adds 1.
                if (window.StillShadowRedraws > 0) stillRedrawFrames++;
                copiedTexels.Add(window.CopiedShadowTexels);
                if (timeStages) for (int s = 0; s < stageTimes.Length; s++) stageTimes[s].Add(window.LastStageTimes[s]);
            }
        }

        // Bytes over all measured frames turned into KB per frame. The recording inside the loop
        // is included, though most lists get their full capacity beforehand to keep them from
        // growing.
        double allocatedPerFrame = (GC.GetTotalAllocatedBytes(true) - allocatedAtStart) / 1024.0 / measuredFrames;
        int gen0 = GC.CollectionCount(0) - gen0AtStart;
        process.Refresh();
        double cpuPerFrame = (process.TotalProcessorTime - cpuAtStart).TotalMilliseconds / measuredFrames;
        // What is in the picture now: hidden roster slots and the like do not count.
        int renderers = game.Objects.Count(o => o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is { Enabled: true });
        int allRenderers = game.Objects.Count(o => o.GetComponent<MeshRenderer>() is not null);
        int lights = game.Objects.Count(o => o.ActiveInHierarchy && o.GetComponent<Light>() is { Enabled: true });
        int bodies = game.Objects.Count(o => o.ActiveInHierarchy && o.GetComponent<Animator>() is { Enabled: true });
        // Both picks below need sorted times. With 600 frames the median is the element at 300,
        // the upper of the two middle ones, and p99 the element at 594, which leaves five slower
        // frames above it.
        times.Sort();
        double median = times[times.Count / 2];
        double p99 = times[(int)(times.Count * 0.99)];
        double mean = times.Average();
        int width = Raylib_cs.Raylib.GetScreenWidth(), height = Raylib_cs.Raylib.GetScreenHeight();
        Console.WriteLine($"render: {RenderBenchOptions.SceneName(sceneName)} scene, {width}x{height} window, scene drawn at {window.RenderScale:0.##} of it ({(int)MathF.Round(width * window.RenderScale)}x{(int)MathF.Round(height * window.RenderScale)}), {renderers} mesh renderers shown ({allRenderers} in all), {lights} lights, {bodies} animated bodies, {Environment.ProcessorCount} cores");
        drawCalls.Sort();
        var last = window.LastFrame;
        Console.WriteLine($"  draw calls per frame: median {drawCalls[drawCalls.Count / 2]}, most {drawCalls[^1]}; last frame drew {last.Triangles} triangles of {last.Drawn} renderers and culled {last.Culled}");
        Console.WriteLine($"  median per frame, processor side: choosing {Median(collect):0.00} ms, sending draws {Median(submit):0.00} ms, whole scene {Median(scene):0.00} ms, UI {Median(ui):0.00} ms; swap (waits for the pixels) {Median(swap):0.00} ms");
        // Sorted in place, so the same list gives the median in its middle, the fewest at index 0
        // and the most at the end.
        shadowMaps.Sort();
        Console.WriteLine($"  shadow maps: {shadowMaps[shadowMaps.Count / 2]} (median of the frames, fewest {shadowMaps[0]}, most {shadowMaps[^1]}; quality {window.Quality.Level}); last frame {last.ShadowCasters} casters in {last.ShadowDrawCalls} draw calls, drawn in a median {Median(shadowSend):0.00} ms of processor time on the main thread, {Median(shadowGather):0.00} ms of it choosing the casters");
        Console.WriteLine($"  kept shadow maps of the casters that stand still: drawn again in {stillRedrawFrames} of {measuredFrames} frames; a median of {copiedTexels.OrderBy(t => t).ElementAt(copiedTexels.Count / 2)} texels copied from them a frame, under the moving ones");
        if (timeStages)
            Console.WriteLine($"  stages, each finished before the next (median wall-clock ms): shadow maps {Median(stageTimes[0]):0.00}, scene {Median(stageTimes[1]):0.00}, bloom {Median(stageTimes[2]):0.00}, composite {Median(stageTimes[3]):0.00}, UI and swap {Median(stageTimes[4]):0.00}");
        stepTimes.Sort();
        Console.WriteLine($"  game step alone: median {stepTimes[stepTimes.Count / 2]:0.00} ms; drawing is the rest");
        // Processor time of every thread (the software renderer's too): the work a frame takes, which a busy machine
        // stretches far less than it stretches the wall-clock frame time.
        Console.WriteLine($"  processor time per frame, all threads: {cpuPerFrame:0.00} ms; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"  allocated {allocatedPerFrame:0.0} KB per frame (all threads), {gen0} gen-0 collections over the measured frames");
        // The rate comes from the mean, not the median, so slow frames pull it down: a mean of 8
        // ms prints as 125 frames per second.
        Console.WriteLine($"  frame time over {measuredFrames} frames (after {WarmUpFrames} warm-up): median {median:0.00} ms, p99 {p99:0.00} ms, mean {mean:0.00} ms ({1000 / mean:0} frames per second)");
        if (screenshot is not null) Console.WriteLine($"  screenshot of the last frame: {screenshot}");
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its frame order. For an even count it takes the
    /// upper middle value rather than an average: of four values, the third smallest. The list must
    /// not be empty, as index 0 would then be out of range.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
