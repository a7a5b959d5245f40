using System.Numerics;
using Nightmarsh.Desktop.Platform;
using Nightmarsh.Desktop.Rendering;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using EngineColor = Nightmarsh.Engine.Rendering.Color;

namespace Nightmarsh.Desktop.Tests;

/// <summary>
/// The shadow maps of casters that stand still are drawn once and kept: whatever then changes (a caster moves, a lamp's
/// tile goes to another lamp, the quality changes), the window must draw what a window drawing the scene afresh draws.
/// </summary>
[Collection(Nightmarsh.Desktop.Tests.RealInput.WindowCollection.Name)]
public class StillShadowTests
{
    // Without grain and moths, whose patterns follow the clock, two windows draw one view alike to the pixel.
    private static readonly RenderQuality Steady = RenderQuality.Medium with { Grain = false, Wind = false };
    private static readonly Vector3 LampA = new(-8, 3, 0), LampB = new(12, 3, 0);

    /// <summary>A ground, a moon shining down at 45 degrees, two lamps far apart and a post under the first.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly GameInstance Game = new("still-shadow-test", seed: 1);
        public readonly WindowFrontEnd Window;
        public MeshRenderer Post = null!;
        public Camera Camera = null!;
        private readonly string folder = Directory.CreateTempSubdirectory("nightmarsh-still-").FullName;
        private int shots;

