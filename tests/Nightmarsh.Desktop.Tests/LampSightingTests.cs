using Nightmarsh.Bench;
using Nightmarsh.Desktop.Platform;

namespace Nightmarsh.Desktop.Tests;

public class LampSightingTests
{
    /// <summary>A 20 by 20 grey picture of <paramref name="background"/> with a square of <paramref name="spot"/> pixels of <paramref name="bright"/>.</summary>
    private static ScreenPixels Picture(byte background, int spot = 0, byte bright = 0)
    {
        const int size = 20;
        var rgba = new byte[size * size * 4];
        int side = (int)MathF.Ceiling(MathF.Sqrt(spot));
        int painted = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool inSpot = x < side && y < side && painted < spot;
                if (inSpot) painted++;
                byte v = inSpot ? bright : background;
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        return new ScreenPixels(size, size, rgba);
    }

    // background, spot pixels, spot brightness, shows
    [Theory]
    [InlineData(10, 16, 60, true)]    // a 4 by 4 warm spot on the dark
    [InlineData(10, 15, 60, false)]   // one pixel short of the least size
    [InlineData(10, 16, 29, false)]   // a step of 19 levels: too faint
    [InlineData(100, 30, 140, false)] // 40 levels over a lit wall is not half again
    [InlineData(100, 30, 160, true)]
    public void A_view_shows_a_lamp_when_enough_pixels_are_raised_plainly(int background, int spot, int bright, bool shows)
    {
        var reading = LampSighting.Read(Picture((byte)background, spot, (byte)bright), Picture((byte)background));
        Assert.Equal(shows, reading.Shows);
        Assert.Equal(shows ? spot : reading.Pixels, reading.Pixels);
    }

    [Fact]
    public void Pictures_of_two_sizes_are_refused()
    {
        var small = new ScreenPixels(2, 2, new byte[16]);
        Assert.Throws<ArgumentException>(() => LampSighting.Read(small, Picture(0)));
    }
}
