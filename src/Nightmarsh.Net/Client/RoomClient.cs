using System.Numerics;
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Net;

public enum ConnectionPhase { Disconnected, ProbingRegions, Connecting, Greeting, OnMaster, JoiningRoom, InRoom, LeavingRoom }

public sealed class ClientSettings
{
    /// <summary>Region to connect to; empty: measure the round trip to every region's address and take the lowest.</summary>
    public string FixedRegion { get; set; } = "";
    /// <summary>Region code → "host:port" (or in-memory address). Regions missing here use <see cref="DefaultAddress"/>.</summary>
    public Dictionary<string, string> RegionAddresses { get; } = new(StringComparer.Ordinal);
    public string DefaultAddress { get; set; } = "127.0.0.1:5055";
    /// <summary>Regions probed when <see cref="FixedRegion"/> is empty; ties go to the earlier one.</summary>
    public IReadOnlyList<string> ProbeRegions { get; set; } = Regions.All;
    public double RegionProbeTimeoutMs { get; set; } = 2000;
    public double PingIntervalMs { get; set; } = 1000;
    public IClock Clock { get; set; } = SystemClock.Instance;
    /// <summary>Diagnostics (undecodable packets); null: dropped.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>Key-derivation iterations for a password this client sets (joiners use the room's own).</summary>
    public int PasswordIterations { get; set; } = RoomPassword.DefaultIterations;
    /// <summary>The player's id and secret key; when set, every connection proves it to the service (the key never travels).</summary>
    public PlayerIdentity? Identity { get; set; }
    /// <summary>Remote calls and events of one sender delivered per <see cref="RoomClient.Service"/>; the rest waits for the next.</summary>
    public int MaxCallsPerSenderPerService { get; set; } = 256;

    public string AddressOf(string region) => RegionAddresses.TryGetValue(region, out var a) ? a : DefaultAddress;

    /// <summary>
    /// Reads a regions settings text: one "region=host:port" per line ("#" starts a comment); a line "*=host:port"
    /// or "default=host:port" sets <see cref="DefaultAddress"/>. Returns the problems found (empty when all is well).
    /// </summary>
    public IReadOnlyList<string> ApplyRegionMap(string text)
    {
        var problems = new List<string>();
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) { problems.Add($"line {n}: expected region=host:port"); continue; }
            string key = line[..eq].Trim(), address = line[(eq + 1)..].Trim();
            try { Transport.UdpOptions.ParseAddress(address); }
            catch (ArgumentException) { problems.Add($"line {n}: bad address '{address}'"); continue; }
            if (key is "*" or "default") DefaultAddress = address;
            else if (Regions.IsKnown(key)) RegionAddresses[key] = address;
            else problems.Add($"line {n}: unknown region '{key}'");
        }
        return problems;
    }
}

/// <summary>
/// The game's side of the room service. Single-threaded: call <see cref="Service"/> once per frame; every callback is
/// delivered inside it on the calling thread (a few run at once inside the operation, as documented on them).
/// Operations return false when the client is not in a state that allows them; nothing throws in normal flow
/// except an <see cref="ArgumentException"/> for values of a type that does not travel.
/// </summary>
public sealed class RoomClient : IDisposable
{
    private readonly IClientLinkFactory _links;
    private readonly List<IRoomListener> _listeners = new();
    private IRoomListener[] _listenerSnapshot = Array.Empty<IRoomListener>();
    /// <summary>Sized for a busy frame's arrivals, so that it seldom has to grow while the game plays.</summary>
    private readonly Queue<Incoming> _inbox = new(InboxCapacity);
    private const int InboxCapacity = 64;
    /// <summary>Bytes of the queued streams and events, which are decoded when they are delivered.</summary>
    private readonly PacketArena _relayBytes = new();
    /// <summary>Relayed events are read into one lent event (see <see cref="IRoomListener.OnEvent"/>).</summary>
    private readonly LentEvent _eventIn = new();
    private readonly ReusableStreamFrame _streamIn = new();
    /// <summary>Remote-call method names (and short texts they carry) seen before, read without a new string.</summary>
    private readonly Protocol.TextTable _texts = new();
    private readonly WireWriter _writer = new(512);
    private readonly Dictionary<int, NetObject> _objects = new();
    private readonly List<int> _objectOrder = new();
    private readonly Dictionary<int, ushort> _streamSeqIn = new();
    private readonly Dictionary<int, ushort> _streamSeqOut = new();
    private IClientLink? _link;
    private string _linkAddress = "";
    private LinkSink? _linkSink;
    private List<Probe>? _probes;
    private double _probeStarted;
    private string _region = "";
    private double _lastPingSent = double.NegativeInfinity;
    private bool _pendingLocalDisconnect;
    private int _nextViewN = 1;
    private readonly PropertyTable _writtenWhileJoining = new();
    /// <summary>The create or join on its way, kept so it can continue at the room's host.</summary>
    private Msg? _pendingOp;
    private RoomHop? _hop;
    /// <summary>The key of the room being created, sent again ahead of the create when it continues at another process.</summary>
    private RoomKeyMsg? _pendingRoomKey;
    private string? _joinPassword;
    private readonly SenderQuota _quota = new();

    public RoomClient(IClientLinkFactory links, ClientSettings? settings = null)
    {
        _links = links;
        Settings = settings ?? new ClientSettings();
        LocalPlayer = new RoomPlayer(0, "", isLocal: true);
    }

    /// <summary>A client over LiteNetLib UDP.</summary>
    public static RoomClient CreateUdp(ClientSettings? settings = null, UdpOptions? udp = null) =>
        new(new UdpLinkFactory((udp ?? new UdpOptions()).WithLogIfUnset(settings is null ? null : line => settings.Log?.Invoke(line))), settings);

