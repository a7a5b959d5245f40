using System.Numerics;
using Nightmarsh.Desktop.Rendering;

namespace Nightmarsh.Desktop.Tests;

/// <summary>The parts of a shadow map the moving casters drew over, to be put back before the next frame.</summary>
public class DirtyTexelsTests
{
    private static readonly TexelRect Tile = new(512, 0, 512, 512);

    [Fact]
    public void A_shapes_texels_are_those_it_covers_a_texel_wider_and_never_outside_its_area()
    {
        // The middle of the tile, a tenth of it across, lands 51 texels wide plus a texel each side.
        var middle = TexelRect.Covering(new Vector4(-0.1f, -0.1f, 0.1f, 0.1f), Tile);
        Assert.Equal(new TexelRect(512 + 229, 229, 54, 54), middle);
        // Past the tile's edge only what lies in the tile is left; wholly outside, nothing.
        Assert.Equal(new TexelRect(512 + 485, 0, 27, 27), TexelRect.Covering(new Vector4(0.9f, -3f, 5f, -0.9f), Tile));
        Assert.True(TexelRect.Covering(new Vector4(1.5f, 1.5f, 2f, 2f), Tile).IsEmpty);
    }

    [Fact]
    public void Rectangles_that_overlap_or_nearly_touch_merge_and_far_ones_stay_apart()
    {
        var dirty = new DirtyTexels();
        dirty.Add(new TexelRect(10, 10, 20, 20));
        dirty.Add(new TexelRect(200, 200, 10, 10));
        dirty.Add(new TexelRect(30 + DirtyTexels.MergeGap - 1, 12, 10, 10)); // within the gap of the first
        Assert.Equal(2, dirty.Rects.Count);
        // One that reaches both joins them all into one.
        dirty.Add(new TexelRect(40, 25, 165, 180));
        var all = Assert.Single(dirty.Rects);
        Assert.Equal(new TexelRect(10, 10, 200, 200), all);
        dirty.Add(default);
        Assert.Single(dirty.Rects);
        dirty.Clear();
        Assert.Empty(dirty.Rects);
    }
}
