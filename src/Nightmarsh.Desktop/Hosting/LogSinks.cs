using Nightmarsh.Engine.Diagnostics;

namespace Nightmarsh.Desktop.Hosting;

/// <summary>Writes every instance's log lines to the console and to a log file while installed.</summary>
public sealed class LogSinks : IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter? file;
    private readonly TextWriter console;
    private bool disposed;

    private LogSinks(StreamWriter? file, TextWriter console, string? filePath, string? fileError)
    {
        this.file = file;
        this.console = console;
        FilePath = filePath;
        FileError = fileError;
        GameLog.GlobalSink += Write;
    }

    /// <summary>The log file in use, or null when it could not be opened.</summary>
    public string? FilePath { get; }
    /// <summary>Why the log file could not be opened, if it could not.</summary>
    public string? FileError { get; }

    /// <summary>$XDG_STATE_HOME/nightmarsh/nightmarsh.log, else ~/.local/state/nightmarsh/nightmarsh.log.</summary>
    public static string DefaultPath()
    {
        var state = System.Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrWhiteSpace(state))
            state = Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(state, "nightmarsh", "nightmarsh.log");
    }

    /// <summary>Opens the log file (appending) and installs the sinks. A file that cannot be opened leaves the console only.</summary>
    public static LogSinks Install(string path, TextWriter console)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            return new LogSinks(writer, console, path, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new LogSinks(null, console, null, $"Log file {path} could not be opened ({ex.Message}); logging to the console only");
        }
    }

    private void Write(LogLine line)
    {
        var text = line.ToString();
        lock (gate)
        {
            // Another thread may still hold this sink for a moment after Dispose removed it.
            if (disposed) return;
            console.WriteLine(text);
            try { file?.WriteLine(text); }
            catch (IOException) { /* a full disk must not stop the game; the console still has the line */ }
        }
    }

    public void Dispose()
    {
        GameLog.GlobalSink -= Write;
        lock (gate)
        {
            disposed = true;
            file?.Dispose();
        }
    }
}
