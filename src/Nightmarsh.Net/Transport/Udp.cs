using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Nightmarsh.Net.Transport;

/// <summary>Settings of the LiteNetLib links.</summary>
public sealed class UdpOptions
{
    public const string ConnectionKey = "nightmarsh/1";
    /// <summary>A silent peer is dropped after this long.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;
    public int PingIntervalMs { get; init; } = 1000;
    /// <summary>Manual mode: no LiteNetLib thread; all socket work happens inside Poll (used by the server loop and the bench).</summary>
    public bool ManualMode { get; init; }
    /// <summary>Where a client link writes its notable events (a connection attempt made again); none by default.</summary>
    public Action<string>? Log { get; init; }
    /// <summary>
    /// Packets LiteNetLib keeps for reuse in a client's link (its own default). A client has few packets in flight at once.
    /// </summary>
    public int PacketPoolSize { get; init; } = 1000;
    /// <summary>
    /// Packets LiteNetLib keeps for reuse in the server's link. Every packet waiting in a peer's send queue, waiting for its
    /// acknowledgement or waiting in the receive queue is out of the pool; past the cap a returned packet is dropped and
    /// the next one is made anew (an object and a buffer of up to 1.4 KB). A server with a thousand peers has more than the
    /// library's default of 1000 in flight and would make new ones all the time. The pool only ever holds as many as were
    /// in flight at once, so a high cap costs memory only after traffic that needed it (at most about 1.5 KB a packet).
    /// </summary>
    public int ServerPacketPoolSize { get; init; } = 65536;

    /// <summary>Fresh attempts a client makes when the server forgets a connection it has just accepted.</summary>
    public const int HandshakeRetries = 3;
    /// <summary>Most sends a client keeps for a fresh attempt before the server has answered.</summary>
    public const int MaxUnansweredSends = 256;

    /// <summary>These options with a log, unless they already have one.</summary>
    public UdpOptions WithLogIfUnset(Action<string>? log) => Log is not null || log is null ? this : new UdpOptions
    {
        DisconnectTimeoutMs = DisconnectTimeoutMs, PingIntervalMs = PingIntervalMs, ManualMode = ManualMode, Log = log,
        PacketPoolSize = PacketPoolSize, ServerPacketPoolSize = ServerPacketPoolSize,
    };

    internal static DeliveryMethod Delivery(Channel c) => c == Channel.Stream ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
    internal static Channel ChannelOf(DeliveryMethod d) => d is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? Channel.Stream : Channel.Reliable;

    internal void Apply(NetManager m, bool server)
    {
        m.PacketPoolSize = server ? ServerPacketPoolSize : PacketPoolSize;
        m.DisconnectTimeout = DisconnectTimeoutMs;
        m.PingInterval = Math.Min(PingIntervalMs, Math.Max(100, DisconnectTimeoutMs / 3));
        m.UpdateTime = 5;
        m.AutoRecycle = true;
        m.IPv6Enabled = false;
    }

    public static (string Host, int Port) ParseAddress(string address)
    {
        int i = address.LastIndexOf(':');
        if (i <= 0 || !int.TryParse(address.AsSpan(i + 1), out int port) || port is <= 0 or > 65535)
            throw new ArgumentException("address must be host:port, got " + address);
        return (address[..i], port);
    }
}

public sealed class UdpLinkFactory(UdpOptions? options = null) : IClientLinkFactory
{
    public UdpOptions Options { get; } = options ?? new UdpOptions();
    public IClientLink CreateLink() => new UdpClientLink(Options);
}

/// <summary>A client connection over LiteNetLib UDP.</summary>
public sealed class UdpClientLink : IClientLink, INetEventListener
{
    private readonly UdpOptions _options;
    private readonly NetManager _manager;
    private NetPeer? _peer;
    private IClientLinkSink? _sink;
    private readonly Queue<(int Kind, byte[]? Data, Channel Ch, LinkDrop Drop, byte Code)> _early = new();
    private long _lastTicks = Environment.TickCount64;
    private string? _host;
    private int _port;
    // Until the server has answered on a connection, what was sent on it is kept, so a fresh attempt can send it again.
    private bool _serverAnswered;
    private bool _retrying;
    private int _retries;
    private readonly List<(byte[] Data, Channel Ch)> _unanswered = new();

    public UdpClientLink(UdpOptions options)
    {
        LibraryLog.InstallQuietIfUnset();
        _options = options;
        _manager = new NetManager(this) { };
        options.Apply(_manager, server: false);
    }

    public void Connect(string address)
    {
        var (host, port) = UdpOptions.ParseAddress(address);
        if (!_manager.IsRunning)
        {
            bool ok = _options.ManualMode ? _manager.StartInManualMode(0) : _manager.Start();
            if (!ok) { _early.Enqueue((2, null, default, LinkDrop.NetworkError, 0)); return; }
        }
        _roundTripMeasured = false;
        (_host, _port) = (host, port);
        _serverAnswered = false;
        _retrying = false;
        _retries = 0;
        _unanswered.Clear();
        if (!StartAttempt()) _early.Enqueue((2, null, default, LinkDrop.Refused, 0));
    }

