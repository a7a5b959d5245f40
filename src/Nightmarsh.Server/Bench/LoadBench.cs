using System.Diagnostics;
using System.Globalization;
using HdrHistogram;

namespace Nightmarsh.Server.Bench;

/// <summary>What one bench invocation measures.</summary>
public sealed record LoadBenchOptions
{
    public int[] Rooms { get; init; } = { 100, 500 };
    public int Seconds { get; init; } = 10;
    /// <summary>Client processes the rooms are spread over, so the load makers are not what limits.</summary>
    public int ClientProcesses { get; init; } = 4;
    public int ThreadsPerProcess { get; init; } = 2;
    /// <summary>Cores the server process is held to (0: not pinned); the client processes get the others.</summary>
    public int ServerCores { get; init; }
    /// <summary>Room shards of the service (0: its default, one per two of the server's cores).</summary>
    public int Shards { get; init; }
    /// <summary>
    /// When off, only the room service runs: the raw columns show dashes and no ratio is printed.
    /// </summary>
    public bool RunBaseline { get; init; } = true;
    /// <summary>Search for the most rooms each relay serves within the limits.</summary>
    public bool Search { get; init; } = true;
    /// <summary>
    /// Caps the growth phase of the search; sizes listed in Rooms are run even when they are
    /// larger.
    /// </summary>
    public int MaxRooms { get; init; } = 2000;
    /// <summary>The search stops when the passing and failing room counts are this close.</summary>
    public int Resolution { get; init; } = 50;
    /// <summary>
    /// Counts search steps only, not the sizes from Rooms; one step may stand for several runs when
    /// Repeats is above 1.
    /// </summary>
    public int MaxTrialsPerRelay { get; init; } = 8;
    /// <summary>Runs per relay and size, the two relays taking turns; the run with the median event p99 stands for the size.</summary>
    public int Repeats { get; init; } = 1;
    /// <summary>
    /// Inclusive limit: a p99 of exactly 10 ms still passes.
    /// </summary>
    public double P99LimitMs { get; init; } = 10;
    /// <summary>
    /// A fraction, not a percentage, and exclusive: 0.001 means that loss must stay below 0.1%.
    /// </summary>
    public double LossLimit { get; init; } = 0.001;
}

/// <summary>
/// Load bench of the room service on 127.0.0.1: R rooms of 5 clients, each streaming its avatar at 20 Hz and raising
/// 10 events a second to the whole room, against the room service and against a raw LiteNetLib relay (no protocol,
/// no checks). The server runs in a child process (optionally pinned to N cores), the clients in several child
/// processes. Latency percentiles come from merged histograms; loss counts only messages sent at least a second
/// before the end; allocations are counted on both sides. R_max is the most rooms whose event p99 stays within the
/// limit with loss under the limit; it is searched for both relays in the same run.
/// </summary>
public static class LoadBench
{
    /// <summary>
    /// Latencies are in milliseconds, Loss is a fraction from 0 to 1, and the CPU figures are
    /// percentages of one core, so several busy threads can exceed 100. The last two have defaults
    /// because the record of a failed run leaves them out.
    /// </summary>
    public sealed record Trial(string Relay, int Rooms, int PeersHeld, double ServerMsgsPerSec, double EventP50, double EventP99,
        double EventP999, double StreamP50, double StreamP99, double Loss, long Expected, double ServerCpuPct, double ServerRssMb,
        double ServerBytesPerMessage, double ClientBytesPerMessage, int ClientGen0, int ClientGen2, double SetupSeconds, string Load,
        double DriverCpuPct = 0, double DriverPassP99Ms = double.NaN)
    {
        /// <summary>
        /// A NaN p99, which is what a run without event latencies has, compares false and so does
        /// not pass.
        /// </summary>
        public bool Passes(LoadBenchOptions o) => EventP99 <= o.P99LimitMs && Loss < o.LossLimit;
    }

