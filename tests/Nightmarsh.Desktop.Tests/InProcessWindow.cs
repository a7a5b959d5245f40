using Nightmarsh.Desktop.Platform;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Desktop.Tests;

/// <summary>What the picture tests that draw in a window of the test process itself share.</summary>
internal static class InProcessWindow
{
    private const int Tries = 5;

    /// <summary>
    /// The window in this process at full scale. Opening the X display from inside the test process now and then fails
    /// while the machine is busy (the program's own runs are separate processes and do not see it): a few tries, then the error.
    /// </summary>
    public static WindowFrontEnd Open(GameInstance game)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return new WindowFrontEnd(game, 1f); }
            catch (InvalidOperationException) when (attempt < Tries) { Thread.Sleep(500); }
        }
    }

    /// <summary>The largest difference of any colour channel of any pixel between two pictures of one size.</summary>
    public static int LargestDifference(PngPixels a, PngPixels b)
    {
        int most = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                most = Math.Max(most, ChannelDifference(a[x, y], b[x, y]));
        return most;
    }

    /// <summary>How many pixels differ by more than <paramref name="step"/> in some colour channel.</summary>
    public static int PixelsApart(PngPixels a, PngPixels b, int step)
    {
        int count = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (ChannelDifference(a[x, y], b[x, y]) > step) count++;
        return count;
    }

    private static int ChannelDifference((byte R, byte G, byte B) p, (byte R, byte G, byte B) q) =>
        Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
}