    private bool StartAttempt()
    {
        try { _peer = _manager.Connect(_host!, _port, UdpOptions.ConnectionKey); }
        catch (Exception) { _peer = null; }
        return _peer is not null;
    }

    public void Send(ReadOnlySpan<byte> data, Channel channel)
    {
        if (!_serverAnswered && _unanswered.Count < UdpOptions.MaxUnansweredSends) _unanswered.Add((data.ToArray(), channel));
        if (_peer is { ConnectionState: ConnectionState.Connected } p && !_retrying) p.Send(data, UdpOptions.Delivery(channel));
    }

    /// <summary>
    /// The library's server sends its acceptance a moment before it files the new connection; a server thread
    /// paused in that moment (a starved machine) answers the client's first packets with "peer not found" and the
    /// client drops a connection the server is about to keep. Before the server has answered anything on this
    /// connection, such a drop starts a fresh attempt that sends everything again, instead of failing the connect.
    /// </summary>
    private bool RetryForgottenHandshake(DisconnectInfo info)
    {
        if (info.Reason != DisconnectReason.PeerNotFound || _serverAnswered || _host is null) return false;
        if (_retries >= UdpOptions.HandshakeRetries || _unanswered.Count >= UdpOptions.MaxUnansweredSends) return false;
        _retries++;
        _options.Log?.Invoke($"the server at {_host}:{_port} forgot the connection it had just accepted; connecting again (attempt {_retries + 1})");
        _retrying = true;
        return StartAttempt();
    }

    private void ServerAnswered()
    {
        if (_serverAnswered) return;
        _serverAnswered = true;
        _unanswered.Clear();
    }

    private bool _roundTripMeasured;

    /// <summary>
    /// LiteNetLib's own round trip: its ping goes out on the logic thread and the answer is timed on the receive
    /// thread (whole milliseconds). In manual mode both happen inside Poll, so the figure would be the poll interval.
    /// </summary>
    public bool MeasuresRoundTrip => !_options.ManualMode;

    public double RoundTripMs => !_options.ManualMode && _roundTripMeasured && _peer is { ConnectionState: ConnectionState.Connected } p ? p.RoundTripTime : double.NaN;

    public void Poll(IClientLinkSink sink)
    {
        _sink = sink;
        while (_early.TryDequeue(out var e)) Deliver(e.Kind, e.Data, e.Ch, e.Drop, e.Code);
        if (!_manager.IsRunning) return;
        if (_options.ManualMode)
        {
            long now = Environment.TickCount64;
            _manager.ManualUpdate(now - _lastTicks);
            _lastTicks = now;
        }
        _manager.PollEvents();
        if (!_options.ManualMode) _manager.TriggerUpdate(); // flush this frame's sends now rather than at the next logic tick
    }

    private void Deliver(int kind, byte[]? data, Channel ch, LinkDrop drop, byte code)
    {
        if (_sink is null) { _early.Enqueue((kind, data, ch, drop, code)); return; }
        switch (kind)
        {
            case 0: _sink.OnData(data, ch); break;
            case 1: _sink.OnConnected(); break;
            default: _sink.OnDisconnected(drop, code); break;
        }
    }

    public void Disconnect()
    {
        var p = _peer;
        _peer = null;
        if (p is not null) _manager.DisconnectPeer(p, new[] { DropCodes.Goodbye });
    }

    public void Dispose()
    {
        Disconnect();
        _manager.Stop(true);
    }

    /// <summary>Test hook: stops the socket without telling the server, as a crashed process would.</summary>
    public void KillWithoutGoodbye()
    {
        _peer = null;
        _manager.Stop(false);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer != _peer) return;
        if (!_retrying) { Deliver(1, null, default, default, 0); return; }
        // A fresh attempt after a forgotten handshake: the client above already counts itself connected.
        _retrying = false;
        foreach (var (data, ch) in _unanswered) peer.Send(data, UdpOptions.Delivery(ch));
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (_peer is not null && peer != _peer) return;
        _peer = null;
        if (RetryForgottenHandshake(info)) return;
        byte code = 0;
        if (info.AdditionalData is { AvailableBytes: > 0 } d) code = d.GetByte();
        var drop = info.Reason switch
        {
            DisconnectReason.Timeout => LinkDrop.Timeout,
            DisconnectReason.RemoteConnectionClose => LinkDrop.Remote,
            DisconnectReason.DisconnectPeerCalled => LinkDrop.Local,
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected or DisconnectReason.HostUnreachable or DisconnectReason.UnknownHost => LinkDrop.Refused,
            _ => LinkDrop.NetworkError,
        };
        if (drop == LinkDrop.Local) return; // we asked for it; the client already knows
        Deliver(2, null, default, drop, code);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _peer) return;
        ServerAnswered();
        if (_sink is not null)
        {
            // Events come out of PollEvents, inside Poll: hand the bytes over without a copy.
            _sink.OnData(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), UdpOptions.ChannelOf(method));
            return;
        }
        var bytes = new byte[reader.AvailableBytes];
        reader.GetBytes(bytes, bytes.Length);
        Deliver(0, bytes, UdpOptions.ChannelOf(method), default, 0);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        if (peer != _peer) return;
        _roundTripMeasured = true;
        ServerAnswered(); // a ping answered: the server has this connection on file
    }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}

