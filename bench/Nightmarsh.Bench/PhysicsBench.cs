/*
 * Measures how fast the physics world answers ray and sphere queries and how long whole frame
 * steps take, and prints the figures to the console. The query part prepares its inputs first and
 * then times a series of delegates over them; the frame part fills an instance with objects and
 * times its steps one by one. Both enter a GameInstance of their own before creating objects,
 * because the GameObject constructor is not told which instance to use. The generators have fixed
 * seeds, and both parts build the static scene from the same seed, so they measure the same
 * layout.
 */
using System.Diagnostics;
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Bench;

/// <summary>Query throughput against a few thousand static colliders, and the cost of a busy frame.</summary>
public static class PhysicsBench
{
    /// <summary>
    /// Includes the ground, so 2999 objects are scattered over it.
    /// </summary>
    private const int StaticColliders = 3000;
    private const float Half = 100f; // the scene spans 200 x 200 units
    private const float Frame = 1f / 60f;

    public static void Run()
    {
        Console.WriteLine($"physics: {Environment.ProcessorCount} cores, {RuntimeLabel()}");
        MeasureQueries();
        // The three runs separate the costs: movers without colliders, then the static scene with
        // its sensors, then both together with a sphere on each mover.
        MeasureFrames("1000 objects, one behaviour each", withColliders: false);
        MeasureFrames("the 3000-collider scene alone, with five sight scans a frame", withColliders: true, movers: 0);
        MeasureFrames("1000 objects with a moving sphere collider, in the 3000-collider scene", withColliders: true);
    }

    private static void MeasureQueries()
    {
        var instance = new GameInstance("bench-queries", seed: 7);
        using var scope = instance.Enter();
        BuildStaticScene(new Random(1));
        // Whatever the instance does on its first step is over before the queries are timed.
        instance.Step(Frame);
        var world = instance.Physics;
        var rng = new Random(2);

        // Rays are made ahead of the timing, so random numbers and normalising stay out of the
        // figures. The sphere queries reuse the origins as centres.
        const int rays = 400_000;
        var origins = new Vector3[rays];
        var directions = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            origins[i] = new Vector3(Next(rng, -Half, Half), Next(rng, 0.5f, 2.5f), Next(rng, -Half, Half));
            // The narrow y range favours rays close to level, tilted slightly down on average,
            // since its middle is -0.05.
            directions[i] = Vector3.Normalize(new Vector3(Next(rng, -1, 1), Next(rng, -0.2f, 0.1f), Next(rng, -1, 1)) + new Vector3(1e-3f, 0, 0));
        }

