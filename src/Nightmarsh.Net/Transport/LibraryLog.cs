using LiteNetLib;

namespace Nightmarsh.Net.Transport;

/// <summary>
/// Routes the UDP library's own diagnostics to our log: one line each, never a stack trace, at most
/// <see cref="LinesPerWindow"/> lines per <see cref="WindowMs"/>, then one count of what was held back.
/// The library's logger is process-wide, so the last installed sink wins.
/// </summary>
public sealed class LibraryLog : INetLogger
{
    public const int LinesPerWindow = 10;
    public const double WindowMs = 10000;
    public const int MaxLineLength = 200;

    private static readonly object Gate = new();
    private readonly Action<string> _sink;
    private readonly IClock _clock;
    private double _windowStart = double.NegativeInfinity;
    private int _inWindow;
    private long _suppressed;

    public LibraryLog(Action<string> sink, IClock? clock = null) { _sink = sink; _clock = clock ?? SystemClock.Instance; }

    /// <summary>Lines held back since start.</summary>
    public long Suppressed => Interlocked.Read(ref _suppressed);

    public static LibraryLog Install(Action<string> sink)
    {
        var log = new LibraryLog(sink);
        NetDebug.Logger = log;
        return log;
    }

    /// <summary>Keeps the library quiet until someone installs a sink (its default writes to the console).</summary>
    public static void InstallQuietIfUnset()
    {
        lock (Gate) NetDebug.Logger ??= new LibraryLog(_ => { });
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string line;
        try { line = args is { Length: > 0 } ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str; }
        catch (FormatException) { line = str; }
        int nl = line.IndexOfAny(new[] { '\r', '\n' });
        if (nl >= 0) line = line[..nl]; // the first line only: no stack traces
        if (line.Length > MaxLineLength) line = line[..MaxLineLength] + "...";
        string? summary = null;
        lock (Gate)
        {
            double now = _clock.NowMs;
            if (now - _windowStart >= WindowMs)
            {
                if (_inWindow > LinesPerWindow) summary = $"network library: {_inWindow - LinesPerWindow} more lines held back";
                _windowStart = now;
                _inWindow = 0;
            }
            if (++_inWindow > LinesPerWindow) { _suppressed++; line = ""; }
        }
        if (summary is not null) _sink(summary);
        if (line.Length > 0) _sink($"network library {level}: {line}");
    }
}
