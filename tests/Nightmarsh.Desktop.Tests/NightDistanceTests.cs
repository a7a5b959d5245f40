namespace Nightmarsh.Desktop.Tests;

/// <summary>
/// The distance showcase of the gallery under the match's night: outlined generators 60 units away
/// (one behind a wall) and lit generator lamps 40 units away, at 1280x720 with the default render scale.
/// </summary>
public class NightDistanceTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>Connected patches of pixels that pass a test: their pixel count and bounding box.</summary>
    private static List<(int Count, int Width, int Height)> Patches(PngPixels png, Func<(byte R, byte G, byte B), bool> keep)
    {
        var seen = new bool[png.Width, png.Height];
        var patches = new List<(int, int, int)>();
        var stack = new Stack<(int X, int Y)>();
        for (int y = 0; y < png.Height; y++)
        for (int x = 0; x < png.Width; x++)
        {
            if (seen[x, y] || !keep(png[x, y])) continue;
            int count = 0, minX = x, maxX = x, minY = y, maxY = y;
            seen[x, y] = true;
            stack.Push((x, y));
            while (stack.Count > 0)
            {
                var (px, py) = stack.Pop();
                count++;
                minX = Math.Min(minX, px); maxX = Math.Max(maxX, px); minY = Math.Min(minY, py); maxY = Math.Max(maxY, py);
                foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                {
                    if (nx < 0 || ny < 0 || nx >= png.Width || ny >= png.Height || seen[nx, ny] || !keep(png[nx, ny])) continue;
                    seen[nx, ny] = true;
                    stack.Push((nx, ny));
                }
            }
            patches.Add((count, maxX - minX + 1, maxY - minY + 1));
        }
        return patches;
    }

    [NeedsDisplayFact]
    public void Green_outlines_read_as_outlines_from_60_units_and_lit_lamps_show_from_40()
    {
        var run = DesktopProcess.Run(Limit, "--gallery-item", "15", "--seconds", "3", "--screenshot", "{dir}/shots/distance.png", "--screenshot-at", "2");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var png = PngPixels.Read(Path.Combine(run.Folder, "shots", "distance.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // The outline colour: clearly green over the dark night.
        var green = Patches(png, p => p.G > 90 && p.G > p.R + 50 && p.G > p.B + 40);
        var outlines = green.Where(g => g.Count >= 60).ToList();
        Assert.True(outlines.Count >= 2, $"the two outlined generators read as {outlines.Count} patches of 60 pixels or more: {string.Join(", ", green.OrderByDescending(g => g.Count).Take(5))}");
        Assert.All(outlines, o => Assert.True(o.Width >= 14 && o.Height >= 9, $"an outline of {o.Width}x{o.Height} pixels is a speck"));

        // The lamps: warm glows over the night, the repaired generator's the larger.
        var warm = Patches(png, p => p.R >= 90 && p.G >= 60 && p.R > p.B + 15).OrderByDescending(w => w.Count).ToList();
        Assert.True(warm.Count >= 2 && warm[1].Count >= 20 && warm[0].Count >= 60,
            $"the two lit lamps 40 units away should read as glows: {string.Join(", ", warm.Take(5))}");
        Assert.All(warm.Take(2), w => Assert.True(w.Width >= 5 && w.Height >= 5, $"a lamp glow of {w.Width}x{w.Height} pixels is a speck"));
    }
}
