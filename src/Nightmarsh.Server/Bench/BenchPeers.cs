using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using HdrHistogram;
using LiteNetLib;
using Nightmarsh.Net;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Server.Bench;

/// <summary>
/// One clock for every process of a bench run: the machine's monotonic clock (the same in every process), in
/// microseconds since an epoch the driver hands to its children. Send times travel inside the messages in it.
/// </summary>
public static class BenchClock
{
    public static long Epoch;
    public static long NowUs => (Stopwatch.GetTimestamp() - Epoch) * 1_000_000 / Stopwatch.Frequency;
}

/// <summary>The load every bench client makes: 5 per room; each streams at 20 Hz and raises 10 events a second to the whole room.</summary>
public static class BenchLoad
{
    public const int ClientsPerRoom = 5;
    public const int StreamHz = 20, EventsPerSecond = 10;
    public const long StreamIntervalUs = 1_000_000 / StreamHz, EventIntervalUs = 1_000_000 / EventsPerSecond;
    /// <summary>Deliveries one event and one stream sample make: events go to all five (the sender too), streams to the other four.</summary>
    public const int EventReceivers = ClientsPerRoom, StreamReceivers = ClientsPerRoom - 1;
    /// <summary>Messages sent in the last second of a run may still be on their way: loss counts only those sent before.</summary>
    public const long LossGuardUs = 1_000_000;
    /// <summary>
    /// Clients send this long before the measuring window opens, so that what the first messages of a connection make once
    /// (the library's channels, queues and packet pool filling up, compiled code) falls before it; nothing sent in it is counted.
    /// </summary>
    public const long WarmUpUs = 2_000_000;
    /// <summary>Latencies are kept up to a minute, three significant digits.</summary>
    public static LongHistogram NewHistogram() => new(60_000_000, 3);
}

/// <summary>
/// The measuring window every client process shares: sending runs from <see cref="StartUs"/> to <see cref="StopUs"/>;
/// latency counts every message sent in it, loss only those sent before <see cref="LossEndUs"/>.
/// </summary>
public sealed class BenchWindow
{
    private long _start = long.MaxValue, _stop = long.MaxValue;
    public long StartUs => Volatile.Read(ref _start);
    public long StopUs => Volatile.Read(ref _stop);
    public long LossEndUs => StopUs - BenchLoad.LossGuardUs;
    /// <summary>Sending starts the warm-up before the window.</summary>
    public long SendStartUs => StartUs == long.MaxValue ? long.MaxValue : StartUs - BenchLoad.WarmUpUs;
    public void Set(long start, long stop) { Volatile.Write(ref _stop, stop); Volatile.Write(ref _start, start); }
    public bool Sending(long nowUs) => nowUs >= SendStartUs && nowUs < StopUs;
    public bool InWindow(long nowUs) => nowUs >= StartUs && nowUs < StopUs;
}

/// <summary>A client thread's tallies; each thread has its own, merged when the run ends.</summary>
public sealed class BenchTally(BenchWindow window)
{
    public readonly LongHistogram Events = BenchLoad.NewHistogram(), Streams = BenchLoad.NewHistogram();
    /// <summary>How long the thread's passes over its clients take inside the window: what the driver adds to every latency.</summary>
    public readonly LongHistogram Passes = BenchLoad.NewHistogram();

    public void Pass(long startUs, long endUs)
    {
        if (startUs >= window.StartUs && endUs < window.StopUs) Passes.RecordValue(Math.Max(0, endUs - startUs));
    }
    public long SentEvents, SentStreams, ReceivedEvents, ReceivedStreams;
    /// <summary>Messages this thread sent or received inside the window (for allocations per message).</summary>
    public long WindowMessages;

    public void Sent(long nowUs, bool isEvent)
    {
        if (!window.InWindow(nowUs)) return; // a warm-up send
        WindowMessages++;
        if (nowUs >= window.LossEndUs) return;
        if (isEvent) SentEvents++; else SentStreams++;
    }

    public void Received(long sentUs, bool isEvent)
    {
        long now = BenchClock.NowUs;
        if (window.InWindow(now)) WindowMessages++;
        if (sentUs < window.StartUs || sentUs >= window.StopUs) return;
        (isEvent ? Events : Streams).RecordValue(Math.Max(0, now - sentUs));
        if (sentUs < window.LossEndUs) { if (isEvent) ReceivedEvents++; else ReceivedStreams++; }
    }
}

public abstract class BenchClient
{
    public int Room, Index;
    public long NextStreamUs, NextEventUs;
    public volatile bool Ready;
    public abstract void Step(BenchTally tally, BenchWindow window);
    public abstract void Close();

