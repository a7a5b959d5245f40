using System.Net;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Nightmarsh.Net.Directory;
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Server.Records;
using Nightmarsh.Net.Server.Security;
using Nightmarsh.Records;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Net.Server;

public sealed class ServerOptions
{
    /// <summary>Region codes this process serves; rooms are kept per region.</summary>
    public IReadOnlyCollection<string> Regions { get; init; } = Net.Regions.All;
    /// <summary>Where log lines go (connects, rooms created and closed, rejected messages). Passwords never appear.</summary>
    public Action<string>? Log { get; init; }
    public UdpOptions Udp { get; init; } = new();
    public IPAddress? BindAddress { get; init; }
    /// <summary>The name of the server's own thread (each shard of a process names its own).</summary>
    public string ThreadName { get; init; } = "nightmarsh-room-server";
    /// <summary>Called once on the server's own thread when it starts (the bench uses it to find the thread).</summary>
    public Action? OnLoopThreadStarted { get; init; }
    /// <summary>At most this many rejection lines are logged per peer, so a noisy peer cannot flood the log.</summary>
    public int MaxRejectLogsPerPeer { get; init; } = 20;
    /// <summary>Time source of the per-peer message rate limit.</summary>
    public IClock Clock { get; init; } = SystemClock.Instance;
    /// <summary>Where the region's rooms are known; null: this process alone, in memory. The server disposes it when it stops.</summary>
    public IRoomDirectory? Directory { get; init; }
    /// <summary>Rate, byte, per-address and silence limits (defaults from <see cref="NetLimits"/>).</summary>
    public ServerLimits Limits { get; init; } = new();
    /// <summary>Where players and finished matches are kept; null: no records, players are not identified. The server closes it when it stops.</summary>
    public RecordStore? Records { get; init; }
    /// <summary>Each poll first waits (up to a second) for the database's answers, so a rig over a manual clock runs the same every time.</summary>
    public bool AwaitRecordsEachPoll { get; init; }
    /// <summary>The build index whose loading starts a match (the menu is 0).</summary>
    public int MatchSceneIndex { get; init; } = 1;
}

/// <summary>
/// The room service. Single-threaded: everything happens inside <see cref="Poll"/>, which a test calls directly or
/// which the server's own thread calls after <see cref="StartUdp"/>. It owns membership, master client, room lists,
/// flags, passwords, clean-up and scene loading; it stamps the true sender on everything it relays and checks every
/// message against <see cref="NetLimits"/> before changing anything.
/// </summary>
public sealed partial class RoomServer : IServerLinkSink, IDisposable
{
    /// <summary>What lobby lists and room members see in place of a room's password.</summary>
    public const string PasswordMarker = "********";
    public const string PasswordKey = "password";
    /// <summary>Room property the server alone writes: wrong password guesses at the room so far (its owner sees it).</summary>
    public const string WrongPasswordsKey = "WrongPasswords";
    /// <summary>Shortest time between two room lists sent to a region's lobby.</summary>
    public const double ListIntervalMs = 100;

    private readonly IServerLink _link;
    private readonly ServerOptions _options;
    private readonly IRoomDirectory _directory;
    private readonly DirectoryCalls _calls;
    private readonly Dictionary<int, Peer> _peers = new();
    private readonly Dictionary<string, RegionState> _regions = new(StringComparer.Ordinal);
    private readonly WireWriter _writer = new(1024);
    private readonly AddressGuard _addressGuard;
    private readonly PasswordGuard _passwordGuard = new();
    private readonly StallAllowance _stall = new();
    private readonly RecordsDesk? _records;
    private Thread? _thread;
    private volatile bool _stopping;
    private int _roomSerial;

    public RoomServer(IServerLink link, ServerOptions? options = null)
    {
        _link = link;
        _options = options ?? new ServerOptions();
        _addressGuard = new AddressGuard(_options.Limits);
        foreach (var r in _options.Regions)
        {
            if (!Net.Regions.IsKnown(r)) throw new ArgumentException("unknown region " + r);
            _regions[r] = new RegionState(r);
        }
        _directory = _options.Directory ?? new LocalRoomDirectory(new LocalDirectoryHub(_options.Clock));
        if (_options.Records is { } store)
        {
            _records = new RecordsDesk(store, Log);
            Log($"records kept in {store.Url}");
        }
        _directory.Start(() => new ProcessLoad(RoomCount, PeerCount, MessagesIn + MessagesOut, _draining) { Security = SecurityTotals() }, Log);
        _calls = new DirectoryCalls(_directory, Log) { OnCallTimed = (seconds, _) => DirectoryCallTimes.Observe(seconds) };
    }

    /// <summary>Starts a UDP server on its own thread (port 0 picks a free port; see <see cref="Port"/>).</summary>
    public static RoomServer StartUdp(int port, ServerOptions? options = null)
    {
        options ??= new ServerOptions();
        return StartUdp(new UdpServerLink(port, options.Udp, options.BindAddress), options);
    }

    /// <summary>Starts a server on its own thread over a UDP link already listening (a shard whose directory needs its port first).</summary>
    public static RoomServer StartUdp(UdpServerLink link, ServerOptions options)
    {
        if (options.Log is { } log) LibraryLog.Install(log);
        var server = new RoomServer(link, options) { Port = link.Port };
        server._thread = new Thread(server.Loop) { IsBackground = true, Name = options.ThreadName };
        server._thread.Start();
        server.Log($"room service listening on UDP port {link.Port}, regions {string.Join(",", options.Regions)}");
        return server;
    }

    /// <summary>The desktop program's embedded server: all four regions on 127.0.0.1 only.</summary>
    public static RoomServer StartLocal(int port = 5055, Action<string>? log = null) =>
        StartUdp(port, new ServerOptions { BindAddress = IPAddress.Loopback, Log = log });

    public int Port { get; private set; }
    public int PeerCount => Volatile.Read(ref _peerCount);
    public int RoomCount => Volatile.Read(ref _roomCount);
    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    public long MessagesOut => Interlocked.Read(ref _messagesOut);
    public long Rejected => Interlocked.Read(ref _rejected);
    /// <summary>Wrong password answers, and join tries refused while their back-off ran.</summary>
    public long WrongPasswordGuesses => _passwordGuard.WrongGuesses;
    public long GuessesRefusedWhileWaiting => _passwordGuard.RefusedWhileWaiting;
    public long RefusedConnections => _addressGuard.RefusedConnections;
    public long Bans => _addressGuard.Bans;
    public long SilentMembersRemoved => Interlocked.Read(ref _silentRemoved);
    /// <summary>Matches handed to the database, and those written.</summary>
    public long MatchesFinished => Interlocked.Read(ref _matchesFinished);
    public long MatchesRecorded => Interlocked.Read(ref _matchesRecorded);
    private long _matchesFinished, _matchesRecorded;
    /// <summary>Database jobs not yet answered (0 without records).</summary>
    public int RecordJobsPending => _records?.Pending ?? 0;
    private long _silentRemoved;

    /// <summary>The security counters as <c>--status</c> shows them for this process.</summary>
    public string SecurityTotals() =>
        $"{WrongPasswordGuesses} wrong password guesses, {GuessesRefusedWhileWaiting} made to wait, {Bans} bans, {SilentMembersRemoved} silent members removed";

    /// <summary>One status line: load, rejections and the security counters.</summary>
    public string StatusLine() =>
        $"status: {PeerCount} peers, {RoomCount} rooms, {MessagesIn} in, {MessagesOut} out, {Rejected} rejected, " +
        $"{WrongPasswordGuesses} wrong password guesses, {GuessesRefusedWhileWaiting} guesses made to wait, " +
        $"{RefusedConnections} connections refused, {Bans} bans, {SilentMembersRemoved} silent members removed";

    private int _peerCount, _roomCount;
    private long _messagesIn, _messagesOut, _rejected;

    private void Loop()
    {
        _options.OnLoopThreadStarted?.Invoke();
        while (!_stopping)
        {
            try { Poll(); }
            catch (Exception e) { Log("server loop error: " + e.GetType().Name + ": " + e.Message); }
            Interlocked.Exchange(ref _lastPassTicks, Environment.TickCount64);
            _link.WaitForTraffic(1);
        }
        _link.Shutdown();
    }

    /// <summary>Stops the server thread (if any) and closes every connection; clients see the server closed.</summary>
    public void Stop()
    {
        if (_thread is not null)
        {
            _stopping = true;
            if (Thread.CurrentThread != _thread) _thread.Join();
            _thread = null;
        }
        else _link.Shutdown();
        _calls.Dispose();
        _directory.Dispose();
        _records?.Dispose();
        Log("room service stopped");
    }

    public void Dispose() => Stop();

