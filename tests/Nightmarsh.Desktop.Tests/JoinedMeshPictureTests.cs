/*
 * Renders the same small scene twice, once with separate parts and once with the parts joined, and
 * compares the pictures pixel by pixel. Stage builds the scene and owns its window; its join flag
 * is the one difference between the two runs. Each stage is photographed standing still, its root
 * is moved, and it is photographed again, which gives two pairs to compare. The first test step
 * also checks that the move visibly changed the picture, as the comparisons would otherwise prove
 * little.
 */
using System.Numerics;
using Nightmarsh.Desktop.Platform;
using Nightmarsh.Desktop.Rendering;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using EngineColor = Nightmarsh.Engine.Rendering.Color;

namespace Nightmarsh.Desktop.Tests;

/// <summary>
/// Still scenery joined into one mesh must draw the picture its separate parts drew: lit, patterned and shadowed alike,
/// and, when the root they hang from moves, where the parts would have gone.
/// </summary>
[Collection(Nightmarsh.Desktop.Tests.RealInput.WindowCollection.Name)]
public class JoinedMeshPictureTests
{
    /// <summary>
    /// Grain and wind are off because they would bring differences into the pictures that have
    /// nothing to do with joining.
    /// </summary>
    private static readonly RenderQuality Steady = RenderQuality.Medium with { Grain = false, Wind = false };

