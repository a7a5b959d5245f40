namespace Nightmarsh.Net.Transport;

/// <summary>Time in milliseconds as a host sees it. Tests use <see cref="ManualClock"/>.</summary>
public interface IClock { double NowMs { get; } }

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double NowMs => _sw.Elapsed.TotalMilliseconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double NowMs { get; private set; }
    public void Advance(double ms) => NowMs += ms;
}

/// <summary>
/// An in-process network hub. Messages are bytes (every message goes through the codec) delivered in order at
/// the receiver's next poll, or later when a one-way latency is set for a server address. Deterministic.
/// A sent message waits in a buffer of this network's <see cref="MessageBuffers"/> and the buffer is given back once the
/// receiver's sink has returned: the sink sees the bytes only as a span for the call (a sink that wants them later
/// copies them), so a steady flow of messages allocates nothing. A message that is never delivered (a cut or closed
/// link) just leaves its buffer to the collector.
/// </summary>
public sealed class InMemoryNetwork : IClientLinkFactory
{
    private readonly Dictionary<string, MemServer> _servers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _latency = new(StringComparer.Ordinal);
    internal readonly List<IPending> Endpoints = new();
    internal readonly MessageBuffers Buffers = new();
    /// <summary>Guards what several clients may touch at once: connecting, leaving, the endpoint list.</summary>
    internal readonly object Gate = new();

    public InMemoryNetwork(IClock? clock = null) { Clock = clock ?? new ManualClock(); }
    public IClock Clock { get; }

    /// <summary>
    /// Clients may be stepped on several threads at once, between server polls (the servers and the clock stay on one
    /// thread, outside those steps). Each client's messages then wait in its own queue, and a server takes them at its
    /// poll in time order, on a tie in the order the clients connected: the same order whichever thread ran first, so a
    /// run stays deterministic. With every client stepped in connection order and no latency this is the order of the
    /// ordinary mode. Set before any client connects.
    /// </summary>
    public bool ClientsOnThreads { get; init; }

    /// <summary>One-way delay (ms of <see cref="Clock"/>) for everything to and from the server at this address.</summary>
    public void SetLatency(string address, double oneWayMs) => _latency[address] = oneWayMs;
    internal double LatencyOf(string address) => _latency.TryGetValue(address, out var l) ? l : 0;

    /// <summary>Starts listening at an address; throws if a server is already there.</summary>
    public IServerLink Listen(string address)
    {
        lock (Gate)
        {
            if (_servers.ContainsKey(address)) throw new InvalidOperationException("address in use: " + address);
            var s = new MemServer(this, address);
            _servers[address] = s;
            Endpoints.Add(s);
            return s;
        }
    }

    internal void Unlisten(MemServer s) { lock (Gate) if (_servers.TryGetValue(s.Address, out var cur) && cur == s) _servers.Remove(s.Address); }
    internal MemServer? Find(string address) { lock (Gate) return _servers.TryGetValue(address, out var s) ? s : null; }

    public IClientLink CreateLink()
    {
        var c = new MemClient(this);
        lock (Gate) Endpoints.Add(c);
        return c;
    }

    /// <summary>Cuts a client off without any goodbye, as if its process died; the server sees a timeout.</summary>
    public void Kill(IClientLink link) => ((MemClient)link).Kill();

    /// <summary>Messages not yet delivered anywhere (for idle checks).</summary>
    public int PendingCount { get { lock (Gate) { int n = 0; foreach (var e in Endpoints) n += e.Pending; return n; } } }

    internal interface IPending { int Pending { get; } }

    /// <summary>A data item holding a copy of <paramref name="data"/> in a kept buffer.</summary>
    internal Item DataItem(ReadOnlySpan<byte> data, Channel channel, double at, int peer = 0)
    {
        var buffer = Buffers.Take(data.Length);
        data.CopyTo(buffer);
        return new Item { At = at, Kind = 0, Peer = peer, Data = buffer, Length = data.Length, Channel = channel };
    }

    /// <summary>Gives a delivered item's buffer back; the sink that saw it has returned.</summary>
    internal void Release(in Item item)
    {
        if (item.Data is { } buffer) Buffers.Give(buffer);
    }

    internal struct Item
    {
        public double At;
        public byte Kind; // 0 data, 1 connected, 2 disconnected
        /// <summary>A pooled buffer whose first <see cref="Length"/> bytes are the message.</summary>
        public byte[]? Data;
        public int Length;
        public Channel Channel;
        public LinkDrop Drop;
        public byte Code;
        public int Peer;
    }

    internal sealed class MemServer : IServerLink, IPending
    {
        private readonly InMemoryNetwork _net;
        public readonly string Address;
        private readonly Queue<Item> _inbox = new();
        private readonly Dictionary<int, MemClient> _peers = new();
        // With clients on threads: one queue per connection, in connection order, taken in at each poll.
        private readonly List<Queue<Item>> _senders = new();
        private int _nextPeer = 1;
        private bool _closed;
        public MemServer(InMemoryNetwork net, string address) { _net = net; Address = address; }
        public int Pending { get { lock (_net.Gate) { int n = _inbox.Count; foreach (var q in _senders) n += q.Count; return n; } } }
        private double Lat => _net.LatencyOf(Address);

        internal int Accept(MemClient c)
        {
            lock (_net.Gate)
            {
                int id = _nextPeer++;
                _peers[id] = c;
                if (_net.ClientsOnThreads)
                {
                    c.Outbox = new Queue<Item>();
                    _senders.Add(c.Outbox);
                }
                To(c, new Item { At = _net.Clock.NowMs + Lat, Kind = 1, Peer = id });
                return id;
            }
        }