    /// <summary>Handles every pending transport event, then sends changed room lists to lobby members.</summary>
    public void Poll()
    {
        if (_options.AwaitRecordsEachPoll) _records?.WaitIdle(1000);
        _records?.RunAnswers();
        if (_stall.Since(_options.Clock.NowMs) is var held and > 0)
        {
            // What arrives now was sent while this loop was held up: the clients are not charged for that time.
            foreach (var p in _peers.Values) p.Grant(held);
            _addressGuard.Grant(held);
        }
        _link.Poll(this);
        _calls.RunCompleted();
        double now = _options.Clock.NowMs;
        RemoveSilentMembers(now);
        foreach (var region in _regions.Values)
        {
            // At most one list per region every list interval, so busy regions do not flood their lobbies.
            long version = _directory.ListVersion(region.Name);
            if (version == region.SeenListVersion || now < region.NextListAt) continue;
            region.SeenListVersion = version;
            region.NextListAt = now + _directory.ListIntervalMs;
            if (region.Lobby.Count == 0) continue;
            var bytes = Encode(BuildList(region));
            foreach (var p in region.Lobby) SendBytes(p, bytes);
        }
    }

    private void Log(string line) => _options.Log?.Invoke(line);

    // ---------------------------------------------------------------- transport events

    void IServerLinkSink.OnPeerConnected(int peer)
    {
        // Null on a link that knows no addresses; the per-address limits and bans are then skipped
        // for this peer.
        string? address = (_link as IPeerAddresses)?.AddressOf(peer);
        if (address is not null && _addressGuard.Admit(address, _options.Clock.NowMs) is { } why)
        {
            // The count is server-wide, not per address. With a limit of 20, refusals 1 to 20 are
            // logged, then number 1000, 2000 and so on.
            if (_addressGuard.RefusedConnections <= _options.MaxRejectLogsPerPeer || _addressGuard.RefusedConnections % 1000 == 0)
                Log($"refused connection {peer} from {address}: {why} ({_addressGuard.RefusedConnections} refused)");
            // No Peer was created, so a later disconnect event for this id finds nothing and
            // returns early.
            _link.DisconnectPeer(peer, DropCodes.Kicked);
            return;
        }
        // The address entry is looked up once here, and OnData charges it directly for each
        // message.
        _peers[peer] = new Peer(peer, address, _options.Limits) { AddressRecord = address is null ? null : _addressGuard.Find(address) };
        _peerCount = _peers.Count;
        Log($"peer {peer} connected");
    }

    void IServerLinkSink.OnPeerDisconnected(int peer, LinkDrop drop)
    {
        // Drop removes the peer before it disconnects it, so an event that follows ends here. That
        // keeps Leave and the address guard's Closed from running twice for one connection.
        if (!_peers.Remove(peer, out var p)) return;
        _peerCount = _peers.Count;
        if (p.Address is not null) _addressGuard.Closed(p.Address);
        // No leave notice to the peer, whose connection is gone; the members that remain are still
        // told.
        Leave(p, announceToPeer: false);
        p.Region?.Lobby.Remove(p);
        Log($"peer {peer} ({Clean(p.NickName)}) disconnected: {drop}");
    }

