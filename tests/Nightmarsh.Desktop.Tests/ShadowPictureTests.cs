using System.Numerics;
using Nightmarsh.Desktop.Platform;
using Nightmarsh.Desktop.Rendering;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using EngineColor = Nightmarsh.Engine.Rendering.Color;

namespace Nightmarsh.Desktop.Tests;

/// <summary>
/// Shadows as the window draws them, in this process: a flat ground under a moon shining down at 45 degrees along +x,
/// seen from above, and a post that may stand where its shadow falls into view or out of every shadow map's reach.
/// </summary>
// In the window collection: never beside the real-input tests, whose windows take the pointer and the display.
[Collection(Nightmarsh.Desktop.Tests.RealInput.WindowCollection.Name)]
public class ShadowPictureTests
{
    private static readonly Vector3 Eye = new(0, 14, -8);
    // The post stands at x = -3; its shadow runs along +x over the ground at (-1, 0, 0).
    private static readonly Vector3 ShadowSpot = new(-1, 0, 0);

    private sealed record Shot(PngPixels Png, SceneFrameCounts Counts, Vector2 Spot);

    /// <summary>Ground and moon, with a post at <paramref name="post"/> and a lamp over the spot when asked.</summary>
    private static Shot Draw(Vector3? post, string folder, string name, RenderQuality? quality = null, bool lamp = false)
    {
        var game = new GameInstance("shadow-test", seed: 1);
        using var window = InProcessWindow.Open(game);
        if (quality is not null) window.Quality = quality;
        Camera camera = null!;
        game.Run(() =>
        {
            var env = game.Environment;
            env.Ambient = new EngineColor(0.15f, 0.15f, 0.15f);
            env.FogEnabled = false;
            var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
            ground.Mesh = Mesh.Plane;
            ground.Material = new Material("ground", new EngineColor(0.8f, 0.8f, 0.8f));
            ground.Transform.LocalScale = new Vector3(60, 1, 60);
            var moon = new GameObject("Moon");
            moon.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(1, -1, 0)), new Vector3(0, 1, 0));
            var light = moon.AddComponent<Light>();
            light.Kind = LightKind.Directional;
            light.Color = new EngineColor(1, 1, 1);
            light.Intensity = 1f;
            if (post is { } at)
            {
                var r = new GameObject("Post").AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Cube;
                r.Material = new Material("post", new EngineColor(0.5f, 0.3f, 0.2f));
                r.Transform.Position = at;
                r.Transform.LocalScale = new Vector3(1, 3, 1);
            }
            if (lamp)
            {
                var l = new GameObject("Lamp").AddComponent<Light>();
                l.Transform.Position = ShadowSpot + new Vector3(0, 3, 0);
                l.Kind = LightKind.Point;
                l.Intensity = 1.5f;
                l.Range = 8f;
            }
            camera = new GameObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = Eye;
            camera.Transform.LookAt(Vector3.Zero);
        });
        string path = Path.Combine(folder, name + ".png");
        for (int frame = 0; frame < 3; frame++)
        {
            game.Step(1f / 60f);
            window.Present(game, frame == 2 ? path : null);
        }
        var counts = window.LastFrame;
        var viewProjection = game.Run(() => CameraMatrices.View(camera) * CameraMatrices.Projection(camera, 1280f / 720f));
        var spot = CameraMatrices.ToScreen(viewProjection, ShadowSpot, 1280, 720)!.Value;
        return new Shot(PngPixels.Read(path), counts, spot);
    }

    private static int Brightness(Shot shot)
    {
        int sum = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var p = shot.Png[(int)shot.Spot.X + dx, (int)shot.Spot.Y + dy];
                sum += p.R + p.G + p.B;
            }
        return sum / 25;
    }

    [NeedsDisplayFact]
    public void A_caster_in_the_moons_box_darkens_the_ground_and_one_outside_it_leaves_the_picture_as_it_was()
    {
        string folder = Directory.CreateTempSubdirectory("nightmarsh-shadow-").FullName;
        var bare = Draw(null, folder, "bare");
        var near = Draw(new Vector3(-3, 1.5f, 0), folder, "near");
        // Beside the view, far past the shadow distance: out of the moon's box.
        var away = Draw(new Vector3(-3, 1.5f, 140), folder, "away");

        Assert.True(near.Counts.ShadowMaps >= 1, $"the moon should have a map ({near.Counts.ShadowMaps})");
        Assert.Equal(1, near.Counts.ShadowCasters);
        Assert.True(Brightness(near) < Brightness(bare) * 0.8, $"the post's shadow should darken the ground: {Brightness(near)} against {Brightness(bare)} bare");

        Assert.Equal(0, away.Counts.ShadowCasters);
        Assert.Equal(0, InProcessWindow.LargestDifference(away.Png, bare.Png));
    }

    [NeedsDisplayFact]
    public void Without_a_lamp_map_a_lamp_still_lights_its_pool_as_plain_light()
    {
        string folder = Directory.CreateTempSubdirectory("nightmarsh-shadow-").FullName;
        // No lamp maps at all (the moon's only): a lamp near the spot must still light it.
        var moonOnly = RenderQuality.Medium with { LampShadows = 0 };
        var dark = Draw(null, folder, "dark", moonOnly);
        var lit = Draw(null, folder, "lamp", moonOnly, lamp: true);
        Assert.Equal(1, lit.Counts.ShadowMaps);
        Assert.True(Brightness(lit) > Brightness(dark) + 20, $"the lamp should light the ground without a map: {Brightness(lit)} against {Brightness(dark)}");
    }
}
