namespace Nightmarsh.Desktop.Tests;

/// <summary>A test that opens a window: skipped, with the reason, when no X display is set (run it under xvfb-run).</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs an X display: DISPLAY is not set (run the tests under xvfb-run, as .ci/run does)";
    }
}
