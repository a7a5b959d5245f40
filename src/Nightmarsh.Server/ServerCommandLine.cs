using System.CommandLine;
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
    /// <summary>
    /// The usage text spells this number out by hand, so a change here needs one there too.
    /// </summary>
    public const int DefaultPort = 5055;

    public static readonly string Usage = string.Join(Environment.NewLine,
        "usage: Nightmarsh.Server [--port 5055] [--bind ADDRESS] [--regions asia,us,eu,au] [--bench-limits] [--shards K] [--metrics HOST:PORT] [--drain-seconds 600]",
        "                         [--directory redis://HOST:PORT --public-address HOST:PORT] [--directory-prefix KEYS]",
        "                         [--database sqlite:PATH|postgres://USER:PASSWORD@HOST:PORT/DATABASE]",
        "       Nightmarsh.Server --status --directory redis://HOST:PORT [--directory-prefix KEYS]",
        "       Nightmarsh.Server --history --database URL [--player NAME|ID] [--last N]",
        "       Nightmarsh.Server --forget PLAYER --database URL",
        "       Nightmarsh.Server --bench-records [--database URL] [--matches 2000] [--rooms 10000]",
        "       Nightmarsh.Server --bench [--rooms 100,500] [--seconds 10] [--server-cores N] [--client-processes 4] [--threads 2]",
        "                         [--no-search] [--max-rooms 2000] [--resolution 50] [--max-trials 8] [--repeats 1] [--skip-baseline] [--shards K]",
        "       Nightmarsh.Server --bench --processes 1,2,4 [--rooms 100,200,400] [--seconds 10] [--client-processes 4] [--threads 2] [--server-cores 2] [--directory redis://HOST:PORT] [--full-ladder]",
        "       Nightmarsh.Server --fuzz [--messages 1000000] [--datagrams 1000000] [--seconds 120]",
        "  --port N        UDP port 1-65535, or 0 for any free port (default 5055)",
        "  --bind ADDRESS  IP address to listen on (default: all interfaces, 0.0.0.0)",
        "  --regions LIST  regions served, comma-separated (default: all four)",
        "  --bench-limits  for a load bench on this machine: no per-address limits, silent members stay",
        "  --directory URL share one room directory (a redis-server) with the region's other processes",
        "  --public-address HOST:PORT  where other processes send this process's clients",
        "  --shards K      room shards, each its own UDP port (--port, --port + 1, ...) and room loop (default: one per two cores)",
        "  --metrics HOST:PORT  serve /metrics (Prometheus text), /health and /ready over HTTP there",
        "  --drain-seconds N    on SIGTERM: take no new rooms, wait up to N s for running ones (default 600), then stop; a second SIGTERM stops at once",
        "  --status        every live process of the directory: rooms, peers, messages per second, last heartbeat",
        "  --database URL  keep players, finished matches and ratings there (default: none)",
        "  --history       print the newest matches, one line each, with each place's result and rating (--last N, default 20)",
        "  --forget PLAYER remove a player's records (by id, or by name when one player has it)",
        "  --config FILE   options from a JSON file: {\"port\": 5055, \"directory\": \"redis://...\"} (the command line wins)",
        "  --fuzz          sends mutated valid messages and random datagrams to a server on 127.0.0.1 and measures a quiet room");

    private static readonly string[] Flags = { "help", "bench", "skip-baseline", "no-search", "fuzz", "bench-limits", "status", "full-ladder", "history", "bench-records" };
    private static readonly string[] Valued = {
        "port", "bind", "regions", "rooms", "seconds", "threads", "messages", "datagrams",
        "server-cores", "client-processes", "max-rooms", "resolution", "max-trials", "repeats",
        "directory", "public-address", "directory-prefix", "processes", "config",
        "database", "player", "last", "forget", "matches", "shards", "metrics", "drain-seconds",
        // the load bench's own child processes
        "bench-child", "bench-clients", "first-room", "room-count", "epoch", "scale-clients",
    };

    /// <summary>
    /// Keys are stored without their dashes. A flag maps to an empty string, so its presence is
    /// what counts.
    /// </summary>
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the command line with System.CommandLine (every option known, each at most once), then the JSON file of
    /// <c>--config FILE</c> if there is one: its keys are the option names without dashes, and the command line wins.
    /// </summary>
    public static ServerCommandLine Parse(string[] argv)
    {
        var root = new RootCommand("Nightmarsh room service");
        root.Options.Clear(); // no built-in help or version: --help prints this program's own usage
        var options = new Dictionary<string, Option>(StringComparer.Ordinal);
        foreach (var f in Flags)
        {
            var o = f == "help" ? new Option<bool>("--help", "-h") : new Option<bool>("--" + f);
            o.Arity = ArgumentArity.Zero;
            options[f] = o;
            root.Options.Add(o);
        }
        foreach (var v in Valued)
        {
            var o = new Option<string>("--" + v) { Arity = ArgumentArity.ExactlyOne, AllowMultipleArgumentsPerToken = false };
            options[v] = o;
            root.Options.Add(o);
        }
        // No "@file" expansion: a value that starts with '@' stays a value.
        var result = root.Parse(argv, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0) throw new UsageException(Explain(result.Errors[0].Message, argv));

        var c = new ServerCommandLine();
        foreach (var (key, o) in options)
        {
            if (result.GetResult(o) is not { } found || found.Implicit) continue;
            if (found.Tokens.Count > 1) throw new UsageException($"option '--{key}' is given more than once");
            c._values[key] = found.Tokens.Count == 1 ? found.Tokens[0].Value : "";
        }
        if (c._values.Remove("config", out var file)) ServerConfigFile.Fill(file, c._values, Flags, Valued);
        return c;
    }

    /// <summary>The parser's first complaint in the words this program has always used.</summary>
    private static string Explain(string parserMessage, string[] argv)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < argv.Length; i++)
        {
            var a = argv[i];
            if (!a.StartsWith('-')) return $"unexpected argument '{a}'";
            var key = a.TrimStart('-');
            if (key == "h") key = "help";
            if (!seen.Add(key)) return $"option '--{key}' is given more than once";
            if (Flags.Contains(key)) continue;
            if (!Valued.Contains(key)) return $"unknown option '{a}'";
            if (i + 1 >= argv.Length) return $"option '{a}' needs a value";
            i++;
        }
        return parserMessage;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The fallback covers only an absent option; a value given as an empty string is returned as
    /// such.
    /// </summary>
    public string Text(string key, string fallback) => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>A whole number within the bounds, or the fallback when the option is absent.</summary>
    public int Int(string key, int fallback, int min, int max)
    {
        // The fallback is not held to the bounds: the bench client reads its port with fallback 0
        // and range 1 to 65535.
        if (!_values.TryGetValue(key, out var v)) return fallback;
        // NumberStyles.None admits digits only, so "+5", "-1", " 5" and "1,000" are refused. A
        // number too large for an int makes TryParse fail and gets the same message.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new UsageException($"--{key} must be a whole number from {min} to {max}, not '{v}'");
        return n;
    }

    /// <summary>A comma-separated list of whole numbers within the bounds.</summary>
    public int[] Ints(string key, int[] fallback, int min, int max)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        // Entries are trimmed because the parse below allows no spaces: "100, 200" gives 100 and
        // 200. Empty entries are kept on purpose of strictness, so "1,,2" is refused and not read
        // as two numbers.
        var parts = v.Split(',', StringSplitOptions.TrimEntries);
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out result[i]) || result[i] < min || result[i] > max)
                throw new UsageException($"--{key} must be whole numbers from {min} to {max} separated by commas, not '{v}'");
        // Holds at least one number, in the order typed and with duplicates kept.
        return result;
    }

    /// <summary>A whole number of 64 bits (the bench's time origin), or the fallback.</summary>
    public long Long(string key, long fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        // Unlike Int, a leading sign is allowed and the only limits are those of a 64-bit number.
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            throw new UsageException($"--{key} must be a whole number, not '{v}'");
        return n;
    }

    public IPAddress Address(string key, IPAddress fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        // TryParse accepts IPv6 text such as "::1" as well, so the address family has to be
        // checked separately.
        if (!IPAddress.TryParse(v, out var a) || a.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            throw new UsageException($"--{key} must be an IPv4 address such as 127.0.0.1 or 0.0.0.0, not '{v}'");
        return a;
    }
}