        internal void FromClient(MemClient c, int peer, ReadOnlySpan<byte> data, Channel ch) =>
            To(c, _net.DataItem(data, ch, _net.Clock.NowMs + Lat, peer));

        internal void ClientGone(MemClient c, int peer, LinkDrop drop)
        {
            lock (_net.Gate)
            {
                if (!_peers.Remove(peer)) return;
                To(c, new Item { At = _net.Clock.NowMs + Lat, Kind = 2, Peer = peer, Drop = drop });
            }
        }

        /// <summary>A message from a client: straight into the inbox, or into the client's own queue when clients run on threads.</summary>
        private void To(MemClient c, Item item)
        {
            if (_net.ClientsOnThreads && c.Outbox is { } own) own.Enqueue(item);
            else _inbox.Enqueue(item);
        }

        /// <summary>Moves the clients' queued messages into the inbox by time, the earlier-connected client first on a tie.</summary>
        private void TakeFromClients()
        {
            lock (_net.Gate)
            {
                while (true)
                {
                    Queue<Item>? next = null;
                    foreach (var q in _senders)
                        if (q.Count > 0 && (next is null || q.Peek().At < next.Peek().At)) next = q;
                    if (next is null) return;
                    _inbox.Enqueue(next.Dequeue());
                }
            }
        }

        public void Poll(IServerLinkSink sink)
        {
            if (_net.ClientsOnThreads) TakeFromClients();
            double now = _net.Clock.NowMs;
            while (_inbox.Count > 0 && _inbox.Peek().At <= now)
            {
                var it = _inbox.Dequeue();
                switch (it.Kind)
                {
                    case 0: sink.OnData(it.Peer, it.Data.AsSpan(0, it.Length), it.Channel); _net.Release(it); break;
                    case 1: sink.OnPeerConnected(it.Peer); break;
                    default: sink.OnPeerDisconnected(it.Peer, it.Drop); break;
                }
            }
        }

        public void Send(int peer, ReadOnlySpan<byte> data, Channel channel)
        {
            if (_peers.TryGetValue(peer, out var c)) c.FromServer(data, channel, _net.Clock.NowMs + Lat);
        }

        public void DisconnectPeer(int peer, byte reasonCode)
        {
            MemClient? c;
            lock (_net.Gate) if (!_peers.Remove(peer, out c)) return;
            c.ServerDropped(reasonCode, _net.Clock.NowMs + Lat);
            _inbox.Enqueue(new Item { At = _net.Clock.NowMs, Kind = 2, Peer = peer, Drop = LinkDrop.Local });
        }

        public void Shutdown()
        {
            if (_closed) return;
            _closed = true;
            lock (_net.Gate)
            {
                foreach (var (_, c) in _peers) c.ServerDropped(DropCodes.ServerClosed, _net.Clock.NowMs + Lat);
                _peers.Clear();
                _inbox.Clear();
                foreach (var q in _senders) q.Clear();
            }
            _net.Unlisten(this);
        }

        public void Dispose() => Shutdown();
    }

    internal sealed class MemClient : IClientLink, IPending
    {
        private readonly InMemoryNetwork _net;
        private readonly Queue<Item> _inbox = new();
        /// <summary>Messages to the server of this connection waiting for its poll, when clients run on threads.</summary>
        internal Queue<Item>? Outbox;
        private MemServer? _server;
        private int _peer;
        private bool _dead;
        public MemClient(InMemoryNetwork net) { _net = net; }
        public int Pending => _inbox.Count;
        /// <summary>Messages here arrive at a poll, so the client's own ping message measures this network.</summary>
        public double RoundTripMs => double.NaN;
        public bool MeasuresRoundTrip => false;

        public void Connect(string address)
        {
            _dead = false;
            _server = _net.Find(address);
            if (_server is null)
            {
                _inbox.Enqueue(new Item { At = _net.Clock.NowMs, Kind = 2, Drop = LinkDrop.Refused });
                return;
            }
            _peer = _server.Accept(this);
            double lat = _net.LatencyOf(address);
            _inbox.Enqueue(new Item { At = _net.Clock.NowMs + 2 * lat, Kind = 1 });
        }

        internal void FromServer(ReadOnlySpan<byte> data, Channel ch, double at) { if (!_dead) _inbox.Enqueue(_net.DataItem(data, ch, at)); }

        internal void ServerDropped(byte code, double at)
        {
            _server = null;
            if (!_dead) _inbox.Enqueue(new Item { At = at, Kind = 2, Drop = LinkDrop.Remote, Code = code });
        }

        public void Send(ReadOnlySpan<byte> data, Channel channel)
        {
            if (_server is not null && !_dead) _server.FromClient(this, _peer, data, channel);
        }

        public void Poll(IClientLinkSink sink)
        {
            double now = _net.Clock.NowMs;
            while (_inbox.Count > 0 && _inbox.Peek().At <= now)
            {
                var it = _inbox.Dequeue();
                switch (it.Kind)
                {
                    case 0: sink.OnData(it.Data.AsSpan(0, it.Length), it.Channel); _net.Release(it); break;
                    case 1: sink.OnConnected(); break;
                    default: sink.OnDisconnected(it.Drop, it.Code); break;
                }
            }
        }

        public void Disconnect()
        {
            if (_server is null) return;
            _server.ClientGone(this, _peer, LinkDrop.Remote);
            _server = null;
            _inbox.Clear();
        }

        internal void Kill()
        {
            _dead = true;
            _inbox.Clear();
            _server?.ClientGone(this, _peer, LinkDrop.Timeout);
            _server = null;
        }

        public void Dispose() { Disconnect(); lock (_net.Gate) _net.Endpoints.Remove(this); }
    }
}