        Report("ray casts, 40 units", rays, i => world.Raycast(origins[i], directions[i], out _, 40f));
        Report("ray casts, unlimited", rays, i => world.Raycast(origins[i], directions[i], out _));
        Report("ray casts through walls (RaycastAll, 40 units)", rays / 4, i => world.RaycastAll(origins[i], directions[i], 40f).Length > 0);
        var results = new List<Collider>();
        var sync = Stopwatch.StartNew();
        // Nothing steps or moves between these calls. The total divided by 1000 is the cost of
        // one: 250,000 us in all prints as 250.
        for (int i = 0; i < 1000; i++) world.SyncTransforms();
        Console.WriteLine($"  {"pose read of all 3000 colliders (nothing moved)",-52} {sync.Elapsed.TotalMicroseconds / 1000,12:F0} us each");
        Report("sphere queries, radius 10 (reused list)", rays / 2, i => world.OverlapSphere(origins[i], 10f, results) > 0);
        Report("sphere queries, radius 20 (reused list)", rays / 4, i => world.OverlapSphere(origins[i], 20f, results) > 0);
        Report("sphere checks, radius 2", rays, i => world.CheckSphere(origins[i], 2f));
    }

    /// <summary>
    /// Calls the query with 0 to count - 1, so count must not exceed the prepared arrays. The rate
    /// includes the delegate call: 400,000 queries in 0.5 s print as 800,000 per second.
    /// </summary>
    private static void Report(string what, int count, Func<int, bool> query)
    {
        for (int i = 0; i < Math.Min(count, 5000); i++) query(i); // warm-up
        int hits = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) if (query(i)) hits++;
        sw.Stop();
        double perSecond = count / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"  {what,-52} {perSecond,12:N0} per second  ({hits * 100.0 / count:F0}% hit, {count:N0} queries)");
    }

    /// <summary>
    /// The withColliders flag adds the static scene and the sensors as well as the movers' spheres;
    /// movers may be 0 to time the scene alone.
    /// </summary>
    private static void MeasureFrames(string label, bool withColliders, int movers = 1000)
    {
        var instance = new GameInstance("bench-frames", seed: 7);
        using var scope = instance.Enter();
        var rng = new Random(3);
        if (withColliders)
        {
            BuildStaticScene(new Random(1));
            // Query as the game does each frame: a few sight scans and weapon rays.
            new GameObject("sensors").AddComponent<Sensors>();
        }
        for (int i = 0; i < movers; i++)
        {
            var go = new GameObject($"mover {i}");
            go.Position = new Vector3(Next(rng, -Half, Half), 1, Next(rng, -Half, Half));
            go.AddComponent<Wanderer>();
            if (withColliders) go.AddComponent<SphereCollider>().Radius = 0.4f;
        }
        for (int i = 0; i < 120; i++) instance.Step(Frame); // warm-up

        const int frames = 3000;
        var micros = new double[frames];
        var sw = new Stopwatch();
        // Frames are timed singly because a percentile needs the separate values, which one
        // overall time could not give.
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            instance.Step(Frame);
            sw.Stop();
            micros[i] = sw.Elapsed.TotalMicroseconds;
        }
        Array.Sort(micros);
        double mean = micros.Average();
        // Relies on the ascending sort: index 2970 of 3000, with 29 slower or equal frames after
        // it.
        double p99 = micros[(int)(frames * 0.99)];
        Console.WriteLine($"  frame cost, {label}: mean {mean:F0} us, p99 {p99:F0} us ({frames} frames at 1/60 s)");
    }

    /// <summary>Walls, crates, pillars and rocks scattered over the ground, like a match map.</summary>
    private static void BuildStaticScene(Random rng)
    {
        var ground = new GameObject("ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2 * Half, 1, 2 * Half);
        // Starts at 1 because the ground is number 0. The remainder of i by 3 then gives 999
        // boxes, 1000 spheres and 1000 capsules.
        for (int i = 1; i < StaticColliders; i++)
        {
            var go = new GameObject($"static {i}");
            // The order of the draws decides the layout: adding or removing one changes every
            // object after it, and figures can no longer be compared with earlier runs.
            go.Position = new Vector3(Next(rng, -Half, Half), Next(rng, 0, 3), Next(rng, -Half, Half));
            go.Transform.EulerAngles = new Vector3(0, Next(rng, 0, 360), 0);
            switch (i % 3)
            {
                case 0:
                    go.AddComponent<BoxCollider>().Size = new Vector3(Next(rng, 0.5f, 6), Next(rng, 0.5f, 4), Next(rng, 0.5f, 2));
                    break;
                case 1:
                    go.AddComponent<SphereCollider>().Radius = Next(rng, 0.3f, 1.5f);
                    break;
                default:
                    var capsule = go.AddComponent<CapsuleCollider>();
                    capsule.Radius = Next(rng, 0.2f, 0.8f);
                    capsule.Height = Next(rng, 1.5f, 5f);
                    break;
            }
        }
    }

    /// <summary>
    /// Scales a draw from 0 to 1 into the range: 0.25 between -100 and 100 gives -50. The cast to
    /// float can round up to 1, so max itself is possible.
    /// </summary>
    private static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);

    private static string RuntimeLabel() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;

    /// <summary>Five characters' sight scans and rays, as a match makes them every frame.</summary>
    private sealed class Sensors : Behaviour
    {
        /// <summary>
        /// Shared by all the sphere queries here, so no new list is made per frame; the contents
        /// are not read.
        /// </summary>
        private readonly List<Collider> seen = new();

        protected override void Update()
        {
            for (int i = 0; i < 5; i++)
            {
                // Puts the eyes at x = -40, -20, 0, 20 and 40, so neighbouring 20-unit scans
                // overlap.
                var eye = new Vector3(i * 20 - 40, 1.5f, 0);
                Instance.Physics.OverlapSphere(eye, 20f, seen);
                Instance.Physics.OverlapSphere(eye, 10f, seen);
                Instance.Physics.Raycast(eye, Vector3.UnitZ, out _);
            }
        }
    }

    /// <summary>Turns and drifts in a circle: a stand-in for a scripted object's per-frame work.</summary>
    private sealed class Wanderer : Behaviour
    {
        /// <summary>
        /// Heading in radians, advanced by one radian per second.
        /// </summary>
        private float phase;

        /// <summary>
        /// Starting from the x position gives movers at different places different headings.
        /// </summary>
        protected override void Start() => phase = Transform.Position.X;

        protected override void Update()
        {
            float dt = Instance.Clock.DeltaTime;
            phase += dt;
            Transform.Rotate(new Vector3(0, 90 * dt, 0));
            // The cosine and sine form a vector of length 1, so the speed is one unit per second.
            // With the heading turning one radian per second, the path is a circle of radius about
            // 1, closed in about 6.28 s.
            Transform.Position += new Vector3(MathF.Cos(phase), 0, MathF.Sin(phase)) * dt;
        }
    }
}