        public Stage(RenderQuality quality, Vector3 post, Vector3 lookAt, bool moon = true)
        {
            Window = InProcessWindow.Open(Game);
            Window.Quality = quality;
            Game.Run(() =>
            {
                var env = Game.Environment;
                env.Ambient = new EngineColor(0.15f, 0.15f, 0.15f);
                env.FogEnabled = false;
                var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
                ground.Mesh = Mesh.Plane;
                ground.Material = new Material("ground", new EngineColor(0.8f, 0.8f, 0.8f));
                ground.Transform.LocalScale = new Vector3(80, 1, 80);
                if (moon)
                {
                    var m = new GameObject("Moon");
                    m.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(1, -1, 0)), new Vector3(0, 1, 0));
                    var light = m.AddComponent<Light>();
                    light.Kind = LightKind.Directional;
                    light.Intensity = 1f;
                }
                foreach (var (at, name) in new[] { (LampA, "LampA"), (LampB, "LampB") })
                {
                    var l = new GameObject(name).AddComponent<Light>();
                    l.Transform.Position = at;
                    l.Kind = LightKind.Point;
                    l.Intensity = 1.5f;
                    l.Range = 8f;
                }
                Post = new GameObject("Post").AddComponent<MeshRenderer>();
                Post.Mesh = Mesh.Cube;
                Post.Material = new Material("post", new EngineColor(0.5f, 0.3f, 0.2f));
                Post.Transform.Position = post;
                Post.Transform.LocalScale = new Vector3(0.6f, 2f, 0.6f);
                Camera = new GameObject("Camera").AddComponent<Camera>();
            });
            Look(lookAt);
        }

        public void Look(Vector3 at) => Game.Run(() =>
        {
            Camera.Transform.Position = at + new Vector3(0, 12, -7);
            Camera.Transform.LookAt(at);
        });

        /// <summary>Draws frames; the last one's picture comes back.</summary>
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

        /// <summary>Enough frames for every caster that keeps still to be drawn into the kept maps.</summary>
        public PngPixels Settle()
        {
            var picture = Frames(CasterMotion.SettleFrames + 3);
            Assert.Equal(0, Window.StillShadowRedraws);
            return picture;
        }

        public void Dispose() => Window.Dispose();
    }

    /// <summary>The scene drawn by a new window, a few frames after it opens: nothing has settled yet (one window at a time).</summary>
    private static PngPixels Afresh(RenderQuality quality, Vector3 post, Vector3 lookAt, bool moon = true)
    {
        using var fresh = new Stage(quality, post, lookAt, moon);
        return fresh.Frames(3);
    }

    [NeedsDisplayFact]
    public void A_post_that_moves_after_standing_still_takes_its_shadow_with_it()
    {
        var from = LampA + new Vector3(1, -2, 0);
        var to = LampA + new Vector3(-2, -2, 2);
        var expectedFrom = Afresh(Steady, from, LampA);
        var expected = Afresh(Steady, to, LampA);
        using var stage = new Stage(Steady, from, LampA);
        var settled = stage.Settle();
        Assert.Equal(0, InProcessWindow.LargestDifference(settled, expectedFrom));

        stage.Game.Run(() => stage.Post.Transform.Position = to);
        var moved = stage.Frames(1);
        Assert.True(stage.Window.StillShadowRedraws > 0, "the kept maps held the post where it stood: they must be drawn again");
        Assert.True(InProcessWindow.LargestDifference(moved, settled) > 40, "the post and its shadows should have moved");
        Assert.Equal(0, InProcessWindow.LargestDifference(moved, expected));
        // Settled again where it now stands.
        Assert.Equal(0, InProcessWindow.LargestDifference(stage.Settle(), expected));
    }

    [NeedsDisplayFact]
    public void A_post_moving_every_frame_leaves_no_shadow_behind_in_the_maps_it_moved_through()
    {
        // Past its first step the post is drawn over the kept maps each frame and only what it covered is put back.
        var path = Enumerable.Range(0, 6).Select(i => LampA + new Vector3(1.5f - 0.7f * i, -2, 0.4f * i)).ToArray();
        var expectedMiddle = Afresh(Steady, path[3], LampA);
        var expectedLast = Afresh(Steady, path[^1], LampA);
        using var stage = new Stage(Steady, path[0], LampA);
        stage.Settle();
        for (int step = 1; step < path.Length; step++)
        {
            stage.Game.Run(() => stage.Post.Transform.Position = path[step]);
            var picture = stage.Frames(1);
            if (step > 1) Assert.Equal(0, stage.Window.StillShadowRedraws);
            if (step == 3) Assert.Equal(0, InProcessWindow.LargestDifference(picture, expectedMiddle));
            if (step == path.Length - 1) Assert.Equal(0, InProcessWindow.LargestDifference(picture, expectedLast));
        }
    }

    [NeedsDisplayFact]
    public void A_lamps_tile_handed_to_another_lamp_holds_that_lamps_own_shadows()
    {
        // One lamp map, no moon: the post's only shadow is the one its lamp's tile throws.
        var oneLamp = Steady with { LampShadows = 1 };
        var post = LampA + new Vector3(1, -2, 0);
        var expectedA = Afresh(oneLamp, post, LampA, moon: false);
        var expectedB = Afresh(oneLamp, post, LampB, moon: false);
        using var stage = new Stage(oneLamp, post, LampA, moon: false);
        Assert.Equal(0, InProcessWindow.LargestDifference(stage.Settle(), expectedA));

        // The eye goes to the other lamp, which now has the tile; the first one's post must not shade its pool.
        stage.Look(LampB);
        var atB = stage.Frames(1);
        Assert.True(stage.Window.StillShadowRedraws > 0, "the tile now belongs to another lamp: its kept part must be drawn for it");
        Assert.Equal(0, InProcessWindow.LargestDifference(atB, expectedB));
        stage.Settle();

        stage.Look(LampA);
        Assert.Equal(0, InProcessWindow.LargestDifference(stage.Frames(1), expectedA));
    }

    [NeedsDisplayFact]
    public void Changing_the_quality_draws_the_kept_maps_again_at_the_new_size()
    {
        var post = LampA + new Vector3(1, -2, 0);
        var high = RenderQuality.High with { Grain = false, Wind = false };
        var expected = Afresh(high, post, LampA);
        using var stage = new Stage(Steady, post, LampA);
        stage.Settle();
        stage.Window.Quality = high;
        var drawn = stage.Frames(1);
        Assert.True(stage.Window.StillShadowRedraws > 0, "new map sizes: the kept maps must be drawn again");
        Assert.Equal(0, InProcessWindow.LargestDifference(drawn, expected));
    }
}
