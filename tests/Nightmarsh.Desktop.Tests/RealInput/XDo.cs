using System.Diagnostics;
using System.Globalization;

namespace Nightmarsh.Desktop.Tests.RealInput;

/// <summary>
/// Real X input through xdotool (the XTest extension): the pointer moves, buttons and keys go down and
/// up as a person's would, held long enough for the window to see them in a frame of its own.
/// </summary>
internal sealed class XDo
{
    /// <summary>How long a button or key stays down in a click or a tap.</summary>
    private const int HoldMs = 120;
    /// <summary>
    /// How long a mouse button stays down in a click. The window reads mouse buttons by their state once a frame
    /// (keys come through a queue and a quick tap is kept), so a click shorter than a frame of a starved machine
    /// (the software renderer's frames pass 120 ms under heavy load) is never seen.
    /// </summary>
    private const int ClickHoldMs = 400;

    private readonly string window;

    private XDo(string window) => this.window = window;

    public static bool Installed => FindOnPath("xdotool") is not null;

    /// <summary>Waits for the program's window to be mapped and returns a driver for it.</summary>
    public static XDo ForWindowOf(int processId, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            var (code, output) = Run("search", "--onlyvisible", "--pid", processId.ToString(CultureInfo.InvariantCulture));
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (code == 0 && id is not null) return new XDo(id);
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no window of process {processId} appeared within {limit.TotalSeconds} s");
    }

    /// <summary>Moves the pointer to a point of the window (window pixels).</summary>
    public void MoveTo(int x, int y) => Must("mousemove", "--window", window, N(x), N(y));

    /// <summary>Moves the pointer by this much, in small steps as a hand does.</summary>
    public void MoveBy(int dx, int dy, int steps = 10)
    {
        for (int i = 0; i < steps; i++)
        {
            Must("mousemove_relative", "--", N(dx / steps), N(dy / steps));
            Thread.Sleep(30);
        }
    }

    /// <summary>A left click at a point of the window.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Thread.Sleep(80);
        ClickHere();
    }

    /// <summary>Presses the left button at one point, moves to another with it held and lets go there.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY)
    {
        MoveTo(fromX, fromY);
        Thread.Sleep(80);
        Must("mousedown", "1");
        Thread.Sleep(HoldMs);
        MoveBy(toX - fromX, toY - fromY);
        Thread.Sleep(HoldMs);
        Must("mouseup", "1");
        Thread.Sleep(80);
    }

    /// <summary>A click wherever the pointer is (button 1 left, 3 right).</summary>
    public void ClickHere(int button = 1)
    {
        Must("mousedown", N(button));
        Thread.Sleep(ClickHoldMs);
        Must("mouseup", N(button));
        Thread.Sleep(80);
    }

    /// <summary>Types text key by key, as a person would.</summary>
    public void Type(string text)
    {
        Must("type", "--delay", "90", "--", text);
        Thread.Sleep(100);
    }

    /// <summary>Taps a key by its X name ("Return", "Escape", "BackSpace").</summary>
    public void Tap(string key) => Hold(key, HoldMs);

    public void Hold(string key, int milliseconds)
    {
        Must("keydown", key);
        Thread.Sleep(milliseconds);
        Must("keyup", key);
        Thread.Sleep(80);
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Must(params string[] args)
    {
        var (code, output) = Run(args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) { p.Kill(); return (-1, "timed out"); }
        return (p.ExitCode, output);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