    /// <summary>A wedge of custom triangles, not centred on its origin.</summary>
    private static Mesh Wedge() => Mesh.Custom(
        new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0, 1.6f, 0), new Vector3(0, 0, 0.6f) },
        new[] { Vector3.Normalize(new Vector3(-1, 0.3f, -1)), Vector3.Normalize(new Vector3(1, 0.3f, -1)), new Vector3(0, 1, 0), Vector3.Normalize(new Vector3(0, 0.3f, 1)) },
        new[] { 0, 2, 1, 1, 2, 3, 3, 2, 0 });

    /// <summary>
    /// One game with its window and scene. Dispose closes the window, so a stage must be disposed
    /// before the next one opens if two windows are not to be open together.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        public readonly GameInstance Game = new("joined-mesh-test", seed: 1);
        public readonly WindowFrontEnd Window;
        public Transform Root = null!;
        private readonly string folder = Directory.CreateTempSubdirectory("nightmarsh-joined-").FullName;
        /// <summary>
        /// Numbers the picture files, so a later call to Frames does not overwrite an earlier shot.
        /// </summary>
        private int shots;

        public Stage(bool join)
        {
            Window = OpenWindow(Game);
            Window.Quality = Steady;
            Game.Run(() =>
            {
                var env = Game.Environment;
                env.Ambient = new EngineColor(0.2f, 0.2f, 0.2f);
                env.FogEnabled = false;
                var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
                ground.Mesh = Mesh.Plane;
                ground.Material = new Material("ground", new EngineColor(0.7f, 0.7f, 0.7f));
                ground.Transform.LocalScale = new Vector3(60, 1, 60);
                var m = new GameObject("Moon");
                // The light comes down at a slant, so the parts throw shadows on the ground and
                // the comparison covers those too.
                m.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(1, -1, 0.3f)), new Vector3(0, 1, 0));
                var moon = m.AddComponent<Light>();
                moon.Kind = LightKind.Directional;
                moon.Intensity = 1f;
                var lamp = new GameObject("Lamp").AddComponent<Light>();
                lamp.Transform.Position = new Vector3(-2, 3, 1);
                lamp.Kind = LightKind.Point;
                lamp.Intensity = 1.5f;
                lamp.Range = 9f;

                Root = new GameObject("Scenery").Transform;
                // The parts stand in one square of the root's ground (joining goes square by square).
                Root.Position = new Vector3(-5, 0, -4);
                Root.LocalEulerAngles = new Vector3(0, 20, 0);
                // Position, turn about y and size of each part. They differ in all three, so a
                // joined mesh that dropped any piece of a part's transform would show it.
                var places = new[] { (new Vector3(2, 0, 4), 0f, 1f), (new Vector3(5, 0, 5), 70f, 1.4f), (new Vector3(8, 0, 3), 150f, 0.8f) };
                foreach (var (at, turn, size) in places)
                {
                    var part = new GameObject("Part", Root);
                    part.Transform.LocalPosition = at;
                    part.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
                    // The height is scaled 1.2 times as much as the width: size 1.4 gives 1.4 x
                    // 1.68 x 1.4. Under such uneven scaling normals cannot be transformed like
                    // positions, so wrong normals would show up as wrong lighting.
                    part.Transform.LocalScale = new Vector3(size, size * 1.2f, size);
                    var r = part.AddComponent<MeshRenderer>();
                    r.Mesh = Wedge();
                    // Each part gets its own material and mesh objects with equal values, so
                    // nothing is shared by reference between the parts.
                    var bark = new Material("bark", new EngineColor(0.6f, 0.45f, 0.3f)) { Pattern = SurfacePattern.Bark };
                    bark.SetFloat("_Scale", 0.5f);
                    r.Material = bark;
                }
                // Joining comes after every part has been placed and given its mesh and material.
                // The returned count must be 3, or the test would compare separate parts with
                // separate parts and pass for nothing.
                if (join) Assert.Equal(places.Length, StillMeshes.Join(Root));
                var camera = new GameObject("Camera").AddComponent<Camera>();
                camera.Transform.Position = new Vector3(0, 6, -9);
                // The point (5, 0.5, 4) is the middle of the three places in the root's space. It
                // is turned into world space once, so the camera stays put when the root moves
                // later.
                camera.Transform.LookAt(Root.TransformPoint(new Vector3(5, 0.5f, 4)));
            });
        }

        /// <summary>
        /// Count must be at least 1: the picture is written on the last frame, so with 0 there
        /// would be no file to read.
        /// </summary>
        public PngPixels Frames(int count)
        {
            string path = Path.Combine(folder, $"shot{shots++}.png");
            for (int frame = 0; frame < count; frame++)
            {
                Game.Step(1f / 60f);
                Window.Present(Game, frame == count - 1 ? path : null);
            }
            return PngPixels.Read(path);
        }

        /// <summary>
        /// Shifts the root by 1 along x and 1.5 along z and turns it 15 degrees further. The parts
        /// themselves are not touched, so they can follow only through their parent.
        /// </summary>
        public void MoveRoot() => Game.Run(() =>
        {
            Root.Position = new Vector3(-4, 0, -2.5f);
            Root.LocalEulerAngles = new Vector3(0, 35, 0);
        });

        public void Dispose() => Window.Dispose();
    }

    private static WindowFrontEnd OpenWindow(GameInstance game)
    {
        const int Tries = 5;
        for (int attempt = 1; ; attempt++)
        {
            // The filter lets the fifth failure through to the caller, after four waits of half a
            // second.
            try { return new WindowFrontEnd(game, 1f); }
            catch (InvalidOperationException) when (attempt < Tries) { Thread.Sleep(500); }
        }
    }

    /// <summary>Pixels whose colour differs by more than a rounding step in any channel.</summary>
    private static int PixelsApart(PngPixels a, PngPixels b)
    {
        int count = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                // Bytes are widened to int before subtracting, so a negative difference does not
                // wrap. A channel going from 100 to 108 is still the same pixel; 109 counts as
                // apart.
                if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 8) count++;
            }
        return count;
    }

    [NeedsDisplayFact]
    public void Joined_parts_draw_the_picture_the_separate_parts_drew_and_move_with_their_root()
    {
        PngPixels apartStill, apartMoved;
        // A block, not a using declaration, closes this window before the joined stage opens its
        // own. The pictures are already in memory by then and outlive the stage.
        using (var apart = new Stage(join: false))
        {
            apartStill = apart.Frames(3);
            apart.MoveRoot();
            apartMoved = apart.Frames(3);
        }
        using var joined = new Stage(join: true);
        var joinedStill = joined.Frames(3);
        joined.MoveRoot();
        var joinedMoved = joined.Frames(3);

        // The transforms are multiplied on the processor instead of in the vertex program: an edge pixel may round the other way.
        int allowed = apartStill.Width * apartStill.Height / 10000;
        // At 1280 x 720, for example, allowed is 921600 / 10000 = 92 pixels, so the move must
        // change more than 1840. This keeps the later checks from passing on a view in which
        // nothing moves.
        Assert.True(PixelsApart(apartStill, apartMoved) > 20 * allowed, "moving the root should move the parts and their shadows");
        int still = PixelsApart(apartStill, joinedStill);
        Assert.True(still <= allowed, $"{still} pixels differ between the joined and the separate parts standing still");
        // The second comparison catches a joined mesh that was right where it was built but does
        // not follow its root.
        int moved = PixelsApart(apartMoved, joinedMoved);
        Assert.True(moved <= allowed, $"{moved} pixels differ between the joined and the separate parts after their root moved");
    }
}
