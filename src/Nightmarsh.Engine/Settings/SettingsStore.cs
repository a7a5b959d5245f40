using System.Text.Json;
using System.Text.Json.Nodes;
using Nightmarsh.Engine.Diagnostics;

namespace Nightmarsh.Engine.Settings;

/// <summary>
/// Persistent key-value settings of int and text values, kept in one JSON file. Every write is
/// saved atomically (temporary file, then rename). A corrupt or unreadable file is moved aside,
/// defaults are used and one warning is logged.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private readonly List<string> pendingWarnings = new();
    private GameLog? log;

    private SettingsStore(string? path)
    {
        FilePath = path;
        if (path is not null) Load(path);
    }

    /// <summary>Where the file lives; null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    internal GameLog? Log
    {
        get => log;
        set
        {
            log = value;
            foreach (var w in pendingWarnings) log?.Warn(w);
            pendingWarnings.Clear();
        }
    }

    public static SettingsStore InMemory() => new(null);

    public static SettingsStore Open(string path) => new(path);

    /// <summary>The default file: $XDG_CONFIG_HOME/nightmarsh/settings.json, else ~/.config/nightmarsh/settings.json.</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "nightmarsh", "settings.json");
    }

    /// <summary>Counts the writes, so a reader can tell cheaply whether anything changed since it last looked.</summary>
    public int Version { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var node) || node is not JsonValue v) return defaultValue;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<string>(out var s) && int.TryParse(s, out var parsed)) return parsed;
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var node) || node is not JsonValue v) return defaultValue;
        if (v.TryGetValue<string>(out var s)) return s;
        if (v.TryGetValue<int>(out var i)) return i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return defaultValue;
    }

    public void SetInt(string key, int value) { values[key] = JsonValue.Create(value); Version++; Save(); }

    public void SetString(string key, string value) { values[key] = JsonValue.Create(value); Version++; Save(); }

    public void DeleteKey(string key) { if (values.Remove(key)) { Version++; Save(); } }

    /// <summary>Copies of unreadable files kept aside; older ones are removed.</summary>
    public const int CorruptCopiesKept = 2;

    private void Load(string path)
    {
        CleanLeftovers(path);
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(LocalFile.ReadText(path)) as JsonObject
                       ?? throw new JsonException("the settings file is not a JSON object");
            foreach (var (k, v) in root) values[k] = v?.DeepClone();
        }
        catch (LocalFileException ex) when (ex.NotRegular)
        {
            // A pipe, a device or a huge file is left where it is (moving it could move someone else's); defaults are used.
            values.Clear();
            pendingWarnings.Add($"Settings file {ex.Message}; using defaults");
            refuseSaving = true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside, overwrite: true); } catch (Exception) { aside = "(could not move it)"; }
            pendingWarnings.Add($"Settings file {path} could not be read ({ex.Message}); using defaults, old file kept as {aside}");
        }
    }

    /// <summary>Removes a half-written temporary file and all but the newest copies of unreadable files.</summary>
    private static void CleanLeftovers(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is null || !Directory.Exists(dir)) return;
            var tmp = path + ".tmp";
            if (File.Exists(tmp) && LocalFile.Kind(tmp) is null or LocalFile.FileKind.Regular) File.Delete(tmp);
            var name = Path.GetFileName(path) + ".corrupt-";
            var old = Directory.GetFiles(dir, name + "*").OrderByDescending(f => f, StringComparer.Ordinal).Skip(CorruptCopiesKept);
            foreach (var f in old) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private bool refuseSaving;

    private void Save()
    {
        if (FilePath is null) return;
        if (refuseSaving) { Log?.Warn($"Settings are not saved: {FilePath} is not a regular file the game can replace"); return; }
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var root = new JsonObject();
            foreach (var (k, v) in values) root[k] = v?.DeepClone();
            var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            if (text.Length > LocalFile.MaxBytes)
            {
                // The next start would refuse to read it: keep the file as it is.
                Log?.Warn($"Settings were not saved to {FilePath}: they would exceed {LocalFile.MaxBytes / 1024} KB");
                return;
            }
            var tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or OutOfMemoryException or InvalidOperationException)
        {
            Log?.Warn($"Settings could not be saved to {FilePath}: {ex.Message}");
        }
    }
}
