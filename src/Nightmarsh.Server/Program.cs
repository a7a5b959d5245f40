using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Nightmarsh.Net;
using Nightmarsh.Net.Server;
using Nightmarsh.Server;
using Nightmarsh.Server.Bench;

// Nightmarsh room service.
//   Nightmarsh.Server --port 5055 [--bind 0.0.0.0] [--regions asia,us,eu,au]
//   Nightmarsh.Server --bench [--rooms 100,500] [--seconds 10] [--threads N]
//   Nightmarsh.Server --fuzz [--messages 1000000] [--datagrams 1000000] [--seconds 120]
ServerCommandLine opts;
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

static int Run(ServerCommandLine opts)
{
    if (opts.Has("help") || opts.Has("h"))
    {
        Console.WriteLine(ServerCommandLine.Usage);
        return 0;
    }

    if (opts.Has("bench-child")) return LoadBench.RunChild(opts.Text("bench-child", "room"));

    if (opts.Has("bench"))
    {
        LoadBench.InProcess = opts.Has("in-process");
        var rooms = opts.Ints("rooms", new[] { 100, 500 }, 1, 100000);
        int seconds = opts.Int("seconds", 10, 1, 3600);
        int threads = opts.Int("threads", Math.Clamp(Environment.ProcessorCount / 2, 2, 8), 1, 256);
        return LoadBench.Run(rooms, seconds, threads, runBaseline: !opts.Has("skip-baseline"));
    }

    if (opts.Has("fuzz"))
        return FuzzBench.Run(opts.Int("messages", 1_000_000, 1, 100_000_000), opts.Int("datagrams", 1_000_000, 0, 100_000_000), opts.Int("seconds", 120, 1, 3600));

    int port = opts.Int("port", ServerCommandLine.DefaultPort, 1, 65535);
    var bind = opts.Address("bind", IPAddress.Any);
    var regions = opts.Text("regions", string.Join(",", Regions.All)).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    if (regions.Length == 0) throw new UsageException("--regions names no region");
    foreach (var r in regions)
        if (!Regions.IsKnown(r)) throw new UsageException($"unknown region '{r}'; known: {string.Join(",", Regions.All)}");

    var stop = new ManualResetEventSlim();
    // Ctrl+C and a service manager's SIGTERM both end the server cleanly: clients see it close.
    using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
    using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
    RoomServer server;
    try
    {
        server = RoomServer.StartUdp(port, new ServerOptions
        {
            Regions = regions,
            BindAddress = bind,
            Limits = opts.Has("bench-limits") ? Nightmarsh.Net.Server.Security.ServerLimits.ForLocalBench() : new(),
            Log = line => Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line),
        });
    }
    catch (SocketException)
    {
        Console.Error.WriteLine($"Nightmarsh.Server: UDP port {port} on {bind} is in use (or not available); choose another with --port");
        return 1;
    }
    Console.WriteLine($"listening on {bind}:{server.Port}");
    // A status line a minute: load, rejections, password guesses, bans.
    while (!stop.Wait(TimeSpan.FromSeconds(60))) Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + server.StatusLine());
    server.Stop();
    return 0;
}
