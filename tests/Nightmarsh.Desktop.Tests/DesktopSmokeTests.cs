/*
 * Starts the real desktop program through DesktopProcess and judges it from outside, by exit code,
 * printed lines, log file and screenshot. One test needs a display; the others run headless or
 * with the display variables removed. The expected exit codes are 0 for a normal end, 1 when no
 * window can be opened and 2 for a refused command line.
 */
namespace Nightmarsh.Desktop.Tests;

[Collection(RealInput.WindowCollection.Name)]
public class DesktopSmokeTests
{
    /// <summary>
    /// Bounds the whole process, startup included; past it, DesktopProcess kills the program and
    /// throws.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [NeedsDisplayFact]
    public void The_window_draws_the_scene_and_saves_a_screenshot()
    {
        // The screenshot time must fall before the end of the run, or the parser refuses the line.
        var run = DesktopProcess.Run(Limit, "--seconds", "3", "--screenshot", "{dir}/shots/smoke.png", "--screenshot-at", "2");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var path = Path.Combine(run.Folder, "shots", "smoke.png");
        Assert.True(File.Exists(path), $"no screenshot at {path}\n{run.Output}");

        var png = PngPixels.Read(path);
        Assert.True(png.Width >= 640 && png.Height >= 360, $"screenshot is only {png.Width}x{png.Height}");
        var colours = new HashSet<(byte, byte, byte)>();
        int brightest = 0;
        // Reads every fourth pixel both ways, one in sixteen; even a 640x360 picture still gives
        // 14,400 samples.
        for (int y = 0; y < png.Height; y += 4)
        for (int x = 0; x < png.Width; x += 4)
        {
            var p = png[x, y];
            colours.Add(p);
            brightest = Math.Max(brightest, Math.Max(p.R, Math.Max(p.G, p.B)));
        }
        // A blank or single-colour window has a handful of colours; a lit scene with UI has hundreds.
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the picture looks blank");
        // Brightness is the highest single channel, so a pure red of 200 counts as lit.
        Assert.True(brightest > 120, $"the brightest pixel is only {brightest}: nothing is lit");
        Assert.Contains("Window opened", run.Output);
        Assert.Contains("Screenshot saved", run.Output);
    }

    [Fact]
    public void A_headless_run_with_a_frame_limit_exits_cleanly()
    {
        var run = DesktopProcess.Run(Limit, "--headless", "--unpaced", "--frames", "120");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("Stopped (FramesReached) after 120 frames", run.Output);
        // This is the log that DesktopProcess requests with --log in the run's folder.
        Assert.Contains("Scene loaded: build index 0", File.ReadAllText(Path.Combine(run.Folder, "game.log")));
        Assert.DoesNotContain("Window opened", run.Output);
    }

    [Fact]
    public void A_headless_screenshot_is_refused_with_the_reason()
    {
        var run = DesktopProcess.Run(Limit, "--headless", "--screenshot", "x.png");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--screenshot needs a window", run.Errors);
    }

    [Fact]
    public void Without_a_display_the_window_program_says_so_and_fails()
    {
        var run = DesktopProcess.Run(Limit, withDisplay: false, "--frames", "5");
        Assert.Equal(1, run.ExitCode);
        // This message is expected on standard output, whereas a refused command line is reported
        // on standard error.
        Assert.Contains("No display to open a window on", run.Output);
    }
}
