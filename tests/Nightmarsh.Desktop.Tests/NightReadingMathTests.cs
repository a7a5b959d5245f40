/*
 * Checks the night's distance arithmetic without opening a window. The glow tests bracket the
 * visibility of a lamp at given distances in one shared fog, with and without a long reach. The
 * last test converts world sizes to pixels to find the floor under far outlines and glows.
 */
using Nightmarsh.Desktop.Rendering;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Desktop.Tests;

public class NightReadingMathTests
{
    /// <summary>
    /// At 40 units a lamp is 32/62, about 0.52, into this fog; losing half of that leaves about
    /// 0.74, inside the 0.7 to 0.8 row.
    /// </summary>
    private static RenderEnvironment Night() => new() { FogEnabled = true, FogStart = 8f, FogEnd = 70f };

    // distance, least and most glow left
    [Theory]
    [InlineData(5f, 1f, 1f)]
    [InlineData(40f, 0.7f, 0.8f)]
    [InlineData(70f, 0.5f, 0.5f)]
    [InlineData(91f, 0.2f, 0.3f)]
    [InlineData(112f, 0f, 0f)]
    [InlineData(200f, 0f, 0f)]
    public void A_lamp_glow_dims_with_half_the_fog_and_fades_out_beyond_it(float distance, float least, float most) =>
        Assert.InRange(LampHalos.Visibility(Night(), distance), least, most);

    // distance, least and most glow left of a lamp whose glow carries 260 units
    [Theory]
    [InlineData(40f, 0.8f, 0.9f)]
    [InlineData(112f, 0.7f, 0.7f)]
    [InlineData(200f, 0.7f, 0.7f)]
    [InlineData(234f, 0.3f, 0.4f)]
    [InlineData(260f, 0f, 0f)]
    public void A_far_reaching_lamp_glow_keeps_most_of_it_through_the_fog_up_to_its_reach(float distance, float least, float most) =>
        Assert.InRange(LampHalos.Visibility(Night(), distance, reach: 260f), least, most);

    [Theory]
    [InlineData(720, 60f)]
    [InlineData(360, 60f)]
    [InlineData(720, 40f)]
    public void Far_away_outlines_and_glows_keep_their_share_of_the_picture(int height, float distance)
    {
        // Pixels covered by one unit at distance 1 under a 62 degree vertical view: about 599 at
        // height 720.
        float pixelsPerUnit = height * 0.5f / MathF.Tan(62f * MathF.PI / 360f);
        // The distance cancels out, leaving pixels.
        float outlinePixels = SceneRenderer.OutlineWidthPerDistance(height, pixelsPerUnit) * distance * pixelsPerUnit / distance;
        Assert.Equal(SceneRenderer.MinOutlineShareOfHeight * height, outlinePixels, 3);
        float glowPixels = LampHalos.RadiusAt(0.3f, distance, pixelsPerUnit, height) * pixelsPerUnit / distance;
        Assert.Equal(LampHalos.MinRadiusShareOfHeight * height, glowPixels, 3);
        // Near by the lamp's own size wins.
        Assert.Equal(0.3f, LampHalos.RadiusAt(0.3f, 2f, pixelsPerUnit, height));
    }
}