    protected abstract void SendStream(long nowUs);
    protected abstract void SendEvent(long nowUs);

    /// <summary>Sends what is due; the first send of each kind starts at a random phase inside its interval.</summary>
    protected void SendDue(BenchTally tally, BenchWindow window)
    {
        long now = BenchClock.NowUs;
        if (!window.Sending(now)) return;
        if (NextStreamUs == 0) { NextStreamUs = window.SendStartUs + Random.Shared.NextInt64(BenchLoad.StreamIntervalUs); NextEventUs = window.SendStartUs + Random.Shared.NextInt64(BenchLoad.EventIntervalUs); }
        if (now >= NextStreamUs)
        {
            NextStreamUs += BenchLoad.StreamIntervalUs;
            SendStream(now);
            tally.Sent(now, isEvent: false);
        }
        if (now >= NextEventUs)
        {
            NextEventUs += BenchLoad.EventIntervalUs;
            SendEvent(now);
            tally.Sent(now, isEvent: true);
        }
    }
}

/// <summary>A bench client of the room service: a real <see cref="RoomClient"/> with LiteNetLib in manual mode.</summary>
public sealed class ServiceBenchClient : BenchClient, IRoomListener
{
    private readonly RoomClient _client;
    private readonly bool[] _roomCreated;
    private readonly int _roomBase;
    private BenchTally? _tally;
    private NetObject? _avatar;
    private int _phase;
    private long _retryAtUs;
    private readonly StreamFrame _frame = new(Vector3.Zero, Quaternion.Identity, new float[3], new bool[4]);
    private readonly object?[] _content = new object?[1];
    /// <summary>The send time's box, rewritten before each event: RaiseEvent writes the content out at once and keeps none of it.</summary>
    private readonly object _sendTime = 0;

    public ServiceBenchClient(string address, bool[] roomCreated, int roomBase)
    {
        _roomCreated = roomCreated;
        _roomBase = roomBase;
        _client = RoomClient.CreateUdp(new ClientSettings { FixedRegion = Regions.Eu, DefaultAddress = address },
            new UdpOptions { ManualMode = true, DisconnectTimeoutMs = 15000 });
        _client.AddListener(this);
    }

    private string RoomName => "bench-" + Room.ToString(CultureInfo.InvariantCulture);

    public override void Step(BenchTally tally, BenchWindow window)
    {
        _tally = tally;
        switch (_phase)
        {
            case 0:
                _client.NickName = $"b{Room}-{Index}";
                _client.Connect();
                _phase = 1;
                break;
            case 1 when _client.IsConnectedAndReady:
                if (Index == 0 && !_createFailed) { _client.CreateRoom(RoomName, new RoomSetup { MaxPlayers = BenchLoad.ClientsPerRoom }); _phase = 2; }
                else if (Volatile.Read(ref _roomCreated[Room - _roomBase]) && BenchClock.NowUs >= _retryAtUs) { _client.JoinRoom(RoomName); _phase = 2; }
                break;
            case 2 when _client.InRoom:
                if (Index == 0) Volatile.Write(ref _roomCreated[Room - _roomBase], true);
                if (_client.CurrentRoom!.PlayerCount == BenchLoad.ClientsPerRoom)
                {
                    _avatar = _client.Spawn("NetPrefab/PlayerAvatar0", Vector3.Zero, Quaternion.Identity);
                    _phase = 3;
                    Ready = true;
                }
                break;
        }
        _client.Service();
        if (_avatar is not null) SendDue(tally, window);
    }

    protected override void SendStream(long nowUs)
    {
        // The send time rides in the position, split so that float32 holds it exactly.
        _frame.Position = new Vector3(nowUs >> 12, nowUs & 4095, 0);
        _client.SendStream(_avatar!.ViewId, _frame);
    }

    protected override void SendEvent(long nowUs)
    {
        System.Runtime.CompilerServices.Unsafe.Unbox<int>(_sendTime) = (int)nowUs;
        _content[0] = _sendTime;
        _client.RaiseEvent(1, _content);
    }

    public override void Close() => _client.Dispose();

    public void OnRoomJoinFailed(ReturnCode code, string message) { _phase = 1; _retryAtUs = BenchClock.NowUs + 50_000; }
    /// <summary>The room is there already (its creator came back after a lost connection): join it instead.</summary>
    public void OnRoomCreateFailed(ReturnCode code, string message) { _createFailed = true; _phase = 1; }
    private bool _createFailed;
    /// <summary>A connection lost during setup (a busy machine can time a handshake out) is made again.</summary>
    public void OnDisconnected(DisconnectCause cause) { if (!Ready) { _phase = 0; _avatar = null; } }
    public void OnEvent(RaisedEvent ev) { if (ev.Code == 1 && ev.Content.Length == 1 && ev.Content[0] is int us) _tally?.Received(us, isEvent: true); }
    public void OnStream(NetObject obj, int senderActor, StreamFrame frame) => _tally?.Received(((long)frame.Position.X << 12) + (long)frame.Position.Y, isEvent: false);
}

