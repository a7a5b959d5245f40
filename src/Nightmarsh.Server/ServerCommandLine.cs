using System.Globalization;
using System.Net;

namespace Nightmarsh.Server;

/// <summary>Thrown for a command line that cannot be run; the message is one line for the user.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The stand-alone server's command line, parsed strictly: every option is known, every value is
/// checked, and a bad one ends the program with the usage and exit code 2.
/// </summary>
public sealed class ServerCommandLine
{
    public const int DefaultPort = 5055;

    public static readonly string Usage = string.Join(Environment.NewLine,
        "usage: Nightmarsh.Server [--port 5055] [--bind ADDRESS] [--regions asia,us,eu,au] [--bench-limits]",
        "                         [--directory redis://HOST:PORT --public-address HOST:PORT] [--directory-prefix KEYS]",
        "                         [--database sqlite:PATH|postgres://USER:PASSWORD@HOST:PORT/DATABASE]",
        "       Nightmarsh.Server --status --directory redis://HOST:PORT [--directory-prefix KEYS]",
        "       Nightmarsh.Server --history --database URL [--player NAME|ID] [--last N]",
        "       Nightmarsh.Server --forget PLAYER --database URL",
        "       Nightmarsh.Server --bench-records [--database URL] [--matches 2000] [--rooms 10000]",
        "       Nightmarsh.Server --bench [--rooms 100,500] [--seconds 10] [--server-cores N] [--client-processes 4] [--threads 2]",
        "                         [--no-search] [--max-rooms 2000] [--resolution 50] [--max-trials 8] [--repeats 1] [--skip-baseline]",
        "       Nightmarsh.Server --bench --processes 1,2,4 [--rooms 100,200,400] [--seconds 10] [--threads N] [--directory redis://HOST:PORT] [--full-ladder]",
        "       Nightmarsh.Server --fuzz [--messages 1000000] [--datagrams 1000000] [--seconds 120]",
        "  --port N        UDP port 1-65535, or 0 for any free port (default 5055)",
        "  --bind ADDRESS  IP address to listen on (default: all interfaces, 0.0.0.0)",
        "  --regions LIST  regions served, comma-separated (default: all four)",
        "  --bench-limits  for a load bench on this machine: no per-address limits, silent members stay",
        "  --directory URL share one room directory (a redis-server) with the region's other processes",
        "  --public-address HOST:PORT  where other processes send this process's clients",
        "  --status        every live process of the directory: rooms, peers, messages per second, last heartbeat",
        "  --database URL  keep players, finished matches and ratings there (default: none)",
        "  --history       print the newest matches, one line each, with each place's result and rating (--last N, default 20)",
        "  --forget PLAYER remove a player's records (by id, or by name when one player has it)",
        "  --fuzz          sends mutated valid messages and random datagrams to a server on 127.0.0.1 and measures a quiet room");

    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "help", "h", "bench", "skip-baseline", "no-search", "fuzz", "bench-limits", "status", "full-ladder", "history", "bench-records" };
    private static readonly HashSet<string> Valued = new(StringComparer.Ordinal) {
        "port", "bind", "regions", "rooms", "seconds", "threads", "messages", "datagrams",
        "server-cores", "client-processes", "max-rooms", "resolution", "max-trials", "repeats",
        "directory", "public-address", "directory-prefix", "processes",
        "database", "player", "last", "forget", "matches",
        // the load bench's own child processes
        "bench-child", "bench-clients", "first-room", "room-count", "epoch",
    };

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static ServerCommandLine Parse(string[] argv)
    {
        var c = new ServerCommandLine();
        for (int i = 0; i < argv.Length; i++)
        {
            var a = argv[i];
            if (!a.StartsWith('-')) throw new UsageException($"unexpected argument '{a}'");
            var key = a.TrimStart('-');
            if (Flags.Contains(key)) { c._values[key] = ""; continue; }
            if (!Valued.Contains(key)) throw new UsageException($"unknown option '{a}'");
            if (i + 1 >= argv.Length) throw new UsageException($"option '{a}' needs a value");
            c._values[key] = argv[++i];
        }
        return c;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public string Text(string key, string fallback) => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>A whole number within the bounds, or the fallback when the option is absent.</summary>
    public int Int(string key, int fallback, int min, int max)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new UsageException($"--{key} must be a whole number from {min} to {max}, not '{v}'");
        return n;
    }

    /// <summary>A comma-separated list of whole numbers within the bounds.</summary>
    public int[] Ints(string key, int[] fallback, int min, int max)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        var parts = v.Split(',', StringSplitOptions.TrimEntries);
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out result[i]) || result[i] < min || result[i] > max)
                throw new UsageException($"--{key} must be whole numbers from {min} to {max} separated by commas, not '{v}'");
        return result;
    }

    /// <summary>A whole number of 64 bits (the bench's time origin), or the fallback.</summary>
    public long Long(string key, long fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            throw new UsageException($"--{key} must be a whole number, not '{v}'");
        return n;
    }

    public IPAddress Address(string key, IPAddress fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (!IPAddress.TryParse(v, out var a) || a.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            throw new UsageException($"--{key} must be an IPv4 address such as 127.0.0.1 or 0.0.0.0, not '{v}'");
        return a;
    }
}
