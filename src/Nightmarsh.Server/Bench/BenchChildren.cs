using System.Globalization;
using HdrHistogram;
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Server.Bench;

/// <summary>
/// Bodies of the bench's child processes. A server child prints "PORT n", then "STATS peers messages messagesIn
/// allocatedBytes" every 100 ms until its standard input closes (the bytes leave out the reporting thread's own). A client child runs a share of the rooms, prints
/// "READY" when all its clients are in their rooms, takes "GO startUs stopUs" on standard input, and after the run
/// prints its histograms ("HE"/"HS" latencies, "HP" its threads' pass times; value count lines) and one "RESULT" line.
/// </summary>
public static class BenchChildren
{
    public const string RoomKind = "room", RawKind = "raw";
    /// <summary>After sending stops, clients keep receiving this long so late messages still count.</summary>
    public const int DrainMs = 1500;

    public static int RunServer(string kind, int shards = 0)
    {
        Func<int> peers;
        Func<long> messages, messagesIn;
        Action stop;
        int port;
        if (kind == RawKind)
        {
            var raw = new RawRelayServer();
            (peers, messages, messagesIn, stop, port) = (() => raw.PeerCount, () => raw.Messages, () => raw.MessagesIn, raw.Stop, raw.Port);
        }
        else
        {
            var room = BenchRoomService.Start(shards);
            (peers, messages, messagesIn, stop, port) = (() => room.PeerCount, () => room.MessagesIn + room.MessagesOut, () => room.MessagesIn, room.Stop, room.Port);
        }
        Console.WriteLine("PORT " + port.ToString(CultureInfo.InvariantCulture));
        // NIGHTMARSH_BENCH_ALLOCATIONS=1: the types the server allocates most in the window, on standard error when it stops
        // (the first client process lists its own too).
        using var sampler = Environment.GetEnvironmentVariable("NIGHTMARSH_BENCH_ALLOCATIONS") == "1" ? new AllocationSampler() : null;
        var done = false;
        // "MARK" on standard input: the measuring window starts, so the listing counts only the steady relay; "END": it is over.
        var stdin = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line)
            {
                if (line == "MARK") sampler?.Reset();
                else if (line == "END") sampler?.Freeze();
            }
            Volatile.Write(ref done, true);
        }) { IsBackground = true };
        stdin.Start();
        long ownBytes = 0; // what this reporting thread allocates itself, left out of the figure
        while (!Volatile.Read(ref done))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Allocations of every thread of the process but this one: the server's loop and LiteNetLib's threads.
            long relayBytes = GC.GetTotalAllocatedBytes(false) - ownBytes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"STATS {peers()} {messages()} {messagesIn()} {relayBytes}"));
            ownBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Thread.Sleep(100);
        }
        stop();
        if (sampler is not null) foreach (var (type, kb) in sampler.Top(15)) Console.Error.WriteLine($"server allocated about {kb:F0} KB of {type} in the window");
        return 0;
    }

    public static int RunClients(string kind, int port, int firstRoom, int roomCount, int threads, long epoch)
    {
        BenchClock.Epoch = epoch;
        var window = new BenchWindow();
        var roomCreated = new bool[roomCount];
        string address = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        var tallies = Enumerable.Range(0, threads).Select(_ => new BenchTally(window)).ToArray();
        var lists = Enumerable.Range(0, threads).Select(_ => new List<BenchClient>()).ToArray();
        for (int r = 0; r < roomCount; r++)
            for (int i = 0; i < BenchLoad.ClientsPerRoom; i++)
            {
                BenchClient c = kind == RawKind ? new RawBenchClient("127.0.0.1", port) : new ServiceBenchClient(address, roomCreated, firstRoom);
                c.Room = firstRoom + r;
                c.Index = i;
                lists[(r * BenchLoad.ClientsPerRoom + i) % threads].Add(c);
            }
        bool stop = false;
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            var (list, tally) = (lists[t], tallies[t]);
            workers[t] = new Thread(() =>
            {
                while (!Volatile.Read(ref stop))
                {
                    long passStart = BenchClock.NowUs;
                    foreach (var c in list) c.Step(tally, window);
                    tally.Pass(passStart, BenchClock.NowUs);
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "bench-clients" };
            workers[t].Start();
        }
        int total = roomCount * BenchLoad.ClientsPerRoom;
        while (lists.Sum(l => l.Count(c => c.Ready)) < total) Thread.Sleep(20); // the driver gives up on a child that never gets ready
        Console.WriteLine("READY");

        var go = Console.In.ReadLine()?.Split(' ');
        if (go is not { Length: 3 } || go[0] != "GO") { Volatile.Write(ref stop, true); return 1; }
        long start = long.Parse(go[1], CultureInfo.InvariantCulture), end = long.Parse(go[2], CultureInfo.InvariantCulture);
        window.Set(start, end);
        using var sampler = Environment.GetEnvironmentVariable("NIGHTMARSH_BENCH_ALLOCATIONS") == "1" && firstRoom == 0 ? new AllocationSampler() : null;
        SleepUntil(start);
        sampler?.Reset();
        long alloc0 = GC.GetTotalAllocatedBytes(true);
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        SleepUntil(end);
        long alloc1 = GC.GetTotalAllocatedBytes(true);
        gen0 = GC.CollectionCount(0) - gen0;
        gen2 = GC.CollectionCount(2) - gen2;
        if (sampler is not null) foreach (var (type, kb) in sampler.Top(15)) Console.Error.WriteLine($"client process allocated about {kb:F0} KB of {type} in the window");
        SleepUntil(end + DrainMs * 1000L);
        Volatile.Write(ref stop, true);
        foreach (var w in workers) w.Join();

        var events = BenchLoad.NewHistogram();
        var streams = BenchLoad.NewHistogram();
        var passes = BenchLoad.NewHistogram();
        foreach (var t in tallies) { events.Add(t.Events); streams.Add(t.Streams); passes.Add(t.Passes); }
        Print("HE", events);
        Print("HS", streams);
        Print("HP", passes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT {tallies.Sum(t => t.SentEvents)} {tallies.Sum(t => t.SentStreams)} {tallies.Sum(t => t.ReceivedEvents)} {tallies.Sum(t => t.ReceivedStreams)} {tallies.Sum(t => t.WindowMessages)} {alloc1 - alloc0} {gen0} {gen2}"));
        Console.Out.Flush();
        while (Console.In.ReadLine() is not null) { }
        foreach (var l in lists) foreach (var c in l) c.Close();
        return 0;
    }

    private static void SleepUntil(long us)
    {
        long left;
        while ((left = us - BenchClock.NowUs) > 0) Thread.Sleep((int)Math.Clamp(left / 1000, 1, 100));
    }

    private static void Print(string tag, HistogramBase h)
    {
        foreach (var v in h.RecordedValues())
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{tag} {v.ValueIteratedTo} {v.CountAtValueIteratedTo}"));
    }
}