/// <summary>
/// The server's UDP side over LiteNetLib. Threaded mode (the default): LiteNetLib's receive and logic threads drain
/// the socket and keep connections alive, and <see cref="Poll"/> hands the queued events to the server's thread.
/// Manual mode: all socket work happens inside <see cref="Poll"/> (one thread, but the socket buffer may overflow under load).
/// </summary>
public sealed class UdpServerLink : IServerLink, IPeerAddresses, INetEventListener
{
    private readonly NetManager _manager;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private int _nextId = 1;
    private IServerLinkSink? _sink;
    private long _lastTicks = Environment.TickCount64;
    private readonly int _maxPeers;
    private readonly bool _manual;
    private readonly ArrivalSignal _arrivals = new();

    /// <summary>
    /// Marks every datagram that comes in, on LiteNetLib's receive thread just before the packet is handled and queued,
    /// so the server's loop wakes for it instead of sleeping out its interval. Changes no byte.
    /// </summary>
    private sealed class ArrivalSignal() : LiteNetLib.Layers.PacketLayerBase(0)
    {
        public readonly ManualResetEventSlim Arrived = new(false, 0);
        // Only the first datagram after the loop's last wait sets it: the loop then takes every queued one in one pass.
        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (!Arrived.IsSet) Arrived.Set();
        }
        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
    }

    /// <summary>Threaded mode: returns as soon as a datagram has come in since the last wait, or after <paramref name="maxMs"/>.</summary>
    public void WaitForTraffic(int maxMs)
    {
        if (_manual) { Thread.Sleep(maxMs); return; }
        _arrivals.Arrived.Wait(maxMs);
        _arrivals.Arrived.Reset();
    }

    public UdpServerLink(int port, UdpOptions? options = null, IPAddress? bindAddress = null, int maxPeers = 20000)
    {
        var o = options ?? new UdpOptions();
        LibraryLog.InstallQuietIfUnset();
        _manager = new NetManager(this, _arrivals) { MaxPacketPerManualReceive = 4096 };
        o.Apply(_manager, server: true);
        _maxPeers = maxPeers;
        _manual = o.ManualMode;
        var addr = bindAddress ?? IPAddress.Any;
        bool started = _manual ? _manager.StartInManualMode(addr, IPAddress.IPv6Any, port) : _manager.Start(addr, IPAddress.IPv6Any, port);
        if (!started)
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    public int Port => _manager.LocalPort;
    public int PeerCount => _peers.Count;

    public string? AddressOf(int peer) => _peers.TryGetValue(peer, out var p) ? p.Address.ToString() : null;

    public void Poll(IServerLinkSink sink)
    {
        _sink = sink;
        if (_manual)
        {
            long now = Environment.TickCount64;
            _manager.ManualUpdate(Math.Max(0, now - _lastTicks));
            _lastTicks = now;
        }
        _manager.PollEvents();
        // Flush what the events queued without waiting for the next logic tick; a poll that queued nothing (the loop
        // also wakes for acknowledgements) leaves the logic thread alone, since each tick walks every peer.
        if (!_manual && _queuedSinceFlush) { _queuedSinceFlush = false; _manager.TriggerUpdate(); }
    }

    private bool _queuedSinceFlush;

    public void Send(int peer, ReadOnlySpan<byte> data, Channel channel)
    {
        if (_peers.TryGetValue(peer, out var p)) { p.Send(data, UdpOptions.Delivery(channel)); _queuedSinceFlush = true; }
    }

    public void DisconnectPeer(int peer, byte reasonCode)
    {
        if (_peers.Remove(peer, out var p)) { p.Tag = null; _manager.DisconnectPeer(p, new[] { reasonCode }); }
    }

    public void Shutdown()
    {
        if (!_manager.IsRunning) return;
        _manager.DisconnectAll(new[] { DropCodes.ServerClosed });
        if (_manual) _manager.ManualUpdate(1); // flush the disconnect packets
        _peers.Clear();
        _manager.Stop(true);
    }

    public void Dispose() => Shutdown();

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (_peers.Count >= _maxPeers) { request.Reject(); return; }
        request.AcceptIfKey(UdpOptions.ConnectionKey);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        int id = _nextId++;
        peer.Tag = id;
        _peers[id] = peer;
        _sink?.OnPeerConnected(id);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not int id) return; // already dropped by the server
        peer.Tag = null;
        _peers.Remove(id);
        _sink?.OnPeerDisconnected(id, info.Reason == DisconnectReason.Timeout ? LinkDrop.Timeout : LinkDrop.Remote);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not int id) return;
        var span = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        _sink?.OnData(id, span, UdpOptions.ChannelOf(method));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