    void IServerLinkSink.OnData(int peer, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!_peers.TryGetValue(peer, out var p)) return;
        Interlocked.Increment(ref _messagesIn);
        Interlocked.Add(ref _bytesIn, data.Length);
        double nowMs = _options.Clock.NowMs;
        if (!p.TakeToken(nowMs) || !p.Bytes.Take(nowMs, data.Length) || (p.AddressRecord is { } address && !_addressGuard.Charge(address, data.Length, nowMs)))
        {
            Interlocked.Increment(ref _rejected);
            Interlocked.Increment(ref _overBudget);
            if (p.RejectLogs++ < _options.MaxRejectLogsPerPeer) Log($"rejected message from peer {p.Id}: over its message or byte budget");
            if (++p.OverBudget >= _options.Limits.OverBudgetKick)
            {
                Log($"peer {p.Id} disconnected after {p.OverBudget} messages over its budget");
                Drop(p, DropCodes.Kicked);
            }
            return;
        }
        if (data.Length is > 0 and <= NetLimits.MaxPacketBytes && p.Room is { } fastRoom && TryFastRelay(p, fastRoom, data)) { p.Spoke = true; return; }
        if (Codec.TryReadTimeStamp(data, MsgType.Ping, out long pingTime))
        {
            // Every client pings once a second: answered without message objects.
            Codec.WriteTimeStamp(_writer, MsgType.Pong, pingTime);
            SendSpan(p, _writer.Span, Channel.Reliable);
            return;
        }
        Msg msg;
        try
        {
            if (data.Length > NetLimits.MaxPacketBytes) throw new WireFormatException($"packet of {data.Length} bytes exceeds {NetLimits.MaxPacketBytes}");
            msg = Codec.Decode(data);
            if ((byte)msg.Type >= (byte)MsgType.Pong) throw new WireFormatException("server message sent by a client");
        }
        catch (Exception e) when (e is WireFormatException or ArgumentException)
        {
            Malformed(p, e.Message);
            return;
        }
        if (msg is not PingMsg) p.Spoke = true; // what a join brings in starts the member's silence afresh
        try
        {
            Handle(p, msg);
        }
        catch (Exception e)
        {
            // Handlers validate before they change anything, so nothing is half done; this is a last guard.
            Log($"error handling {msg.Type} from peer {p.Id}: {e.GetType().Name}: {e.Message}");
            Reject(p, msg.Type, ReturnCode.InvalidRequest, "server error");
        }
    }

    /// <summary>
    /// Scratch space for the targets of one event, reused so that the fast path allocates nothing.
    /// Its contents mean something only up to the count that TryRelayEvent returns.
    /// </summary>
    private readonly int[] _targets = new int[NetLimits.MaxEventTargets];

    /// <summary>Relays a valid stream, event or remote call without building message objects; false leaves it to the full path.</summary>
    private bool TryFastRelay(Peer p, Room room, ReadOnlySpan<byte> data)
    {
        if (data[0] == (byte)MsgType.Stream)
        {
            if (!Codec.TryRelayStream(data, p.Actor, _writer, out int viewId)) return false;
            if (!room.Objects.TryGetValue(viewId, out var o) || o.OwnerActor != p.Actor) return false;
            foreach (var member in room.Members.Values)
                if (member != p) SendSpan(member, _writer.Span, Channel.Stream);
            return true;
        }
        if (data[0] == (byte)MsgType.RaiseEvent)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!Codec.TryRelayEvent(data, p.Actor, _writer, _targets, out int count)) return false;
            if (count < 0)
            {
                foreach (var member in room.Members.Values) SendSpan(member, _writer.Span, Channel.Reliable);
                EventRelayTimes.ObserveSince(start);
                return true;
            }
            for (int i = 0; i < count; i++)
            {
                int actor = _targets[i];
                bool repeated = false;
                for (int j = 0; j < i; j++) if (_targets[j] == actor) { repeated = true; break; }
                if (!repeated && room.Members.TryGetValue(actor, out var target)) SendSpan(target, _writer.Span, Channel.Reliable);
            }
            return true;
        }
        if (data[0] == (byte)MsgType.Rpc)
        {
            if (!Codec.TryRelayRpc(data, p.Actor, _writer, out int viewId, out var target)) return false;
            if (!IsSceneView(viewId) && !room.Objects.ContainsKey(viewId)) return false;
            if (target == CallTarget.MasterClient)
            {
                if (room.Master != p.Actor && room.Members.TryGetValue(room.Master, out var master)) SendSpan(master, _writer.Span, Channel.Reliable);
                return true;
            }
            foreach (var member in room.Members.Values)
                if (member != p) SendSpan(member, _writer.Span, Channel.Reliable);
            return true;
        }
        return false;
    }

    private void SendSpan(Peer p, ReadOnlySpan<byte> bytes, Channel ch)
    {
        Interlocked.Increment(ref _messagesOut);
        Interlocked.Add(ref _bytesOut, bytes.Length);
        _link.Send(p.Id, bytes, ch);
    }

    private void Malformed(Peer p, string why)
    {
        p.Strikes++;
        Interlocked.Increment(ref _rejected);
        Interlocked.Increment(ref _malformed);
        if (p.RejectLogs++ < _options.MaxRejectLogsPerPeer) Log($"rejected malformed packet from peer {p.Id}: {Clean(why)} (strike {p.Strikes})");
        if (p.Strikes >= _options.Limits.MalformedStrikes)
        {
            Log($"peer {p.Id} disconnected after {p.Strikes} malformed packets");
            Drop(p, DropCodes.Kicked);
            return;
        }
        if (p.Replies.Take(_options.Clock.NowMs)) Send(p, new OpFailedMsg(0, ReturnCode.Malformed, "malformed packet"));
    }

    /// <summary>
    /// The server's own way to end a connection. The peer leaves the table first, so a disconnect
    /// event that arrives afterwards finds nothing left to clean up.
    /// </summary>
    private void Drop(Peer p, byte code)
    {
        if (!_peers.Remove(p.Id)) return;
        _peerCount = _peers.Count;
        if (p.Address is not null)
        {
            _addressGuard.Closed(p.Address);
            // A ban follows a kick alone. A wrong protocol version or an unserved region also
            // drops the peer, but leaves its address free to connect again.
            if (code == DropCodes.Kicked)
            {
                double ban = _addressGuard.Kicked(p.Address, _options.Clock.NowMs);
                Log($"address of peer {p.Id} banned for {ban / 1000:0} s after a kick");
            }
        }
        Leave(p, announceToPeer: false);
        p.Region?.Lobby.Remove(p);
        _link.DisconnectPeer(p.Id, code);
    }

    private void Reject(Peer p, MsgType op, ReturnCode code, string message)
    {
        Interlocked.Increment(ref _rejected);
        CountRefusal(code);
        if (p.RejectLogs++ < _options.MaxRejectLogsPerPeer) Log($"rejected {op} from peer {p.Id}: {code} {Clean(message)}");
        // A peer that keeps sending refused messages stops getting an answer to each: no amplification.
        if (p.Replies.Take(_options.Clock.NowMs)) Send(p, new OpFailedMsg(op, code, message));
    }

    // ---------------------------------------------------------------- sending

    private byte[] Encode(Msg m)
    {
        // A failed encode can leave half a message behind, so the writer is emptied before use and
        // not after.
        _writer.Reset();
        Codec.Encode(m, _writer);
        // The copy lets a caller hold the bytes while further messages are encoded, as Enter does
        // with the snapshot.
        return _writer.ToArray();
    }

    private void Send(Peer p, Msg m, Channel ch = Channel.Reliable) => SendBytes(p, Encode(m), ch);

    private void SendBytes(Peer p, byte[] bytes, Channel ch = Channel.Reliable)
    {
        Interlocked.Increment(ref _messagesOut);
        Interlocked.Add(ref _bytesOut, bytes.Length);
        _link.Send(p.Id, bytes, ch);
    }

    private void SendRoom(Room room, Msg m, Peer? except = null, Channel ch = Channel.Reliable)
    {
        // Encoded when the first recipient is found: a room whose sole member is the excluded one
        // costs no encoding, and a larger one costs a single encoding.
        byte[]? bytes = null;
        foreach (var member in room.Members.Values)
        {
            if (member == except) continue;
            bytes ??= Encode(m);
            SendBytes(member, bytes, ch);
        }
    }

    // ---------------------------------------------------------------- operations

    private void Handle(Peer p, Msg msg)
    {
        if (msg is PingMsg ping) { Send(p, new PongMsg(ping.ClientTime)); return; }
        if (msg is HelloMsg hello) { Hello(p, hello); return; }
        if (p.Region is null) { Reject(p, msg.Type, ReturnCode.WrongState, "say hello first"); return; }
        if (p.DirectoryWaits > 0 && msg is CreateRoomMsg or JoinRoomMsg or JoinAnswerMsg or JoinRandomMsg or ClaimSeatMsg)
        { Reject(p, msg.Type, ReturnCode.WrongState, "a room operation is under way"); return; }

        switch (msg)
        {
            case SetNickNameMsg m:
                if (NickNameProblem(m.NickName) is { } bad) { Reject(p, m.Type, ReturnCode.InvalidRequest, bad); return; }
                p.NickName = m.NickName;
                if (p.PlayerId is { } named) { var n = m.NickName; _records?.Ask(s => { s.RenamePlayer(named, n); return 0; }, _ => { }); }
                if (p.Room is { } r) SendRoom(r, new NickChangedMsg(p.Actor, m.NickName), except: p);
                return;
            case JoinLobbyMsg:
                if (p.Room is not null) { Reject(p, msg.Type, ReturnCode.WrongState, "in a room"); return; }
                if (p.Region.Lobby.Add(p)) Send(p, new LobbyJoinedMsg());
                Send(p, BuildList(p.Region));
                return;
            case LeaveLobbyMsg:
                if (p.Region.Lobby.Remove(p)) Send(p, new LobbyLeftMsg());
                return;
            case CreateRoomMsg m: CreateRoom(p, m); return;
            case JoinRoomMsg m: JoinByName(p, m); return;
            case JoinAnswerMsg m: JoinAnswer(p, m); return;
            case RoomKeyMsg m: SetRoomKey(p, m); return;
            case JoinRandomMsg m: JoinRandom(p, m); return;
            case ClaimSeatMsg m: ClaimSeat(p, m); return;
            case IdentifyMsg m: Identify(p, m); return;
            case IdentityAnswerMsg m: IdentityAnswer(p, m); return;
            case ProfileRequestMsg m: SendProfile(p, m); return;
        }

        if (p.Room is not { } room) { Reject(p, msg.Type, ReturnCode.WrongState, "not in a room"); return; }
        switch (msg)
        {
            case LeaveRoomMsg: Leave(p, announceToPeer: true); break;
            case SetRoomPropsMsg m: SetRoomProps(p, room, m); break;
            case SetPlayerPropsMsg m: SetPlayerProps(p, room, m); break;
            case SetRoomFlagsMsg m:
                if (room.Master != p.Actor) { Reject(p, m.Type, ReturnCode.NotAllowed, "master client only"); return; }
                room.Open = m.Open ?? room.Open;
                room.Visible = m.Visible ?? room.Visible;
                SendRoom(room, new RoomFlagsChangedMsg(room.Open, room.Visible));
                PublishRoom(room, listChanged: true);
                break;
            case SpawnMsg m: Spawn(p, room, m); break;
            case DestroyMsg m: DestroyObject(p, room, m); break;
            case RpcMsg m: Rpc(p, room, m); break;
            case RaiseEventMsg m: RaiseEvent(p, room, m); break;
            case StreamMsg m: Stream(p, room, m); break;
            case MatchReportMsg m: MatchReport(p, room, m); break;
            case RemovePlayerMsg m:
                if (room.Master != p.Actor) { Reject(p, m.Type, ReturnCode.NotAllowed, "master client only"); return; }
                if (m.Actor == p.Actor || !room.Members.TryGetValue(m.Actor, out var removed)) { Reject(p, m.Type, ReturnCode.InvalidRequest, "no such other member"); return; }
                Log($"peer {removed.Id} removed from room '{room.Name}' by the master client (actor {p.Actor})");
                Leave(removed, announceToPeer: true);
                break;
            case LoadSceneMsg m:
                if (room.Master != p.Actor) { Reject(p, m.Type, ReturnCode.NotAllowed, "master client only"); return; }
                if (m.BuildIndex is < 0 or > 10000) { Reject(p, m.Type, ReturnCode.InvalidRequest, "bad build index"); return; }
                room.Scene = m.BuildIndex;
                if (m.BuildIndex == _options.MatchSceneIndex) StartMatch(room);
                SendRoom(room, new LoadSceneRelayMsg(m.BuildIndex), except: p);
                break;
            default:
                Reject(p, msg.Type, ReturnCode.InvalidRequest, "unexpected message");
                break;
        }
    }

    private void Hello(Peer p, HelloMsg m)
    {
        // One greeting per connection: a peer cannot change its region without connecting again.
        if (p.Region is not null) { Reject(p, m.Type, ReturnCode.WrongState, "already greeted"); return; }
        // Version and region problems end the connection, as nothing else could work. A bad
        // nickname is just rejected: Region is still null, so the peer may send another hello.
        if (m.ProtocolVersion != Codec.ProtocolVersion)
        {
            Log($"peer {p.Id} speaks protocol {m.ProtocolVersion}, not {Codec.ProtocolVersion}");
            Drop(p, DropCodes.ProtocolMismatch);
            return;
        }
        if (!_regions.TryGetValue(m.Region, out var region))
        {
            Log($"peer {p.Id} asked for region '{Trunc(m.Region)}' which is not served here");
            Drop(p, DropCodes.UnknownRegion);
            return;
        }
        if (NickNameProblem(m.NickName) is { } bad) { Reject(p, m.Type, ReturnCode.InvalidRequest, bad); return; }
        p.Region = region;
        p.NickName = m.NickName;
        Log($"peer {p.Id} ({Clean(p.NickName)}) arrived in region {region.Name}");
        Send(p, new WelcomeMsg(region.Name));
    }

    private static string Trunc(string s)
    {
        // The region text comes from outside and can be long. A 20-character one is logged as its
        // first 16 characters plus "...", with control characters replaced.
        var cut = s.Length <= 16 ? s : s[..16] + "...";
        return string.Concat(cut.Select(c => char.IsControl(c) ? '?' : c));
    }

    /// <summary>Why a nickname is refused (the greeting and a later change alike), or null.</summary>
    public static string? NickNameProblem(string nick) =>
        nick.Length > NetLimits.MaxNickNameLength ? $"nickname longer than {NetLimits.MaxNickNameLength} characters"
        : nick.Any(c => char.IsControl(c) && c != '\t') ? "nickname contains control characters"
        : null;

    /// <summary>Outside text as it may appear in one log line: every control character (a tab too) becomes '?'.</summary>
    private static string Clean(string s) => string.Concat(s.Select(c => char.IsControl(c) ? '?' : c));

    private void CreateRoom(Peer p, CreateRoomMsg m)
    {
        var region = p.Region!;
        var key = p.NextRoomKey; // one create takes it, refused or not
        p.NextRoomKey = null;
        if (p.Room is not null) { Reject(p, m.Type, ReturnCode.WrongState, "already in a room"); return; }
        string name = m.Name;
        if (!ValidName(name, NetLimits.MaxRoomNameLength, allowEmpty: true)) { Reject(p, m.Type, ReturnCode.InvalidRequest, "room name too long"); return; }
        if (m.MaxPlayers > NetLimits.MaxPlayersPerRoom) { Reject(p, m.Type, ReturnCode.InvalidRequest, $"at most {NetLimits.MaxPlayersPerRoom} players"); return; }
        if (CheckProps(m.RoomProps) is { } e1) { Reject(p, m.Type, ReturnCode.InvalidRequest, e1); return; }
        if (CheckProps(m.PlayerProps) is { } e2) { Reject(p, m.Type, ReturnCode.InvalidRequest, e2); return; }
        if (m.LobbyKeys.Length > NetLimits.MaxLobbyListedKeys || m.LobbyKeys.Any(k => k.Length is 0 or > NetLimits.MaxPropertyKeyLength))
        { Reject(p, m.Type, ReturnCode.InvalidRequest, "bad lobby-listed keys"); return; }
        if (m.RoomProps[PasswordKey] is string { Length: > 0 } and not PasswordMarker) { Reject(p, m.Type, ReturnCode.InvalidRequest, "a password travels only as a key"); return; }
        if (m.RoomProps.Keys.FirstOrDefault(RoomWriteRules.ServerOnlyKeys.Contains) is { } serverKey) { Reject(p, m.Type, ReturnCode.NotAllowed, $"only the room service writes '{serverKey}'"); return; }
        if (RoomWriteRules.SizeOf(m.RoomProps) > NetLimits.MaxRoomPropertyBytes || RoomWriteRules.SizeOf(m.PlayerProps) > NetLimits.MaxPlayerPropertyBytes)
        { Reject(p, m.Type, ReturnCode.InvalidRequest, "properties too large"); return; }
        // Names stay unique even while a shared directory has forgotten this process's rooms.
        if (name.Length > 0 && region.Rooms.ContainsKey(name)) { Reject(p, m.Type, ReturnCode.RoomNameTaken, "a room with that name exists"); return; }
        if (m.Placed && _draining) { Reject(p, m.Type, ReturnCode.ServerFull, "this server is draining"); return; }
        if (m.Placed) { ClaimAndCreate(p, m, key); return; }
        AskDirectory(p, m.Type, d => d.PlaceNewRoom(), place =>
        {
            if (place.Id != _directory.ProcessId && place.Address.Length > 0)
            {
                // The client sends the room's key again to the host before it repeats the create there.
                Redirect(p, MsgType.CreateRoom, place.Address, "");
                return;
            }
            if (_draining) { Reject(p, m.Type, ReturnCode.ServerFull, "this server is draining and no other takes new rooms"); return; }
            ClaimAndCreate(p, m, key);
        });
    }

    /// <summary>Takes the name (a server-made one for an empty name) in the directory, then makes the room.</summary>
    private void ClaimAndCreate(Peer p, CreateRoomMsg m, RoomKey? key)
    {
        string region = p.Region!.Name, wanted = m.Name;
        AskDirectory(p, m.Type, d => ClaimName(d, region, wanted), name =>
        {
            if (name.Length == 0)
            {
                if (wanted.Length == 0) Reject(p, m.Type, ReturnCode.ServerFull, "too many rooms");
                else Reject(p, m.Type, ReturnCode.RoomNameTaken, "a room with that name exists");
                return;
            }
            CreateClaimed(p, m, key, name);
        }, undo: (d, name) => { if (name.Length > 0) d.Remove(region, name); });
    }

    /// <summary>The claimed name, or "" when it is taken (or no server-made name was free).</summary>
    private string ClaimName(IRoomDirectory d, string region, string wanted)
    {
        if (wanted.Length > 0) return d.TryClaimName(region, wanted) ? wanted : "";
        for (int tries = 0; tries <= NetLimits.MaxRoomsPerRegion; tries++)
        {
            var name = "room" + Interlocked.Increment(ref _roomSerial).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (d.TryClaimName(region, name)) return name;
        }
        return "";
    }

    private void CreateClaimed(Peer p, CreateRoomMsg m, RoomKey? key, string name)
    {
        var region = p.Region!;
        // A room of this name made here while the claim was on its way keeps its record.
        if (region.Rooms.ContainsKey(name)) { Reject(p, m.Type, ReturnCode.RoomNameTaken, "a room with that name exists"); return; }
        if (region.Rooms.Count >= NetLimits.MaxRoomsPerRegion)
        {
            _calls.Remove(region.Name, name);
            Reject(p, m.Type, ReturnCode.ServerFull, "too many rooms");
            return;
        }

        var room = new Room(region, name)
        {
            MaxPlayers = m.MaxPlayers == 0 ? (byte)NetLimits.MaxPlayersPerRoom : m.MaxPlayers,
            Open = m.Open, Visible = m.Visible, CleanupOnLeave = m.CleanupOnLeave, HandOverToMaster = m.HandOverToMaster,
            LobbyKeys = m.LobbyKeys.Distinct(StringComparer.Ordinal).ToArray(),
        };
        foreach (var kv in m.RoomProps) if (kv.Value is not null) room.Props[kv.Key] = kv.Value;
        SetKey(room, key);
        if (!CanServe(room, p, m.PlayerProps, created: true, out _))
        {
            _calls.Remove(region.Name, name);
            Reject(p, m.Type, ReturnCode.RoomTooLarge, "the room cannot be served");
            return;
        }
        region.Rooms.Add(name, room);
        _roomCount++;
        Log($"room '{name}' created in {region.Name} by peer {p.Id} (max {room.MaxPlayers}{(room.Key is null ? "" : ", password protected")})");
        room.Creator = 1; // the creator's actor number
        Enter(p, room, m.PlayerProps, created: true, MsgType.CreateRoom, seatDigest: null);
    }

    /// <summary>Sets or clears a room's key; the table shows the marker while there is one, empty text otherwise.</summary>
    private static void SetKey(Room room, RoomKey? key)
    {
        // An empty key is stored as null, so "has a password" is simply Key is not null elsewhere.
        room.Key = key is { Key.Length: > 0 } ? key : null;
        if (room.Key is not null) room.Props[PasswordKey] = PasswordMarker;
        else if (room.Props[PasswordKey] is string { Length: > 0 }) room.Props[PasswordKey] = "";
    }

    /// <summary>
    /// Null means acceptable. An empty key is a request to clear the password, so its salt and
    /// iterations are not looked at.
    /// </summary>
    private static string? KeyProblem(RoomKeyMsg m) =>
        m.Key.Length == 0 ? null
        : m.Key.Length != NetLimits.PasswordKeyBytes ? "bad key length"
        : m.Salt.Length != NetLimits.PasswordSaltBytes ? "bad salt length"
        : m.Iterations is < NetLimits.MinPasswordIterations or > NetLimits.MaxPasswordIterations ? "iterations out of range"
        : null;

    /// <summary>The key of the next room this peer creates, or (master client or creator) of its room.</summary>
    private void SetRoomKey(Peer p, RoomKeyMsg m)
    {
        if (KeyProblem(m) is { } bad) { Reject(p, m.Type, ReturnCode.InvalidRequest, bad); return; }
        var key = m.Key.Length == 0 ? null : new RoomKey(m.Salt, m.Iterations, m.Key);
        // Outside a room the key waits for this peer's next create. An empty one stores null and
        // so cancels a key sent before.
        if (p.Room is not { } room) { p.NextRoomKey = key; return; }
        if (!MasterOrCreator(p, room)) { Reject(p, m.Type, ReturnCode.NotAllowed, "only the master client sets the password"); return; }
        SetKey(room, key);
        // A room that never had a password has no such property; empty text is sent in place of
        // null, so members get a plain value.
        var change = new PropertyTable { [PasswordKey] = room.Props[PasswordKey] ?? "" };
        SendRoom(room, new RoomPropsChangedMsg(p.Actor, change));
        PublishRoom(room, listChanged: true);
        Log($"room '{room.Name}' password {(key is null ? "cleared" : "set")} by actor {p.Actor}");
    }

    /// <summary>
    /// Actor numbers are not reused within a room, so a creator who leaves and returns has a new
    /// number and loses this right unless it is the master client.
    /// </summary>
    private static bool MasterOrCreator(Peer p, Room room) => room.Master == p.Actor || room.Creator == p.Actor;

    /// <summary>
    /// Names are unique within a region and not across them: "eu/room1" and "us/room1" must not
    /// share their count of wrong guesses.
    /// </summary>
    private static string GuardKey(Room room) => room.Region.Name + "/" + room.Name;

    private void JoinByName(Peer p, JoinRoomMsg m)
    {
        if (p.Room is not null) { Reject(p, m.Type, ReturnCode.WrongState, "already in a room"); return; }
        if (CheckProps(m.PlayerProps) is { } e) { Reject(p, m.Type, ReturnCode.InvalidRequest, e); return; }
        if (!p.Region!.Rooms.TryGetValue(m.Name, out var room))
        {
            // Hosted by another process (or nowhere): the directory reserves the place and the client is sent there.
            string region = p.Region.Name, name = m.Name;
            AskDirectory(p, m.Type, d => d.ReserveByName(region, name, passwordChecked: false), offer =>
            {
                if (offer.Status is SeatStatus.Reserved or SeatStatus.PasswordAtHost && (offer.HostId == _directory.ProcessId || offer.HostAddress.Length == 0))
                {
                    // Closed here a moment ago, or a host without an address: nothing to send the client to.
                    if (offer.Status == SeatStatus.Reserved) _calls.ReleaseSeat(region, name, offer.Digest);
                    offer = SeatOffer.Failed(SeatStatus.NotFound);
                }
                if (offer.Status is SeatStatus.Reserved or SeatStatus.PasswordAtHost) Redirect(p, m.Type, offer.HostAddress, offer.Token);
                else RejectSeat(p, m.Type, offer.Status);
            }, GiveBack(region));
            return;
        }
        if (!room.Open) { Reject(p, m.Type, ReturnCode.RoomClosed, "room is closed"); return; }
        if (room.Members.Count >= room.MaxPlayers) { Reject(p, m.Type, ReturnCode.RoomFull, "room is full"); return; }
        if (room.Key is { } key)
        {
            // A clear password in the join is never looked at; the joiner must answer a challenge. The seat is
            // reserved only once the answer proves the password.
            double wait = _passwordGuard.WaitFor(GuardKey(room), p.Address, _options.Clock.NowMs);
            if (wait > 0) { Reject(p, m.Type, ReturnCode.TryLater, $"too many wrong passwords; try again in {Math.Ceiling(wait / 1000)} s"); return; }
            p.Challenge = new PendingJoin(room, RoomPassword.NewNonce(), m.PlayerProps, _options.Clock.NowMs);
            Send(p, new JoinChallengeMsg(room.Name, key.Salt, key.Iterations, p.Challenge.Nonce));
            return;
        }
        EnterWithSeat(p, room, m.PlayerProps);
    }

    private void JoinAnswer(Peer p, JoinAnswerMsg m)
    {
        var c = p.Challenge;
        p.Challenge = null; // one use, right or wrong
        if (c is null || p.Room is not null) { Reject(p, MsgType.JoinRoom, ReturnCode.WrongState, "no join challenge open"); return; }
        double now = _options.Clock.NowMs;
        if (now - c.IssuedAt > NetLimits.ChallengeLifetimeMs) { Reject(p, MsgType.JoinRoom, ReturnCode.WrongState, "the join challenge expired"); return; }
        var room = c.Room;
        if (!p.Region!.Rooms.TryGetValue(room.Name, out var current) || current != room) { Reject(p, MsgType.JoinRoom, ReturnCode.RoomNotFound, "no such room"); return; }
        if (room.Key is not { } key) { EnterWithSeat(p, room, c.PlayerProps); return; }
        if (!RoomPassword.Verify(key.Key, c.Nonce, room.Name, m.Proof))
        {
            // The room's members (its owner among them) see how many wrong guesses it has had.
            var count = new PropertyTable { [WrongPasswordsKey] = _passwordGuard.Failed(GuardKey(room), p.Address, now) };
            room.Props.Merge(count);
            SendRoom(room, new RoomPropsChangedMsg(0, count));
            Reject(p, MsgType.JoinRoom, ReturnCode.WrongPassword, "wrong password");
            return;
        }
        if (!room.Open) { Reject(p, MsgType.JoinRoom, ReturnCode.RoomClosed, "room is closed"); return; }
        if (room.Members.Count >= room.MaxPlayers) { Reject(p, MsgType.JoinRoom, ReturnCode.RoomFull, "room is full"); return; }
        _passwordGuard.Succeeded(GuardKey(room), p.Address);
        EnterWithSeat(p, room, c.PlayerProps);
    }

    /// <summary>A join by name of a room on this process, its password (if any) checked: the directory reserves the place first (other processes may be holding the last ones).</summary>
    private void EnterWithSeat(Peer p, Room room, PropertyTable playerProps)
    {
        string region = p.Region!.Name, name = room.Name;
        AskDirectory(p, MsgType.JoinRoom, d => d.ReserveByName(region, name, passwordChecked: true), seat =>
        {
            bool here = p.Region.Rooms.TryGetValue(name, out var current) && current == room;
            // This process hosts it, so a directory that lost its record (restarted empty) does not stop the join:
            // the record is written again with the join.
            if (seat.Status == SeatStatus.NotFound && here) { Enter(p, room, playerProps, created: false, MsgType.JoinRoom, seatDigest: null); return; }
            if (seat.Status != SeatStatus.Reserved) { RejectSeat(p, MsgType.JoinRoom, seat.Status); return; }
            if (!here)
            {
                _calls.ReleaseSeat(region, name, seat.Digest);
                Reject(p, MsgType.JoinRoom, ReturnCode.RoomNotFound, "no such room");
                return;
            }
            Enter(p, room, playerProps, created: false, MsgType.JoinRoom, seat.Digest);
        }, GiveBack(region));
    }

    /// <summary>Asks the directory off the loop when it may stall; the answer goes on only if the peer is still here, else what it took is given back.</summary>
    private void AskDirectory<T>(Peer p, MsgType op, Func<IRoomDirectory, T> call, Action<T> then, Action<IRoomDirectory, T>? undo = null)
    {
        p.DirectoryWaits++;
        _calls.Ask(call, result =>
        {
            p.DirectoryWaits--;
            if (_peers.TryGetValue(p.Id, out var current) && current == p) then(result);
            else if (undo is not null) _calls.Run(d => undo(d, result));
        }, () =>
        {
            p.DirectoryWaits--;
            if (_peers.TryGetValue(p.Id, out var current) && current == p) Reject(p, op, ReturnCode.DirectoryUnavailable, "directory unavailable");
        }, undo);
    }

    /// <summary>Gives back a seat reserved for a peer that is no longer waiting for it.</summary>
    private static Action<IRoomDirectory, SeatOffer> GiveBack(string region) => (d, offer) =>
    {
        if (offer.Status == SeatStatus.Reserved) d.ReleaseSeat(region, offer.RoomName, offer.Digest);
    };

    private void RejectSeat(Peer p, MsgType op, SeatStatus status)
    {
        switch (status)
        {
            case SeatStatus.Closed: Reject(p, op, ReturnCode.RoomClosed, "room is closed"); break;
            case SeatStatus.Full: Reject(p, op, ReturnCode.RoomFull, "room is full"); break;
            case SeatStatus.NoMatch: Reject(p, op, ReturnCode.NoMatchFound, "no match found"); break;
            // Covers NotFound and any status not named above, so an unexpected one still gives the
            // client an answer.
            default: Reject(p, op, ReturnCode.RoomNotFound, "no such room"); break;
        }
    }

    /// <summary>Sends the client on to the process that hosts (or will host) its room; it leaves this lobby as on entering a room.</summary>
    private void Redirect(Peer p, MsgType op, string address, string token)
    {
        // LobbyLeft goes out before the redirect, so the client has left the lobby by the time it
        // is told to connect elsewhere.
        if (p.Region!.Lobby.Remove(p)) Send(p, new LobbyLeftMsg());
        Send(p, new RedirectMsg(op, address, token));
        Log($"peer {p.Id} sent on to {address} for {op}");
    }

    /// <summary>A client sent here with a seat token enters the room the token reserved.</summary>
    private void ClaimSeat(Peer p, ClaimSeatMsg m)
    {
        if (p.Room is not null) { Reject(p, m.Type, ReturnCode.WrongState, "already in a room"); return; }
        if (CheckProps(m.PlayerProps) is { } e) { Reject(p, m.Type, ReturnCode.InvalidRequest, e); return; }
        string token = m.Token;
        AskDirectory(p, m.Type, d => d.RedeemSeat(token), seat =>
        {
            if (seat is null || seat.HostId != _directory.ProcessId || seat.Region != p.Region!.Name)
            {
                if (seat is not null) _calls.ReleaseSeat(seat.Region, seat.RoomName, seat.Digest);
                Reject(p, m.Type, ReturnCode.SeatInvalid, "seat token unknown, used or expired");
                return;
            }
            if (!p.Region.Rooms.TryGetValue(seat.RoomName, out var room) || !room.Open || room.Members.Count >= room.MaxPlayers)
            {
                _calls.ReleaseSeat(seat.Region, seat.RoomName, seat.Digest);
                Reject(p, m.Type, room is null ? ReturnCode.RoomNotFound : room.Open ? ReturnCode.RoomFull : ReturnCode.RoomClosed, "the reserved room is no longer joinable");
                return;
            }
            Enter(p, room, m.PlayerProps, created: false, m.Type, seat.Digest);
        }, (d, seat) => { if (seat is not null) d.ReleaseSeat(seat.Region, seat.RoomName, seat.Digest); });
    }

    /// <summary>Writes the room's record to the directory: counts, flags, properties, the lobby-listed ones apart.</summary>
    private void PublishRoom(Room room, bool listChanged, string? seatDigest = null)
    {
        var listed = new PropertyTable();
        foreach (var k in room.LobbyKeys) if (room.Props[k] is { } v) listed[k] = v;
        var band = RatingBand.Of(room.Members.Values.Where(m => m.PlayerId is not null).Select(m => m.RatingIn(RoleOf(m.Props))));
        if (band.Text is { } bandText) listed[RatingMatchTuning.BandKey] = bandText;
        _calls.Publish(room.Region.Name, new DirectoryRoom(room.Name, room.MaxPlayers, room.Members.Count, room.Open, room.Visible,
            room.Key is not null, room.Props.Clone(), listed) { Rating = band.Mean }, listChanged, seatDigest);
    }

    private void JoinRandom(Peer p, JoinRandomMsg m)
    {
        if (p.Room is not null) { Reject(p, m.Type, ReturnCode.WrongState, "already in a room"); return; }
        if (CheckProps(m.PlayerProps) is { } e) { Reject(p, m.Type, ReturnCode.InvalidRequest, e); return; }
        if (m.Expected.Count > NetLimits.MaxProperties) { Reject(p, m.Type, ReturnCode.InvalidRequest, "too many expected properties"); return; }
        // The directory picks among every process's rooms and reserves the place in the same step; a rated player
        // is offered the room nearest its rating within the range its wait has opened.
        RatedJoin? rated = null;
        if (p.PlayerId is not null)
        {
            double now = _options.Clock.NowMs;
            if (double.IsNaN(p.LookingSince) || now - p.LastLookAt > RatingMatchTuning.SearchLapsesAfterSeconds * 1000) p.LookingSince = now;
            p.LastLookAt = now;
            var role = RoleOf(m.PlayerProps) ?? (Equals(m.Expected["isKiller"], 0) ? PlayerRole.Killer : PlayerRole.Survivor);
            rated = new RatedJoin(p.RatingIn(role).Value, (now - p.LookingSince) / 1000);
        }
        string region = p.Region!.Name;
        var expected = m.Expected;
        byte expectedMax = m.ExpectedMaxPlayers;
        AskDirectory(p, m.Type, d => d.ReserveRandom(region, expected, expectedMax, rated), offer =>
        {
            if (offer.Status == SeatStatus.NoRatedMatchYet)
            {
                Reject(p, m.Type, ReturnCode.NoRatedMatchYet, $"no room near your rating yet; the range is {RatedRoomChoice.RangeAfter(rated!.Value.WaitedSeconds):0} and widens");
                return;
            }
            if (offer.Status != SeatStatus.Reserved) { Reject(p, m.Type, ReturnCode.NoMatchFound, "no match found"); return; }
            if (offer.HostId != _directory.ProcessId && offer.HostAddress.Length > 0) { Redirect(p, m.Type, offer.HostAddress, offer.Token); return; }
            if (!p.Region.Rooms.TryGetValue(offer.RoomName, out var found))
            {
                _calls.ReleaseSeat(region, offer.RoomName, offer.Digest);
                Reject(p, m.Type, ReturnCode.NoMatchFound, "no match found");
                return;
            }
            Enter(p, found, m.PlayerProps, created: false, MsgType.JoinRandom, offer.Digest);
        }, GiveBack(region));
    }

    private static PropertyTable Joining(PropertyTable playerProps)
    {
        var t = new PropertyTable();
        // Null asks for removal, and a newcomer has no earlier properties, so those entries are
        // skipped.
        foreach (var kv in playerProps) if (kv.Value is not null) t[kv.Key] = kv.Value;
        return t;
    }

    /// <summary>Builds and encodes the joiner's snapshot without changing anything; false when it breaks a room limit.</summary>
    private bool CanServe(Room room, Peer p, PropertyTable playerProps, bool created, out byte[] snapshot)
    {
        snapshot = Array.Empty<byte>();
        if (RoomWriteRules.SizeOf(playerProps) > NetLimits.MaxPlayerPropertyBytes) return false;
        if (room.Objects.Count > NetLimits.MaxObjectsPerRoom || room.Members.Count >= NetLimits.MaxPlayersPerRoom) return false;
        var you = new PlayerInfo(room.NextActor, p.NickName, Joining(playerProps));
        var players = room.Members.Values.Select(m => new PlayerInfo(m.Actor, m.NickName, m.Props.Clone())).Append(you).ToArray();
        var snap = new RoomSnapshot(room.Name, room.MaxPlayers, room.Open, room.Visible, room.CleanupOnLeave, room.Props.Clone(), room.LobbyKeys,
            room.Members.Count == 0 ? you.Actor : room.Master, you.Actor, players, room.Objects.Values.ToArray(), room.Scene)
            { HandOverToMaster = room.HandOverToMaster };
        try { snapshot = Encode(new RoomJoinedMsg(created, snap)); }
        catch (Exception e) when (e is ArgumentException or OverflowException) { return false; }
        return snapshot.Length <= _options.Limits.SnapshotBytes;
    }

    /// <summary>All or nothing: the snapshot is built and checked before the member is added.</summary>
    private void Enter(Peer p, Room room, PropertyTable playerProps, bool created, MsgType op, string? seatDigest)
    {
        if (!CanServe(room, p, playerProps, created, out var snapshot))
        {
            if (seatDigest is not null) _calls.ReleaseSeat(room.Region.Name, room.Name, seatDigest);
            Log($"join of peer {p.Id} to room '{room.Name}' refused: the room is past its limits");
            Reject(p, op, ReturnCode.RoomTooLarge, "the room cannot be served");
            return;
        }
        if (p.Region!.Lobby.Remove(p)) Send(p, new LobbyLeftMsg());
        p.Room = room;
        p.Actor = room.NextActor++;
        p.Props = Joining(playerProps);
        p.JoinedAt = _options.Clock.NowMs;
        p.LookingSince = double.NaN;
        p.Spoke = false;
        if (room.Members.Count == 0) room.Master = p.Actor;
        room.Members.Add(p.Actor, p);
        SendBytes(p, snapshot);
        SendRoom(room, new PlayerEnteredMsg(new PlayerInfo(p.Actor, p.NickName, p.Props.Clone())), except: p);
        PublishRoom(room, listChanged: true, seatDigest);
        if (!created) Log($"peer {p.Id} joined room '{room.Name}' as actor {p.Actor}");
    }

    /// <summary>Members that have sent nothing since joining, for the limit, leave the room (<see cref="SilentMemberRule"/>).</summary>
    private void RemoveSilentMembers(double now)
    {
        double limit = _options.Limits.SilentMemberMs;
        if (limit <= 0 || now < _nextSilenceSweep) return;
        _nextSilenceSweep = now + 250;
        List<Peer>? silent = null;
        foreach (var p in _peers.Values)
            if (p.Room is { } room && SilentMemberRule.ShouldRemove(p.Spoke, room.Master == p.Actor, now - p.JoinedAt, limit)) (silent ??= new()).Add(p);
        if (silent is null) return;
        foreach (var p in silent)
        {
            Log($"peer {p.Id} removed from room '{p.Room!.Name}': silent for {limit / 1000:0} s after joining");
            Interlocked.Increment(ref _silentRemoved);
            Leave(p, announceToPeer: true);
        }
    }

    /// <summary>
    /// Negative infinity makes the first sweep run at once, whatever value the clock starts from.
    /// </summary>
    private double _nextSilenceSweep = double.NegativeInfinity;

    /// <summary>Takes a peer out of its room: its objects (with clean-up), the leave notice, the master hand-over, the room's close.</summary>
    private void Leave(Peer p, bool announceToPeer)
    {
        if (p.Room is not { } room) return;
        int actor = p.Actor;
        room.Members.Remove(actor);
        if (room.Match is { } match && match.Has(actor))
        {
            match.LeftDuring.Add(actor);
            if (room.Members.Count == 0 || match.AllDone) FinishMatch(room);
        }
        p.Room = null;
        p.Actor = 0;
        if (announceToPeer) Send(p, new RoomLeftMsg());

        if (room.Members.Count == 0)
        {
            room.Region.Rooms.Remove(room.Name);
            _passwordGuard.RoomClosed(GuardKey(room));
            _roomCount--;
            _calls.Remove(room.Region.Name, room.Name);
            Log($"room '{room.Name}' closed in {room.Region.Name}");
            return;
        }
        bool masterLeft = room.Master == actor;
        if (masterLeft) room.Master = room.Members.Keys.First(); // SortedDictionary: the lowest actor number
        var handedOver = room.HandOverToMaster ? HandOver(room, actor) : null;
        if (room.CleanupOnLeave)
        {
            var mine = room.Objects.Values.Where(o => o.OwnerActor == actor).Select(o => o.ViewId).ToList();
            foreach (var id in mine)
            {
                room.Objects.Remove(id);
                SendRoom(room, new DestroyedMsg(id));
            }
        }
        // Ahead of the leave notice: a client that hears of the leave already knows who runs the leaver's objects.
        if (handedOver is { Length: > 0 })
        {
            SendRoom(room, new ObjectsHandedOverMsg(actor, room.Master, handedOver));
            Log($"room '{room.Name}': {handedOver.Length} objects of actor {actor} handed over to actor {room.Master}");
        }
        SendRoom(room, new PlayerLeftMsg(actor));
        if (masterLeft) SendRoom(room, new MasterChangedMsg(room.Master));
        PublishRoom(room, listChanged: true);
    }

    /// <summary>
    /// The leaver's objects marked for hand-over now belong to the master client; only this server picks the new
    /// owner. Past the master's per-actor limit the rest are left to the clean-up like any other object.
    /// </summary>
    private static int[] HandOver(Room room, int leaver)
    {
        int master = room.Master;
        int roomLeft = NetLimits.MaxObjectsPerActor - room.Objects.Values.Count(o => o.OwnerActor == master);
        var ids = new List<int>();
        foreach (var o in room.Objects.Values.Where(o => o.OwnerActor == leaver && o.HandOver).ToList())
        {
            if (ids.Count >= roomLeft) break;
            room.Objects[o.ViewId] = o with { OwnerActor = master };
            ids.Add(o.ViewId);
        }
        return ids.ToArray();
    }

    private void SetRoomProps(Peer p, Room room, SetRoomPropsMsg m)
    {
        if (CheckProps(m.Props) is { } e) { Reject(p, m.Type, ReturnCode.InvalidRequest, e); return; }
        if (CountAfter(room.Props, m.Props) > NetLimits.MaxProperties) { Reject(p, m.Type, ReturnCode.InvalidRequest, "too many room properties"); return; }
        if (RoomWriteRules.Refusal(m.Props, MasterOrCreator(p, room)) is { } refused) { Reject(p, m.Type, ReturnCode.NotAllowed, refused.Why); return; }
        if (m.Props.ContainsKey(PasswordKey) && m.Props[PasswordKey] is not ("" or PasswordMarker or null)) { Reject(p, m.Type, ReturnCode.InvalidRequest, "a password travels only as a key"); return; }
        if (RoomWriteRules.SizeAfter(room.Props, m.Props) > NetLimits.MaxRoomPropertyBytes) { Reject(p, m.Type, ReturnCode.InvalidRequest, "room properties too large"); return; }
        var changes = m.Props.Clone();
        if (changes.ContainsKey(PasswordKey))
        {
            // Empty text or removal clears the password; the marker keeps whatever key there is.
            if (changes[PasswordKey] is not PasswordMarker) room.Key = null;
            changes[PasswordKey] = room.Key is null ? "" : PasswordMarker;
        }
        room.Props.Merge(changes);
        SendRoom(room, new RoomPropsChangedMsg(p.Actor, changes));
        // Every property counts for the quick match; only lobby-listed ones change the lists.
        PublishRoom(room, listChanged: changes.Keys.Any(k => room.LobbyKeys.Contains(k)));
    }

    private void SetPlayerProps(Peer p, Room room, SetPlayerPropsMsg m)
    {
        if (!room.Members.TryGetValue(m.Actor, out var target)) { Reject(p, m.Type, ReturnCode.InvalidRequest, "no such actor"); return; }
        if (target != p && room.Master != p.Actor) { Reject(p, m.Type, ReturnCode.NotAllowed, "only the master client may set other players' properties"); return; }
        if (CheckProps(m.Props) is { } e) { Reject(p, m.Type, ReturnCode.InvalidRequest, e); return; }
        if (CountAfter(target.Props, m.Props) > NetLimits.MaxProperties) { Reject(p, m.Type, ReturnCode.InvalidRequest, "too many player properties"); return; }
        if (RoomWriteRules.SizeAfter(target.Props, m.Props) > NetLimits.MaxPlayerPropertyBytes) { Reject(p, m.Type, ReturnCode.InvalidRequest, "player properties too large"); return; }
        target.Props.Merge(m.Props);
        SendRoom(room, new PlayerPropsChangedMsg(p.Actor, target.Actor, m.Props));
    }

    private void Spawn(Peer p, Room room, SpawnMsg m)
    {
        // The checks form one chain and the first that fails gives the reason. Nothing is stored
        // until all have passed.
        var o = m.Obj;
        string? why = null;
        // With 1000 ids per actor, actor 3 may use 3001 to 3999: 3001 / 1000 = 3 fits, 3000 fails
        // the remainder test and 4001 belongs to actor 4. Clients can so pick ids without asking
        // and never collide.
        if (o.ViewId / NetLimits.ViewIdsPerActor != p.Actor || o.ViewId % NetLimits.ViewIdsPerActor == 0) why = "view id must be actor x 1000 + n";
        else if (room.Objects.ContainsKey(o.ViewId)) why = "view id in use";
        else if (o.OwnerActor != p.Actor) why = "owner must be the sender";
        else if (room.Objects.Count >= NetLimits.MaxObjectsPerRoom) why = $"the room holds {NetLimits.MaxObjectsPerRoom} objects already";
        else if (room.Objects.Values.Count(x => x.OwnerActor == p.Actor) >= NetLimits.MaxObjectsPerActor) why = $"at most {NetLimits.MaxObjectsPerActor} objects per actor";
        else if (room.Objects.Values.Sum(RoomWriteRules.SizeOf) + RoomWriteRules.SizeOf(o) > NetLimits.MaxRoomObjectBytes) why = "the room's objects are too large together";
        else if (o.TemplatePath.Length is 0 or > NetLimits.MaxTemplatePathLength) why = "bad template path";
        else if (!Finite(o.Position) || !Finite(o.Rotation)) why = "position or rotation not finite";
        else why = CheckValues(o.Data, NetLimits.MaxSpawnData);
        if (why is not null)
        {
            Reject(p, m.Type, ReturnCode.InvalidRequest, why);
            // If the id is in use, the notice is withheld: it would make the sender destroy an
            // object that really exists in the room.
            if (!room.Objects.ContainsKey(o.ViewId)) Send(p, new DestroyedMsg(o.ViewId)); // take back the sender's own copy
            return;
        }
        // Stored so that later joiners find the object in their snapshot; the sender, which has
        // its own copy already, is left out of the relay.
        room.Objects.Add(o.ViewId, o);
        SendRoom(room, new SpawnedMsg(o), except: p);
    }

    private void DestroyObject(Peer p, Room room, DestroyMsg m)
    {
        if (!room.Objects.TryGetValue(m.ViewId, out var o)) return; // already gone: nothing to do
        // Decides whether the master client may act: while the owner is in the room just the owner
        // destroys, and once it has left, the object falls to the master client.
        bool ownerPresent = room.Members.ContainsKey(o.OwnerActor);
        if (o.OwnerActor != p.Actor && !(room.Master == p.Actor && !ownerPresent))
        { Reject(p, m.Type, ReturnCode.NotAllowed, "only the owner destroys (the master client for room objects)"); return; }
        room.Objects.Remove(m.ViewId);
        SendRoom(room, new DestroyedMsg(m.ViewId), except: p);
    }

    /// <summary>
    /// Ids 1 to 999 with 1000 ids per actor. Actors count from 1 and their ids start at 1001, so
    /// this range never overlaps a spawned object.
    /// </summary>
    private static bool IsSceneView(int viewId) => viewId is > 0 and < NetLimits.ViewIdsPerActor;

    private void Rpc(Peer p, Room room, RpcMsg m)
    {
        // Reached when TryFastRelay declined the message, mostly to give the exact reason for a
        // refusal. Valid calls must be treated the same in both places.
        if (!IsSceneView(m.ViewId) && !room.Objects.ContainsKey(m.ViewId)) { Reject(p, m.Type, ReturnCode.InvalidRequest, "no such object"); return; }
        if (m.Method.Length is 0 or > NetLimits.MaxMethodNameLength) { Reject(p, m.Type, ReturnCode.InvalidRequest, "bad method name"); return; }
        if (CheckValues(m.Args, NetLimits.MaxRpcArgs) is { } e) { Reject(p, m.Type, ReturnCode.InvalidRequest, e); return; }
        var relay = new RpcRelayMsg(m.ViewId, m.Method, p.Actor, m.Args);
        if (m.Target == CallTarget.MasterClient)
        {
            // A master client that calls itself gets nothing back, because it has run the call
            // already.
            if (room.Master != p.Actor && room.Members.TryGetValue(room.Master, out var master)) Send(master, relay);
        }
        else SendRoom(room, relay, except: p);
    }

    private void RaiseEvent(Peer p, Room room, RaiseEventMsg m)
    {
        if (CheckValues(m.Content, NetLimits.MaxEventSlots) is { } e) { Reject(p, m.Type, ReturnCode.InvalidRequest, e); return; }
        var relay = new EventRelayMsg(m.Code, p.Actor, m.Content);
        // No target list means the whole room including the sender, whereas an empty list reaches
        // nobody.
        if (m.Targets is null) { SendRoom(room, relay); return; }
        if (m.Targets.Length > NetLimits.MaxEventTargets) { Reject(p, m.Type, ReturnCode.InvalidRequest, "too many targets"); return; }
        byte[]? bytes = null;
        var seen = new HashSet<int>();
        foreach (var actor in m.Targets)
        {
            // Repeated actors and actors no longer in the room are skipped without an error, as a
            // member may leave while the event is on its way.
            if (!seen.Add(actor) || !room.Members.TryGetValue(actor, out var target)) continue;
            bytes ??= Encode(relay);
            SendBytes(target, bytes);
        }
    }

    private void Stream(Peer p, Room room, StreamMsg m)
    {
        // Just the owner moves an object; otherwise two members could stream different positions
        // for the same view.
        if (!room.Objects.TryGetValue(m.ViewId, out var o) || o.OwnerActor != p.Actor)
        {
            Interlocked.Increment(ref _rejected);
            if (p.RejectLogs++ < _options.MaxRejectLogsPerPeer) Log($"rejected Stream from peer {p.Id}: not the owner of view {m.ViewId}");
            return; // unreliable channel: no answer
        }
        var f = m.Frame;
        // NaN or an infinity would be passed on to the other members' objects, so the frame is
        // dropped and counted.
        if (!Finite(f.Position) || !Finite(f.Rotation) || f.Floats.Any(x => !float.IsFinite(x))) { Interlocked.Increment(ref _rejected); return; }
        // Goes out on the stream channel with the sender's sequence number unchanged.
        SendRoom(room, new StreamRelayMsg(m.ViewId, p.Actor, m.Seq, f), except: p, ch: Channel.Stream);
    }

    // ---------------------------------------------------------------- checks

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    /// <summary>
    /// Tests for NaN and infinity alone; the length of the quaternion is not checked.
    /// </summary>
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static bool ValidName(string s, int max, bool allowEmpty) => (allowEmpty || s.Length > 0) && s.Length <= max && !s.Any(char.IsControl);

    /// <summary>
    /// Returns the first problem, or null when there is none. Null values pass on purpose: in a
    /// change they ask for the key to be removed.
    /// </summary>
    private static string? CheckProps(PropertyTable t)
    {
        if (t.Count > NetLimits.MaxProperties) return $"more than {NetLimits.MaxProperties} properties";
        foreach (var kv in t)
        {
            if (kv.Key.Length is 0 or > NetLimits.MaxPropertyKeyLength) return "bad property key";
            if (kv.Value is string s && s.Length > NetLimits.MaxTextValueLength) return $"text of '{kv.Key}' too long";
        }
        return null;
    }

    /// <summary>
    /// Counts the keys there would be after a merge, without merging. For current a, b and changes
    /// a = null, c = 1, d = null: 2 - 1 + 1 = 2, as removing the absent d changes nothing.
    /// </summary>
    private static int CountAfter(PropertyTable current, PropertyTable changes)
    {
        int n = current.Count;
        foreach (var kv in changes)
        {
            bool has = current.ContainsKey(kv.Key);
            if (kv.Value is null) { if (has) n--; }
            else if (!has) n++;
        }
        return n;
    }

    /// <summary>
    /// Unlike in properties, null is refused here: call arguments and event contents have no
    /// "remove" meaning for it.
    /// </summary>
    private static string? CheckValues(object?[] values, int max)
    {
        if (values.Length > max) return $"more than {max} values";
        foreach (var v in values)
        {
            if (v is null) return "null value";
            if (v is string s && s.Length > NetLimits.MaxTextValueLength) return "text value too long";
        }
        return null;
    }

    private RoomListMsg BuildList(RegionState region) => new(_directory.Listings(region.Name).ToArray());

    // ---------------------------------------------------------------- state

    private sealed record RoomKey(byte[] Salt, int Iterations, byte[] Key);
    private sealed record PendingJoin(Room Room, byte[] Nonce, PropertyTable PlayerProps, double IssuedAt);
    private sealed record PendingIdentity(string PlayerId, byte[] Nonce, byte[] Salt, PlayerVerifier? Known, double IssuedAt);

    private sealed class Peer(int id, string? address, ServerLimits limits)
    {
        public readonly int Id = id;
        /// <summary>The peer's IP address, or null on a transport without addresses.</summary>
        public readonly string? Address = address;
        /// <summary>The address's shared budgets, kept so that charging a message needs no lookup by text.</summary>
        public Security.AddressGuard.Entry? AddressRecord;
        public readonly TokenBucket Bytes = new(limits.BytesPerSecond, limits.ByteBurst);
        public readonly TokenBucket Replies = new(NetLimits.MaxRefusalRepliesPerSecond, NetLimits.MaxRefusalRepliesPerSecond * 2);
        public int OverBudget;
        /// <summary>Directory questions of this peer's create or join still waiting for their answer.</summary>
        public int DirectoryWaits;
        public RoomKey? NextRoomKey;
        public PendingJoin? Challenge;
        /// <summary>The player this connection proved to be; null until then.</summary>
        public string? PlayerId;
        public PendingIdentity? Identity;
        public Rating KillerRating = Rating.Initial, SurvivorRating = Rating.Initial;
        public double LookingSince = double.NaN, LastLookAt = double.NegativeInfinity;
        public Rating RatingIn(PlayerRole? role) => role == PlayerRole.Killer ? KillerRating : SurvivorRating;
        public double JoinedAt;
        /// <summary>Sent anything but a ping since joining its room.</summary>
        public bool Spoke;
        public RegionState? Region;
        public string NickName = "";
        public int Strikes, RejectLogs;
        public Room? Room;
        public int Actor;
        public PropertyTable Props = new();
        private double _tokens = limits.MessageBurst, _lastRefill = double.NaN;

        /// <summary>What a hold-up of the service itself allows on top of the budgets (<see cref="StallAllowance"/>).</summary>
        public void Grant(double ms)
        {
            double grant = ms * limits.MessagesPerSecond / 1000.0;
            _tokens = Math.Min(_tokens + grant, limits.MessageBurst + grant);
            Bytes.Grant(ms);
        }

        /// <summary>Token bucket: <see cref="NetLimits.MaxMessagesPerSecond"/> sustained, <see cref="NetLimits.MessageBurst"/> at once.</summary>
        public bool TakeToken(double nowMs)
        {
            if (!double.IsNaN(_lastRefill) && _tokens < limits.MessageBurst)
                _tokens = Math.Min(limits.MessageBurst, _tokens + (nowMs - _lastRefill) * limits.MessagesPerSecond / 1000.0);
            _lastRefill = nowMs;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }

    /// <summary>
    /// One region's rooms on this process and its lobby. Rooms hosted elsewhere are known through
    /// the directory alone.
    /// </summary>
    private sealed class RegionState(string name)
    {
        public readonly string Name = name;
        /// <summary>
        /// Ordinal comparison: "Arena" and "arena" are two different rooms.
        /// </summary>
        public readonly OrderedDictionary<string, Room> Rooms = new(StringComparer.Ordinal);
        /// <summary>
        /// Peers are in a lobby or in a room, not both: entering a room or being redirected takes
        /// them out.
        /// </summary>
        public readonly HashSet<Peer> Lobby = new();
        public long SeenListVersion;
        /// <summary>
        /// Negative infinity lets the first list go out without waiting for an interval.
        /// </summary>
        public double NextListAt = double.NegativeInfinity;
    }

    private sealed class Room(RegionState region, string name)
    {
        public readonly RegionState Region = region;
        public readonly string Name = name;
        public byte MaxPlayers;
        public bool Open, Visible, CleanupOnLeave, HandOverToMaster;
        public string[] LobbyKeys = Array.Empty<string>();
        public readonly PropertyTable Props = new();
        /// <summary>The password's derived key with its salt; memory only, never logged or sent (the salt goes to joiners).</summary>
        public RoomKey? Key;
        public int Creator;
        public readonly RoomMembers<Peer> Members = new();
        public int NextActor = 1;
        public int Master;
        public readonly OrderedDictionary<int, NetObjectInfo> Objects = new();
        public int Scene = -1;
        /// <summary>The match running in the room since the master loaded the match scene; null between matches.</summary>
        public RoomMatch? Match;
    }
}
