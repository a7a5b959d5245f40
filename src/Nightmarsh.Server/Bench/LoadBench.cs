using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Runtime.InteropServices;
using LiteNetLib;
using Nightmarsh.Net;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Server.Bench;

/// <summary>
/// Load command: R rooms of 5 clients on loopback; every client streams its avatar at 20 Hz and raises 10 events a
/// second to the whole room for S seconds. Prints peers held, messages per second, relay latency p50/p99, CPU and
/// memory, then the same load over a raw LiteNetLib relay (no protocol, no checks) and the ratio of the two.
/// The server runs in a child process (its CPU and memory are its own; --in-process keeps it in this process and
/// counts its own threads); the clients run LiteNetLib in manual mode on worker threads of this process.
/// </summary>
public static class LoadBench
{
    public const int ClientsPerRoom = 5;
    public const int StreamHz = 20, EventsPerSecond = 10;

    public sealed record Result(string Name, int Rooms, int Clients, int PeersHeld, double ServerMsgsPerSec, double DeliveredPerSec,
        double ExpectedPerSec, double EventP50, double EventP99, double StreamP50, double StreamP99, double ServerCpuPct,
        double ProcessCpuPct, double RssMb, double GcHeapMb, double SetupSeconds, int Gen0Collections, int Gen2Collections);

    public static int Run(int[] roomCounts, int seconds, int threads, bool runBaseline)
    {
        Console.WriteLine($"Nightmarsh room service load bench: {Environment.ProcessorCount} cores, .NET {Environment.Version}, {threads} client threads, {seconds} s per run, server {(InProcess ? "in this process" : "in a child process")}, " +
                          $"{ClientsPerRoom} clients per room, streams {StreamHz} Hz, events {EventsPerSecond}/s per client to the whole room");
        var all = new List<(Result Ours, Result? Raw)>();
        foreach (int rooms in roomCounts)
        {
            Result ours, raw;
            try { ours = RunRoomService(rooms, seconds, threads); }
            catch (Exception e) { Console.WriteLine($"room service with {rooms} rooms failed: {e.Message}"); continue; }
            Print(ours);
            Console.WriteLine("  machine load average now: " + LoadAverage());
            Result? baseline = null;
            if (runBaseline)
            {
                try { raw = RunRawRelay(rooms, seconds, threads); baseline = raw; Print(raw); Console.WriteLine("  machine load average now: " + LoadAverage()); }
                catch (Exception e) { Console.WriteLine($"raw baseline with {rooms} rooms failed: {e.Message}"); }
            }
            all.Add((ours, baseline));
            GC.Collect();
        }
        Console.WriteLine();
        Console.WriteLine("| rooms | peers | server msgs/s | delivered/s (of expected) | event p50/p99 ms | stream p50/p99 ms | server CPU % of a core | client process CPU % | server RSS MB | raw relay msgs/s | raw event p50/p99 ms | raw server CPU % | ratio msgs/s | ratio server CPU | ratio event p99 |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (o, r) in all)
        {
            string rawPart = r is null ? "| - | - | - | - | - | - |" :
                $"| {r.ServerMsgsPerSec:F0} | {r.EventP50:F2}/{r.EventP99:F2} | {r.ServerCpuPct:F0} | {o.ServerMsgsPerSec / r.ServerMsgsPerSec:F2} | {o.ServerCpuPct / Math.Max(0.1, r.ServerCpuPct):F2} | {o.EventP99 / Math.Max(0.001, r.EventP99):F2} |";
            Console.WriteLine($"| {o.Rooms} | {o.PeersHeld} | {o.ServerMsgsPerSec:F0} | {o.DeliveredPerSec:F0} ({100 * o.DeliveredPerSec / o.ExpectedPerSec:F1}%) | {o.EventP50:F2}/{o.EventP99:F2} | {o.StreamP50:F2}/{o.StreamP99:F2} | {o.ServerCpuPct:F0} | {o.ProcessCpuPct:F0} | {o.RssMb:F0} " + rawPart);
        }
        return 0;
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";

    private static void Print(Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Name,-13} rooms {r.Rooms,4}  clients {r.Clients,5}  peers held {r.PeersHeld,5}  setup {r.SetupSeconds:F1} s  server msgs/s {r.ServerMsgsPerSec,9:F0}  " +
        $"delivered/s {r.DeliveredPerSec,8:F0} of {r.ExpectedPerSec:F0}  event p50 {r.EventP50:F2} ms p99 {r.EventP99:F2} ms  stream p50 {r.StreamP50:F2} ms p99 {r.StreamP99:F2} ms  " +
        $"server CPU {r.ServerCpuPct:F0}% of a core  server RSS {r.RssMb:F0} MB  client process CPU {r.ProcessCpuPct:F0}%  client GC heap {r.GcHeapMb:F0} MB  client GCs gen0 {r.Gen0Collections} gen2 {r.Gen2Collections}"));

