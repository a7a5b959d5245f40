using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Nightmarsh.Net;
using Nightmarsh.Net.Directory;
using Nightmarsh.Net.Server;
using Nightmarsh.Server;
using Nightmarsh.Server.Bench;

// Nightmarsh room service.
//   Nightmarsh.Server --port 5055 [--bind 0.0.0.0] [--regions asia,us,eu,au] [--directory redis://HOST:PORT --public-address HOST:PORT]
//   Nightmarsh.Server --status --directory redis://HOST:PORT
//   Nightmarsh.Server --history --database URL [--player NAME|ID] [--last N]
//   Nightmarsh.Server --forget PLAYER --database URL
//   Nightmarsh.Server --bench [--rooms 100,500] [--seconds 10] [--server-cores N] [--client-processes P] [--threads T] [--no-search] [--skip-baseline]
//   Nightmarsh.Server --bench --processes 1,2,4 [--rooms 100,200,400] [--seconds 10] [--threads N] [--directory redis://HOST:PORT] [--full-ladder]
//   Nightmarsh.Server --fuzz [--messages 1000000] [--datagrams 1000000] [--seconds 120]
ServerCommandLine opts;
// Parse checks only option names and that values are present; numbers and addresses are checked
// when Run reads them. Both calls therefore sit inside the try, so that either kind of
// UsageException ends with the usage text and code 2.
try
{
    opts = ServerCommandLine.Parse(args);
    return Run(opts);
}
catch (UsageException e)
{
    Console.Error.WriteLine("Nightmarsh.Server: " + e.Message);
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}

// A database address as it may be printed: without its password.
static string SafeUrl(string url)
{
    try { return Nightmarsh.Records.DatabaseUrl.Parse(url).ToString(); }
    catch (Nightmarsh.Records.DatabaseUrlException) { return "(a bad address)"; }
}

