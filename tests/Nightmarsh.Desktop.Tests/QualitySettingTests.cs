/*
 * Runs a real game and window together and checks that a stored picture quality takes effect on
 * the next presented frame. The scene has one directional light and more point lights than get
 * shadow maps, so the map count of the last frame reveals which quality was drawn. Each round
 * stores a level, steps and presents once, then compares the window's level and its map count.
 */
using System.Numerics;
using Nightmarsh.Desktop.Platform;
using Nightmarsh.Desktop.Rendering;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.Settings;
using EngineColor = Nightmarsh.Engine.Rendering.Color;

namespace Nightmarsh.Desktop.Tests;

/// <summary>The quality chosen under Settings, as the window draws it: from the frame after the choice.</summary>
[Collection(Nightmarsh.Desktop.Tests.RealInput.WindowCollection.Name)]
public class QualitySettingTests
{
    [NeedsDisplayFact]
    public void A_stored_quality_is_drawn_from_the_next_frame_with_its_shadow_maps()
    {
        var game = new GameInstance("quality-test", seed: 1);
        using var window = InProcessWindow.Open(game);
        game.Run(() =>
        {
            game.Environment.FogEnabled = false;
            var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
            ground.Mesh = Mesh.Plane;
            ground.Material = new Material("ground", new EngineColor(0.7f, 0.7f, 0.7f));
            ground.Transform.LocalScale = new Vector3(60, 1, 60);
            var moon = new GameObject("Moon");
            moon.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(1, -1, 0.3f)), new Vector3(0, 1, 0));
            // The moon accounts for the 1 added to the lamp maps in the expected counts.
            moon.AddComponent<Light>().Kind = LightKind.Directional;
            // Five lamps round the spot the camera looks at, each further from the eye than the one before (two at the
            // same distance would share their fade and neither get a map): more than any quality maps.
            var across = new[] { -1f, 3.5f, -6f, 8.5f, -11f };
            for (int i = 0; i < across.Length; i++)
            {
                var lamp = new GameObject("Lamp" + i);
                // From the camera at (0, 9, -9) the lamps lie about 12.6, 13.0, 13.9, 15.1 and
                // 16.7 units away, so no two tie.
                lamp.Transform.Position = new Vector3(across[i], 3, 2);
                var l = lamp.AddComponent<Light>();
                l.Kind = LightKind.Point;
                l.Range = 7f;
            }
            var post = new GameObject("Post").AddComponent<MeshRenderer>();
            post.Transform.Position = new Vector3(0, 1, 1);
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 9, -9);
            camera.Transform.LookAt(new Vector3(0, 0, 2));
        });
        var settings = new PlayerSettings(game.Settings);

        // LastFrame describes the latest presented frame, so the count is read only after Present.
        int MapsAfterOneFrame()
        {
            game.Step(1f / 60f);
            window.Present(game, null);
            return window.LastFrame.ShadowMaps;
        }

        Assert.Equal(PictureQuality.Medium, window.Quality.Level); // nothing stored: the default
        // Also draws a first frame at the default, so the loop below tests changes to a running
        // window.
        Assert.Equal(1 + RenderQuality.Medium.LampShadows, MapsAfterOneFrame());
        // Starting from Medium, each entry differs from the level before it, so a window that
        // ignored the setting would fail at once.
        foreach (var quality in new[] { PictureQuality.High, PictureQuality.Low, PictureQuality.Medium })
        {
            settings.Quality = quality;
            int maps = MapsAfterOneFrame();
            Assert.Equal(quality, window.Quality.Level);
            Assert.Equal(1 + RenderQuality.For(quality).LampShadows, maps);
        }
        Assert.Contains(game.Log.Lines, l => l.Text.Contains("Picture quality High", StringComparison.Ordinal));
    }
}