/// <summary>A raw LiteNetLib client sending packets of the same sizes as the room service's relayed ones (12 and 33 bytes).</summary>
public sealed class RawBenchClient : BenchClient, INetEventListener
{
    private readonly NetManager _m;
    private BenchTally? _tally;
    private NetPeer? _peer;
    private readonly string _host;
    private readonly int _port;
    private long _last = Environment.TickCount64;
    private readonly byte[] _event = new byte[12], _stream = new byte[33];
    private bool _started;

    public RawBenchClient(string host, int port)
    {
        _host = host; _port = port;
        _m = new NetManager(this) { DisconnectTimeout = 15000, IPv6Enabled = false, AutoRecycle = true };
    }

    public override void Step(BenchTally tally, BenchWindow window)
    {
        _tally = tally;
        if (!_started)
        {
            _started = true;
            _m.StartInManualMode(0);
            _peer = _m.Connect(_host, _port, RawRelayServer.Key);
        }
        long t = Environment.TickCount64;
        _m.ManualUpdate(t - _last);
        _last = t;
        _m.PollEvents();
        if (Ready && _peer is not null) SendDue(tally, window);
    }

    protected override void SendStream(long nowUs)
    {
        _stream[0] = 2;
        BitConverter.TryWriteBytes(_stream.AsSpan(1), nowUs);
        _peer!.Send(_stream, DeliveryMethod.Sequenced);
    }

    protected override void SendEvent(long nowUs)
    {
        _event[0] = 1;
        BitConverter.TryWriteBytes(_event.AsSpan(1), nowUs);
        _peer!.Send(_event, DeliveryMethod.ReliableOrdered);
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
        switch (d[0])
        {
            case 0: Ready = true; break;
            case 1 when d.Length >= 9: _tally?.Received(BitConverter.ToInt64(d[1..9]), isEvent: true); break;
            case 2 when d.Length >= 9: _tally?.Received(BitConverter.ToInt64(d[1..9]), isEvent: false); break;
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

/// <summary>Relays every packet as it came to the sender's group: events (reliable) to all five, streams (sequenced) to the other four.</summary>
public sealed class RawRelayServer : INetEventListener
{
    public const string Key = "raw";
    private readonly NetManager _m;
    private readonly Dictionary<int, List<NetPeer>> _groups = new();
    private readonly Dictionary<NetPeer, int> _groupOf = new();
    private readonly Thread _thread;
    private volatile bool _stop;
    private long _messages, _messagesIn;
    private int _peerCount;
    public int Port => _m.LocalPort;
    public int PeerCount => Volatile.Read(ref _peerCount);
    public long Messages => Interlocked.Read(ref _messages);
    public long MessagesIn => Interlocked.Read(ref _messagesIn);

    public RawRelayServer()
    {
        _m = new NetManager(this) { DisconnectTimeout = 15000, IPv6Enabled = false, AutoRecycle = true, UpdateTime = 5 };
        _m.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        _thread = new Thread(() =>
        {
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

    public void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(Key);
    public void OnPeerConnected(NetPeer peer) => _peerCount++;
    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        _peerCount--;
        if (_groupOf.Remove(peer, out var g)) _groups[g].Remove(peer);
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        Interlocked.Increment(ref _messages);
        Interlocked.Increment(ref _messagesIn);
        var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        if (data.Length < 5) return;
        switch (data[0])
        {
            case 0:
                int arg = BitConverter.ToInt32(data[1..5]);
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

/// <summary>The bench's room service: one region on 127.0.0.1, real time for its limits like any stand-alone server.</summary>
public static class BenchRoomService
{
    /// <param name="shards">Room shards (0: one per two cores of this process's affinity).</param>
    public static RoomShards Start(int shards) => RoomShards.StartUdp(0, shards > 0 ? shards : RoomShards.DefaultCount, new ServerOptions
    {
        BindAddress = IPAddress.Loopback,
        Regions = new[] { Regions.Eu },
        Udp = new UdpOptions { DisconnectTimeoutMs = 15000 },
        // Every bench client comes from 127.0.0.1 and never writes player properties: no per-address or silence limits.
        Limits = Nightmarsh.Net.Server.Security.ServerLimits.ForLocalBench(),
    });
}
