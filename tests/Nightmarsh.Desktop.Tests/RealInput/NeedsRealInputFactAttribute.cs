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

/// <summary>
/// A real-input test that plays a whole match: it takes 6 to 18 minutes of real time, so it runs only
/// when asked for with NIGHTMARSH_WHOLE_MATCH=1 (and, like every real-input test, with a display and xdotool).
/// </summary>
public sealed class NeedsRealInputWholeMatchFactAttribute : FactAttribute
{
    public const string Switch = "NIGHTMARSH_WHOLE_MATCH";

    public NeedsRealInputWholeMatchFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Switch) != "1")
            Skip = $"a whole match takes 6 to 18 minutes of real time: set {Switch}=1 to run it";
        else if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs an X display: DISPLAY is not set (run the tests under xvfb-run, as .ci/run does)";
        else if (!XDo.Installed)
            Skip = "needs xdotool for real X input (Debian package xdotool; .ci/run installs it)";
    }
}
