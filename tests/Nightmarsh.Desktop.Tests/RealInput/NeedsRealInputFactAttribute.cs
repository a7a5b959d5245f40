namespace Nightmarsh.Desktop.Tests.RealInput;

/// <summary>A test that drives the window with real X input: skipped, with the reason, without a display or without xdotool.</summary>
public sealed class NeedsRealInputFactAttribute : FactAttribute
{
    public NeedsRealInputFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs an X display: DISPLAY is not set (run the tests under xvfb-run, as .ci/run does)";
        else if (!XDo.Installed)
            Skip = "needs xdotool for real X input (Debian package xdotool; .ci/run installs it)";
    }
}
