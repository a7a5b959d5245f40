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
/// (so the thread's own allocation count takes in the server, the clients and the network library's send, receive,
/// acknowledgement and ping work), after a warm-up, a run of events (to the room and to listed members) and stream
/// samples between three clients of one room costs zero bytes; the server relays remote calls without allocating.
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
        public long Events, Streams, Calls, LastEventValue;
        public void OnEvent(RaisedEvent ev) { if (ev.Code is 7 or 8 && ev.Content.Length == 1 && ev.Content[0] is int v) { Events++; LastEventValue = v; } }
        public void OnStream(NetObject obj, int senderActor, StreamFrame frame) => Streams++;
        public void OnRpc(RpcCall call) { if (call.Method == "Steady") Calls++; }
    }

    private readonly Tally[] _tallies = Enumerable.Range(0, Members).Select(_ => new Tally()).ToArray();
    private readonly NetObject?[] _avatars = new NetObject?[Members];
    private readonly StreamFrame _frame = new(Vector3.Zero, Quaternion.Identity, new float[3], new bool[4]);
    private readonly object?[] _content = new object?[1];
    /// <summary>The event's number box, rewritten before each send: the client writes the content out at once.</summary>
    private readonly object _value = 0;
    /// <summary>The members other than the first, by actor number: the listed receivers of every second event.</summary>
    private int[] _others = Array.Empty<int>();
    private long _serverBytes, _clientBytes, _sendBytes;

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        _server?.Dispose();
    }

    /// <summary>One pass of the loop; the bytes each side allocates are kept apart for the failure message.</summary>
    private void Step()
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        _server!.Poll();
        long b = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in _clients) c.Service();
        _serverBytes += b - a;
        _clientBytes += GC.GetAllocatedBytesForCurrentThread() - b;
    }

    private string Sides => $"server {_serverBytes} B, clients' services {_clientBytes} B, clients' sends {_sendBytes} B";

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
        // Short ping intervals, so that the library's pings and the client's own fall inside the measured part.
        var udp = new UdpOptions { ManualMode = true, DisconnectTimeoutMs = 30000, PingIntervalMs = 20 };
        var link = new UdpServerLink(0, udp, IPAddress.Loopback);
        // The loop runs far faster than a game sends: budgets high enough for it (every check still runs).
        var limits = new ServerLimits
        {
            MessagesPerSecond = 10_000_000, MessageBurst = 10_000_000, BytesPerSecond = 1_000_000_000, ByteBurst = 1_000_000_000,
            AddressMessagesPerSecond = 0, ConnectionsPerAddress = int.MaxValue, SilentMemberMs = 0,
        };
        _server = new RoomServer(link, new ServerOptions { Regions = new[] { Regions.Eu }, Limits = limits });
        for (int i = 0; i < Members; i++)
        {
            var c = RoomClient.CreateUdp(new ClientSettings { FixedRegion = Regions.Eu, DefaultAddress = "127.0.0.1:" + link.Port, PingIntervalMs = 20 }, udp);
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
        _others = _clients.Skip(1).Select(c => c.LocalPlayer.ActorNumber).ToArray();
    }

    /// <summary>
    /// Each member sends a stream sample and raises <paramref name="burst"/> events (on even rounds to the room, on odd
    /// ones to the members other than the first), then the loop runs until all have arrived.
    /// </summary>
    private void Round(int n, int burst = 1)
    {
        bool listed = n % 2 == 1;
        long events = TotalEvents() + burst * Members * (listed ? _others.Length : Members), streams = TotalStreams() + Members * (Members - 1);
        for (int i = 0; i < Members; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            _frame.Position = new Vector3(n, i, 0);
            _clients[i].SendStream(_avatars[i]!.ViewId, _frame);
            System.Runtime.CompilerServices.Unsafe.Unbox<int>(_value) = n;
            _content[0] = _value;
            for (int k = 0; k < burst; k++) _clients[i].RaiseEvent(listed ? (byte)8 : (byte)7, _content, listed ? _others : null);
            _sendBytes += GC.GetAllocatedBytesForCurrentThread() - a;
        }
        RunUntil(events, streams, 0, n);
    }

    /// <summary>
    /// Runs the loop until the reliable messages (events, calls) have all arrived and the stream samples too; a sample
    /// is unreliable, so once the rest is in, the loop waits only a few passes more for a missing one.
    /// </summary>
    private void RunUntil(long events, long streams, long calls, int n)
    {
        long start = Stopwatch.GetTimestamp();
        int passesAfterReliable = 0;
        while (TotalEvents() < events || TotalCalls() < calls || (TotalStreams() < streams && passesAfterReliable++ < 200))
        {
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 30)
                throw new TimeoutException($"round {n}: events {TotalEvents()}/{events}, calls {TotalCalls()}/{calls}");
            Step();
        }
    }

    /// <summary>Each member calls a method on its avatar's copies on the other members, <paramref name="burst"/> times.</summary>
    private void CallRound(int n, object?[] args, int burst = 1)
    {
        long calls = TotalCalls() + burst * Members * (Members - 1);
        for (int k = 0; k < burst; k++)
            for (int i = 0; i < Members; i++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                _clients[i].Rpc(_avatars[i]!.ViewId, "Steady", CallTarget.Others, args);
                _sendBytes += GC.GetAllocatedBytesForCurrentThread() - a;
            }
        RunUntil(0, 0, calls, n);
    }

    /// <summary>
    /// The warm-up: rounds until the bytes that matter (<paramref name="counted"/>) have not grown for a second. The
    /// network library's packet pool grows to the most packets ever in flight at once (pings falling on a round
    /// included), and a packet it first made for a small send gets its full-size buffer the first time a receive takes
    /// it; both happen only so often, and never again once the pool has seen the traffic's peak.
    /// </summary>
    private void WarmUp(Action<int> round, Func<long> counted)
    {
        long start = Stopwatch.GetTimestamp(), quietSince = start, last = counted();
        for (int n = 0; Stopwatch.GetElapsedTime(quietSince).TotalSeconds < 1; n++)
        {
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 60) throw new TimeoutException($"the relay kept allocating through {n} warm-up rounds");
            round(n);
            long now = counted();
            if (now != last) { last = now; quietSince = Stopwatch.GetTimestamp(); }
        }
    }

    private long TotalEvents() { long n = 0; foreach (var t in _tallies) n += t.Events; return n; }
    private long TotalStreams() { long n = 0; foreach (var t in _tallies) n += t.Streams; return n; }
    private long TotalCalls() { long n = 0; foreach (var t in _tallies) n += t.Calls; return n; }

    [Fact]
    public void Relaying_events_and_streams_over_udp_allocates_nothing_after_the_warm_up()
    {
        SetUpRoom();
        const int warmUp = 1000, measured = 500;
        WarmUp(n => Round(n), GC.GetAllocatedBytesForCurrentThread);
        long events0 = TotalEvents(), streams0 = TotalStreams();
        _serverBytes = _clientBytes = _sendBytes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = warmUp; n < warmUp + measured; n++) Round(n);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long relayed = TotalEvents() - events0 + TotalStreams() - streams0;
        output.WriteLine($"{relayed} relayed messages, {bytes} bytes allocated on the steady path ({Sides})");
        long events = TotalEvents() - events0, streams = TotalStreams() - streams0;
        Assert.Equal(measured / 2 * (Members * Members + Members * _others.Length), events);
        Assert.InRange(streams, measured * Members * (Members - 1) * 9 / 10, measured * Members * (Members - 1)); // unreliable, seldom lost on 127.0.0.1
        Assert.True(bytes == 0, $"{bytes} bytes allocated while relaying {relayed} messages ({Sides})");
    }

    [Fact]
    public void The_server_relays_remote_calls_and_a_client_sends_them_without_allocating()
    {
        SetUpRoom();
        var args = new object?[] { 3, 0.5f, true, "Injured" };
        const int warmUp = 1000, measured = 300;
        WarmUp(n => CallRound(n, args), () => _serverBytes + _sendBytes);
        long calls0 = TotalCalls();
        _serverBytes = _clientBytes = _sendBytes = 0;
        for (int n = warmUp; n < warmUp + measured; n++) CallRound(n, args);
        long relayed = TotalCalls() - calls0;
        output.WriteLine($"{relayed} relayed calls ({Sides}; receiving a call still builds its call object and arguments)");
        Assert.Equal(measured * Members * (Members - 1), relayed);
        Assert.True(_serverBytes == 0, $"the server allocated {_serverBytes} bytes relaying {relayed} calls");
        Assert.True(_sendBytes == 0, $"the clients allocated {_sendBytes} bytes sending calls");
    }
}
