using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(DateTime At, float GameTime, LogLevel Level, string Source, string Text)
{
    public override string ToString() =>
        $"{At:HH:mm:ss.fff} [{Source}] {(Level == LogLevel.Info ? "" : Level == LogLevel.Warning ? "WARN " : "ERROR ")}{Text}";
}

/// <summary>
/// Diagnostic log of one instance: keeps its lines for tests and forwards them to sinks
/// (the console and a log file in the desktop program).
/// </summary>
public sealed class GameLog
{
    private readonly List<LogLine> lines = new();
    private readonly object gate = new();

    public GameLog(string source) => Source = source;

    public string Source { get; }
    /// <summary>How many lines are kept in memory; older ones are dropped.</summary>
    public int Capacity { get; set; } = 20_000;

    public event Action<LogLine>? LineWritten;

    /// <summary>Where every instance's lines go as well (console, file); set once by the host.</summary>
    public static event Action<LogLine>? GlobalSink;

    public IReadOnlyList<LogLine> Lines { get { lock (gate) return lines.ToArray(); } }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warn(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string text) { lock (gate) return lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal)); }
    public int Count(string text) { lock (gate) return lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal)); }
    public IEnumerable<LogLine> Errors { get { lock (gate) return lines.Where(l => l.Level == LogLevel.Error).ToArray(); } }

    public void Write(LogLevel level, string text)
    {
        float gameTime = GameInstance.CurrentOrNull?.Clock.Time ?? 0f;
        var line = new LogLine(DateTime.Now, gameTime, level, Source, text);
        lock (gate)
        {
            lines.Add(line);
            if (lines.Count > Capacity) lines.RemoveRange(0, lines.Count - Capacity);
        }
        LineWritten?.Invoke(line);
        GlobalSink?.Invoke(line);
    }
}

/// <summary>The current instance's log.</summary>
public static class Log
{
    public static void Info(string text) => Target.Info(text);
    public static void Warn(string text) => Target.Warn(text);
    public static void Error(string text) => Target.Error(text);

    private static readonly GameLog Orphan = new("engine");
    private static GameLog Target => GameInstance.CurrentOrNull?.Log ?? Orphan;
}