    // ------------------------------------------------------------------ shared machinery

    [DllImport("libc", EntryPoint = "gettid")] private static extern int GetTid();

    private static int NativeThreadId() { try { return GetTid(); } catch { return -1; } }

    /// <summary>
    /// CPU time of the server: its own loop thread plus LiteNetLib's receive and logic threads (the bench clients run
    /// LiteNetLib in manual mode, so every such thread in this process is the server's). Read from /proc on Linux.
    /// </summary>
    private static TimeSpan ThreadCpu(int tid)
    {
        if (tid <= 0 || !Directory.Exists("/proc/self/task")) return TimeSpan.Zero;
        long ticks = 0;
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                bool mine = Path.GetFileName(dir) == tid.ToString(CultureInfo.InvariantCulture) || comm.StartsWith("LogicThread", StringComparison.Ordinal) || comm.StartsWith("ReceiveThread", StringComparison.Ordinal);
                if (!mine) continue;
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double NowMs => Clock.Elapsed.TotalMilliseconds;

    private abstract class BenchClient
    {
        public int Room, Index;
        public double NextStream, NextEvent;
        public bool Ready;
        public abstract void Step(Worker w, bool measuring);
        public abstract void Close();
    }

    private sealed class Worker
    {
        public readonly List<BenchClient> Clients = new();
        public readonly List<float> EventLatency = new(), StreamLatency = new();
        public long Delivered;
        public volatile bool Recording;
        public Thread? Thread;
        public void Record(List<float> into, double ms) { if (Recording) { into.Add((float)ms); Delivered++; } }
    }

    /// <summary>The server side of a run: in this process, or (the default) in a child process of its own.</summary>
    private interface IBenchServer
    {
        int Port { get; }
        int Peers { get; }
        long Messages { get; }
        TimeSpan Cpu { get; }
        double RssMb { get; }
        void Stop();
    }

    private static Result Measure(string name, int rooms, int seconds, int threads, Func<Worker, int, int, BenchClient> makeClient, IBenchServer server)
    {
        var setup = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(_ => new Worker()).ToArray();
        var rng = new Random(42);
        for (int r = 0; r < rooms; r++)
            for (int i = 0; i < ClientsPerRoom; i++)
            {
                var w = workers[(r * ClientsPerRoom + i) % threads];
                var c = makeClient(w, r, i);
                c.Room = r; c.Index = i;
                c.NextStream = rng.NextDouble() * 1000.0 / StreamHz;
                c.NextEvent = rng.NextDouble() * 1000.0 / EventsPerSecond;
                w.Clients.Add(c);
            }
        var measuring = false;
        var stop = false;
        foreach (var w in workers)
        {
            w.Thread = new Thread(() =>
            {
                while (!Volatile.Read(ref stop))
                {
                    bool m = Volatile.Read(ref measuring);
                    foreach (var c in w.Clients) c.Step(w, m);
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "bench-clients" };
            w.Thread.Start();
        }
        int total = rooms * ClientsPerRoom;
        var deadline = Stopwatch.StartNew();
        while (workers.Sum(w => w.Clients.Count(c => c.Ready)) < total)
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(180))
            {
                Volatile.Write(ref stop, true);
                foreach (var w in workers) w.Thread!.Join();
                server.Stop();
                throw new TimeoutException($"only {workers.Sum(w => w.Clients.Count(c => c.Ready))} of {total} clients got ready");
            }
            Thread.Sleep(20);
        }
        double setupSeconds = setup.Elapsed.TotalSeconds;
        Thread.Sleep(500); // let joins and spawns settle before counting

        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        var scpu0 = server.Cpu;
        long msgs0 = server.Messages;
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        // Room for every latency sample up front, so growing the lists does not add collections to the figures.
        int perWorker = (int)(1.3 * (seconds + 1) * total * (EventsPerSecond * ClientsPerRoom + StreamHz * (ClientsPerRoom - 1)) / threads);
        foreach (var w in workers) { w.EventLatency.Capacity = perWorker / 2; w.StreamLatency.Capacity = perWorker; }
        double startAt = NowMs + 50;
        foreach (var w in workers)
            foreach (var c in w.Clients)
            {
                c.NextStream = startAt + rng.NextDouble() * 1000.0 / StreamHz;
                c.NextEvent = startAt + rng.NextDouble() * 1000.0 / EventsPerSecond;
            }
        foreach (var w in workers) w.Recording = true;
        var wall = Stopwatch.StartNew();
        Volatile.Write(ref measuring, true);
        Thread.Sleep(seconds * 1000);
        Volatile.Write(ref measuring, false);
        double elapsed = wall.Elapsed.TotalSeconds;
        long msgs1 = server.Messages;
        int gen0 = GC.CollectionCount(0) - gc0, gen2 = GC.CollectionCount(2) - gc2;
        var scpu1 = server.Cpu;
        proc.Refresh();
        var cpu1 = proc.TotalProcessorTime;
        int peers = server.Peers;
        double rss = server.RssMb, gc = GC.GetTotalMemory(false) / 1048576.0;
        Thread.Sleep(300); // messages in flight still count toward latency
        foreach (var w in workers) w.Recording = false;
        Volatile.Write(ref stop, true);
        foreach (var w in workers) w.Thread!.Join();
        server.Stop();
        foreach (var w in workers) foreach (var c in w.Clients) c.Close();

        var ev = workers.SelectMany(w => w.EventLatency).ToArray();
        var st = workers.SelectMany(w => w.StreamLatency).ToArray();
        Array.Sort(ev); Array.Sort(st);
        double expected = total * (EventsPerSecond * ClientsPerRoom + StreamHz * (ClientsPerRoom - 1));
        return new Result(name, rooms, total, peers, (msgs1 - msgs0) / elapsed, workers.Sum(w => w.Delivered) / elapsed, expected,
            Pct(ev, 0.5), Pct(ev, 0.99), Pct(st, 0.5), Pct(st, 0.99), 100 * (scpu1 - scpu0).TotalSeconds / elapsed,
            100 * (cpu1 - cpu0).TotalSeconds / elapsed, rss, gc, setupSeconds, gen0, gen2);
    }

    private static double Pct(float[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    // ------------------------------------------------------------------ the room service

    public static bool InProcess;

    private static Result RunRoomService(int rooms, int seconds, int threads)
    {
        IBenchServer server = InProcess ? new InProcessRoomServer() : ChildServer.Start("room");
        var roomCreated = new bool[rooms];
        string address = "127.0.0.1:" + server.Port;
        return Measure("room service", rooms, seconds, threads, (w, r, i) => new ServiceClient(w, address, roomCreated), server);
    }

    private static RoomServer StartRoomService(Action? onThread) => RoomServer.StartUdp(0, new ServerOptions
    {
        BindAddress = IPAddress.Loopback,
        Regions = new[] { Regions.Eu },
        OnLoopThreadStarted = onThread,
        Udp = new UdpOptions { DisconnectTimeoutMs = 15000 },
        // Every bench client comes from 127.0.0.1 and never writes player properties: no per-address or silence limits.
        Limits = Nightmarsh.Net.Server.Security.ServerLimits.ForLocalBench(),
    });

    private sealed class InProcessRoomServer : IBenchServer
    {
        private readonly RoomServer _s;
        private int _tid;
        public InProcessRoomServer() { _s = StartRoomService(() => _tid = NativeThreadId()); }
        public int Port => _s.Port;
        public int Peers => _s.PeerCount;
        public long Messages => _s.MessagesIn + _s.MessagesOut;
        public TimeSpan Cpu => ThreadCpu(Volatile.Read(ref _tid));
        public double RssMb => Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
        public void Stop() => _s.Stop();
    }

    private sealed class InProcessRawServer : IBenchServer
    {
        private readonly RawRelayServer _s = new();
        public int Port => _s.Port;
        public int Peers => _s.PeerCount;
        public long Messages => _s.Messages;
        public TimeSpan Cpu => ThreadCpu(_s.Tid);
        public double RssMb => Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
        public void Stop() => _s.Stop();
    }

    /// <summary>
    /// A server in a child process (this program with --bench-child), so that the clients' garbage collections and
    /// threads do not stop or slow it, and its CPU and memory are its own. It reports "PORT n", then "STATS peers messages".
    /// </summary>
    private sealed class ChildServer : IBenchServer
    {
        private readonly Process _p;
        private volatile int _port, _peers;
        private long _messages;

        private ChildServer(Process p) { _p = p; }

        public static ChildServer Start(string kind)
        {
            string self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(LoadBench).Assembly.Location);
            psi.ArgumentList.Add("--bench-child");
            psi.ArgumentList.Add(kind);
            var child = new ChildServer(Process.Start(psi)!);
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = child._p.StandardOutput.ReadLine()) is not null)
                {
                    var parts = line.Split(' ');
                    if (parts[0] == "PORT") child._port = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    else if (parts[0] == "STATS")
                    {
                        child._peers = int.Parse(parts[1], CultureInfo.InvariantCulture);
                        Interlocked.Exchange(ref child._messages, long.Parse(parts[2], CultureInfo.InvariantCulture));
                    }
                }
            }) { IsBackground = true };
            reader.Start();
            var sw = Stopwatch.StartNew();
            while (child._port == 0)
            {
                if (sw.Elapsed > TimeSpan.FromSeconds(30) || child._p.HasExited) throw new InvalidOperationException("bench server process did not start");
                Thread.Sleep(10);
            }
            return child;
        }

        public int Port => _port;
        public int Peers => _peers;
        public long Messages { get { Thread.Sleep(300); return Interlocked.Read(ref _messages); } } // the child reports every 100 ms

        public TimeSpan Cpu
        {
            get
            {
                try
                {
                    string stat = File.ReadAllText($"/proc/{_p.Id}/stat");
                    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    return TimeSpan.FromSeconds((long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0);
                }
                catch (IOException) { _p.Refresh(); return _p.TotalProcessorTime; }
            }
        }

        public double RssMb { get { _p.Refresh(); return _p.WorkingSet64 / 1048576.0; } }

        public void Stop()
        {
            try { _p.StandardInput.Close(); } catch (IOException) { }
            if (!_p.WaitForExit(10000)) _p.Kill();
            _p.Dispose();
        }
    }

    /// <summary>Body of the child process: runs one server until its standard input closes.</summary>
    public static int RunChild(string kind)
    {
        Func<int> peers;
        Func<long> messages;
        Action stop;
        int port;
        if (kind == "raw")
        {
            var raw = new RawRelayServer();
            (peers, messages, stop, port) = (() => raw.PeerCount, () => raw.Messages, raw.Stop, raw.Port);
        }
        else
        {
            var room = StartRoomService(null);
            (peers, messages, stop, port) = (() => room.PeerCount, () => room.MessagesIn + room.MessagesOut, room.Stop, room.Port);
        }
        Console.WriteLine("PORT " + port.ToString(CultureInfo.InvariantCulture));
        var done = false;
        var stdin = new Thread(() => { while (Console.In.ReadLine() is not null) { } Volatile.Write(ref done, true); }) { IsBackground = true };
        stdin.Start();
        while (!Volatile.Read(ref done))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"STATS {peers()} {messages()}"));
            Thread.Sleep(100);
        }
        stop();
        return 0;
    }

    private sealed class ServiceClient : BenchClient, IRoomListener
    {
        private readonly RoomClient _client;
        private readonly Worker _w;
        private readonly bool[] _roomCreated;
        private NetObject? _avatar;
        private int _phase;
        private double _retryAt;
        private readonly StreamFrame _frame = new(Vector3.Zero, Quaternion.Identity, new float[3], new bool[4]);

        public ServiceClient(Worker w, string address, bool[] roomCreated)
        {
            _w = w;
            _roomCreated = roomCreated;
            _client = RoomClient.CreateUdp(new ClientSettings { FixedRegion = Regions.Eu, DefaultAddress = address },
                new UdpOptions { ManualMode = true, DisconnectTimeoutMs = 15000 });
            _client.AddListener(this);
        }

        private string RoomName => "bench-" + Room.ToString(CultureInfo.InvariantCulture);

        public override void Step(Worker w, bool measuring)
        {
            double now = NowMs;
            switch (_phase)
            {
                case 0:
                    _client.NickName = $"b{Room}-{Index}";
                    _client.Connect();
                    _phase = 1;
                    break;
                case 1 when _client.IsConnectedAndReady:
                    if (Index == 0) { _client.CreateRoom(RoomName, new RoomSetup { MaxPlayers = ClientsPerRoom }); _phase = 2; }
                    else if (Volatile.Read(ref _roomCreated[Room]) && now >= _retryAt) { _client.JoinRoom(RoomName); _phase = 2; }
                    break;
                case 2 when _client.InRoom:
                    if (Index == 0) Volatile.Write(ref _roomCreated[Room], true);
                    if (_client.CurrentRoom!.PlayerCount == ClientsPerRoom)
                    {
                        _avatar = _client.Spawn("NetPrefab/PlayerAvatar0", Vector3.Zero, Quaternion.Identity);
                        _phase = 3;
                        Ready = true;
                    }
                    break;
            }
            _client.Service();
            if (!measuring || _avatar is null) return;
            if (now >= NextStream)
            {
                NextStream += 1000.0 / StreamHz;
                _frame.Position = new Vector3((float)now, 0, 0); // the send time rides in the position
                _client.SendStream(_avatar.ViewId, _frame);
            }
            if (now >= NextEvent)
            {
                NextEvent += 1000.0 / EventsPerSecond;
                _client.RaiseEvent(1, new object?[] { (int)(now * 1000.0) });
            }
        }

        public override void Close() => _client.Dispose();

        public void OnRoomJoinFailed(ReturnCode code, string message) { _phase = 1; _retryAt = NowMs + 50; }
        public void OnEvent(RaisedEvent ev) { if (ev.Code == 1 && ev.Content.Length == 1 && ev.Content[0] is int us) _w.Record(_w.EventLatency, NowMs - us / 1000.0); }
        public void OnStream(NetObject obj, int senderActor, StreamFrame frame) => _w.Record(_w.StreamLatency, NowMs - frame.Position.X);
    }

    // ------------------------------------------------------------------ raw LiteNetLib relay baseline

    private static Result RunRawRelay(int rooms, int seconds, int threads)
    {
        IBenchServer server = InProcess ? new InProcessRawServer() : ChildServer.Start("raw");
        return Measure("raw relay", rooms, seconds, threads, (w, r, i) => new RawClient(w, "127.0.0.1", server.Port), server);
    }

    /// <summary>Relays every packet as it came to the sender's group: events (reliable) to all five, streams (sequenced) to the other four.</summary>
    private sealed class RawRelayServer : INetEventListener
    {
        private readonly NetManager _m;
        private readonly Dictionary<int, List<NetPeer>> _groups = new();
        private readonly Dictionary<NetPeer, int> _groupOf = new();
        private readonly Thread _thread;
        private volatile bool _stop;
        private long _messages;
        private int _peerCount;
        public volatile int Tid;
        public int Port => _m.LocalPort;
        public int PeerCount => Volatile.Read(ref _peerCount);
        public long Messages => Interlocked.Read(ref _messages);

        public RawRelayServer()
        {
            _m = new NetManager(this) { DisconnectTimeout = 15000, IPv6Enabled = false, AutoRecycle = true, UpdateTime = 5 };
            _m.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            _thread = new Thread(() =>
            {
                Tid = NativeThreadId();
                while (!_stop)
                {
                    _m.PollEvents();
                    _m.TriggerUpdate();
                    Thread.Sleep(1);
                }
                _m.Stop(true);
            }) { IsBackground = true, Name = "raw-relay" };
            _thread.Start();
        }

        public void Stop() { _stop = true; _thread.Join(); }

        public void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey("raw");
        public void OnPeerConnected(NetPeer peer) => _peerCount++;
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            _peerCount--;
            if (_groupOf.Remove(peer, out var g)) _groups[g].Remove(peer);
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            Interlocked.Increment(ref _messages);
            var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            if (data.Length < 5) return;
            int arg = BitConverter.ToInt32(data[1..5]);
            switch (data[0])
            {
                case 0:
                    if (!_groups.TryGetValue(arg, out var list)) _groups[arg] = list = new List<NetPeer>();
                    list.Add(peer);
                    _groupOf[peer] = arg;
                    peer.Send(data, DeliveryMethod.ReliableOrdered); // ack the join
                    break;
                case 1:
                    if (!_groupOf.TryGetValue(peer, out var g1)) return;
                    foreach (var p in _groups[g1]) { p.Send(data, DeliveryMethod.ReliableOrdered); Interlocked.Increment(ref _messages); }
                    break;
                case 2:
                    if (!_groupOf.TryGetValue(peer, out var g2)) return;
                    foreach (var p in _groups[g2]) if (p != peer) { p.Send(data, DeliveryMethod.Sequenced); Interlocked.Increment(ref _messages); }
                    break;
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>A raw client sending packets of the same sizes as the room service's relayed ones (12 and 33 bytes).</summary>
    private sealed class RawClient : BenchClient, INetEventListener
    {
        private readonly NetManager _m;
        private readonly Worker _w;
        private NetPeer? _peer;
        private readonly string _host;
        private readonly int _port;
        private long _last = Environment.TickCount64;
        private readonly byte[] _event = new byte[12], _stream = new byte[33];
        private bool _started;

        public RawClient(Worker w, string host, int port)
        {
            _w = w; _host = host; _port = port;
            _m = new NetManager(this) { DisconnectTimeout = 15000, IPv6Enabled = false, AutoRecycle = true };
        }

        public override void Step(Worker w, bool measuring)
        {
            if (!_started)
            {
                _started = true;
                _m.StartInManualMode(0);
                _peer = _m.Connect(_host, _port, "raw");
            }
            long t = Environment.TickCount64;
            _m.ManualUpdate(t - _last);
            _last = t;
            _m.PollEvents();
            if (!measuring || !Ready || _peer is null) return;
            double now = NowMs;
            if (now >= NextStream)
            {
                NextStream += 1000.0 / StreamHz;
                _stream[0] = 2;
                BitConverter.TryWriteBytes(_stream.AsSpan(1), (int)(now * 1000.0));
                _peer.Send(_stream, DeliveryMethod.Sequenced);
            }
            if (now >= NextEvent)
            {
                NextEvent += 1000.0 / EventsPerSecond;
                _event[0] = 1;
                BitConverter.TryWriteBytes(_event.AsSpan(1), (int)(now * 1000.0));
                _peer.Send(_event, DeliveryMethod.ReliableOrdered);
            }
        }

        public override void Close() => _m.Stop(false);

        public void OnPeerConnected(NetPeer peer)
        {
            var join = new byte[5];
            BitConverter.TryWriteBytes(join.AsSpan(1), Room);
            peer.Send(join, DeliveryMethod.ReliableOrdered);
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            var d = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            if (d.Length < 5) return;
            int us = BitConverter.ToInt32(d[1..5]);
            switch (d[0])
            {
                case 0: Ready = true; break;
                case 1: _w.Record(_w.EventLatency, NowMs - us / 1000.0); break;
                case 2: _w.Record(_w.StreamLatency, NowMs - us / 1000.0); break;
            }
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
