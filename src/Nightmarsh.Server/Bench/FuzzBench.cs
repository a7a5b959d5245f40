using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Nightmarsh.Net;
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Server.Security;
using Nightmarsh.Net.Testing;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Server.Bench;

/// <summary>
/// The hostile-traffic bench: a room service on 127.0.0.1, a well-behaved room of two clients whose
/// event round trip is measured quietly, during the attack and after it, one connected client that
/// sends mutated valid messages and one socket that sends random datagrams. Everything goes to
/// 127.0.0.1 only and is bounded in count and time.
/// </summary>
public static class FuzzBench
{
    /// <summary>Measuring phases before and after the attack.</summary>
    public const double QuietSeconds = 8;
    /// <summary>The quiet room's probe: one event every this many milliseconds.</summary>
    public const int ProbeIntervalMs = 5;
    /// <summary>Pace of the attack, so it is bounded in time and the socket buffers keep up.</summary>
    public const int MessagesPerSecond = 40_000, DatagramsPerSecond = 80_000;

    /// <summary>
    /// Returns 0 on a pass, and 1 on a fail or when the quiet room does not come up. A count that
    /// could not be sent within the time also fails, so messages and datagrams must fit the limit
    /// computed below at the two paces.
    /// </summary>
    public static int Run(int messages, int datagrams, int maxSeconds)
    {
        // Filled by the server's log callback under a lock, because log lines may arrive on other
        // threads than this one.
        var errors = new List<string>();
        var libraryLines = 0;
        var server = RoomServer.StartUdp(0, new ServerOptions
        {
            BindAddress = IPAddress.Loopback,
            Regions = new[] { Regions.Eu },
            Log = line =>
            {
                // The verdict depends on the wording of the server's log: the match is
                // case-sensitive, and one line containing "error" fails the bench. Lines starting
                // with "network library" are only counted and printed, though such a line lands in
                // both tallies if it also contains "error".
                if (line.Contains("error", StringComparison.Ordinal)) lock (errors) errors.Add(line);
                if (line.StartsWith("network library", StringComparison.Ordinal)) Interlocked.Increment(ref libraryLines);
            },
            // The attacker's traffic must reach the decoder, not the rate limiter or the kick: budgets raised,
            // malformed strikes and bans off. Everything else (caps, rights, checks) stays as served.
            Limits = new ServerLimits
            {
                MessagesPerSecond = 10_000_000, MessageBurst = 10_000_000, BytesPerSecond = int.MaxValue, ByteBurst = int.MaxValue,
                AddressMessagesPerSecond = 0, MalformedStrikes = int.MaxValue, OverBudgetKick = int.MaxValue, FirstBanMs = 0, MaxBanMs = 0,
            },
        });
        // The server was started on port 0, so the address has to be built from the port it
        // reports.
        string address = "127.0.0.1:" + server.Port;
        Console.WriteLine($"fuzz bench: room service on {address}; {messages} mutated messages, {datagrams} random datagrams, at most {maxSeconds} s");

        var quiet = new QuietRoom(address);
        // Supplies only the elapsed time printed at the end; what bounds the attack is limit.
        var deadline = Stopwatch.StartNew();
        try
        {
            // The return still passes through the finally block, so clients and server are shut
            // down here too.
            if (!quiet.Start(TimeSpan.FromSeconds(10))) { Console.Error.WriteLine("fuzz bench: the quiet room did not come up"); return 1; }
            var before = quiet.Measure(TimeSpan.FromSeconds(QuietSeconds));

            var attacker = new MessageFuzzer(address, seed: 17);
            long sentDatagrams = 0;
            // Same sequence as Measure, but opened up, because the length of this phase is set by
            // the two tasks and not by a fixed span.
            quiet.BeginPhase();
            // Takes the two quiet phases and 5 s more out of the total: 60 s leaves 60 - 16 - 5 =
            // 39 s of attack. A total of 20 s would give -1, so the floor of 1 s applies.
            var limit = TimeSpan.FromSeconds(Math.Max(1, maxSeconds - 2 * QuietSeconds - 5));
            var fuzz = Task.Run(() => attacker.Run(messages, limit));
            // sentDatagrams is assigned on the task's thread and read only after the loop below
            // has seen the task complete. If the task threw, it stays 0 and the check against any
            // positive count fails.
            var noise = Task.Run(() => sentDatagrams = RandomDatagrams(server.Port, datagrams, limit, seed: 23));
            while (!(fuzz.IsCompleted && noise.IsCompleted)) quiet.Pump(TimeSpan.FromMilliseconds(50));
            // Must come after both tasks are done, so that every probe raised under attack belongs
            // to this phase.
            var during = quiet.EndPhase();
            // Does not block, as the task is complete; an exception inside the fuzzer is rethrown
            // here and ends the bench through the finally block.
            var fuzzed = fuzz.Result;

            var after = quiet.Measure(TimeSpan.FromSeconds(QuietSeconds));
            bool roomAlive = quiet.StillInRoom;
            Console.WriteLine($"mutated messages sent: {fuzzed.Sent} over {fuzzed.Seconds:0.0} s ({fuzzed.Reconnects} reconnects of the attacker)");
            Console.WriteLine($"random datagrams sent: {sentDatagrams}");
            Console.WriteLine($"server: {server.MessagesIn} messages in, {server.Rejected} rejected, {server.MessagesOut} out; internal errors: {errors.Count}; library lines logged: {libraryLines}");
            Console.WriteLine("quiet room event round trip (ms):");
            Console.WriteLine("  " + before.Describe("before"));
            Console.WriteLine("  " + during.Describe("during"));
            Console.WriteLine("  " + after.Describe("after"));
            // P99 is 0 when the baseline has no samples; infinity then makes the ratio check fail
            // instead of dividing by zero. For example, 2.0 ms quiet and 3.5 ms during give 1.75,
            // which passes.
            double ratio = before.P99 > 0 ? during.P99 / before.P99 : double.PositiveInfinity;
            // Only loss during the attack counts here; loss in the other two phases is printed but
            // does not change the verdict.
            bool ok = errors.Count == 0 && roomAlive && fuzzed.Sent >= messages && sentDatagrams >= datagrams && ratio <= 2.0 && during.Lost == 0;
            Console.WriteLine($"p99 during / quiet: {ratio:0.00} (must be at most 2); quiet room still in its room: {roomAlive}; elapsed {deadline.Elapsed.TotalSeconds:0.0} s");
            foreach (var e in errors.Take(5)) Console.WriteLine("  error: " + e);
            Console.WriteLine(ok ? "fuzz bench: PASS" : "fuzz bench: FAIL");
            return ok ? 0 : 1;
        }
        finally
        {
            quiet.Dispose();
            server.Stop();
        }
    }

