using System.Text.Json;

namespace Nightmarsh.Server;

/// <summary>
/// The server's options from a JSON file: one object whose keys are the option names without dashes
/// ("port", "directory", "bench-limits", ...). A flag takes true or false, a list a JSON array of numbers or
/// a comma-separated text; a key also given on the command line keeps the command line's value.
/// </summary>
public static class ServerConfigFile
{
    public static void Fill(string path, Dictionary<string, string> values, IReadOnlyCollection<string> flags, IReadOnlyCollection<string> valued)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        { throw new UsageException($"--config: cannot read '{path}': {e.Message}"); }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new UsageException($"--config: '{path}' is not valid JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new UsageException($"--config: '{path}' must hold one JSON object of options");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string key = p.Name;
                bool isFlag = flags.Contains(key);
                if (key == "config" || (!isFlag && !valued.Contains(key))) throw new UsageException($"--config: unknown option '{key}' in '{path}'");
                if (values.ContainsKey(key)) continue; // the command line wins
                if (isFlag)
                {
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new UsageException($"--config: '{key}' must be true or false");
                    if (p.Value.ValueKind == JsonValueKind.True) values[key] = "";
                    continue;
                }
                values[key] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.Array => string.Join(",", p.Value.EnumerateArray().Select(e => e.ValueKind switch
                    {
                        JsonValueKind.Number => e.GetRawText(),
                        JsonValueKind.String => e.GetString()!,
                        _ => throw new UsageException($"--config: '{key}' must list numbers or texts"),
                    })),
                    _ => throw new UsageException($"--config: '{key}' must be a text, a number or a list"),
                };
            }
        }
    }
}
