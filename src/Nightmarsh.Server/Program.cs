using System.Globalization;
using Nightmarsh.Net;
using Nightmarsh.Net.Directory;
using Nightmarsh.Net.Server;
using Nightmarsh.Server;
using Nightmarsh.Server.Bench;

// Nightmarsh room service.
//   Nightmarsh.Server --port 5055 [--regions asia,us,eu,au] [--directory redis://HOST:PORT --public-address HOST:PORT]
//   Nightmarsh.Server --status --directory redis://HOST:PORT
//   Nightmarsh.Server --bench [--rooms 100,500] [--seconds 10] [--server-cores N] [--client-processes P] [--threads T] [--no-search] [--skip-baseline]
//   Nightmarsh.Server --bench --processes 1,2,4 [--rooms 100,200,400] [--seconds 10] [--threads N] [--directory redis://HOST:PORT] [--full-ladder]
var opts = Args.Parse(args);
if (opts.Has("help") || opts.Has("h"))
{
    Console.WriteLine("usage: Nightmarsh.Server [--port 5055] [--regions asia,us,eu,au] [--directory redis://HOST:PORT --public-address HOST:PORT] [--directory-prefix KEYS]");
    Console.WriteLine("       Nightmarsh.Server --status --directory redis://HOST:PORT [--directory-prefix KEYS]");
    Console.WriteLine("       Nightmarsh.Server --bench [--rooms 100,500] [--seconds 10] [--server-cores N] [--client-processes 4] [--threads 2]");
    Console.WriteLine("                         [--no-search] [--max-rooms 2000] [--resolution 50] [--max-trials 8] [--skip-baseline]");
    Console.WriteLine("       Nightmarsh.Server --bench --processes 1,2,4 [--rooms 100,200,400] [--seconds 10] [--threads N] [--directory redis://HOST:PORT] [--full-ladder]");
    return 0;
}

if (opts.Has("bench-child")) return BenchChildren.RunServer(opts.Get("bench-child", BenchChildren.RoomKind));
if (opts.Has("bench-clients"))
    return BenchChildren.RunClients(opts.Get("bench-clients", BenchChildren.RoomKind), opts.Int("port", 0), opts.Int("first-room", 0),
        opts.Int("room-count", 1), opts.Int("threads", 2), long.Parse(opts.Get("epoch", "0"), CultureInfo.InvariantCulture));

if (opts.Has("bench") && opts.Has("processes"))
{
    int Num(string key, int fallback) => int.Parse(opts.Get(key, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
    int[] Nums(string key, string fallback) => opts.Get(key, fallback).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    return ScaleBench.Run(Nums("processes", "1,2,4"), Nums("rooms", "100,200,300,400,600,800,1000"), Num("seconds", 10),
        Num("threads", Math.Clamp(Environment.ProcessorCount / 2, 2, 8)), opts.Has("directory") ? opts.Get("directory", "") : null, opts.Has("full-ladder"));
}

if (opts.Has("bench"))
{
    var bench = new LoadBenchOptions
    {
        Rooms = opts.Get("rooms", "100,500").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(),
        Seconds = opts.Int("seconds", 10),
        ServerCores = opts.Int("server-cores", 0),
        ClientProcesses = opts.Int("client-processes", 4),
        ThreadsPerProcess = opts.Int("threads", 2),
        RunBaseline = !opts.Has("skip-baseline"),
        Search = !opts.Has("no-search"),
        MaxRooms = opts.Int("max-rooms", 2000),
        Resolution = opts.Int("resolution", 50),
        MaxTrialsPerRelay = opts.Int("max-trials", 8),
    };
    if (bench.Rooms.Length == 0 || bench.Rooms.Any(r => r <= 0) || bench.Seconds < 2)
    {
        Console.Error.WriteLine("--rooms needs positive room counts and --seconds at least 2 (loss counts only messages sent a second before the end)");
        return 2;
    }
    return LoadBench.Run(bench);
}

string directoryPrefix = opts.Get("directory-prefix", RedisRoomDirectory.DefaultPrefix);
if (opts.Has("status")) return DirectoryCommands.Status(opts.Get("directory", ""), directoryPrefix);

int port = int.Parse(opts.Get("port", "5055"), CultureInfo.InvariantCulture);
var regions = opts.Get("regions", string.Join(",", Regions.All)).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
foreach (var r in regions)
    if (!Regions.IsKnown(r)) { Console.Error.WriteLine($"unknown region '{r}'; known: {string.Join(",", Regions.All)}"); return 2; }

Action<string> log = line => Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line);
IRoomDirectory? directory = null;
if (opts.Has("directory"))
{
    try { directory = DirectoryCommands.Connect(opts.Get("directory", ""), opts.Get("public-address", ""), port, regions, directoryPrefix); }
    catch (Exception e) when (e is ArgumentException or StackExchange.Redis.RedisException)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}

var stop = new ManualResetEventSlim();
// Ctrl+C and a service manager's SIGTERM both end the server cleanly: clients see it close.
using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
var server = RoomServer.StartUdp(port, new ServerOptions
{
    Regions = regions,
    Log = log,
    Directory = directory,
});
stop.Wait();
server.Stop();
return 0;

internal sealed class Args
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);
    public static Args Parse(string[] argv)
    {
        var a = new Args();
        for (int i = 0; i < argv.Length; i++)
        {
            if (!argv[i].StartsWith("--", StringComparison.Ordinal) && !argv[i].StartsWith('-')) continue;
            var key = argv[i].TrimStart('-');
            var value = i + 1 < argv.Length && !argv[i + 1].StartsWith('-') ? argv[++i] : "";
            a._values[key] = value;
        }
        return a;
    }
    public bool Has(string key) => _values.ContainsKey(key);
    public string Get(string key, string fallback) => _values.TryGetValue(key, out var v) && v.Length > 0 ? v : fallback;
    public int Int(string key, int fallback) => int.Parse(Get(key, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
}