    /// <summary>
    /// Stops at count or at the time limit, whichever comes first, and returns how many sends were
    /// attempted.
    /// </summary>
    private static long RandomDatagrams(int port, int count, TimeSpan limit, int seed)
    {
        var rng = new Random(seed);
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var buffer = new byte[600];
        var sw = Stopwatch.StartNew();
        long sent = 0;
        while (sent < count && sw.Elapsed < limit)
        {
            // The upper bound is exclusive, so lengths run from 1 to 599 bytes and an empty
            // datagram does not occur.
            int len = rng.Next(1, buffer.Length);
            rng.NextBytes(buffer.AsSpan(0, len));
            // A socket error must not end the noise early; the attempt is counted like any other.
            try { socket.Send(buffer, len, target); } catch (SocketException) { }
            sent++;
            Pace(sw, sent, DatagramsPerSecond);
        }
        return sent;
    }

    /// <summary>Sleeps while more has been sent than the rate allows.</summary>
    private static void Pace(Stopwatch sw, long sent, int perSecond)
    {
        // Looking at the clock only every 500 sends keeps the check cheap.
        if (sent % 500 != 0) return;
        // Compares with the total since the start, so time lost earlier is caught up. At 40,000
        // per second, 500 sends are due at 12.5 ms; if only 4 ms have passed, ahead is 8.5 and the
        // thread sleeps 8 ms. A lead of 1 ms or less is left to the next check.
        double ahead = sent * 1000.0 / perSecond - sw.Elapsed.TotalMilliseconds;
        if (ahead > 1) Thread.Sleep((int)ahead);
    }

    /// <summary>Round trips of one phase, in milliseconds.</summary>
    public sealed class Figures(List<double> samples, int lost)
    {
        public int Count => samples.Count;
        public int Lost => lost;
        public double P50 => Percentile(0.50);
        public double P99 => Percentile(0.99);
        /// <summary>
        /// LINQ's Max throws on an empty list of doubles, hence the explicit 0.
        /// </summary>
        public double Max => samples.Count == 0 ? 0 : samples.Max();