    public ClientSettings Settings { get; }
    public ConnectionPhase Phase { get; private set; }
    public bool IsConnected => Phase >= ConnectionPhase.Greeting;
    /// <summary>Greeted by the server and not between two rooms.</summary>
    public bool IsConnectedAndReady => Phase is ConnectionPhase.OnMaster or ConnectionPhase.InRoom;
    /// <summary>There is no offline mode in this service.</summary>
    public bool IsOfflineMode => false;
    /// <summary>Region of the current connection ("" when none).</summary>
    public string CurrentRegion => IsConnected ? _region : "";
    /// <summary>Last measured round trip to the server in whole milliseconds.</summary>
    public int Ping => (int)Math.Round(PingMs);
    /// <summary>
    /// Last measured round trip to the server in milliseconds: the transport's own figure when it keeps one (timed on
    /// its network thread, so the frame rate does not enter it), else the ping message's round trip taken on arrival.
    /// </summary>
    public double PingMs { get; private set; }
    /// <summary>False until the first round trip of this connection has been measured (<see cref="PingMs"/> is 0 until then).</summary>
    public bool HasPing { get; private set; }
    public bool InLobby { get; private set; }
    public IReadOnlyList<RoomListing> RoomList { get; private set; } = Array.Empty<RoomListing>();
    public JoinedRoom? CurrentRoom { get; private set; }
    public bool InRoom => Phase == ConnectionPhase.InRoom && CurrentRoom is not null;
    public RoomPlayer LocalPlayer { get; }
    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientActor == LocalPlayer.ActorNumber;
    /// <summary>When on, this client follows the master client's scene loads (and gets the room's scene on joining).</summary>
    public bool FollowMasterScene { get; set; }
    /// <summary>The game's scene-loading progress 0..1 (the game sets it while it loads).</summary>
    public float SceneLoadProgress { get; set; }
    /// <summary>When false, received messages wait (in order) until it is true again, for example during a scene load.</summary>
    public bool DeliverMessages { get; set; } = true;
    /// <summary>Received messages not yet delivered (held by a paused delivery or a sender's per-frame quota).</summary>
    public int PendingMessages => _inbox.Count;
    public IReadOnlyCollection<NetObject> Objects => _objectOrder.Select(id => _objects[id]).ToArray();

    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            // A tab is part of the game's default names; other control characters never travel.
            value = string.Concat((value ?? "").Where(c => !char.IsControl(c) || c == '\t'));
            if (value.Length > NetLimits.MaxNickNameLength) value = value[..NetLimits.MaxNickNameLength];
            LocalPlayer.NickName = value;
            if (IsConnected) Send(new SetNickNameMsg(value)); // after the greeting on the same ordered channel
        }
    }

    public void AddListener(IRoomListener listener) { if (!_listeners.Contains(listener)) { _listeners.Add(listener); _listenerSnapshot = _listeners.ToArray(); } }
    public void RemoveListener(IRoomListener listener) { if (_listeners.Remove(listener)) _listenerSnapshot = _listeners.ToArray(); }

    private void Raise(Action<IRoomListener> call) { foreach (var l in _listenerSnapshot) call(l); }

    // ------------------------------------------------------------------ connection

    /// <summary>Connects with the settings: to <see cref="ClientSettings.FixedRegion"/>, or to the region with the lowest round trip.</summary>
    public bool Connect()
    {
        if (Phase != ConnectionPhase.Disconnected) return false;
        if (!string.IsNullOrEmpty(Settings.FixedRegion)) return ConnectToRegion(Settings.FixedRegion);
        _probes = new List<Probe>();
        foreach (var group in Settings.ProbeRegions.GroupBy(Settings.AddressOf))
        {
            var probe = new Probe(this, group.Key, group.ToArray(), _links.CreateLink());
            _probes.Add(probe);
            probe.Link.Connect(group.Key);
        }
        if (_probes.Count == 0) { _probes = null; return false; }
        _probeStarted = Settings.Clock.NowMs;
        Phase = ConnectionPhase.ProbingRegions;
        return true;
    }

    public bool ConnectToRegion(string region)
    {
        if (Phase != ConnectionPhase.Disconnected || string.IsNullOrEmpty(region)) return false;
        _region = region;
        StartLink(_links.CreateLink(), Settings.AddressOf(region), alreadyConnected: false);
        return true;
    }

    private void StartLink(IClientLink link, string address, bool alreadyConnected)
    {
        _link = link;
        _linkAddress = address;
        _linkSink = new LinkSink(this, link);
        _inbox.Clear();
        _relayBytes.Clear();
        Phase = ConnectionPhase.Connecting;
        if (alreadyConnected) _inbox.Enqueue(new Incoming(IncomingKind.Connected, null, default, 0, link));
        else link.Connect(address);
    }

    /// <summary>Closes the connection; <see cref="IRoomListener.OnDisconnected"/> with <see cref="DisconnectCause.ClientRequest"/> follows at the next Service.</summary>
    public void Disconnect()
    {
        if (Phase == ConnectionPhase.Disconnected) return;
        CloseProbes(keep: null);
        _link?.Disconnect();
        _link?.Dispose();
        _link = null;
        ResetSession();
        _pendingLocalDisconnect = true;
    }

    private void ResetSession()
    {
        _inbox.Clear();
        _hop = null;
        _pendingOp = null;
        _pendingRoomKey = null;
        _joinPassword = null;
        _relayBytes.Clear();
        Phase = ConnectionPhase.Disconnected;
        InLobby = false;
        DropRoom(raiseDestroyed: false);
        PingMs = 0;
        HasPing = false;
        _lastPingSent = double.NegativeInfinity;
    }

    public void Dispose() { Disconnect(); _listeners.Clear(); _listenerSnapshot = Array.Empty<IRoomListener>(); }

    /// <summary>Call once per frame: moves the network and delivers every callback.</summary>
    public void Service()
    {
        if (_pendingLocalDisconnect)
        {
            _pendingLocalDisconnect = false;
            Raise(l => l.OnDisconnected(DisconnectCause.ClientRequest));
        }
        if (_probes is not null) ServiceProbes();
        if (_link is not null && _linkSink is not null)
        {
            _link.Poll(_linkSink);
            if (_link is { RoundTripMs: var rtt } && double.IsFinite(rtt)) { PingMs = rtt; HasPing = true; }
        }

        double now = Settings.Clock.NowMs;
        if (Phase >= ConnectionPhase.OnMaster && now - _lastPingSent >= Settings.PingIntervalMs)
        {
            _lastPingSent = now;
            if (_link is not null)
            {
                Codec.WriteTimeStamp(_writer, MsgType.Ping, BitConverter.DoubleToInt64Bits(now));
                _link.Send(_writer.Span, Channel.Reliable);
            }
        }

        _quota.NewService();
        while (DeliverMessages && _inbox.Count > 0)
        {
            var item = _inbox.Peek();
            // One member's flood of calls and events waits (in order) for later frames rather than stall this one.
            if (item.Link == _link && SenderOf(item) is int sender && !_quota.Take(sender, Settings.MaxCallsPerSenderPerService, Settings.Log)) break;
            _inbox.Dequeue();
            if (item.Link != _link) continue; // from a connection already closed
            Dispatch(item);
        }
        if (_inbox.Count == 0) _relayBytes.Clear();
    }

    // ------------------------------------------------------------------ region probing

    private sealed class Probe(RoomClient owner, string address, string[] regions, IClientLink link) : IClientLinkSink
    {
        public readonly string Address = address;
        public readonly string[] Regions = regions;
        public readonly IClientLink Link = link;
        public double? Rtt;
        public bool Failed;
        private double _sent;
        public void OnConnected() { _sent = owner.Settings.Clock.NowMs; Link.Send(Codec.Encode(new PingMsg(0)), Channel.Reliable); }
        public void OnData(ReadOnlySpan<byte> data, Channel channel)
        {
            try { if (Codec.Decode(data) is PongMsg && Rtt is null) Rtt = owner.Settings.Clock.NowMs - _sent; }
            catch (WireFormatException) { }
        }
        public void OnDisconnected(LinkDrop drop, byte remoteCode) => Failed = true;
    }

    private void ServiceProbes()
    {
        foreach (var p in _probes!) if (!p.Failed && p.Rtt is null) p.Link.Poll(p);
        if (_probes is null) return;
        bool timedOut = Settings.Clock.NowMs - _probeStarted >= Settings.RegionProbeTimeoutMs;
        if (!timedOut && _probes.Any(p => !p.Failed && p.Rtt is null)) return;

        Probe? best = null;
        string? bestRegion = null;
        foreach (var region in Settings.ProbeRegions)
        {
            var p = _probes.FirstOrDefault(x => x.Regions.Contains(region));
            if (p?.Rtt is null) continue;
            if (best is null || p.Rtt < best.Rtt) { best = p; bestRegion = region; }
        }
        CloseProbes(keep: best);
        if (best is null)
        {
            ResetSession();
            Raise(l => l.OnDisconnected(DisconnectCause.ConnectFailed));
            return;
        }
        _region = bestRegion!;
        if (!best.Link.MeasuresRoundTrip) { PingMs = best.Rtt!.Value; HasPing = true; } // else the transport's own figure follows
        StartLink(best.Link, best.Address, alreadyConnected: true);
    }

    private void CloseProbes(Probe? keep)
    {
        if (_probes is null) return;
        foreach (var p in _probes) if (p != keep) { p.Link.Disconnect(); p.Link.Dispose(); }
        _probes = null;
    }

    // ------------------------------------------------------------------ incoming

    private enum IncomingKind { Connected, Message, Disconnected, Relay }
    /// <summary>A queued arrival; a <see cref="IncomingKind.Relay"/> (stream or event) is <see cref="Length"/> bytes at <see cref="Offset"/> of the relay bytes.</summary>
    private readonly record struct Incoming(IncomingKind Kind, Msg? Msg, LinkDrop Drop, byte Code, IClientLink Link, int Offset = 0, int Length = 0);

    private sealed class LinkSink(RoomClient owner, IClientLink link) : IClientLinkSink
    {
        public void OnConnected() => owner._inbox.Enqueue(new Incoming(IncomingKind.Connected, null, default, 0, link));
        public void OnDisconnected(LinkDrop drop, byte remoteCode) => owner._inbox.Enqueue(new Incoming(IncomingKind.Disconnected, null, drop, remoteCode, link));
        public void OnData(ReadOnlySpan<byte> data, Channel channel)
        {
            if (data.Length > 0 && data[0] is (byte)MsgType.StreamRelay or (byte)MsgType.EventRelay)
            {
                // Most of the traffic: kept as bytes (no message object) and read when delivered.
                int at = owner._relayBytes.Add(data);
                owner._inbox.Enqueue(new Incoming(IncomingKind.Relay, null, default, 0, link, at, data.Length));
                return;
            }
            if (Codec.TryReadTimeStamp(data, MsgType.Pong, out long pongTime))
            {
                // Measured at arrival, not at dispatch, so a paused queue does not inflate the ping.
                double sent = BitConverter.Int64BitsToDouble(pongTime);
                // A transport that times its own round trip on its network thread is trusted over this one, which
                // waits for the next poll; the ping message still keeps an idle connection's figure fresh elsewhere.
                if (double.IsFinite(sent) && !link.MeasuresRoundTrip)
                {
                    owner.PingMs = Math.Max(0, owner.Settings.Clock.NowMs - sent);
                    owner.HasPing = true;
                }
                return;
            }
            Msg m;
            try { m = data.Length > 0 && data[0] == (byte)MsgType.RpcRelay ? Codec.ReadRpcRelay(data, owner._texts) : Codec.Decode(data); }
            catch (WireFormatException e) { owner.Settings.Log?.Invoke("dropped undecodable packet: " + e.Message); return; }
            if (m is PongMsg) return; // a pong of the wrong length: not a time stamp
            owner._inbox.Enqueue(new Incoming(IncomingKind.Message, m, default, 0, link));
        }
    }

    private void Dispatch(Incoming item)
    {
        switch (item.Kind)
        {
            case IncomingKind.Connected:
                Phase = ConnectionPhase.Greeting;
                if (_hop is null) Raise(l => l.OnConnected());
                Send(new HelloMsg(Codec.ProtocolVersion, _region, LocalPlayer.NickName));
                return;
            case IncomingKind.Disconnected:
            {
                var cause = item.Drop switch
                {
                    LinkDrop.Timeout => DisconnectCause.Timeout,
                    LinkDrop.Refused => DisconnectCause.ConnectFailed,
                    LinkDrop.NetworkError => DisconnectCause.NetworkError,
                    _ => item.Code switch
                    {
                        DropCodes.Kicked => DisconnectCause.Kicked,
                        DropCodes.UnknownRegion => DisconnectCause.UnknownRegion,
                        DropCodes.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
                        _ => DisconnectCause.ServerClosed,
                    },
                };
                if (Phase == ConnectionPhase.Connecting && cause == DisconnectCause.Timeout) cause = DisconnectCause.ConnectFailed;
                var hop = _hop;
                _hop = null;
                _link?.Dispose();
                _link = null;
                ResetSession();
                if (hop is not null) RaiseOpFailed(hop.Op, ReturnCode.HostUnreachable, "the room's host could not be reached");
                Raise(l => l.OnDisconnected(cause));
                return;
            }
            case IncomingKind.Relay:
                DeliverRelay(_relayBytes.Span(item.Offset, item.Length));
                return;
        }
        Handle(item.Msg!);
    }

    /// <summary>The sender of a queued call or event (the one-frame quota counts these), or null for anything else.</summary>
    private int? SenderOf(in Incoming item)
    {
        if (item.Kind == IncomingKind.Message) return item.Msg switch { RpcRelayMsg r => r.Sender, EventRelayMsg e => e.Sender, _ => null };
        if (item.Kind != IncomingKind.Relay || item.Length < 6) return null;
        var bytes = _relayBytes.Span(item.Offset, item.Length);
        // An event relay is its type, its code, then the sender's actor number.
        return bytes[0] == (byte)MsgType.EventRelay ? System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(2, 4)) : null;
    }

    /// <summary>A stream sample or event, read straight from its bytes: the stream frame is lent to the listeners for the call.</summary>
    private void DeliverRelay(ReadOnlySpan<byte> data)
    {
        if (!InRoom) return; // late room traffic after a leave
        try
        {
            if (data[0] == (byte)MsgType.StreamRelay)
            {
                Codec.ReadStreamRelay(data, _streamIn, out int viewId, out int sender, out ushort seq);
                DeliverStream(viewId, sender, seq, _streamIn.Frame);
            }
            else
            {
                var ev = _eventIn.Read(data);
                using var lent = _eventIn.Lend(ev);
                foreach (var l in _listenerSnapshot) l.OnEvent(ev);
            }
        }
        catch (WireFormatException e) { Settings.Log?.Invoke("dropped undecodable packet: " + e.Message); }
    }

    private void DeliverStream(int viewId, int sender, ushort seq, StreamFrame frame)
    {
        if (!_objects.TryGetValue(viewId, out var obj)) return;
        if (_streamSeqIn.TryGetValue(viewId, out var last) && (short)(seq - last) <= 0) return; // stale
        _streamSeqIn[viewId] = seq;
        foreach (var l in _listenerSnapshot) l.OnStream(obj, sender, frame);
    }

    private void Handle(Msg msg)
    {
        switch (msg)
        {
            case JoinChallengeMsg m: AnswerChallenge(m); return;
            case IdentityChallengeMsg m: AnswerIdentity(m); return;
            case IdentifiedMsg m:
                Identified = m;
                Raise(l => l.OnIdentified(m));
                return;
            case MatchRecordedMsg m: LastMatchRecorded = m; Raise(l => l.OnMatchRecorded(m)); return;
            case ProfileMsg m: Raise(l => l.OnProfile(m)); return;
            case WelcomeMsg m:
                _region = m.Region;
                Identified = null;
                IdentityRefused = null;
                if (Settings.Identity is { } me) Send(new IdentifyMsg(me.PlayerId));
                if (_hop is { } hop) { ContinueAtHost(hop); return; }
                Phase = ConnectionPhase.OnMaster;
                Raise(l => l.OnArrivedOnMaster());
                return;
            case RedirectMsg m: Redirected(m); return;
            case OpFailedMsg m: Failed(m); return;
            case LobbyJoinedMsg: InLobby = true; Raise(l => l.OnLobbyJoined()); return;
            case LobbyLeftMsg: InLobby = false; Raise(l => l.OnLobbyLeft()); return;
            case RoomListMsg m: RoomList = m.Rooms; Raise(l => l.OnRoomListChanged(m.Rooms)); return;
            case RoomJoinedMsg m: Joined(m); return;
            case RoomLeftMsg:
                // Our own leave, or the server took us out (silent too long after joining).
                if (Phase is not (ConnectionPhase.LeavingRoom or ConnectionPhase.InRoom)) return;
                DropRoom(raiseDestroyed: true);
                Phase = ConnectionPhase.OnMaster;
                Raise(l => l.OnRoomLeft());
                Raise(l => l.OnArrivedOnMaster());
                return;
        }

        if (!InRoom) return; // late room traffic after a leave
        var room = CurrentRoom!;
        switch (msg)
        {
            case PlayerEnteredMsg m:
            {
                if (room.PlayerMap.ContainsKey(m.Player.Actor)) return;
                var p = new RoomPlayer(m.Player.Actor, m.Player.NickName, isLocal: false);
                p.CustomProperties.Merge(m.Player.Props);
                room.PlayerMap[p.ActorNumber] = p;
                room.Changed();
                Raise(l => l.OnPlayerEntered(p));
                return;
            }
            case PlayerLeftMsg m:
            {
                if (!room.PlayerMap.Remove(m.Actor, out var p)) return;
                room.Changed();
                Raise(l => l.OnPlayerLeft(p));
                return;
            }
            case MasterChangedMsg m:
            {
                room.MasterClientActor = m.Actor;
                foreach (var p in room.PlayerMap.Values) p.IsMasterClient = p.ActorNumber == m.Actor;
                if (room.GetPlayer(m.Actor) is { } master) Raise(l => l.OnMasterChanged(master));
                return;
            }
            case RoomPropsChangedMsg m:
                room.CustomProperties.Merge(m.Props);
                Raise(l => l.OnRoomPropertiesChanged(m.Props));
                return;
            case PlayerPropsChangedMsg m:
            {
                if (room.GetPlayer(m.Actor) is not { } p) return;
                p.CustomProperties.Merge(m.Props);
                Raise(l => l.OnPlayerPropertiesChanged(p, m.Props));
                return;
            }
            case RoomFlagsChangedMsg m: room.IsOpen = m.Open; room.IsVisible = m.Visible; return;
            case SpawnedMsg m: AddObject(m.Obj, raise: true); return;
            case DestroyedMsg m: RemoveObject(m.ViewId, raise: true); return;
            case ObjectsHandedOverMsg m: HandedOver(m); return;
            case RpcRelayMsg m:
            {
                var call = new RpcCall(m.ViewId, m.Method, m.Sender, m.Args);
                foreach (var l in _listenerSnapshot) l.OnRpc(call);
                return;
            }
            case EventRelayMsg m:
            {
                var ev = new RaisedEvent(m.Code, m.Sender, m.Content);
                foreach (var l in _listenerSnapshot) l.OnEvent(ev);
                return;
            }
            case StreamRelayMsg m: DeliverStream(m.ViewId, m.Sender, m.Seq, m.Frame); return;
            case LoadSceneRelayMsg m:
                room.SceneIndex = m.BuildIndex;
                if (FollowMasterScene) Raise(l => l.OnLoadSceneRequested(m.BuildIndex));
                return;
            case NickChangedMsg m:
                if (room.GetPlayer(m.Actor) is { } np) np.NickName = m.NickName;
                return;
        }
    }

    /// <summary>The service's word that this connection is the player of <see cref="ClientSettings.Identity"/>, with its ratings; null until then.</summary>
    public IdentifiedMsg? Identified { get; private set; }
    /// <summary>Why the service did not identify this connection's player (no records, wrong key), or null.</summary>
    public ReturnCode? IdentityRefused { get; private set; }
    /// <summary>The rating change of the last match the service kept for this player.</summary>
    public MatchRecordedMsg? LastMatchRecorded { get; private set; }

    private void AnswerIdentity(IdentityChallengeMsg m)
    {
        if (Settings.Identity is not { } me || m.PlayerId != me.PlayerId || m.Salt.Length != PlayerKey.SaltBytes || m.Nonce.Length != PlayerKey.NonceBytes) return;
        var verifier = PlayerKey.Verifier(me.Secret, m.Salt);
        Send(new IdentityAnswerMsg(PlayerKey.Proof(verifier, m.Nonce, me.PlayerId), m.Registered ? Array.Empty<byte>() : verifier));
    }

    /// <summary>Tells the service how this client saw the room's match end (its own place; the master also its bots' and the computer killer's).</summary>
    public bool ReportMatch(ReportedPlace[] places)
    {
        if (!InRoom) return false;
        Send(new MatchReportMsg(places));
        return true;
    }

    /// <summary>Asks for this player's profile; <see cref="IRoomListener.OnProfile"/> brings it.</summary>
    public bool RequestProfile(int last = 20)
    {
        if (Identified is null) return false;
        Send(new ProfileRequestMsg((byte)Math.Clamp(last, 1, 20)));
        return true;
    }

    private void AnswerChallenge(JoinChallengeMsg m)
    {
        if (Phase != ConnectionPhase.JoiningRoom) return;
        var password = _joinPassword ?? "";
        _joinPassword = null;
        byte[] proof;
        if (m.Iterations is < NetLimits.MinPasswordIterations or > NetLimits.MaxPasswordIterations || m.Salt.Length != NetLimits.PasswordSaltBytes)
            proof = Array.Empty<byte>(); // a challenge no honest server sends: answer nothing the server could use
        else proof = RoomPassword.Proof(RoomPassword.DeriveKey(password, m.Salt, m.Iterations), m.Nonce, m.Room);
        Send(new JoinAnswerMsg(proof));
    }

    private void Failed(OpFailedMsg m)
    {
        var op = m.Op;
        if (op == MsgType.Identify)
        {
            IdentityRefused = m.Code;
            // A service without records is not an error of this client's: nothing to tell the listeners.
            if (m.Code == ReturnCode.NoRecords) return;
        }
        // A late report of a match the service has kept already: nothing is lost, nothing to tell.
        if (op == MsgType.MatchReport && m.Code == ReturnCode.WrongState) return;
        // A refused seat or a refused placed create fails the operation the client started.
        if (op is MsgType.ClaimSeat or MsgType.CreatePlacedRoom && _pendingOp is not null) op = OpOf(_pendingOp);
        if (op is MsgType.CreateRoom or MsgType.JoinRoom or MsgType.JoinRandom) { _writtenWhileJoining.Clear(); _pendingOp = null; _hop = null; _pendingRoomKey = null; _joinPassword = null; }
        if (Phase == ConnectionPhase.JoiningRoom && op is MsgType.CreateRoom or MsgType.JoinRoom or MsgType.JoinRandom) { RaiseOpFailed(op, m.Code, m.Message); return; }
        Raise(l => l.OnOperationRejected(m.Code, m.Message));
    }

    private static MsgType OpOf(Msg op) => op is CreateRoomMsg ? MsgType.CreateRoom : op.Type;

    /// <summary>The failure callback of a create or join, back on the master server.</summary>
    private void RaiseOpFailed(MsgType op, ReturnCode code, string message)
    {
        if (Phase == ConnectionPhase.JoiningRoom) Phase = ConnectionPhase.OnMaster;
        switch (op)
        {
            case MsgType.CreateRoom: Raise(l => l.OnRoomCreateFailed(code, message)); break;
            case MsgType.JoinRoom: Raise(l => l.OnRoomJoinFailed(code, message)); break;
            default: Raise(l => l.OnRandomJoinFailed(code, message)); break;
        }
    }

    private sealed record RoomHop(MsgType Op, string Token);

    /// <summary>
    /// The room lives on another process: connect there and continue the operation, with the seat token when one was
    /// reserved. Nothing of the move is reported; the room's callbacks follow as for a room on this process.
    /// </summary>
    private void Redirected(RedirectMsg m)
    {
        if (Phase != ConnectionPhase.JoiningRoom || _pendingOp is null) return;
        if (_hop is not null)
        {
            // Sent on once already: do not wander between processes.
            var op = OpOf(_pendingOp);
            _pendingOp = null; _hop = null; _writtenWhileJoining.Clear();
            RaiseOpFailed(op, ReturnCode.HostUnreachable, "sent on again by the room's host");
            return;
        }
        _hop = new RoomHop(m.Op, m.Token);
        var old = _link;
        old?.Disconnect();
        old?.Dispose();
        _lastPingSent = double.NegativeInfinity;
        StartLink(_links.CreateLink(), SameHost(_linkAddress, m.Address), alreadyConnected: false);
    }

    /// <summary>A redirect to ":PORT" (another shard of the same process) goes to the host this client reached it by.</summary>
    public static string SameHost(string current, string given)
    {
        if (!given.StartsWith(':')) return given;
        int colon = current.LastIndexOf(':');
        return colon > 0 ? current[..colon] + given : given;
    }

    private void ContinueAtHost(RoomHop hop)
    {
        Phase = ConnectionPhase.JoiningRoom;
        var props = LocalPlayer.CustomProperties;
        if (hop.Token.Length > 0) Send(new ClaimSeatMsg(hop.Token, props));
        else if (_pendingOp is CreateRoomMsg c)
        {
            // The key went to the process that placed the room; its host needs it ahead of the create.
            if (_pendingRoomKey is not null) Send(_pendingRoomKey);
            Send(c with { PlayerProps = props, Placed = true });
        }
        else if (_pendingOp is JoinRoomMsg j) Send(j with { PlayerProps = props });
        else RaiseOpFailed(hop.Op, ReturnCode.HostUnreachable, "nothing to continue");
    }

    private void Joined(RoomJoinedMsg m)
    {
        if (Phase != ConnectionPhase.JoiningRoom) return;
        _pendingOp = null;
        _hop = null;
        _pendingRoomKey = null;
        _joinPassword = null;
        var s = m.Room;
        var room = new JoinedRoom(s.Name)
        {
            MaxPlayers = s.MaxPlayers, IsOpen = s.Open, IsVisible = s.Visible, CleanupOnLeave = s.CleanupOnLeave, HandOverToMaster = s.HandOverToMaster,
            LobbyListedKeys = s.LobbyKeys, MasterClientActor = s.MasterActor, SceneIndex = s.SceneIndex,
        };
        room.CustomProperties.Merge(s.Props);
        LocalPlayer.ActorNumber = s.YourActor;
        foreach (var pi in s.Players)
        {
            RoomPlayer p;
            if (pi.Actor == s.YourActor)
            {
                p = LocalPlayer;
                p.CustomProperties.Clear();
            }
            else p = new RoomPlayer(pi.Actor, pi.NickName, isLocal: false);
            p.CustomProperties.Merge(pi.Props);
            p.IsMasterClient = pi.Actor == s.MasterActor;
            room.PlayerMap[pi.Actor] = p;
        }
        CurrentRoom = room;
        Phase = ConnectionPhase.InRoom;
        InLobby = false;
        _nextViewN = 1;
        if (_writtenWhileJoining.Count > 0)
        {
            var late = _writtenWhileJoining.Clone();
            _writtenWhileJoining.Clear();
            LocalPlayer.CustomProperties.Merge(late);
            Send(new SetPlayerPropsMsg(LocalPlayer.ActorNumber, late));
        }
        if (m.Created) Raise(l => l.OnRoomCreated());
        Raise(l => l.OnRoomJoined());
        if (!InRoom || CurrentRoom != room) return; // a listener left at once
        if (FollowMasterScene && s.SceneIndex >= 0) Raise(l => l.OnLoadSceneRequested(s.SceneIndex));
        foreach (var o in s.Objects) AddObject(o, raise: true);
    }

    private void AddObject(NetObjectInfo o, bool raise)
    {
        if (_objects.ContainsKey(o.ViewId)) return;
        var obj = new NetObject(o.ViewId, o.OwnerActor, o.TemplatePath, o.Position, o.Rotation, o.Group, o.Data)
        { IsMine = o.OwnerActor == LocalPlayer.ActorNumber && LocalPlayer.ActorNumber != 0, HandOver = o.HandOver };
        _objects[o.ViewId] = obj;
        _objectOrder.Add(o.ViewId);
        if (raise) Raise(l => l.OnObjectSpawned(obj));
    }

    private void HandedOver(ObjectsHandedOverMsg m)
    {
        var moved = new List<NetObject>(m.ViewIds.Length);
        foreach (var id in m.ViewIds)
        {
            if (!_objects.TryGetValue(id, out var obj)) continue;
            obj.OwnerActor = m.ToActor;
            obj.IsMine = m.ToActor == LocalPlayer.ActorNumber && LocalPlayer.ActorNumber != 0;
            // The new owner numbers its stream from its own counter: the old owner's last number must not hold it back.
            _streamSeqIn.Remove(id);
            _streamSeqOut.Remove(id);
            moved.Add(obj);
        }
        if (moved.Count > 0) Raise(l => l.OnObjectsHandedOver(moved, m.FromActor, m.ToActor));
    }

    private void RemoveObject(int viewId, bool raise)
    {
        if (!_objects.Remove(viewId, out var obj)) return;
        _objectOrder.Remove(viewId);
        _streamSeqIn.Remove(viewId);
        _streamSeqOut.Remove(viewId);
        if (raise) Raise(l => l.OnObjectDestroyed(obj));
    }

    private void DropRoom(bool raiseDestroyed)
    {
        if (raiseDestroyed)
            foreach (var id in _objectOrder.ToArray()) RemoveObject(id, raise: true);
        _objects.Clear();
        _objectOrder.Clear();
        _streamSeqIn.Clear();
        _streamSeqOut.Clear();
        CurrentRoom = null;
        LocalPlayer.ActorNumber = 0;
        LocalPlayer.IsMasterClient = false;
    }

    // ------------------------------------------------------------------ sending

    private void Send(Msg m, Channel ch = Channel.Reliable)
    {
        if (_link is null) return;
        _writer.Reset();
        Codec.Encode(m, _writer);
        _link.Send(_writer.Span, ch);
    }

    private void SendOp(Msg op)
    {
        _pendingOp = op;
        _hop = null;
        Send(op);
    }

    // ------------------------------------------------------------------ lobby and rooms

    public bool JoinLobby()
    {
        if (Phase != ConnectionPhase.OnMaster) return false;
        Send(new JoinLobbyMsg());
        return true;
    }

    public bool LeaveLobby()
    {
        if (!IsConnectedAndReady) return false;
        Send(new LeaveLobbyMsg());
        return true;
    }

    /// <summary>Creates a room (empty name: the server makes one up). The local player's properties travel with it.</summary>
    public bool CreateRoom(string name, RoomSetup? options = null)
    {
        if (Phase != ConnectionPhase.OnMaster) return false;
        options ??= new RoomSetup();
        Phase = ConnectionPhase.JoiningRoom;
        var props = options.CustomProperties;
        _pendingRoomKey = null;
        if (props[Server.RoomServer.PasswordKey] is string { Length: > 0 } password && password != Server.RoomServer.PasswordMarker)
        {
            // The password stays here: the server gets a key derived from it, ahead of the room it belongs to.
            props = props.Clone();
            props[Server.RoomServer.PasswordKey] = Server.RoomServer.PasswordMarker;
            _pendingRoomKey = KeyFor(password);
            Send(_pendingRoomKey);
        }
        SendOp(new CreateRoomMsg(name ?? "", options.MaxPlayers, options.IsVisible, options.IsOpen, options.CleanupOnLeave,
            props.Clone(), options.LobbyListedKeys, LocalPlayer.CustomProperties.Clone()) { HandOverToMaster = options.HandOverToMaster });
        return true;
    }

    /// <summary>Joins a room by name; a password-protected room needs its password.</summary>
    public bool JoinRoom(string name, string? password = null)
    {
        if (Phase != ConnectionPhase.OnMaster) return false;
        Phase = ConnectionPhase.JoiningRoom;
        _joinPassword = password; // used only to answer the room's challenge, wherever the room lives; never sent
        SendOp(new JoinRoomMsg(name ?? "", null, LocalPlayer.CustomProperties.Clone()));
        return true;
    }

    /// <summary>Joins the oldest open, visible, not full room without password whose properties equal every expected one (same type and value).</summary>
    public bool JoinRandomRoom(PropertyTable? expectedProperties = null, byte expectedMaxPlayers = 0)
    {
        if (Phase != ConnectionPhase.OnMaster) return false;
        Phase = ConnectionPhase.JoiningRoom;
        SendOp(new JoinRandomMsg(expectedProperties ?? new PropertyTable(), expectedMaxPlayers, LocalPlayer.CustomProperties.Clone()));
        return true;
    }

    /// <summary>Leaves the room. Rooms keep no inactive players, so <paramref name="becomeInactive"/> is a plain leave.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (!InRoom) return false;
        Phase = ConnectionPhase.LeavingRoom;
        Send(new LeaveRoomMsg());
        return true;
    }

    /// <summary>Master client only: opens or closes the room for joining (local copy at once).</summary>
    public bool SetRoomOpen(bool open) => SetFlags(open, null);

    /// <summary>
    /// Master client only: takes another member out of the room. Every client, that member included, hears of it as
    /// of a leave once the server has done it; false (nothing sent) when this client is not the master or names itself.
    /// </summary>
    public bool RemovePlayer(int actor)
    {
        if (!IsMasterClient || CurrentRoom is null || actor == LocalPlayer.ActorNumber) return false;
        Send(new RemovePlayerMsg(actor));
        return true;
    }
    /// <summary>Master client only: shows or hides the room in lobby lists (local copy at once).</summary>
    public bool SetRoomVisible(bool visible) => SetFlags(null, visible);

    private bool SetFlags(bool? open, bool? visible)
    {
        if (!IsMasterClient) return false;
        if (open is { } o) CurrentRoom!.IsOpen = o;
        if (visible is { } v) CurrentRoom!.IsVisible = v;
        Send(new SetRoomFlagsMsg(open, visible));
        return true;
    }

    /// <summary>Writes room properties: this client's copy changes at once; every client (this one too) gets the change callback when the server has stored it.</summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        if (!InRoom) return false;
        var local = changes.Clone();
        // What the room service will refuse changes nothing here either; its refusal (with the reason) still comes back.
        if (local[Server.RoomServer.PasswordKey] is not string { Length: > 0 }
            && Server.Security.RoomWriteRules.Forbidden(local, IsMasterClient || LocalPlayer.ActorNumber == 1) is not null)
        {
            Send(new SetRoomPropsMsg(local));
            return false;
        }
        if (local[Server.RoomServer.PasswordKey] is string { Length: > 0 } password && password != Server.RoomServer.PasswordMarker)
        {
            if (!IsMasterClient) return false; // only the master client sets a room's password
            local.Remove(Server.RoomServer.PasswordKey);
            Send(KeyFor(password));
            CurrentRoom!.CustomProperties[Server.RoomServer.PasswordKey] = Server.RoomServer.PasswordMarker;
        }
        CurrentRoom!.CustomProperties.Merge(local);
        if (local.Count > 0) Send(new SetRoomPropsMsg(local));
        return true;
    }

    private RoomKeyMsg KeyFor(string password)
    {
        var salt = RoomPassword.NewSalt();
        int iterations = Math.Clamp(Settings.PasswordIterations, NetLimits.MinPasswordIterations, NetLimits.MaxPasswordIterations);
        return new RoomKeyMsg(salt, iterations, RoomPassword.DeriveKey(password, salt, iterations));
    }

    /// <summary>Writes a player's properties (one's own; the master client may write anyone's). Outside a room only the local copy changes and travels into the next room.</summary>
    public bool SetPlayerProperties(RoomPlayer player, PropertyTable changes)
    {
        if (!InRoom)
        {
            if (!player.IsLocal) return false;
            LocalPlayer.CustomProperties.Merge(changes);
            // Written while a join is on its way: the join carried the older table, so send these once inside.
            if (Phase == ConnectionPhase.JoiningRoom) _writtenWhileJoining.Merge(changes);
            return true;
        }
        if (CurrentRoom!.GetPlayer(player.ActorNumber) != player) return false;
        if (!player.IsLocal && !IsMasterClient) return false;
        player.CustomProperties.Merge(changes);
        Send(new SetPlayerPropsMsg(player.ActorNumber, changes));
        return true;
    }

    public bool SetLocalPlayerProperties(PropertyTable changes) => SetPlayerProperties(LocalPlayer, changes);

    // ------------------------------------------------------------------ objects, calls, events, streams

    public NetObject? FindObject(int viewId) => _objects.TryGetValue(viewId, out var o) ? o : null;
    public bool IsMine(int viewId) => _objects.TryGetValue(viewId, out var o) && o.IsMine;

    /// <summary>Spawns a networked object owned by this client. The spawned callback runs here at once; others get it on arrival.</summary>
    /// <param name="handOver">In a room with <see cref="JoinedRoom.HandOverToMaster"/>: when this client leaves, the object passes to the master client.</param>
    public NetObject? Spawn(string templatePath, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null, bool handOver = false)
    {
        if (!InRoom) return null;
        data ??= Array.Empty<object?>();
        Values.CheckAll(data);
        int actor = LocalPlayer.ActorNumber;
        int viewId = 0;
        for (int tries = 0; tries < NetLimits.ViewIdsPerActor - 1; tries++)
        {
            int candidate = actor * NetLimits.ViewIdsPerActor + _nextViewN;
            _nextViewN = _nextViewN % (NetLimits.ViewIdsPerActor - 1) + 1;
            if (!_objects.ContainsKey(candidate)) { viewId = candidate; break; }
        }
        if (viewId == 0) throw new InvalidOperationException("no free view id left for this actor");
        var info = new NetObjectInfo(viewId, actor, templatePath, position, rotation, group, data) { HandOver = handOver };
        Send(new SpawnMsg(info));
        AddObject(info, raise: true);
        return _objects.GetValueOrDefault(viewId);
    }

    /// <summary>Destroys an object: its owner may, and the master client may for objects whose owner is not in the room.</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom || !_objects.TryGetValue(viewId, out var o)) return false;
        bool ownerPresent = CurrentRoom!.GetPlayer(o.OwnerActor) is not null;
        if (!o.IsMine && !(IsMasterClient && !ownerPresent)) return false;
        Send(new DestroyMsg(viewId));
        RemoveObject(viewId, raise: true);
        return true;
    }

    public bool Destroy(NetObject obj) => Destroy(obj.ViewId);

    /// <summary>
    /// A remote call by method name on a networked object (or a scene object with a fixed id below 1000).
    /// <see cref="CallTarget.All"/> runs the local callback at once, before this returns; so does
    /// <see cref="CallTarget.MasterClient"/> when this client is the master client.
    /// </summary>
    public bool Rpc(int viewId, string method, CallTarget target, params object?[] args)
    {
        if (!InRoom) return false;
        args ??= Array.Empty<object?>();
        Values.CheckAll(args);
        bool runHere = target == CallTarget.All || (target == CallTarget.MasterClient && IsMasterClient);
        bool send = !(target == CallTarget.MasterClient && IsMasterClient);
        if (send && _link is not null)
        {
            _writer.Reset();
            Codec.WriteRpc(_writer, viewId, method, target, args); // as the message would encode, without the message object
            _link.Send(_writer.Span, Channel.Reliable);
        }
        if (runHere)
        {
            var call = new RpcCall(viewId, method, LocalPlayer.ActorNumber, args);
            foreach (var l in _listenerSnapshot) l.OnRpc(call);
        }
        return true;
    }

    /// <summary>
    /// Raises an event: to everyone in the room, the sender included (its copy comes back through the server, not at
    /// once), or only to the listed actor numbers. Reliable, in order per sender, never cached.
    /// </summary>
    public bool RaiseEvent(byte code, object?[]? content = null, int[]? targetActors = null)
    {
        if (!InRoom) return false;
        content ??= Array.Empty<object?>();
        Values.CheckAll(content);
        if (_link is null) return true;
        _writer.Reset();
        Codec.WriteRaiseEvent(_writer, code, content, targetActors); // no message object on the busiest send paths
        _link.Send(_writer.Span, Channel.Reliable);
        return true;
    }

    /// <summary>Sends one stream sample of an object this client owns, on the unreliable sequenced channel.</summary>
    public bool SendStream(int viewId, StreamFrame frame)
    {
        if (!InRoom || !_objects.TryGetValue(viewId, out var o) || !o.IsMine) return false;
        if (frame.Floats.Length > NetLimits.MaxStreamFloats || frame.Bools.Length > NetLimits.MaxStreamBools) throw new ArgumentException("too many stream parameters");
        ushort seq = (ushort)(_streamSeqOut.GetValueOrDefault(viewId) + 1);
        _streamSeqOut[viewId] = seq;
        if (_link is null) return true;
        _writer.Reset();
        Codec.WriteStream(_writer, viewId, seq, frame);
        _link.Send(_writer.Span, Channel.Stream);
        return true;
    }

    /// <summary>
    /// Loads a scene. The load callback runs here at once; when this client is the master client of a room the server
    /// records the index and every other client (and every later joiner) with automatic scene synchronisation gets it too.
    /// </summary>
    public void LoadScene(int buildIndex)
    {
        if (InRoom && IsMasterClient)
        {
            CurrentRoom!.SceneIndex = buildIndex;
            Send(new LoadSceneMsg(buildIndex));
        }
        Raise(l => l.OnLoadSceneRequested(buildIndex));
    }
}

/// <summary>How many calls and events each sender has had delivered in the current <see cref="RoomClient.Service"/>, with a throttled warning.</summary>
internal sealed class SenderQuota
{
    // Sized for a full room, so a frame with more senders than before does not grow them.
    private readonly Dictionary<int, int> _counts = new(NetLimits.MaxPlayersPerRoom);
    private readonly Dictionary<int, long> _held = new(NetLimits.MaxPlayersPerRoom);

    public void NewService() => _counts.Clear();

    public bool Take(int sender, int max, Action<string>? log)
    {
        int n = _counts.GetValueOrDefault(sender);
        if (n >= max)
        {
            long held = _held.GetValueOrDefault(sender) + 1;
            _held[sender] = held;
            if (held == 1 || held % 100 == 0)
                log?.Invoke($"actor {sender} sent more than {max} calls and events in one frame; the rest waits ({held} frames so far)");
            return false;
        }
        _counts[sender] = n + 1;
        return true;
    }
}
