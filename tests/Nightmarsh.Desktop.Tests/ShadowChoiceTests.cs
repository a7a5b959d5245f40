using System.Numerics;
using Nightmarsh.Desktop.Rendering;

namespace Nightmarsh.Desktop.Tests;

public class ShadowChoiceTests
{
    private static readonly Vector3 MoonLight = Vector3.Normalize(new Vector3(-0.4f, -0.6f, 0.7f));

    private static MoonShadowBox Box() =>
        MoonShadowBox.Fit(new Vector3(0, 2, 0), Vector3.UnitZ, 62f, 16f / 9f, 40f, MoonLight, 1024);

    [Theory]
    // What the camera sees near by, and a tree off screen between that and the moon, throw shadows into view.
    [InlineData(0f, 1f, 10f, 1f, true)]
    [InlineData(0f, 6f, 30f, 3f, true)]
    [InlineData(12f, 8f, -12f, 4f, true)] // up the moonlight from the view: its shadow falls into it
    // Beside the box, far beyond the shadow distance, or downwind of the view: nothing they could shade is drawn.
    [InlineData(120f, 1f, 10f, 1f, false)]
    [InlineData(0f, 1f, 160f, 2f, false)]
    [InlineData(-60f, 1f, 100f, 2f, false)]
    public void The_moons_box_takes_in_casters_that_can_shade_the_view_and_no_others(float x, float y, float z, float radius, bool held) =>
        Assert.Equal(held, Box().Holds(new Vector3(x, y, z), radius));

    [Fact]
    public void The_moons_box_covers_the_whole_view_out_to_the_shadow_distance()
    {
        var box = Box();
        // Points on the ground across the view's slice, out to 40 units, all land inside the map.
        for (float along = 1; along <= 40; along += 3)
            for (float side = -along; side <= along; side += along / 4)
            {
                var p = Vector4.Transform(new Vector4(side, 0, along, 1), box.ViewProjection);
                Assert.InRange(p.X, -1f, 1f);
                Assert.InRange(p.Y, -1f, 1f);
                Assert.InRange(p.Z, 0f, 1f);
            }
    }

    [Fact]
    public void The_moons_box_moves_in_whole_texels_so_shadow_edges_stay_put()
    {
        var a = MoonShadowBox.Fit(new Vector3(0, 2, 0), Vector3.UnitZ, 62f, 16f / 9f, 40f, MoonLight, 1024);
        var b = MoonShadowBox.Fit(new Vector3(0.013f, 2, 0.029f), Vector3.UnitZ, 62f, 16f / 9f, 40f, MoonLight, 1024);
        float texel = a.TexelSize(1024);
        Assert.Equal(a.Radius, b.Radius, 4);
        // A fixed world point lands on the same place within a texel in both maps, up to a whole number of texels.
        var p = new Vector3(3, 0, 12);
        float ax = Vector3.Transform(p, a.View).X / texel, bx = Vector3.Transform(p, b.View).X / texel;
        Assert.Equal(0f, MathF.Abs((ax - bx) - MathF.Round(ax - bx)), 2);
    }

