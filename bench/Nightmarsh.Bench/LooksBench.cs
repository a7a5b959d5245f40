/*
 * Builds one scene from fixed seeds, then times how long the game instance takes to step it. Run
 * enters the instance to call BuildMap and place the bodies, and keeps their animators in a list.
 * Step uses that list to change speeds and poses before it advances the instance by one frame. The
 * killer has to be added last, because Step tells it from the survivors by index 4.
 */
using System.Diagnostics;
using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Looks;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Bench;

/// <summary>
/// Frame cost, without drawing, of a match-sized marsh (240 by 240 units with several hundred walls,
/// trees and props) and five animated bodies: animators, the procedural rig, effects and water.
/// </summary>
public static class LooksBench
{
    private const float Frame = 1f / 60f;

    public static void Run()
    {
        var instance = new GameInstance("bench-looks", seed: 5);
        var animators = new List<Animator>();
        int renderers;
        var buildTime = Stopwatch.StartNew();
        using (instance.Enter())
        {
            BuildMap(new Random(3));
            for (int i = 0; i < 4; i++)
            {
                var s = HumanoidBuilder.BuildSurvivor(i);
                s.Transform.Position = new Vector3(i * 3f, 0, 0);
                animators.Add(s.GetComponent<Animator>()!);
            }
            var k = HumanoidBuilder.BuildKiller();
            k.Transform.Position = new Vector3(0, 0, 6);
            animators.Add(k.GetComponent<Animator>()!);
            renderers = instance.FindObjectsOfType<MeshRenderer>().Count;
        }
        buildTime.Stop();
        Console.WriteLine($"looks: {Environment.ProcessorCount} cores; map built in {buildTime.Elapsed.TotalMilliseconds:0} ms, {instance.Objects.Count} objects, {renderers} mesh renderers, 5 animated bodies");

        // Sixty untimed steps first, so that one-off costs such as compiling methods on first use
        // stay mostly out of the figures.
        for (int i = 0; i < 60; i++) Step(instance, animators, i);
        var times = new List<double>();
        for (int i = 0; i < 1200; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step(instance, animators, i);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        // With 1200 sorted times the median is index 600 and p99 is index 1188, which leaves 11
        // slower frames above it.
        Console.WriteLine($"looks: frame step {times.Count} frames: median {times[times.Count / 2]:0.000} ms, p99 {times[(int)(times.Count * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
    }

    /// <summary>Each body cycles through walking, running, actions and back, so every pose path runs.</summary>
    private static void Step(GameInstance instance, List<Animator> animators, int frame)
    {
        using (instance.Enter())
        {
            for (int b = 0; b < animators.Count; b++)
            {
                var a = animators[b];
                // Integer division holds a speed for 120 frames, and adding b gives the bodies
                // different speeds at the same moment. The values are 0, 0.5 and 1: frame 240 with
                // body 2 gives (2 + 2) % 3 = 1, so 0.5.
                a.SetFloat(AnimationParameters.Ver, (frame / 120 + b) % 3 * 0.5f);
                a.Transform.Position += new Vector3(0, 0, a.GetFloat(AnimationParameters.Ver) * 4f * Frame);
                // Flips every 240 frames: on at 0, off at 240, on again at 480.
                if (frame % 240 == 0) a.SetBool(b == 4 ? AnimationParameters.IsHit : AnimationParameters.IsCrouch, (frame / 240) % 2 == 0);
            }
        }
        instance.Step(Frame);
    }

    /// <summary>
    /// Needs an entered instance, since it reads GameInstance.Current. All random values come from
    /// rng in sequence, so an added or moved draw changes everything placed after it and makes
    /// timings hard to compare with earlier runs.
    /// </summary>
    private static void BuildMap(Random rng)
    {
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        NightLook.Apply(GameInstance.Current.Environment);
        NightLook.CreateMoon();
        var zones = new[] { SurfaceZone.Leaves, SurfaceZone.Grass, SurfaceZone.Dirt };
        // Six by six tiles of 40 units, placed from -100 to 100 on both axes. Neighbours differ in
        // surface because x + z changes by one between them.
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 6; z++)
                SceneryModels.BuildGroundTile(zones[(x + z) % 3], 40f).Transform.Position = new Vector3(-100 + x * 40, 0, -100 + z * 40);
        for (int i = 0; i < 300; i++)
        {
            // Every third piece is a half wall and draws no length from rng. The other 200 split
            // evenly: i = 4 is concrete, i = 5 is not.
            var w = i % 3 == 0 ? SceneryModels.BuildHalfWall() : SceneryModels.BuildWall(R(3, 8), 3f, concrete: i % 2 == 0);
            w.Transform.Position = new Vector3(R(-115, 115), 0, R(-115, 115));
            w.Transform.EulerAngles = new Vector3(0, rng.Next(4) * 90, 0);
        }
        for (int i = 0; i < 200; i++) SceneryModels.BuildDeadTree(i).Transform.Position = new Vector3(R(-118, 118), 0, R(-118, 118));
        for (int i = 0; i < 120; i++) SceneryModels.BuildRock(i, R(0.6f, 2f)).Transform.Position = new Vector3(R(-118, 118), 0, R(-118, 118));
        for (int i = 0; i < 120; i++) SceneryModels.BuildReeds(i).Transform.Position = new Vector3(R(-118, 118), 0, R(-118, 118));
        for (int i = 0; i < 6; i++) SceneryModels.BuildWater(R(6, 14), R(5, 10)).Transform.Position = new Vector3(R(-100, 100), 0, R(-100, 100));
        for (int i = 0; i < 8; i++) WorldModels.BuildGenerator().Transform.Position = new Vector3(R(-100, 100), 0, R(-100, 100));
        for (int i = 0; i < 8; i++) WorldModels.BuildHook().Transform.Position = new Vector3(R(-100, 100), 0, R(-100, 100));
        for (int i = 0; i < 2; i++) WorldModels.BuildExitGate().Transform.Position = new Vector3(i == 0 ? -110 : 110, 0, 0);
    }
}
