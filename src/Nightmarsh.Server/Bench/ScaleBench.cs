/*
 * Finds how many rooms a group of server processes can carry, by running one load step after
 * another and tabulating the results. Run walks the ladder and calls RunStep, which starts fresh
 * servers and client processes, waits until all clients are in, sets a time window and collects
 * the figures. Each client process executes RunClients, where Worker threads step BenchClient
 * state machines; it talks to the parent in text lines over standard input and output. Window
 * bounds and event stamps are milliseconds since one shared epoch, so they compare across
 * processes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Nightmarsh.Net;
using Nightmarsh.Net.Directory;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Server.Bench;

/// <summary>
/// Scale command: the same room load against 1, 2, 4, ... room-server processes sharing one directory. Every room has
/// five clients, each connected to a different process where there are several (so creations are placed by the
/// directory and most joins are sent on to the room's host with a seat token); every client streams at 20 Hz and
/// raises 10 events a second to its room. For each process count the room count climbs a ladder until the event relay
/// p99 passes the latency bound or the loss passes the loss bound; the last room count that held is that count's
/// capacity, and capacity over the one-process capacity is the scaling factor. The servers are child processes of
/// this program (normal server mode with --directory), each pinned with taskset to cores of its own (the last ones,
/// <c>--server-cores</c> each) and running its default shards for them; the clients run in this process on worker
/// threads of several client processes (<c>--client-processes</c>, each <c>--threads</c>), held to the cores the servers leave.
/// </summary>
public static class ScaleBench
{
    public const int ClientsPerRoom = 5, StreamHz = 20, EventsPerSecond = 10;
    public const double P99BoundMs = 10, LossBound = 0.001;
    /// <summary>A driver pass (its clients polled once, plus the 1 ms sleep) slower than this at p99 adds that much to every relay it measures.</summary>
    public const double DriverLateMs = 5;
    /// <summary>
    /// OnEvent ignores other codes, so only the bench's own events enter the counts.
    /// </summary>
    private const byte EventCode = 1;

    /// <summary>
    /// Loss is a fraction from 0 to 1, and CPU figures are percent of one core, so they can pass
    /// 100. Sent counts raised events while Received counts deliveries: without loss Received is
    /// Sent times ClientsPerRoom.
    /// </summary>
    public sealed record Step(int Processes, int Rooms, bool SetupOk, double P50, double P99, double Loss, double DriverCpuPct,
        double ServerCpuPct, double BusiestServerCpuPct, long Sent, long Received, int[] RoomsPerProcess, double SetupSeconds, string LoadAverage,
        double DriverPassP99Ms)
    {
        /// <summary>
        /// A p99 of NaN compares false, so a step without latency samples does not hold. The
        /// latency bound itself still passes; the loss bound itself does not.
        /// </summary>
        public bool Held => SetupOk && P99 <= P99BoundMs && Loss < LossBound;
    }

    /// <param name="fullLadder">Run every step of the ladder even past the first that did not hold (to see where each process count really saturates).</param>
    public static int Run(int[] processCounts, int[] roomLadder, int seconds, int threads, string? directoryUrl, bool fullLadder = false, int serverCores = 2, int clientProcesses = 4)
    {
        // Kept in static fields, as is the core count below, because RunStep, StoppedBy and the
        // CPU range helpers read them; both must be set before the first step.
        _clientProcesses = clientProcesses;
        int machine = Environment.ProcessorCount;
        // At least one core must remain for the clients. On 8 cores with 2 per server, 3 processes
        // pass (6 used) and 4 are refused (8 used).
        if (processCounts.Max() * serverCores >= machine)
            throw new UsageException($"--processes {processCounts.Max()} x --server-cores {serverCores} leaves no core for the clients on a {machine}-core machine");
        _serverCores = serverCores;
        // Null when a directory was given; otherwise this redis lives until Run returns and serves
        // all the steps.
        using var redis = directoryUrl is null ? OwnRedis.Start() : null;
        string endpoint = directoryUrl is null ? redis!.Endpoint : RedisRoomDirectory.ParseEndpoint(directoryUrl);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Nightmarsh scale bench: {Environment.ProcessorCount} cores, each server process pinned to {serverCores} cores of its own ({RoomShardsFor(serverCores)} shards), {clientProcesses} client processes x {threads} threads on the other cores, {seconds} s per step, directory at {endpoint}, " +
            $"{ClientsPerRoom} clients per room spread over the processes, streams {StreamHz} Hz, events {EventsPerSecond}/s per client to the room; " +
            $"a step holds when event p99 <= {P99BoundMs} ms and loss < {LossBound * 100}%"));
        var all = new List<Step>();
        foreach (int n in processCounts)
        {
            foreach (int rooms in roomLadder)
            {
                var step = RunStep(endpoint, n, rooms, seconds, threads);
                Print(step);
                if (!step.Held && !fullLadder)
                {
                    // The machine is shared: a step that fails gets one more try, and the better of the two counts.
                    var again = RunStep(endpoint, n, rooms, seconds, threads);
                    Print(again);
                    if (again.Held || (again.SetupOk && again.P99 < step.P99)) step = again;
                }
                all.Add(step);
                // Larger room counts are skipped once a step and its retry have failed, so the
                // ladder should be given in ascending order.
                if (!step.Held && !fullLadder) break;
            }
        }
        Console.WriteLine();
        Console.WriteLine("| processes | rooms | clients | held | event p50/p99 ms | loss % | rooms per process | server CPU % (busiest) | driver CPU % | driver pass p99 ms | setup s | machine load avg |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var s in all)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {s.Processes} | {s.Rooms} | {s.Rooms * ClientsPerRoom} | {(s.Held ? "yes" : s.SetupOk ? "no" : "setup failed")} | {s.P50:F2}/{s.P99:F2} | {100 * s.Loss:F3} | {string.Join("/", s.RoomsPerProcess)} | {s.ServerCpuPct:F0} ({s.BusiestServerCpuPct:F0}) | {s.DriverCpuPct:F0} | {s.DriverPassP99Ms:F1} | {s.SetupSeconds:F1} | {s.LoadAverage} |"));
        Console.WriteLine();
        // The base is the first process count in the list, whatever its value. If it held no step,
        // its capacity is 0 and the factors print as NaN.
        int baseCap = Capacity(all, processCounts[0]);
        Console.WriteLine("| processes | rooms held (capacity) | scaling factor vs " + processCounts[0] + " | stopped by |");
        Console.WriteLine("|---|---|---|---|");
        foreach (int n in processCounts)
        {
            int cap = Capacity(all, n);
            // The smallest room count that failed, which with a full ladder can be followed by
            // larger ones that held.
            var stop = all.Where(s => s.Processes == n && !s.Held).OrderBy(s => s.Rooms).FirstOrDefault();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {n} | {cap} | {(baseCap > 0 ? (double)cap / baseCap : double.NaN):F2} | {StoppedBy(stop, threads)} |"));
        }
        return 0;
    }

    /// <summary>The highest room count below which every step held.</summary>
    private static int Capacity(List<Step> all, int n)
    {
        // Stops at the first failure even if a later step held: with 50 and 100 held, 200 failed
        // and 400 held, the capacity is 100. It is 0 when the lowest step failed.
        int cap = 0;
        foreach (var s in all.Where(s => s.Processes == n).OrderBy(s => s.Rooms))
        {
            if (!s.Held) break;
            cap = s.Rooms;
        }
        return cap;
    }

    /// <summary>Which part ran out first at the step that did not hold (<paramref name="threads"/>: per client process).</summary>
    private static string StoppedBy(Step? s, int threads)
    {
        if (s is null) return "not reached (top of the ladder held)";
        var why = s.SetupOk ? (s.P99 > P99BoundMs ? $"p99 {s.P99:F1} ms" : $"loss {100 * s.Loss:F2}%") : "clients could not all get in";
        // The driver is checked first, because a driver that polls late adds to the latency
        // however idle the servers are. Its limit is 85% of its threads' total: 4 processes with 2
        // threads each give 680%. The server limit is 85% of a single core, taken for the busiest
        // process.
        string part = s.DriverCpuPct >= 85 * threads * _clientProcesses || s.DriverPassP99Ms > DriverLateMs ? $"driver (its passes p99 {s.DriverPassP99Ms:F1} ms)"
            : s.BusiestServerCpuPct >= 85 ? "server (a process's loop saturated)"
            : $"loopback / scheduling (servers below 85% of a core, driver passes p99 {s.DriverPassP99Ms:F1} ms)";
        return $"{s.Rooms} rooms: {why}; {part}";
    }

    private static void Print(Step s) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"processes {s.Processes}  rooms {s.Rooms,5}  {(s.Held ? "held" : "did not hold")}  event p50 {s.P50:F2} ms p99 {s.P99:F2} ms  loss {100 * s.Loss:F3}% ({s.Received} of {s.Sent * ClientsPerRoom})  " +
        $"rooms per process {string.Join("/", s.RoomsPerProcess)}  server CPU {s.ServerCpuPct:F0}% (busiest {s.BusiestServerCpuPct:F0}%)  driver CPU {s.DriverCpuPct:F0}% pass p99 {s.DriverPassP99Ms:F1} ms  setup {s.SetupSeconds:F1} s  machine load {s.LoadAverage}"));

    // ------------------------------------------------------------------ one step

    /// <summary>The run's time origin, shared with the client processes (the monotonic clock is the same for every process).</summary>
    private static long _epoch = Stopwatch.GetTimestamp();
    /// <summary>
    /// Milliseconds since _epoch. A client process replaces its own _epoch with the parent's, so a
    /// value computed here means the same instant in both.
    /// </summary>
    private static double NowMs => (Stopwatch.GetTimestamp() - _epoch) * 1000.0 / Stopwatch.Frequency;
    private static int _clientProcesses = 4;

    private static int _serverCores = 2;

    /// <summary>
    /// One shard for every two cores, but at least one: 1, 2 or 3 cores give 1 shard, 4 cores give
    /// 2.
    /// </summary>
    private static int RoomShardsFor(int cores) => Math.Max(1, cores / 2);

    /// <summary>Server i gets the i-th block of <see cref="_serverCores"/> cores from the top; the driver the cores below all of them.</summary>
    private static string ServerCpus(int i)
    {
        // With 16 cores and 2 per server, server 0 gets 14-15 and server 1 gets 12-13. The range
        // is inclusive, in the form taskset -c takes.
        int n = Environment.ProcessorCount;
        return $"{n - (i + 1) * _serverCores}-{n - i * _serverCores - 1}";
    }

    /// <summary>
    /// The rest, from core 0 up: 0-11 for two servers in the same example. The check in Run keeps
    /// this range from being empty.
    /// </summary>
    private static string DriverCpus(int processes) => $"0-{Environment.ProcessorCount - processes * _serverCores - 1}";

    private static Step RunStep(string endpoint, int processes, int rooms, int seconds, int threads)
    {
        // Room names repeat from step to step, so each step gets a directory prefix of its own and
        // does not meet entries left by an earlier one on the same redis.
        string prefix = "bench" + Guid.NewGuid().ToString("N")[..8] + ":";
        // Start returns once a server reports that it listens, so all addresses are usable before
        // the first client process begins.
        var servers = Enumerable.Range(0, processes).Select(i => ServerProcess.Start(endpoint, prefix, ServerCpus(i), RoomShardsFor(_serverCores))).ToList();
        // No more client processes than rooms, so each has at least one room to drive. Clamp
        // throws if rooms is below 1.
        int children = Math.Clamp(_clientProcesses, 1, rooms);
        var drivers = new List<ClientProcess>();
        var setup = Stopwatch.StartNew();
        try
        {
            string addresses = string.Join(",", servers.Select(x => x.Address));
            for (int c = 0, first = 0; c < children; c++)
            {
                // The first processes take the remainder: 10 rooms over 4 processes become 3, 3, 2
                // and 2, starting at rooms 0, 3, 6 and 8.
                int count = rooms / children + (c < rooms % children ? 1 : 0);
                drivers.Add(ClientProcess.Start(DriverCpus(processes), addresses, first, count, threads));
                first += count;
            }
            // One budget of 120 s covers all the processes together, each wait getting what is
            // left of it. All stops at the first process that fails. The clients give up by
            // themselves after 115 s, which leaves time for their SETUP-FAILED line to arrive.
            bool ok = drivers.All(d => d.WaitReady(TimeSpan.FromSeconds(120) - setup.Elapsed));
            double setupSeconds = setup.Elapsed.TotalSeconds;
            // NaN latencies and a loss of 1 mark the failed setup; the finally block still ends
            // the processes.
            if (!ok) return new Step(processes, rooms, false, double.NaN, double.NaN, 1, 0, 0, 0, 0, 0, servers.Select(x => x.Rooms).ToArray(), setupSeconds, LoadAverage(), double.NaN);
            Thread.Sleep(500);

            var scpu0 = servers.Select(x => x.Cpu).ToArray();
            // The window opens 100 ms ahead, so that the WINDOW lines can reach the client
            // processes before it starts.
            double windowStart = NowMs + 100, windowEnd = windowStart + seconds * 1000.0;
            foreach (var d in drivers) d.Window(windowStart, windowEnd);
            Thread.Sleep((int)(windowEnd - NowMs));
            double elapsed = seconds;
            // CPU seconds used over window seconds, as percent of one core: 3 s of CPU in a 2 s
            // window is 150.
            var serverCpu = servers.Select((x, k) => 100 * (x.Cpu - scpu0[k]).TotalSeconds / elapsed).ToArray();
            Thread.Sleep(1000); // events of the window still on their way count
            var results = drivers.Select(d => d.Finish()).ToArray();
            var lat = results.SelectMany(r => r.Latencies).ToArray();
            Array.Sort(lat);
            var passes = results.SelectMany(r => r.Passes).ToArray();
            Array.Sort(passes);
            long sent = results.Sum(r => r.Sent), received = results.Sum(r => r.Received);
            // Each event is expected at all five clients of its room. With 1000 sent and 4990
            // received the loss is 1 - 4990/5000 = 0.002, over the bound. Nothing sent counts as
            // total loss, and Max keeps a surplus of deliveries from giving a negative figure.
            double loss = sent == 0 ? 1 : Math.Max(0, 1 - received / (double)(sent * ClientsPerRoom));
            return new Step(processes, rooms, true, Pct(lat, 0.5), Pct(lat, 0.99), loss, 100 * results.Sum(r => r.CpuSeconds) / elapsed,
                serverCpu.Sum(), serverCpu.Max(), sent, received, servers.Select(x => x.Rooms).ToArray(), setupSeconds, LoadAverage(), Pct(passes, 0.99));
        }
        finally
        {
            // Runs after a failure too. The clients go first, then the servers they are connected
            // to.
            foreach (var d in drivers) d.Dispose();
            foreach (var x in servers) x.Stop();
        }
    }

    /// <summary>
    /// A client process's body (<c>--scale-clients ADDRESSES</c>): its rooms' clients, client i of room r on server
    /// (r + i) mod n, on worker threads. Prints READY (or SETUP-FAILED), takes "WINDOW from to" and "STOP" on standard
    /// input, then prints "RESULT sent received cpuSeconds" and its latencies ("LAT") and pass times ("PASS").
    /// </summary>
    public static int RunClients(string[] addresses, int firstRoom, int roomCount, int threads, long epoch)
    {
        // Must come before the workers start, since their clock and the window bounds sent by the
        // parent both count from it.
        _epoch = epoch;
        var workers = Enumerable.Range(0, threads).Select(_ => new Worker()).ToArray();
        // Indexed by the global room number, hence the size. A flag reaches only clients in this
        // process, which works because a room's five clients are all created here and never split
        // between processes.
        var created = new bool[firstRoom + roomCount];
        // Clients are dealt to the threads in turn: with 4 threads the first room's clients go to
        // workers 0, 1, 2, 3 and 0. With 2 servers, room 1 has client 0 on server 1 and client 1
        // on server 0.
        for (int r = firstRoom; r < firstRoom + roomCount; r++)
            for (int i = 0; i < ClientsPerRoom; i++)
                workers[((r - firstRoom) * ClientsPerRoom + i) % threads].Clients.Add(new BenchClient(r, i, addresses[(r + i) % addresses.Length], created));
        foreach (var w in workers) w.Start();
        var setup = Stopwatch.StartNew();
        int total = roomCount * ClientsPerRoom;
        while (workers.Sum(w => w.ReadyCount) < total && setup.Elapsed < TimeSpan.FromSeconds(115)) Thread.Sleep(20);
        Console.WriteLine(workers.Sum(w => w.ReadyCount) < total ? "SETUP-FAILED" : "READY");
        var proc = Process.GetCurrentProcess();
        TimeSpan cpu0 = TimeSpan.Zero;
        // ReadLine gives null when the parent closes the pipe, which ends the loop just as STOP
        // does.
        while (Console.In.ReadLine() is { } line)
        {
            var f = line.Split(' ');
            if (f[0] == "WINDOW")
            {
                // Process caches its figures, so without Refresh the processor time read next
                // could be an old one.
                proc.Refresh();
                cpu0 = proc.TotalProcessorTime;
                double from = double.Parse(f[1], CultureInfo.InvariantCulture), to = double.Parse(f[2], CultureInfo.InvariantCulture);
                foreach (var w in workers) w.Window(from, to);
            }
            else if (f[0] == "STOP") break;
        }
        proc.Refresh();
        double cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
        // Stop joins the thread. The counters and lists below are plain fields and lists that the
        // worker fills, so they may be read only after this.
        foreach (var w in workers) w.Stop();
        // RESULT, LAT and PASS must be printed in this order, because the parent discards any line
        // that comes before the tag it is waiting for.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {workers.Sum(w => w.Sent)} {workers.Sum(w => w.Received)} {cpu:F3}"));
        Console.WriteLine("LAT " + string.Join(" ", workers.SelectMany(w => w.Latencies).Select(x => x.ToString("F3", CultureInfo.InvariantCulture))));
        Console.WriteLine("PASS " + string.Join(" ", workers.SelectMany(w => w.Passes).Select(x => x.ToString("F3", CultureInfo.InvariantCulture))));
        foreach (var w in workers) foreach (var c in w.Clients) c.Close();
        return 0;
    }

    /// <summary>One client process of a step, pinned to the driver's cores.</summary>
    private sealed class ClientProcess : IDisposable
    {
        private readonly Process _p;
        /// <summary>
        /// Filled by the output callback and emptied by Next, which run on different threads.
        /// </summary>
        private readonly System.Collections.Concurrent.BlockingCollection<string> _lines = new();

        /// <summary>
        /// Both streams are read from the start, so the child cannot block on a full pipe. Its
        /// error lines are passed on to the console.
        /// </summary>
        private ClientProcess(Process p)
        {
            _p = p;
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("clients: " + e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public static ClientProcess Start(string cpus, string addresses, int firstRoom, int roomCount, int threads)
        {
            // When the program runs through the dotnet host, this path is the host itself, and the
            // assembly must be passed as its first argument. A self-contained executable needs no
            // such argument.
            string self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo("taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-c", cpus, self }) psi.ArgumentList.Add(a);
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ScaleBench).Assembly.Location);
            foreach (var a in new[] { "--scale-clients", addresses, "--first-room", firstRoom.ToString(CultureInfo.InvariantCulture),
                         "--room-count", roomCount.ToString(CultureInfo.InvariantCulture), "--threads", threads.ToString(CultureInfo.InvariantCulture),
                         "--epoch", _epoch.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            return new ClientProcess(Process.Start(psi) ?? throw new InvalidOperationException("a client process did not start"));
        }

        /// <summary>
        /// Waits for a line that begins with the tag and drops the ones before it, so tags must be
        /// asked for in the order they are printed. SETUP-FAILED is returned whatever the tag, and
        /// null means the time ran out.
        /// </summary>
        private string? Next(string tag, TimeSpan within)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < within)
            {
                if (!_lines.TryTake(out var line, within - clock.Elapsed)) return null;
                if (line.StartsWith(tag, StringComparison.Ordinal) || line == "SETUP-FAILED") return line;
            }
            return null;
        }

        /// <summary>
        /// False when no time is left, as can happen to a later process once earlier ones have used
        /// up the shared budget.
        /// </summary>
        public bool WaitReady(TimeSpan within) => within > TimeSpan.Zero && Next("READY", within) == "READY";

        public void Window(double from, double to) =>
            _p.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"WINDOW {from:F3} {to:F3}"));

        public (long Sent, long Received, double CpuSeconds, float[] Latencies, float[] Passes) Finish()
        {
            // Ends the child's command loop, after which it prints its three lines. A missing
            // RESULT throws; a missing LAT or PASS gives an empty array.
            _p.StandardInput.WriteLine("STOP");
            var result = Next("RESULT", TimeSpan.FromSeconds(60))?.Split(' ') ?? throw new InvalidOperationException("a client process gave no result");
            // Skip(1) drops the tag, so a line of the tag alone gives no values.
            static float[] Values(string? line) => line is null ? Array.Empty<float>()
                : line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var lat = Values(Next("LAT", TimeSpan.FromSeconds(60)));
            var passes = Values(Next("PASS", TimeSpan.FromSeconds(60)));
            return (long.Parse(result[1], CultureInfo.InvariantCulture), long.Parse(result[2], CultureInfo.InvariantCulture),
                double.Parse(result[3], CultureInfo.InvariantCulture), lat, passes);
        }

        public void Dispose()
        {
            // The process may already have exited by itself after printing its results, so only a
            // live one is killed, and an InvalidOperationException from these calls is ignored.
            try { if (!_p.HasExited) _p.Kill(); } catch (InvalidOperationException) { }
            _p.WaitForExit(10000);
            _p.Dispose();
        }
    }

    /// <summary>
    /// The first field is the load average over one minute. Systems without /proc get "n/a".
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "n/a";

    /// <summary>
    /// Needs ascending input. The index is p times the length, cut to a whole number and held to
    /// the last entry: 4 values at 0.5 give index 2, 10 values at 0.99 give index 9. An empty array
    /// gives NaN.
    /// </summary>
    private static double Pct(float[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// One thread that steps its clients in turn. Clients must be filled before Start, and the
    /// results read after Stop.
    /// </summary>
    private sealed class Worker
    {
        public readonly List<BenchClient> Clients = new();
        public readonly List<float> Latencies = new(1 << 16);
        /// <summary>Time of each pass over this thread's clients in the window, its 1 ms sleep included: how late the driver itself looks.</summary>
        public readonly List<float> Passes = new(1 << 14);
        public long Sent, Received;
        /// <summary>
        /// These starting values form an empty window, so nothing is counted before Window is
        /// called.
        /// </summary>
        private double _from = double.MaxValue, _to = double.MinValue;
        private Thread? _thread;
        private volatile bool _stop;
        /// <summary>
        /// Can fall again during setup, because a disconnect clears a client's Ready.
        /// </summary>
        public int ReadyCount => Clients.Count(c => c.Ready);

        public void Start()
        {
            _thread = new Thread(() =>
            {
                double last = NowMs;
                while (!_stop)
                {
                    double now = NowMs;
                    bool measuring = now >= Volatile.Read(ref _from) && now < Volatile.Read(ref _to);
                    // The span since the previous pass began, so it holds that pass's client work
                    // and its sleep. The last value is kept up to date outside the window too,
                    // which gives the first measured pass an ordinary length.
                    if (measuring) Passes.Add((float)(now - last));
                    last = now;
                    // All clients of a pass get the same time, and their events are stamped with
                    // it. Time an event waits for earlier clients in the pass therefore counts as
                    // latency.
                    foreach (var c in Clients) c.Step(this, now, measuring);
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "scale-bench-clients" };
            _thread.Start();
        }

        /// <summary>
        /// Called from the thread that reads standard input while the worker is running, hence the
        /// volatile writes. On the first call the window stays empty until the second write, as
        /// _from is still at its maximum.
        /// </summary>
        public void Window(double from, double to) { Volatile.Write(ref _to, to); Volatile.Write(ref _from, from); }
        /// <summary>
        /// The start is included and the end is not, the same rule the worker uses for measuring.
        /// </summary>
        public bool InWindow(double stamp) => stamp >= _from && stamp < _to;
        /// <summary>
        /// Does not join when called on the worker's own thread, which would wait for itself
        /// forever.
        /// </summary>
        public void Stop() { _stop = true; if (_thread is not null && _thread != Thread.CurrentThread) _thread.Join(); _thread = null; }
    }

    private sealed class BenchClient : IRoomListener
    {
        private readonly RoomClient _client;
        private readonly int _room, _index;
        private readonly bool[] _created;
        private Worker? _w;
        /// <summary>
        /// 0 connects, 1 waits to create or join, 2 waits for the room to fill, 3 plays. A failed
        /// create or join goes back to 1 and a disconnect to 0.
        /// </summary>
        private int _phase;
        private double _retryAt, _nextStream, _nextEvent;
        /// <summary>
        /// Null until the room is full and again after a disconnect; Step sends nothing while it is
        /// null.
        /// </summary>
        private NetObject? _avatar;
        private readonly StreamFrame _frame = new(Vector3.Zero, Quaternion.Identity, new float[3], new bool[4]);
        public bool Ready;

        public BenchClient(int room, int index, string address, bool[] created)
        {
            _room = room; _index = index; _created = created;
            // In manual mode the client is driven by the Service call in Step, so a worker that
            // stops stepping also stops its clients' network work.
            _client = RoomClient.CreateUdp(new ClientSettings { FixedRegion = Regions.Eu, DefaultAddress = address },
                new UdpOptions { ManualMode = true, DisconnectTimeoutMs = 15000 });
            _client.AddListener(this);
            var rng = new Random(room * 7 + index);
            _nextStream = rng.NextDouble() * 1000.0 / StreamHz;
            _nextEvent = rng.NextDouble() * 1000.0 / EventsPerSecond;
        }

        private string RoomName => "scale-" + _room.ToString(CultureInfo.InvariantCulture);

        public void Step(Worker w, double now, bool measuring)
        {
            _w = w;
            switch (_phase)
            {
                case 0:
                    _client.NickName = $"s{_room}-{_index}";
                    _client.Connect();
                    _phase = 1;
                    break;
                // When a guard is false no case runs and the phase stays as it is, to be tried
                // again on the next pass. The time check holds a failed attempt back for 100 ms.
                case 1 when _client.IsConnectedAndReady && now >= _retryAt:
                    // Client 0 creates the room and the others wait for its flag, so no join is
                    // sent before the room exists. The flag is volatile because a room's clients
                    // can sit on different threads.
                    if (_index == 0) { _client.CreateRoom(RoomName, new RoomSetup { MaxPlayers = ClientsPerRoom }); _phase = 2; }
                    else if (Volatile.Read(ref _created[_room])) { _client.JoinRoom(RoomName); _phase = 2; }
                    break;
                case 2 when _client.InRoom:
                    if (_index == 0) Volatile.Write(ref _created[_room], true);
                    // Ready thus means that the whole room is in, so READY from a client process
                    // tells the parent that all its rooms are full.
                    if (_client.CurrentRoom!.PlayerCount == ClientsPerRoom)
                    {
                        _avatar = _client.Spawn("NetPrefab/PlayerAvatar0", Vector3.Zero, Quaternion.Identity);
                        _phase = 3;
                        Ready = true;
                    }
                    break;
            }
            // Called in every phase: connecting and joining need it as much as play does.
            _client.Service();
            if (_avatar is null || !_client.InRoom) return;
            if (now >= _nextStream)
            {
                // The next time is counted from the due time, not from now, so small delays do not
                // lower the rate: due at 5000 and sent at 5003, the next is 5050. After a long
                // stall the backlog is cut to one second: due at 2000 and sent at 5000, the next
                // is 4000, and the missed frames follow one per pass.
                _nextStream = Math.Max(_nextStream + 1000.0 / StreamHz, now - 1000);
                _frame.Position = new Vector3((float)(now / 1000.0), 0, 0);
                _client.SendStream(_avatar.ViewId, _frame);
            }
            if (now >= _nextEvent)
            {
                _nextEvent = Math.Max(_nextEvent + 1000.0 / EventsPerSecond, now - 1000);
                // The stamp is in whole microseconds, which OnEvent turns back into milliseconds:
                // 12.345 ms travels as 12345.
                _client.RaiseEvent(EventCode, new object?[] { (int)(now * 1000.0) });
                // Judged by the same time that was put in the stamp, so senders and receivers pick
                // the events of the window by one rule.
                if (measuring) w.Sent++;
            }
        }

        public void Close() => _client.Dispose();

        /// <summary>
        /// Goes back to phase 1 on the same connection and tries again after 100 ms.
        /// </summary>
        public void OnRoomJoinFailed(ReturnCode code, string message) { _phase = 1; _retryAt = NowMs + 100; }
        public void OnRoomCreateFailed(ReturnCode code, string message) { _phase = 1; _retryAt = NowMs + 100; }
        /// <summary>
        /// Starts over with a new Connect. Clearing the avatar stops the sending until the client
        /// has spawned again.
        /// </summary>
        public void OnDisconnected(DisconnectCause cause) { _phase = 0; Ready = false; _avatar = null; }

        public void OnEvent(RaisedEvent ev)
        {
            if (_w is null || ev.Code != EventCode || ev.Content.Length != 1 || ev.Content[0] is not int us) return;
            double stamp = us / 1000.0;
            // The window is checked against the send time, not the arrival, so an event sent near
            // the end still counts when it arrives later. RunStep waits a second before STOP for
            // this.
            if (!_w.InWindow(stamp)) return;
            _w.Received++;
            // Reads the clock anew, so the wait until the receiving thread got round to this
            // client is included.
            _w.Latencies.Add((float)(NowMs - stamp));
        }
    }

    // ------------------------------------------------------------------ processes

    /// <summary>A room server in a child process: this program in server mode with the shared directory.</summary>
    private sealed class ServerProcess
    {
        private readonly Process _p;
        public readonly string Address;
        /// <summary>
        /// Counts the rooms this server reports as created, which shows how the directory spread
        /// them.
        /// </summary>
        private volatile int _rooms;
        public int Rooms => _rooms;

        private ServerProcess(Process p, string address) { _p = p; Address = address; }

        public static ServerProcess Start(string endpoint, string prefix, string cpus, int shards)
        {
            // One port for each shard, in a row. The first goes to --port and, with the loopback
            // address, to --public-address and to the clients.
            int port = FreeUdpPorts(shards);
            string self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo("taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(cpus);
            psi.ArgumentList.Add(self);
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ScaleBench).Assembly.Location);
            foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--regions", Regions.Eu, "--directory", "redis://" + endpoint,
                         "--public-address", "127.0.0.1:" + port, "--directory-prefix", prefix, "--bench-limits", "--shards", shards.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            var sp = new ServerProcess(Process.Start(psi)!, "127.0.0.1:" + port);
            bool listening = false;
            sp._p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                // Depends on the wording of the server's log. If that text changes, Start waits
                // until its 30 s limit and throws; if the text matched below changes, the rooms
                // per process read 0.
                if (e.Data.Contains("listening on UDP port", StringComparison.Ordinal)) listening = true;
                if (e.Data.Contains("created in", StringComparison.Ordinal)) Interlocked.Increment(ref sp._rooms);
            };
            sp._p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
            sp._p.BeginOutputReadLine();
            sp._p.BeginErrorReadLine();
            var sw = Stopwatch.StartNew();
            while (!listening)
            {
                // A server that has exited is noticed at the next check, without waiting out the
                // 30 s.
                if (sw.Elapsed > TimeSpan.FromSeconds(30) || sp._p.HasExited) throw new InvalidOperationException("bench server process did not start");
                Thread.Sleep(10);
            }
            return sp;
        }

        public TimeSpan Cpu
        {
            get
            {
                try
                {
                    string stat = File.ReadAllText($"/proc/{_p.Id}/stat");
                    // The process name stands in parentheses and may hold spaces, so the split
                    // starts after the last one closes. From there entry 0 is the state, 11 the
                    // user time and 12 the system time, in ticks taken as 100 a second: 250 and 50
                    // make 3 s.
                    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    return TimeSpan.FromSeconds((long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0);
                }
                catch (IOException) { _p.Refresh(); return _p.TotalProcessorTime; }
            }
        }

        public void Stop()
        {
            // A server that has already exited is no error here. The wait that follows gives its
            // cores and ports time to come free before the next step.
            try { _p.Kill(entireProcessTree: false); } catch (InvalidOperationException) { }
            _p.WaitForExit(10000);
            _p.Dispose();
        }
    }

    /// <summary>The first of <paramref name="count"/> consecutive free UDP ports (a process's shards take one each).</summary>
    private static int FreeUdpPorts(int count)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int first = FreeUdpPort();
            // Skips a start so high that the row of ports could run past the top of the range.
            if (first + count > 65535) continue;
            var held = new List<Socket>();
            try
            {
                // Starts at 1 because FreeUdpPort has just bound the first port itself. One port
                // in use makes Bind throw, and the next attempt begins from a new first port.
                for (int i = 1; i < count; i++)
                {
                    var sock = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    // Listed before Bind, so that a socket whose Bind fails is disposed too.
                    held.Add(sock);
                    sock.Bind(new IPEndPoint(IPAddress.Any, first + i));
                }
                return first;
            }
            catch (SocketException) { }
            finally { foreach (var sock in held) sock.Dispose(); }
        }
        throw new InvalidOperationException($"no {count} consecutive free UDP ports");
    }

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose a free port, which is then read back from the socket.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>A redis-server of the bench's own on a free loopback port, when no --directory is given.</summary>
    private sealed class OwnRedis : IDisposable
    {
        private readonly Process _p;
        public readonly string Endpoint;
        private OwnRedis(Process p, string endpoint) { _p = p; Endpoint = endpoint; }

        public static OwnRedis Start()
        {
            // Bound briefly to learn a free TCP port, then stopped so that redis-server can take
            // it.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            var psi = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" }) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("no redis-server to start; install it or pass --directory redis://HOST:PORT"); }
            // The output is read and thrown away, so that redis cannot block on a full pipe.
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            var endpoint = "127.0.0.1:" + port;
            // A successful connection shows that redis accepts clients. Refused attempts are 50 ms
            // apart, so it has about 5 s to come up.
            for (int i = 0; i < 100; i++)
            {
                try
                {
                    using var c = new TcpClient();
                    c.Connect(IPAddress.Loopback, port);
                    return new OwnRedis(p, endpoint);
                }
                catch (SocketException) { Thread.Sleep(50); }
            }
            // No OwnRedis exists yet to dispose of the process, so it is ended here before the
            // throw.
            p.Kill();
            throw new InvalidOperationException("redis-server did not start on " + endpoint);
        }

        public void Dispose() { try { _p.Kill(); } catch (InvalidOperationException) { } _p.WaitForExit(5000); _p.Dispose(); }
    }
}
