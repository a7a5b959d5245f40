using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Nightmarsh.Desktop.Tests.RealInput;

/// <summary>
/// The desktop program running in a window of its own, with private settings and log files and the
/// room service inside it, driven by real X input. Waits are conditions on what the program prints,
/// each with a time limit and a message that shows the end of its output.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly object gate = new();

    public WindowSession(params string[] args)
    {
        Folder = Directory.CreateTempSubdirectory("nm-input-").FullName;
        PrefsPath = Path.Combine(Folder, "settings.json");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        start.ArgumentList.Add(DesktopProcess.ProgramPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var a in new[] { "--prefs", PrefsPath, "--log", Path.Combine(Folder, "game.log") }) start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Folder, "state");
        process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data is null ? null : "stderr: " + e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Input = XDo.ForWindowOf(process.Id, StartLimit);
    }

    public string Folder { get; }
    public string PrefsPath { get; }
    public XDo Input { get; }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (gate) lines.Add(line);
    }

    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }

    /// <summary>A left click on a spot of the window (see <see cref="Spots"/>).</summary>
    public void Click((int X, int Y) spot) => Input.Click(spot.X, spot.Y);

    /// <summary>How many lines the program has printed that contain <paramref name="text"/>.</summary>
    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Does <paramref name="act"/> (a key, a click, a mouse move) until <paramref name="count"/> printed lines contain
    /// <paramref name="text"/>, at most <paramref name="tries"/> times; fails with <paramref name="what"/> otherwise.
    /// </summary>
    public void Until(string text, int tries, Action act, string what, int count = 1)
    {
        for (int i = 0; i < tries && Count(text) < count; i++) act();
        Assert.True(Count(text) >= count, $"{what}: no \"{text}\" after {tries} tries\n{Tail()}");
    }

    /// <summary>Waits until the program has printed <paramref name="count"/> lines containing <paramref name="text"/>; returns the last of them.</summary>
    public string WaitFor(string text, int count = 1, double seconds = 60)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            var found = Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
            if (found.Count >= count) return found[count - 1];
            if (process.HasExited) Assert.Fail($"the program ended (exit code {process.ExitCode}) before printing \"{text}\" {count} time(s)\n{Tail()}");
            if (DateTime.UtcNow > until) Assert.Fail($"\"{text}\" was not printed {count} time(s) within {seconds} s\n{Tail()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until a stored setting has the expected text.</summary>
    public void WaitForSetting(string key, string expected, double seconds = 30)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        string? last = null;
        while (DateTime.UtcNow < until)
        {
            last = StoredSetting(key);
            if (last == expected) return;
            Thread.Sleep(50);
        }
        Assert.Fail($"the settings file holds {key} = \"{last}\", not \"{expected}\"\n{Tail()}");
    }

    /// <summary>A value of the settings file as text, or null when it is missing.</summary>
    public string? StoredSetting(string key)
    {
        try
        {
            return File.Exists(PrefsPath) ? JsonNode.Parse(File.ReadAllText(PrefsPath))?[key]?.ToString() : null;
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException)
        {
            return null; // caught between write and rename: read again
        }
    }

    /// <summary>Waits for the program to end by itself and returns its exit code.</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds))) Assert.Fail($"the program did not end within {seconds} s\n{Tail()}");
        process.WaitForExit(); // the output is read to its end
        return process.ExitCode;
    }

    /// <summary>Lines the program logged as errors.</summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Contains("] ERROR ", StringComparison.Ordinal) || l.StartsWith("stderr: Unhandled", StringComparison.Ordinal));

    public string Tail(int count = 40) => "--- last lines ---\n" + string.Join('\n', Lines.TakeLast(count));

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }
}