    public static int Run(LoadBenchOptions o)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Nightmarsh room service load bench: {Environment.ProcessorCount} cores, .NET {Environment.Version}, {o.Seconds} s per trial, " +
            $"server in a child process {(o.ServerCores > 0 ? $"pinned to {o.ServerCores} cores" : "(not pinned)")}, service shards {(o.Shards > 0 ? o.Shards.ToString(CultureInfo.InvariantCulture) : "by default (one per two server cores)")}, clients in {o.ClientProcesses} processes x {o.ThreadsPerProcess} threads, " +
            $"{BenchLoad.ClientsPerRoom} clients per room, streams {BenchLoad.StreamHz} Hz, events {BenchLoad.EventsPerSecond}/s per client to the whole room; " +
            $"limits: event p99 <= {o.P99LimitMs} ms, loss < {100 * o.LossLimit:G3}% (messages sent >= 1 s before the end); load average {LoadAverage()}"));
        var trials = new List<Trial>();
        var relays = o.RunBaseline ? new[] { BenchChildren.RoomKind, BenchChildren.RawKind } : new[] { BenchChildren.RoomKind };
        foreach (int rooms in o.Rooms)
            RunSizes(relays.Select(r => (r, rooms)).ToArray(), o, trials);

        var rMax = new Dictionary<string, int>();
        if (o.Search) rMax = SearchRMax(relays, o, trials);

        PrintTable(trials, o);
        if (rMax.Count > 0)
        {
            foreach (var (relay, r) in rMax) Console.WriteLine($"R_max {Name(relay)}: {(r == 0 ? "none of the sizes tried" : r.ToString(CultureInfo.InvariantCulture) + " rooms")}");
            if (rMax.TryGetValue(BenchChildren.RoomKind, out var ours) && rMax.TryGetValue(BenchChildren.RawKind, out var raw) && raw > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"R_max ratio room service / raw relay: {(double)ours / raw:F2}"));
        }
        Console.WriteLine("load average at the end: " + LoadAverage());
        return 0;
    }

    private static string Name(string relay) => relay == BenchChildren.RawKind ? "raw relay" : "room service";

    /// <summary>
    /// Runs each (relay, size) not tried yet <see cref="LoadBenchOptions.Repeats"/> times, the relays taking turns so
    /// that a change in the machine's load falls on both; the run with the median event p99 stands for the size.
    /// </summary>
    private static void RunSizes((string Relay, int Rooms)[] sizes, LoadBenchOptions o, List<Trial> trials)
    {
        // Sizes already in trials are not run again. Distinct is needed as well, because
        // ToDictionary below throws on a repeated key.
        var todo = sizes.Where(x => !trials.Any(t => t.Relay == x.Relay && t.Rooms == x.Rooms)).Distinct().ToArray();
        var runs = todo.ToDictionary(x => x, _ => new List<Trial>());
        // Repeats form the outer loop, so two relays run as A, B, A, B rather than A, A, B, B.
        for (int r = 0; r < o.Repeats; r++)
            foreach (var x in todo)
            {
                var t = RunOnce(x.Relay, x.Rooms, o);
                if (o.Repeats > 1) Console.Write($"run {r + 1}/{o.Repeats}: ");
                Print(t, o);
                runs[x].Add(t);
            }
        foreach (var x in todo)
        {
            var sorted = runs[x].OrderBy(t => t.EventP99).ToList();
            // Takes the lower middle: index 1 of 3 runs, and also index 1 of 4. Failed runs have
            // an infinite p99 and sort to the end. Repeats must be at least 1, or there is no
            // element to take.
            var median = sorted[(sorted.Count - 1) / 2];
            if (o.Repeats > 1)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{Name(x.Relay)} with {x.Rooms} rooms: median of {sorted.Count} runs by event p99 {median.EventP99:F2} ms (runs {string.Join(", ", sorted.Select(t => t.EventP99.ToString("F2", CultureInfo.InvariantCulture)))}) {(median.Passes(o) ? "within limits" : "OVER limits")}"));
            // Only the median is recorded, which keeps one trial per relay and size; PrintTable
            // relies on that when it takes the first match.
            trials.Add(median);
        }
    }

    /// <summary>
    /// Turns a timeout, a broken pipe or a missing report into a trial that fails the limits, so
    /// the search treats the size as too large and goes on. Other exception types end the bench.
    /// </summary>
    private static Trial RunOnce(string relay, int rooms, LoadBenchOptions o)
    {
        try { return RunTrial(relay, rooms, o); }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or IOException)
        {
            Console.WriteLine($"{Name(relay)} with {rooms} rooms failed: {e.Message}");
            // The infinite p99 and the loss of 1 each make Passes false on their own.
            return new Trial(relay, rooms, 0, 0, double.NaN, double.PositiveInfinity, double.NaN, double.NaN, double.NaN, 1, 0, 0, 0, 0, 0, 0, 0, 0, LoadAverage());
        }
        finally { GC.Collect(); }
    }

    /// <summary>
    /// For each relay: grows from the best size tried that passes until one fails (or the cap), then halves the gap.
    /// The relays search side by side, one step each in turn, so both meet the same stretch of the machine's load.
    /// </summary>
    private static Dictionary<string, int> SearchRMax(string[] relays, LoadBenchOptions o, List<Trial> trials)
    {
        // Largest size that passed, or 0 when none did. It is worked out from trials at each call,
        // so it reflects the runs just added.
        int Pass(string relay) => trials.Where(t => t.Relay == relay && t.Passes(o)).Select(t => t.Rooms).DefaultIfEmpty(0).Max();
        // Smallest failing size above the best pass, or int.MaxValue when there is none. A failure
        // below a larger pass is ignored: if 500 failed but 600 passed, the gap starts at 600.
        int Fail(string relay) => trials.Where(t => t.Relay == relay && !t.Passes(o) && t.Rooms > Pass(relay)).Select(t => t.Rooms).DefaultIfEmpty(int.MaxValue).Min();
        // Picks the next size for one relay, or null when its search is over.
        int? Next(string relay)
        {
            int pass = Pass(relay), fail = Fail(relay);
            int next;
            if (fail == int.MaxValue)
            {
                if (pass >= o.MaxRooms) return null;
                // Grows by half, but by at least Resolution so that small sizes move on: 500 gives
                // 750, and 0 gives 50.
                next = Math.Min(o.MaxRooms, Math.Max(pass * 3 / 2, pass + o.Resolution));
            }
            else
            {
                if (fail - pass <= o.Resolution) return null;
                // With a pass at 500 and a failure at 750 the midpoint is 625, which the rounding
                // below makes 600. With no pass yet, it halves the failing size and does not go
                // below Resolution.
                next = pass == 0 ? Math.Max(o.Resolution, fail / 2) : (pass + fail) / 2;
            }
            // Rounds down to a multiple of Resolution, which must be positive since it is a
            // divisor.
            next = Math.Max(o.Resolution, next / o.Resolution * o.Resolution);
            // Rounding can land on a size already measured; running it again would not narrow the
            // gap, so the search ends there.
            return trials.Any(t => t.Relay == relay && t.Rooms == next) ? null : next;
        }
        var steps = relays.ToDictionary(r => r, _ => 0);
        while (true)
        {
            // Sizes for this turn are chosen before any of them runs. Next looks only at its own
            // relay's trials, so one relay can finish while the other goes on alone.
            var sizes = relays.Where(r => steps[r] < o.MaxTrialsPerRelay).Select(r => (Relay: r, Rooms: Next(r))).Where(x => x.Rooms is not null)
                .Select(x => (x.Relay, x.Rooms!.Value)).ToArray();
            if (sizes.Length == 0) break;
            foreach (var (relay, _) in sizes) steps[relay]++;
            RunSizes(sizes, o, trials);
        }
        // The answer is the best passing size of the whole list, so a size from Rooms can win
        // without any search step.
        return relays.ToDictionary(r => r, Pass);
    }

    /// <summary>
    /// The verdict printed here is that of a single run; with repeats, the one that counts is the
    /// median line from RunSizes.
    /// </summary>
    private static void Print(Trial r, LoadBenchOptions o) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{Name(r.Relay),-12} rooms {r.Rooms,4}  peers {r.PeersHeld,5}  setup {r.SetupSeconds:F1} s  server msgs/s {r.ServerMsgsPerSec,8:F0}  " +
        $"event p50/p99/p99.9 {r.EventP50:F2}/{r.EventP99:F2}/{r.EventP999:F2} ms  stream p50/p99 {r.StreamP50:F2}/{r.StreamP99:F2} ms  " +
        $"loss {100 * r.Loss:F3}% of {r.Expected}  server CPU {r.ServerCpuPct:F0}% of a core  RSS {r.ServerRssMb:F0} MB  " +
        $"allocated B/msg server {r.ServerBytesPerMessage:F1} client {r.ClientBytesPerMessage:F1}  client GCs gen0 {r.ClientGen0} gen2 {r.ClientGen2}  " +
        $"driver CPU {r.DriverCpuPct:F0}% of a core, pass p99 {r.DriverPassP99Ms:F2} ms  " +
        $"{(r.Passes(o) ? "within limits" : "OVER limits")}  load {r.Load}"));

    private static void PrintTable(List<Trial> trials, LoadBenchOptions o)
    {
        Console.WriteLine();
        Console.WriteLine("| rooms | peers | service msgs/s | service event p50/p99 ms | service loss % | service B/msg server/client | raw msgs/s | raw event p50/p99 ms | raw loss % | raw B/msg server/client | ratio msgs/s | ratio event p99 | driver pass p99 ms service/raw | load avg |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        // One row per size in rising order. The search can take the two relays to different sizes,
        // so a row may have only one side filled.
        foreach (var rooms in trials.Select(t => t.Rooms).Distinct().Order())
        {
            var s = trials.FirstOrDefault(t => t.Rooms == rooms && t.Relay == BenchChildren.RoomKind);
            var r = trials.FirstOrDefault(t => t.Rooms == rooms && t.Relay == BenchChildren.RawKind);
            string Part(Trial? t) => t is null ? "| - | - | - | - " : string.Create(CultureInfo.InvariantCulture,
                $"| {t.ServerMsgsPerSec:F0} | {t.EventP50:F2}/{t.EventP99:F2}{(t.Passes(o) ? "" : " (over)")} | {100 * t.Loss:F3} | {t.ServerBytesPerMessage:F1}/{t.ClientBytesPerMessage:F1} ");
            // The lower bounds on the divisors keep a failed raw run, whose message rate is 0,
            // from causing a division by zero.
            string ratio = s is null || r is null ? "| - | - " : string.Create(CultureInfo.InvariantCulture,
                $"| {s.ServerMsgsPerSec / Math.Max(1, r.ServerMsgsPerSec):F2} | {s.EventP99 / Math.Max(0.001, r.EventP99):F2} ");
            string driver = string.Create(CultureInfo.InvariantCulture, $"| {s?.DriverPassP99Ms ?? double.NaN:F2}/{r?.DriverPassP99Ms ?? double.NaN:F2} ");
            // One of s and r is set, because the size came from the trials. Peers and load are the
            // service's when both exist.
            Console.WriteLine($"| {rooms} | {(s ?? r)!.PeersHeld} {Part(s)}{Part(r)}{ratio}{driver}| {(s ?? r)!.Load} |");
        }
    }

    /// <summary>
    /// Keeps the first three fields, the 1, 5 and 15 minute averages; gives "n/a" on systems
    /// without /proc.
    /// </summary>
    public static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";

    // ------------------------------------------------------------------ one trial

    private static Trial RunTrial(string relay, int rooms, LoadBenchOptions o)
    {
        var (serverCores, clientCores) = Cores(o.ServerCores);
        long epoch = Stopwatch.GetTimestamp();
        BenchClock.Epoch = epoch;
        using var server = new ChildProcess(serverCores, "--bench-child", relay, "--shards", o.Shards.ToString(CultureInfo.InvariantCulture));
        int port = int.Parse(server.WaitFor("PORT", 30)[1], CultureInfo.InvariantCulture);
        var stats = new ServerStats(server);

        var setup = Stopwatch.StartNew();
        int processes = Math.Clamp(o.ClientProcesses, 1, rooms);
        var clients = new List<ChildProcess>();
        try
        {
            for (int p = 0, first = 0; p < processes; p++)
            {
                int count = rooms / processes + (p < rooms % processes ? 1 : 0);
                clients.Add(new ChildProcess(clientCores, "--bench-clients", relay, "--port", port.ToString(CultureInfo.InvariantCulture),
                    "--first-room", first.ToString(CultureInfo.InvariantCulture), "--room-count", count.ToString(CultureInfo.InvariantCulture),
                    "--threads", o.ThreadsPerProcess.ToString(CultureInfo.InvariantCulture), "--epoch", epoch.ToString(CultureInfo.InvariantCulture)));
                first += count;
            }
            foreach (var c in clients) c.WaitFor("READY", 240);
            double setupSeconds = setup.Elapsed.TotalSeconds;
            Thread.Sleep(500); // let joins and spawns settle

            // The clients start sending a warm-up before the window; only the window is measured.
            long start = BenchClock.NowUs + 300_000 + BenchLoad.WarmUpUs, stop = start + o.Seconds * 1_000_000L;
            foreach (var c in clients) c.Send($"GO {start} {stop}");
            SleepUntil(start);
            server.Send("MARK");
            var s0 = stats.Now();
            var driver0 = clients.Sum(c => c.Cpu.TotalSeconds);
            SleepUntil(stop);
            var s1 = stats.Now();
            server.Send("END");
            var driver1 = clients.Sum(c => c.Cpu.TotalSeconds);
            double seconds = (s1.AtUs - s0.AtUs) / 1e6;

            var events = BenchLoad.NewHistogram();
            var streams = BenchLoad.NewHistogram();
            var passes = BenchLoad.NewHistogram();
            long sentEv = 0, sentSt = 0, recvEv = 0, recvSt = 0, windowMsgs = 0, alloc = 0;
            int gen0 = 0, gen2 = 0;
            foreach (var c in clients)
            {
                foreach (var line in c.ReadUntil("RESULT", 60 + o.Seconds))
                {
                    var f = line.Split(' ');
                    switch (f[0])
                    {
                        case "HE": events.RecordValueWithCount(long.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture)); break;
                        case "HS": streams.RecordValueWithCount(long.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture)); break;
                        case "HP": passes.RecordValueWithCount(long.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture)); break;
                        case "RESULT":
                            var n = f.Skip(1).Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                            sentEv += n[0]; sentSt += n[1]; recvEv += n[2]; recvSt += n[3]; windowMsgs += n[4]; alloc += n[5]; gen0 += (int)n[6]; gen2 += (int)n[7];
                            break;
                    }
                }
            }
            long expected = sentEv * BenchLoad.EventReceivers + sentSt * BenchLoad.StreamReceivers;
            double loss = expected == 0 ? 1 : Math.Max(0, 1 - (double)(recvEv + recvSt) / expected);
            return new Trial(relay, rooms, s1.Peers, (s1.Messages - s0.Messages) / seconds,
                Ms(events, 50), Ms(events, 99), Ms(events, 99.9), Ms(streams, 50), Ms(streams, 99), loss, expected,
                100 * (s1.Cpu - s0.Cpu).TotalSeconds / seconds, server.RssMb,
                (double)(s1.Allocated - s0.Allocated) / Math.Max(1, s1.MessagesIn - s0.MessagesIn),
                (double)alloc / Math.Max(1, windowMsgs), gen0, gen2, setupSeconds, LoadAverage(),
                100 * (driver1 - driver0) / seconds, Ms(passes, 99));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// Histogram values are microseconds; an empty histogram gives NaN rather than a misleading 0
    /// ms.
    /// </summary>
    private static double Ms(HistogramBase h, double percentile) => h.TotalCount == 0 ? double.NaN : h.GetValueAtPercentile(percentile) / 1000.0;

    /// <summary>
    /// Sleeps in slices of 1 to 100 ms and reads the clock again after each, so timer error does
    /// not add up. Returns at once for a time already past.
    /// </summary>
    private static void SleepUntil(long us)
    {
        long left;
        while ((left = us - BenchClock.NowUs) > 0) Thread.Sleep((int)Math.Clamp(left / 1000, 1, 100));
    }

    /// <summary>The server's cores (the last N, away from core 0 where the system tends to run) and the clients' cores (the rest).</summary>
    private static (string? Server, string? Clients) Cores(int serverCores)
    {
        int n = Environment.ProcessorCount;
        if (serverCores <= 0) return (null, null);
        if (serverCores >= n) throw new ArgumentException($"--server-cores {serverCores} leaves no core for the clients on a {n}-core machine");
        // On 8 cores with 2 for the server this gives "6-7" and "0-5", in the list form taskset
        // takes.
        return ($"{n - serverCores}-{n - 1}", $"0-{n - serverCores - 1}");
    }

    /// <summary>What the server child last reported, with its CPU time read from /proc.</summary>
    private sealed class ServerStats(ChildProcess server)
    {
        /// <summary>
        /// The message and allocation figures are running totals, so only the difference of two
        /// samples is meaningful; Peers is used as it stands.
        /// </summary>
        public readonly record struct Sample(long AtUs, int Peers, long Messages, long MessagesIn, long Allocated, TimeSpan Cpu);

        public Sample Now()
        {
            Thread.Sleep(150); // the child reports every 100 ms
            // Field 0 is the tag; the figures start at 1. The exception is one that RunOnce turns
            // into a failed trial.
            var f = server.Last("STATS")?.Split(' ') ?? throw new InvalidOperationException("the server reported no figures");
            return new Sample(BenchClock.NowUs, int.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture),
                long.Parse(f[3], CultureInfo.InvariantCulture), long.Parse(f[4], CultureInfo.InvariantCulture), server.Cpu);
        }
    }

    /// <summary>This program started again as a child with the given arguments, optionally held to some cores with taskset.</summary>
    private sealed class ChildProcess : IDisposable
    {
        private readonly Process _p;
        /// <summary>
        /// Output lines other than STATS, filled by the reader thread and taken out by ReadUntil.
        /// </summary>
        private readonly System.Collections.Concurrent.BlockingCollection<string> _lines = new();
        /// <summary>
        /// Holds only the newest STATS line, so regular reports do not pile up in the queue. Locked
        /// because the reader thread writes it while the bench reads it.
        /// </summary>
        private readonly Dictionary<string, string> _last = new();

        public ChildProcess(string? cores, params string[] args)
        {
            string self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(cores is null ? self : "taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // taskset replaces itself with the command, so the process id, and with it the CPU and
            // memory readings, belong to the bench child.
            if (cores is not null) { psi.ArgumentList.Add("-c"); psi.ArgumentList.Add(cores); psi.ArgumentList.Add(self); }
            // When started through the dotnet host, the assembly path has to come before the
            // program's own arguments.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(LoadBench).Assembly.Location);
            foreach (var a in args) psi.ArgumentList.Add(a);
            _p = Process.Start(psi) ?? throw new InvalidOperationException("a bench process did not start");
            // Reads without pause so that the child does not block on a full output pipe.
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = _p.StandardOutput.ReadLine()) is not null)
                {
                    int sp = line.IndexOf(' ');
                    string tag = sp < 0 ? line : line[..sp];
                    if (tag == "STATS") lock (_last) _last[tag] = line;
                    else _lines.Add(line);
                }
                // Makes a waiting TryTake return false as soon as the child's output ends, so a
                // crash is noticed before the time limit.
                _lines.CompleteAdding();
            }) { IsBackground = true };
            reader.Start();
        }

        public string? Last(string tag) { lock (_last) return _last.GetValueOrDefault(tag); }

        /// <summary>
        /// Earlier lines are taken from the queue and dropped; the result is the tagged line split
        /// into fields, tag first.
        /// </summary>
        public string[] WaitFor(string tag, int seconds) => ReadUntil(tag, seconds).Last().Split(' ');

        /// <summary>Lines up to and with the first that starts with the tag; throws when it does not come in time.</summary>
        public List<string> ReadUntil(string tag, int seconds)
        {
            var got = new List<string>();
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                // The time limit spans the whole call, not each line, so a child that keeps
                // printing other lines still runs out of time.
                var left = TimeSpan.FromSeconds(seconds) - deadline.Elapsed;
                if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                    throw new TimeoutException($"a bench process gave no {tag} within {seconds} s" + (_p.HasExited ? $" (it exited with {_p.ExitCode})" : ""));
                got.Add(line);
                // Requires the whole tag or the tag and a space, so a longer word with the same
                // beginning does not match.
                if (line == tag || line.StartsWith(tag + " ", StringComparison.Ordinal)) return got;
            }
        }

        public void Send(string line) { _p.StandardInput.WriteLine(line); _p.StandardInput.Flush(); }

        public TimeSpan Cpu
        {
            get
            {
                try
                {
                    // The second field is the program name in parentheses and may contain spaces,
                    // so fields are counted from the last closing parenthesis.
                    string stat = File.ReadAllText($"/proc/{_p.Id}/stat");
                    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    // Counted from there, 11 and 12 are user and system time in clock ticks, taken
                    // as 100 a second: 250 + 50 ticks are 3 s.
                    return TimeSpan.FromSeconds((long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0);
                }
                catch (IOException) { _p.Refresh(); return _p.TotalProcessorTime; }
            }
        }

        /// <summary>
        /// Process caches its figures, so without Refresh this would return an old value. It is the
        /// memory at this moment, not the peak.
        /// </summary>
        public double RssMb { get { _p.Refresh(); return _p.WorkingSet64 / 1048576.0; } }

        public void Dispose()
        {
            // A child that has already gone can make closing the pipe fail; that must not stop the
            // rest of the cleanup. One that is still running 15 s later is killed with its
            // children.
            try { _p.StandardInput.Close(); } catch (IOException) { }
            if (!_p.WaitForExit(15000)) _p.Kill(entireProcessTree: true);
            _p.Dispose();
        }
    }
}
