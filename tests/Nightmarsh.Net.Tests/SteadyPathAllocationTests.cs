using System.Diagnostics;
using System.Net;
using System.Numerics;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Server.Security;
using Nightmarsh.Net.Transport;
using Xunit.Abstractions;

namespace Nightmarsh.Net.Tests;

/// <summary>
/// The steady relay allocates nothing per message: over real UDP with every side in manual mode on the test thread
/// (so the thread's own allocation count takes in the server, the clients and the network library's send, receive
/// and acknowledgement work), after a warm-up, a run of events and stream samples between three clients of one room
/// costs zero bytes.
/// </summary>
[Collection("udp")]
public class SteadyPathAllocationTests(ITestOutputHelper output) : IDisposable
{
    private const int Members = 3;
    private readonly List<RoomClient> _clients = new();
    private RoomServer? _server;

    /// <summary>Counts what a client was relayed, reading values as a game handler does and keeping nothing.</summary>
    private sealed class Tally : IRoomListener
    {
        public long Events, Streams, LastEventValue;
        public void OnEvent(RaisedEvent ev) { if (ev.Code == 7 && ev.Content.Length == 1 && ev.Content[0] is int v) { Events++; LastEventValue = v; } }
        public void OnStream(NetObject obj, int senderActor, StreamFrame frame) => Streams++;
    }

    private readonly Tally[] _tallies = Enumerable.Range(0, Members).Select(_ => new Tally()).ToArray();
    private readonly NetObject?[] _avatars = new NetObject?[Members];
    private readonly StreamFrame _frame = new(Vector3.Zero, Quaternion.Identity, new float[3], new bool[4]);
    private readonly object?[] _content = new object?[1];
    /// <summary>The event's number box, rewritten before each send: the client writes the content out at once.</summary>
    private readonly object _value = 0;

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        _server?.Dispose();
    }

    public static long DServer, DClient, DStream, DEvent;
    private void Step()
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        _server!.Poll();
        long b = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in _clients) c.Service();
        long d = GC.GetAllocatedBytesForCurrentThread();
        DServer += b - a; DClient += d - b;
    }

    private void WaitFor(Func<bool> condition, string what, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("timed out waiting until " + what);
            Step();
            Thread.Sleep(0);
        }
    }

    private void SetUpRoom()
    {
        var udp = new UdpOptions { ManualMode = true, DisconnectTimeoutMs = 30000 };
        var link = new UdpServerLink(0, udp, IPAddress.Loopback);
        _server = new RoomServer(link, new ServerOptions { Regions = new[] { Regions.Eu }, Limits = ServerLimits.ForLocalBench() });
        for (int i = 0; i < Members; i++)
        {
            var c = RoomClient.CreateUdp(new ClientSettings { FixedRegion = Regions.Eu, DefaultAddress = "127.0.0.1:" + link.Port }, udp);
            c.NickName = "m" + i;
            c.AddListener(_tallies[i]);
            _clients.Add(c);
            c.Connect();
        }
        WaitFor(() => _clients.All(c => c.IsConnectedAndReady), "every member is on the master server");
        _clients[0].CreateRoom("steady", new RoomSetup { MaxPlayers = Members });
        WaitFor(() => _clients[0].InRoom, "the first member has made the room");
        foreach (var c in _clients.Skip(1)) c.JoinRoom("steady");
        WaitFor(() => _clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == Members), "every member is in the room");
        for (int i = 0; i < Members; i++) _avatars[i] = _clients[i].Spawn("NetPrefab/PlayerAvatar0", Vector3.Zero, Quaternion.Identity);
        WaitFor(() => _clients.All(c => c.Objects.Count == Members), "every member sees every avatar");
    }

    /// <summary>Each member sends one stream sample and raises one event to the room, then the loop runs until all have arrived.</summary>
    private void Round(int n)
    {
        long events = TotalEvents() + Members * Members, streams = TotalStreams() + Members * (Members - 1);
        for (int i = 0; i < Members; i++)
        {
            _frame.Position = new Vector3(n, i, 0);
            long a = GC.GetAllocatedBytesForCurrentThread();
            _clients[i].SendStream(_avatars[i]!.ViewId, _frame);
            long b = GC.GetAllocatedBytesForCurrentThread();
            System.Runtime.CompilerServices.Unsafe.Unbox<int>(_value) = n;
            _content[0] = _value;
            _clients[i].RaiseEvent(7, _content);
            long d = GC.GetAllocatedBytesForCurrentThread();
            DStream += b - a; DEvent += d - b;
        }
        long start = Stopwatch.GetTimestamp();
        while (TotalEvents() < events || TotalStreams() < streams)
        {
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 30) throw new TimeoutException($"round {n}: events {TotalEvents()}/{events}, streams {TotalStreams()}/{streams}");
            Step();
        }
    }

    private long TotalEvents() { long n = 0; foreach (var t in _tallies) n += t.Events; return n; }
    private long TotalStreams() { long n = 0; foreach (var t in _tallies) n += t.Streams; return n; }

    [Fact]
    public void Relaying_events_and_streams_over_udp_allocates_nothing_after_the_warm_up()
    {
        SetUpRoom();
        const int warmUp = 300, measured = 500;
        for (int n = 0; n < warmUp; n++) Round(n);
        long events0 = TotalEvents(), streams0 = TotalStreams();
        DServer = DClient = DStream = DEvent = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = warmUp; n < warmUp + measured; n++) Round(n);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long relayed = TotalEvents() - events0 + TotalStreams() - streams0;
        output.WriteLine($"{relayed} relayed messages, {bytes} bytes allocated on the steady path; server {DServer} client {DClient} stream {DStream} event {DEvent}");
        Assert.Equal(measured * (Members * Members + Members * (Members - 1)), relayed);
        Assert.Equal(0, bytes);
    }
}