        private double Percentile(double q)
        {
            if (samples.Count == 0) return 0;
            var sorted = samples.OrderBy(x => x).ToList();
            // Nearest rank, without interpolation: for 150 samples and q = 0.99, the ceiling of
            // 148.5 is 149, so index 148 is taken. A single sample gives index 0.
            return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
        }

        public string Describe(string phase) => string.Format(CultureInfo.InvariantCulture,
            "{0,-7} n={1} lost={2} p50={3:0.00} p99={4:0.00} max={5:0.00}", phase, Count, Lost, P50, P99, Max);
    }

    /// <summary>Two clients in one room; one raises an event to all every few milliseconds and times its own copy's return.</summary>
    private sealed class QuietRoom : IRoomListener, IDisposable
    {
        private readonly RoomClient _a, _b;
        /// <summary>
        /// Probes not yet answered, by sequence number, with their send time in Stopwatch ticks.
        /// Whatever is left when a phase ends is its loss.
        /// </summary>
        private readonly Dictionary<int, long> _sentAt = new();
        private List<double> _samples = new();
        /// <summary>
        /// Keeps counting across phases, so a late copy from one phase cannot match a probe of the
        /// next.
        /// </summary>
        private int _seq;
        private long _nextProbe;

        public QuietRoom(string address)
        {
            RoomClient Make(string nick) => RoomClient.CreateUdp(new ClientSettings { FixedRegion = Regions.Eu, DefaultAddress = address }, new UdpOptions());
            _a = Make("quiet-a");
            _b = Make("quiet-b");
            _a.NickName = "quiet-a";
            _b.NickName = "quiet-b";
            // Only this client listens, so the copies delivered to the other one are not timed.
            _a.AddListener(this);
        }

        public bool StillInRoom => _a.InRoom && _b.InRoom && _a.CurrentRoom!.PlayerCount == 2;

        /// <summary>
        /// Drives both clients until they share the room, or returns false at the limit. The two
        /// flags make sure each request goes out once, and the second client joins only when the
        /// first is inside, since the room has to exist by then.
        /// </summary>
        public bool Start(TimeSpan limit)
        {
            var sw = Stopwatch.StartNew();
            _a.Connect(); _b.Connect();
            bool created = false, joined = false;
            while (sw.Elapsed < limit)
            {
                _a.Service(); _b.Service();
                if (!created && _a.IsConnectedAndReady) { _a.CreateRoom("quiet", new RoomSetup { MaxPlayers = 5 }); created = true; }
                if (!joined && _a.InRoom && _b.IsConnectedAndReady) { _b.JoinRoom("quiet"); joined = true; }
                if (_a.InRoom && _b.InRoom)
                {
                    _a.SetLocalPlayerProperties(new PropertyTable { ["isReady"] = false });
                    _b.SetLocalPlayerProperties(new PropertyTable { ["isReady"] = false });
                    return true;
                }
                Thread.Sleep(1);
            }
            return false;
        }

        /// <summary>
        /// The list is replaced, not cleared, because the Figures of the previous phase still reads
        /// the old one.
        /// </summary>
        public void BeginPhase() { _samples = new(); _sentAt.Clear(); }

        public Figures EndPhase()
        {
            // Wait a little for the last probes, then count what never came back.
            var sw = Stopwatch.StartNew();
            // Waits at most one second, sending no new probes, and must keep servicing both
            // clients or the outstanding copies would not be received.
            while (_sentAt.Count > 0 && sw.ElapsedMilliseconds < 1000) { _a.Service(); _b.Service(); Thread.Sleep(1); }
            return new Figures(_samples, _sentAt.Count);
        }

        public Figures Measure(TimeSpan span)
        {
            BeginPhase();
            Pump(span);
            return EndPhase();
        }

