/*
 * Runs the built desktop program or room service through the dotnet host and collects its exit
 * code and both output streams. ProgramPath finds the assembly from the test's own output folder,
 * and ServerPath derives the server's from it by replacing names. Run gives the desktop program a
 * fresh temporary folder for its settings, log and state, while RunServer passes its arguments on
 * unchanged. Both kill the process and throw TimeoutException when the limit passes.
 */
using System.Diagnostics;

namespace Nightmarsh.Desktop.Tests;

/// <summary>Starts the built desktop program as its own process, with its files in a temporary folder.</summary>
internal static class DesktopProcess
{
    /// <summary>
    /// Folder is the run's temporary folder, handed back so that a test can open the log, settings
    /// or pictures written there.
    /// </summary>
    public sealed record Result(int ExitCode, string Output, string Errors, string Folder);

    /// <summary>The program's assembly, built next to this test project in the same configuration.</summary>
    public static string ProgramPath()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory);
        // tests/Nightmarsh.Desktop.Tests/bin/<Configuration>/<framework>/
        var framework = testDir.Name;
        // Reusing the test's own configuration and framework names makes a Release test run start
        // the Release program, not a stale Debug one.
        var configuration = testDir.Parent!.Name;
        // The walk upwards ends at the folder holding the solution file, or at null once it has
        // passed the root of the drive.
        var repo = testDir;
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Nightmarsh.sln"))) repo = repo.Parent;
        if (repo is null) throw new InvalidOperationException("The repository root (Nightmarsh.sln) was not found above " + AppContext.BaseDirectory);
        var path = Path.Combine(repo.FullName, "src", "Nightmarsh.Desktop", "bin", configuration, framework, "Nightmarsh.Desktop.dll");
        if (!File.Exists(path)) throw new InvalidOperationException($"The desktop program is not built at {path}");
        return path;
    }

    /// <summary>The stand-alone room service's assembly, built beside the program.</summary>
    public static string ServerPath() =>
        ProgramPath().Replace(Path.Combine("src", "Nightmarsh.Desktop"), Path.Combine("src", "Nightmarsh.Server")).Replace("Nightmarsh.Desktop.dll", "Nightmarsh.Server.dll");

    /// <summary>Runs the stand-alone room service's command (such as --history) to its end.</summary>
    public static (int ExitCode, string Output, string Errors) RunServer(TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ServerPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Both streams are read while the process runs. If they were read after the wait, a
        // process that filled a pipe would block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit)) { process.Kill(entireProcessTree: true); throw new TimeoutException("the server command did not end"); }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    public static Result Run(TimeSpan limit, params string[] args) => Run(limit, withDisplay: true, args);

    /// <summary>
    /// Arguments may contain {dir}, which becomes the temporary folder: {dir}/a.png ends up inside
    /// it. The method adds --prefs and --log itself, so callers should not pass them.
    /// </summary>
    public static Result Run(TimeSpan limit, bool withDisplay, params string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("nm-desktop-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(ProgramPath());
        foreach (var a in args) start.ArgumentList.Add(a.Replace("{dir}", folder));
        start.ArgumentList.Add("--prefs");
        start.ArgumentList.Add(Path.Combine(folder, "settings.json"));
        start.ArgumentList.Add("--log");
        start.ArgumentList.Add(Path.Combine(folder, "game.log"));
        // These variables move the per-user configuration and state folders into the temporary
        // one, so a run neither reads nor changes the developer's own files.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        if (!withDisplay)
        {
            // Both names must go, since either an X11 or a Wayland display would be enough to open
            // a window.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // The whole tree is killed so that no child process outlives the failed test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop program did not exit within {limit.TotalSeconds} s. Output so far:\n{Partial(output)}");
        }
        process.WaitForExit();
        // Result blocks until each stream has reached its end, so the text is complete.
        return new Result(process.ExitCode, output.Result, errors.Result, folder);
    }

    /// <summary>
    /// Asking for the Result of an unfinished read would block, and the timeout error might then
    /// never be thrown.
    /// </summary>
    private static string Partial(Task<string> t) => t.IsCompleted ? t.Result : "(still reading)";
}