static int Run(ServerCommandLine opts)
{
    if (opts.Has("help") || opts.Has("h"))
    {
        Console.WriteLine(ServerCommandLine.Usage);
        return 0;
    }

    if (opts.Has("bench-child")) return BenchChildren.RunServer(opts.Text("bench-child", BenchChildren.RoomKind), opts.Int("shards", 0, 0, 256));
    if (opts.Has("bench-clients"))
        return BenchChildren.RunClients(opts.Text("bench-clients", BenchChildren.RoomKind), opts.Int("port", 0, 1, 65535), opts.Int("first-room", 0, 0, 1_000_000),
            opts.Int("room-count", 1, 1, 1_000_000), opts.Int("threads", 2, 1, 256), opts.Long("epoch", 0));

    if (opts.Has("bench") && opts.Has("processes"))
        return ScaleBench.Run(opts.Ints("processes", new[] { 1, 2, 4 }, 1, 64), opts.Ints("rooms", new[] { 100, 200, 300, 400, 600, 800, 1000 }, 1, 100000),
            opts.Int("seconds", 10, 2, 3600), opts.Int("threads", 2, 1, 256),
            opts.Has("directory") ? opts.Text("directory", "") : null, opts.Has("full-ladder"), opts.Int("server-cores", 2, 1, 64), opts.Int("client-processes", 4, 1, 64));
    if (opts.Has("scale-clients"))
        return ScaleBench.RunClients(opts.Text("scale-clients", "").Split(','), opts.Int("first-room", 0, 0, 1_000_000), opts.Int("room-count", 1, 1, 1_000_000),
            opts.Int("threads", 2, 1, 256), opts.Long("epoch", 0));

    if (opts.Has("bench"))
    {
        var bench = new LoadBenchOptions
        {
            Rooms = opts.Ints("rooms", new[] { 100, 500 }, 1, 100000),
            // Loss counts only messages sent a second before the end, so a run lasts at least 2 s.
            Seconds = opts.Int("seconds", 10, 2, 3600),
            ServerCores = opts.Int("server-cores", 0, 0, 1024),
            ClientProcesses = opts.Int("client-processes", 4, 1, 256),
            ThreadsPerProcess = opts.Int("threads", 2, 1, 256),
            RunBaseline = !opts.Has("skip-baseline"),
            Search = !opts.Has("no-search"),
            MaxRooms = opts.Int("max-rooms", 2000, 1, 100000),
            Resolution = opts.Int("resolution", 50, 1, 100000),
            MaxTrialsPerRelay = opts.Int("max-trials", 8, 1, 1000),
            Repeats = opts.Int("repeats", 1, 1, 99),
            Shards = opts.Int("shards", 0, 0, 256),
        };
        return LoadBench.Run(bench);
    }

    if (opts.Has("fuzz"))
        return FuzzBench.Run(opts.Int("messages", 1_000_000, 1, 100_000_000), opts.Int("datagrams", 1_000_000, 0, 100_000_000), opts.Int("seconds", 120, 1, 3600));

    if (opts.Has("bench-records"))
        return RecordsBench.Run(opts.Text("database", ""), opts.Int("matches", 2000, 1, 10_000_000), opts.Int("rooms", 10_000, 1, 1_000_000));
    if (opts.Has("history") || opts.Has("forget"))
    {
        if (!opts.Has("database")) throw new UsageException("--history and --forget need --database URL");
        try
        {
            return opts.Has("forget")
                ? RecordCommands.Forget(opts.Text("database", ""), opts.Text("forget", ""), Console.Out, Console.Error)
                : RecordCommands.History(opts.Text("database", ""), opts.Has("player") ? opts.Text("player", "") : null, opts.Int("last", 20, 1, 100_000), Console.Out, Console.Error);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
        {
            Console.Error.WriteLine("Nightmarsh.Server: the records at " + SafeUrl(opts.Text("database", "")) + " cannot be read: " + e.Message);
            return 1;
        }
    }

    string directoryPrefix = opts.Text("directory-prefix", RedisRoomDirectory.DefaultPrefix);
    if (opts.Has("status")) return DirectoryCommands.Status(opts.Text("directory", ""), directoryPrefix);

    // Port 0 asks the system for any free port (the log line says which).
    int port = opts.Int("port", ServerCommandLine.DefaultPort, 0, 65535);
    var bind = opts.Address("bind", IPAddress.Any);
    var regions = opts.Text("regions", string.Join(",", Regions.All)).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    if (regions.Length == 0) throw new UsageException("--regions names no region");
    // Without a shared directory nobody is sent to this address: a silently ignored option would hide a mistake.
    if (opts.Has("public-address") && !opts.Has("directory")) throw new UsageException("--public-address needs --directory redis://HOST:PORT (it is where other processes of that directory send clients)");
    foreach (var r in regions)
        if (!Regions.IsKnown(r)) throw new UsageException($"unknown region '{r}'; known: {string.Join(",", Regions.All)}");

    // Every shard of the process opens its own view of a shared directory (a process of its own there).
    int shards = opts.Int("shards", RoomShards.DefaultCount, 1, 256);
    Func<int, int, IRoomDirectory>? directoryFor = null;
    if (opts.Has("directory"))
    {
        try { directoryFor = DirectoryCommands.ShardConnector(opts.Text("directory", ""), opts.Text("public-address", ""), port, regions, directoryPrefix); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    // One connection to the records per shard: each shard's loop asks from its own thread.
    var openedRecords = new List<Nightmarsh.Records.RecordStore>();
    Func<int, Nightmarsh.Records.RecordStore?> recordsFor = _ => null;
    if (opts.Has("database"))
    {
        try { openedRecords.Add(RecordCommands.Open(opts.Text("database", ""))); }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
        {
            Console.Error.WriteLine("Nightmarsh.Server: the records at " + SafeUrl(opts.Text("database", "")) + " cannot be opened: " + e.Message);
            return 2;
        }
        recordsFor = i => i == 0 ? openedRecords[0] : RecordCommands.Open(opts.Text("database", ""));
    }

    // Ctrl+C stops at once (clients see the server closed); a service manager's SIGTERM drains first, a second one stops.
    using var signals = new StopSignals();
    int drainSeconds = opts.Int("drain-seconds", 600, 0, 7 * 24 * 3600);
    string? metricsAddress = opts.Has("metrics") ? opts.Text("metrics", "") : null;
    if (metricsAddress is not null) OperatorEndpoint.Check(metricsAddress);
    RoomShards server;
    try
    {
        server = RoomShards.StartUdp(port, shards, new ServerOptions
        {
            Regions = regions,
            BindAddress = bind,
            Limits = opts.Has("bench-limits") ? Nightmarsh.Net.Server.Security.ServerLimits.ForLocalBench() : new(),
            Log = line => Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line),
        }, directoryFor, recordsFor);
    }
    catch (ShardPortException e)
    {
        Console.Error.WriteLine(e.Port == port
            ? $"Nightmarsh.Server: UDP port {port} on {bind} is in use (or not available); choose another with --port"
            : $"Nightmarsh.Server: UDP ports {port}-{port + shards - 1} on {bind} are not all free ({shards} shards take one each, port {e.Port} is taken); choose another --port or fewer --shards");
        return 1;
    }
    catch (Exception e) when (e is ArgumentException or StackExchange.Redis.RedisException)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
    catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
    {
        Console.Error.WriteLine("Nightmarsh.Server: the records at " + SafeUrl(opts.Text("database", "")) + " cannot be opened: " + e.Message);
        return 2;
    }
    OperatorEndpoint? endpoint = null;
    if (metricsAddress is not null)
    {
        try { endpoint = new OperatorEndpoint(metricsAddress, server); }
        catch (System.Net.HttpListenerException e)
        {
            server.Stop();
            Console.Error.WriteLine($"Nightmarsh.Server: cannot serve --metrics on {metricsAddress}: {e.Message}");
            return 1;
        }
    }
    Console.WriteLine($"listening on {bind}:{server.Port}" + (shards > 1 ? $" ({shards} shards on ports {string.Join(",", server.Shards.Select(x => x.Port))})" : ""));
    if (endpoint is not null) Console.WriteLine($"metrics, health and readiness on http://{metricsAddress}/ (/metrics, /health, /ready)");
    void Status()
    {
        foreach (var line in server.StatusLines()) Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line);
    }
    // A status line a minute: load, rejections, password guesses, bans.
    while (signals.Wait(TimeSpan.FromSeconds(60)) == StopSignals.Reason.None) Status();
    if (!signals.StopNow) DrainThenStop(server, drainSeconds, signals, Status);
    server.Stop();
    endpoint?.Dispose();
    return 0;
}

// Leaves the directory's placement and refuses new rooms, then waits for the running rooms to end (at most the
// drain time, or until a second signal).
static void DrainThenStop(RoomShards server, int drainSeconds, StopSignals signals, Action status)
{
    foreach (var shard in server.Shards) shard.BeginDrain();
    string Now() => DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
    Console.WriteLine($"{Now()} draining: new rooms go to other processes; waiting up to {drainSeconds} s for {server.RoomCount} running rooms");
    var clock = System.Diagnostics.Stopwatch.StartNew();
    long nextStatus = 60_000;
    while (server.RoomCount > 0 && clock.Elapsed.TotalSeconds < drainSeconds)
    {
        if (signals.Wait(TimeSpan.FromMilliseconds(250)) == StopSignals.Reason.StopNow) break;
        if (clock.ElapsedMilliseconds >= nextStatus) { nextStatus += 60_000; status(); }
    }
    Console.WriteLine(server.RoomCount == 0
        ? $"{Now()} drained: every room ended after {clock.Elapsed.TotalSeconds:F0} s"
        : $"{Now()} drain ended with {server.RoomCount} rooms still running after {clock.Elapsed.TotalSeconds:F0} s; closing them");
}