        /// <summary>Services both clients and sends probes for the given time.</summary>
        public void Pump(TimeSpan span)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < span)
            {
                long now = Stopwatch.GetTimestamp();
                if (now >= _nextProbe && _a.InRoom)
                {
                    // Scheduled from now and not from the previous due time, so a delayed pass is
                    // not followed by a burst of probes. The field outlives the call, which keeps
                    // the pace even when Pump is called in 50 ms slices.
                    _nextProbe = now + Stopwatch.Frequency * ProbeIntervalMs / 1000;
                    int seq = ++_seq;
                    // Recorded before the event is raised, so the entry exists whenever the copy
                    // comes back.
                    _sentAt[seq] = now;
                    _a.RaiseEvent(100, new object?[] { seq });
                }
                _a.Service(); _b.Service();
                Thread.Sleep(1);
            }
        }

        void IRoomListener.OnEvent(RaisedEvent ev)
        {
            if (ev.Code != 100 || ev.SenderActor != _a.LocalPlayer.ActorNumber || ev.Content is not [int seq]) return;
            // Removing the entry counts each probe once; a duplicate, or a copy from an earlier
            // phase, finds nothing and is ignored.
            if (_sentAt.Remove(seq, out long at)) _samples.Add((Stopwatch.GetTimestamp() - at) * 1000.0 / Stopwatch.Frequency);
        }

        public void Dispose() { _a.Dispose(); _b.Dispose(); }
    }

    /// <summary>
    /// Sent counts mutated packets only, not the greeting, room creation or rejoin messages.
    /// Seconds includes the time spent connecting.
    /// </summary>
    public readonly record struct FuzzResult(long Sent, double Seconds, int Reconnects);

    /// <summary>One connected client in its own room sending valid messages with a few bytes mutated.</summary>
    private sealed class MessageFuzzer(string address, int seed) : IClientLinkSink
    {
        private readonly Random _rng = new(seed);
        private IClientLink? _link;
        private bool _connected, _dropped;

        public void OnConnected() => _connected = true;
        public void OnData(ReadOnlySpan<byte> data, Channel channel) { }
        public void OnDisconnected(LinkDrop drop, byte remoteCode) => _dropped = true;

        private bool Connect(TimeSpan limit)
        {
            _link?.Dispose();
            _connected = _dropped = false;
            _link = new UdpLinkFactory(new UdpOptions()).CreateLink();
            _link.Connect(address);
            var sw = Stopwatch.StartNew();
            while (!_connected && !_dropped && sw.Elapsed < limit) { _link.Poll(this); Thread.Sleep(1); }
            if (!_connected) return false;
            _link.Send(Codec.Encode(new HelloMsg(Codec.ProtocolVersion, Regions.Eu, "fuzzer")), Channel.Reliable);
            _link.Send(Codec.Encode(new CreateRoomMsg("fuzz", 5, true, true, true, new PropertyTable(), Array.Empty<string>(), new PropertyTable())), Channel.Reliable);
            return true;
        }

        public FuzzResult Run(int count, TimeSpan limit)
        {
            // Every type a client may send, from the codec's own checked list.
            var samples = SampleMessages.ToServer().Select(Codec.Encode).ToArray();
            var sw = Stopwatch.StartNew();
            long sent = 0;
            int reconnects = 0;
            if (!Connect(TimeSpan.FromSeconds(5))) return new(0, 0, 0);
            while (sent < count && sw.Elapsed < limit)
            {
                if (_dropped) { reconnects++; if (!Connect(TimeSpan.FromSeconds(5))) break; }
                var packet = Mutate(_rng, samples);
                // Mostly the unsequenced road, some reliable: both reach the same decoder.
                _link!.Send(packet, sent % 8 == 0 ? Channel.Reliable : Channel.Stream);
                sent++;
                if (sent % 256 == 0) _link.Poll(this);
                if (sent % 5000 == 0) _link.Send(Codec.Encode(new JoinRoomMsg("fuzz", null, new PropertyTable())), Channel.Reliable); // back in, if a mutation left
                Pace(sw, sent, MessagesPerSecond);
            }
            _link?.Dispose();
            return new(sent, sw.Elapsed.TotalSeconds, reconnects);
        }

        /// <summary>A valid message with one to three bytes changed, cut short or lengthened.</summary>
        private static byte[] Mutate(Random rng, byte[][] samples)
        {
            var p = (byte[])samples[rng.Next(samples.Length)].Clone();
            switch (rng.Next(4))
            {
                case 0: return p.AsSpan(0, rng.Next(1, p.Length + 1)).ToArray();
                case 1:
                    var longer = new byte[p.Length + rng.Next(1, 8)];
                    p.CopyTo(longer, 0);
                    rng.NextBytes(longer.AsSpan(p.Length));
                    return longer;
                default:
                    int flips = rng.Next(1, 4);
                    for (int i = 0; i < flips; i++) p[rng.Next(p.Length)] = (byte)rng.Next(256);
                    return p;
            }
        }
    }
}