    [Fact]
    public void A_kept_moon_box_holds_the_view_while_the_eye_drifts_within_its_slack_and_not_beyond()
    {
        const float distance = 40f, slack = distance * MoonShadowBox.SlackShare;
        var kept = MoonShadowBox.Fit(new Vector3(0, 2, 0), Vector3.UnitZ, 62f, 16f / 9f, distance, MoonLight, 1024, slack);
        foreach (var (eye, forward, holds) in new[]
                 {
                     (new Vector3(2.5f, 2, 2.5f), Vector3.UnitZ, true),
                     (new Vector3(0, 2, 0), Vector3.Normalize(new Vector3(0.06f, 0, 1)), true),
                     (new Vector3(0, 2, slack * 1.2f), Vector3.UnitZ, false),
                     (new Vector3(0, 2, 0), Vector3.UnitX, false),
                 })
        {
            var fitted = MoonShadowBox.Fit(eye, forward, 62f, 16f / 9f, distance, MoonLight, 1024, slack);
            Assert.Equal(holds, kept.StillCovers(fitted, slack));
            if (!holds) continue;
            // Every point of the moved view's slice, out to the shadow distance, still lands inside the kept map.
            var side = Vector3.Normalize(Vector3.Cross(new Vector3(0, 1, 0), forward));
            for (float along = 1; along <= distance; along += 3)
                for (float across = -along; across <= along; across += along / 4)
                {
                    var p = Vector4.Transform(new Vector4(eye + forward * along + side * across - new Vector3(0, 2, 0), 1), kept.ViewProjection);
                    Assert.InRange(p.X, -1f, 1f);
                    Assert.InRange(p.Y, -1f, 1f);
                    Assert.InRange(p.Z, 0f, 1f);
                }
        }
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f, 0.3f, true)]   // the ground under the lamp
    [InlineData(6f, 0.5f, 0f, 0.3f, true)]   // the edge of its pool
    [InlineData(0f, 4.5f, 0f, 0.3f, false)]  // above the lamp
    [InlineData(0f, 0.5f, 20f, 1f, false)]   // beyond its reach
    public void A_lamps_cone_looks_down_over_its_pool(float x, float y, float z, float radius, bool held) =>
        Assert.Equal(held, LampShadowFrustum.For(new Vector3(0, 3, 0), 9f).Holds(new Vector3(x, y, z), radius));

    [Fact]
    public void Only_the_nearest_lamps_get_maps_and_the_rest_light_without_one()
    {
        var choice = new LampShadowChoice();
        var lamps = new[] { new Vector3(0, 3, 14), new Vector3(0, 3, 5), new Vector3(0, 3, 8), new Vector3(0, 3, 60) };
        choice.Choose(Vector3.Zero, lamps, lamps.Length, maps: 2, shadowDistance: 40f);
        Assert.Equal(2, choice.Mapped);
        Assert.Equal(new[] { -1, 0, 1, -1 }, choice.Tile);
        Assert.Equal(0f, choice.Strength[0]); // the third nearest: plain light
        Assert.Equal(0f, choice.Strength[3]); // beyond the shadow distance
        Assert.Equal(1f, choice.Strength[1]);
        Assert.Equal(1f, choice.Strength[2], 3); // 4 units nearer than the first lamp without a map
    }

    [Fact]
    public void A_lamp_losing_its_map_to_a_nearer_one_has_faded_out_first_so_there_is_no_seam()
    {
        // The eye walks from lamp A past lamp B towards lamp C with two maps: A hands its map over to C on the way.
        var choice = new LampShadowChoice();
        var lamps = new[] { new Vector3(0, 3, 0), new Vector3(4, 3, 10), new Vector3(0, 3, 20) };
        var last = new float[lamps.Length];
        bool first = true;
        int handovers = 0;
        var lastTile = new int[lamps.Length];
        for (float z = 0; z <= 20; z += 0.05f)
        {
            choice.Choose(new Vector3(0, 1.7f, z), lamps, lamps.Length, maps: 2, shadowDistance: 40f);
            for (int i = 0; i < lamps.Length; i++)
            {
                float s = choice.Strength[i];
                if (!first)
                {
                    // A step of 5 cm changes two distances by 5 cm each, a shadow's strength by a few hundredths at most: it never jumps.
                    Assert.True(MathF.Abs(s - last[i]) <= 2 * 0.05f / LampShadowChoice.RankFade + 1e-4f, $"lamp {i} jumped from {last[i]} to {s} at z = {z}");
                    if ((lastTile[i] >= 0) != (choice.Tile[i] >= 0)) handovers++;
                }
                last[i] = s;
                lastTile[i] = choice.Tile[i];
            }
            first = false;
        }
        Assert.True(handovers >= 2, $"the walk should hand a map from one lamp to another ({handovers} changes)");
    }
}

public class LampMothTests
{
    [Fact]
    public void Moths_keep_close_to_their_lamp_and_keep_moving()
    {
        var lamp = new System.Numerics.Vector3(12, 3, 40);
        for (int n = 0; n < LampMoths.PerLamp; n++)
        {
            var before = LampMoths.Position(lamp, n, 0f);
            for (float t = 0; t < 30f; t += 0.25f)
            {
                var p = LampMoths.Position(lamp, n, t);
                Assert.InRange(System.Numerics.Vector3.Distance(p, lamp), 0.05f, 0.9f);
            }
            Assert.True(System.Numerics.Vector3.Distance(before, LampMoths.Position(lamp, n, 0.5f)) > 0.05f, $"moth {n} should fly");
        }
        // The same flight for the same lamp and time, on every client.
        Assert.Equal(LampMoths.Position(lamp, 3, 7.5f), LampMoths.Position(lamp, 3, 7.5f));
    }
}
