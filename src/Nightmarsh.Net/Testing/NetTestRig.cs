using Nightmarsh.Net.Server;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Net.Testing;

/// <summary>Thrown when a rig condition does not hold within its tick limit; the message says what was awaited.</summary>
public sealed class RigTimeoutException(string message) : Exception(message);

/// <summary>
/// Runs room servers and clients in one process over an <see cref="InMemoryNetwork"/>, deterministically: each
/// <see cref="Step"/> polls every server, services every client in creation order, then advances the manual clock by
/// one 60 Hz frame. Every wait is a condition with a tick limit and a description that is printed on timeout.
/// </summary>
public sealed class NetTestRig : IDisposable
{
    public const double FrameMs = 1000.0 / 60.0;
    public const string DefaultAddress = "mem://room-service";

    private readonly List<RoomServer> _servers = new();
    private readonly List<RoomClient> _clients = new();
    private readonly List<RoomClient> _unserviced = new();
    private readonly List<(RoomClient Client, RecordingListener Recorder)> _recorders = new();

    public NetTestRig() { Network = new InMemoryNetwork(Clock); }

    public ManualClock Clock { get; } = new();
    public InMemoryNetwork Network { get; }
    /// <summary>Every line the rig's servers logged, prefixed with their address.</summary>
    public List<string> ServerLog { get; } = new();
    public IReadOnlyList<RoomClient> Clients => _clients;
    /// <summary>Server log lines that report an internal error; a sound run has none.</summary>
    public IEnumerable<string> ServerErrors => ServerLog.Where(l => l.Contains("error handling", StringComparison.Ordinal) || l.Contains("loop error", StringComparison.Ordinal));
    public long Ticks { get; private set; }

    /// <summary>Starts an in-memory server at an address (all four regions unless the options say otherwise).</summary>
    public RoomServer StartServer(string address = DefaultAddress, IReadOnlyCollection<string>? regions = null, Directory.IRoomDirectory? directory = null,
        Server.Security.ServerLimits? limits = null, Nightmarsh.Records.RecordStore? records = null)
    {
        var options = new ServerOptions { Regions = regions ?? Regions.All, Log = line => { lock (ServerLog) ServerLog.Add(address + ": " + line); }, Clock = Clock, Directory = directory, Limits = limits ?? new(), Records = records, AwaitRecordsEachPoll = true };
        var server = new RoomServer(Network.Listen(address), options);
        _servers.Add(server);
        return server;
    }

    /// <summary>Starts an in-memory server that shares <paramref name="hub"/> with the rig's other servers of that hub, as processes share a directory.</summary>
    public RoomServer StartSharedServer(Directory.LocalDirectoryHub hub, string address) =>
        StartServer(address, directory: new Directory.LocalRoomDirectory(hub, address, address));

    public void StopServer(RoomServer server)
    {
        server.Stop();
        _servers.Remove(server);
    }

    /// <summary>Creates a client of the rig's network and clock with a fixed region (empty: probe) and a recorder attached.</summary>
    /// <param name="serviceByRig">False when the test's own host loop calls <see cref="RoomClient.Service"/> (for example a game instance's frame).</param>
    public RoomClient CreateClient(string nickName, string region = Regions.Eu, string address = DefaultAddress, bool serviceByRig = true)
    {
        var settings = new ClientSettings { FixedRegion = region, DefaultAddress = address, Clock = Clock };
        var client = new RoomClient(Network, settings) { NickName = nickName };
        var rec = new RecordingListener();
        client.AddListener(rec);
        if (serviceByRig) _clients.Add(client); else _unserviced.Add(client);
        _recorders.Add((client, rec));
        return client;
    }

    private readonly List<Action> _extraSteps = new();

    /// <summary>Runs an extra action in every step after the clients (for hand-driven links in tests).</summary>
    public void OnStep(Action action) => _extraSteps.Add(action);

    public RecordingListener Recorder(RoomClient client) => _recorders.First(r => r.Client == client).Recorder;

    /// <summary>Creates, connects and waits until the client is on the master server.</summary>
    public RoomClient ConnectClient(string nickName, string region = Regions.Eu, string address = DefaultAddress)
    {
        var c = CreateClient(nickName, region, address);
        c.Connect();
        RunUntil(() => c.IsConnectedAndReady, $"{nickName} arrives on the master server");
        return c;
    }

    /// <summary>One tick: every server polls, every client services, the clock moves one frame.</summary>
    public void Step()
    {
        foreach (var s in _servers.ToArray()) s.Poll();
        foreach (var c in _clients.ToArray()) c.Service();
        foreach (var a in _extraSteps.ToArray()) a();
        Clock.Advance(FrameMs);
        Ticks++;
    }

    /// <summary>Steps until the condition holds; throws <see cref="RigTimeoutException"/> after <paramref name="maxTicks"/>.</summary>
    public int RunUntil(Func<bool> condition, string description, int maxTicks = 600)
    {
        for (int i = 0; i <= maxTicks; i++)
        {
            if (condition()) return i;
            Step();
        }
        throw new RigTimeoutException($"timed out after {maxTicks} ticks waiting until: {description}");
    }

    /// <summary>Steps until no message is in flight anywhere (at least one step).</summary>
    public void RunUntilIdle(int maxTicks = 600)
    {
        Step();
        RunUntil(() => Network.PendingCount == 0 && _clients.All(c => c.PendingMessages == 0 || !c.DeliverMessages), "the network is idle", maxTicks);
        Step();
    }

    /// <summary>Connects <paramref name="count"/> clients; the first creates the room, the others join it by name.</summary>
    public RoomClient[] CreateRoomWith(int count, string roomName = "room", RoomSetup? options = null, string region = Regions.Eu)
    {
        var clients = new RoomClient[count];
        for (int i = 0; i < count; i++) clients[i] = ConnectClient("p" + (i + 1), region);
        clients[0].CreateRoom(roomName, options ?? new RoomSetup { MaxPlayers = 5 });
        RunUntil(() => clients[0].InRoom, "the first client is in the room");
        for (int i = 1; i < count; i++)
        {
            var c = clients[i];
            c.JoinRoom(roomName);
            RunUntil(() => c.InRoom, $"client {i + 1} is in the room");
        }
        RunUntil(() => clients.All(c => c.CurrentRoom?.PlayerCount == count), "every client sees every player");
        return clients;
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        foreach (var c in _unserviced) c.Dispose();
        foreach (var s in _servers) s.Stop();
        _clients.Clear();
        _servers.Clear();
    }
}

/// <summary>Records every callback as a line of text, plus the typed payloads, for assertions.</summary>
public sealed class RecordingListener : IRoomListener
{
    public List<string> Lines { get; } = new();
    public List<RpcCall> Rpcs { get; } = new();
    public List<RaisedEvent> Events { get; } = new();
    public List<(NetObject Obj, int Sender, StreamFrame Frame)> Streams { get; } = new();
    public List<NetObject> Spawned { get; } = new();
    public List<NetObject> Destroyed { get; } = new();
    public List<int> ScenesLoaded { get; } = new();
    public List<DisconnectCause> Disconnects { get; } = new();
    public List<(ReturnCode Code, string Message)> Failures { get; } = new();
    public IReadOnlyList<RoomListing> LastRoomList { get; private set; } = Array.Empty<RoomListing>();
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
    public void Clear() { Lines.Clear(); Rpcs.Clear(); Events.Clear(); Streams.Clear(); Spawned.Clear(); Destroyed.Clear(); ScenesLoaded.Clear(); Disconnects.Clear(); Failures.Clear(); }

    private static string Args(object?[] a) => "[" + string.Join(",", a.Select(v => v is null ? "null" : Values.ToText(v) + ":" + v.GetType().Name)) + "]";

    public void OnConnected() => Lines.Add("Connected");
    public void OnArrivedOnMaster() => Lines.Add("ArrivedOnMaster");
    public void OnLobbyJoined() => Lines.Add("LobbyJoined");
    public void OnLobbyLeft() => Lines.Add("LobbyLeft");
    public void OnRoomListChanged(IReadOnlyList<RoomListing> rooms) { LastRoomList = rooms; Lines.Add("RoomList " + string.Join(",", rooms.Select(r => r.Name))); }
    public void OnRoomCreated() => Lines.Add("RoomCreated");
    public void OnRoomCreateFailed(ReturnCode code, string message) { Failures.Add((code, message)); Lines.Add("RoomCreateFailed " + code); }
    public void OnRoomJoined() => Lines.Add("RoomJoined");
    public void OnRoomJoinFailed(ReturnCode code, string message) { Failures.Add((code, message)); Lines.Add("RoomJoinFailed " + code); }
    public void OnRandomJoinFailed(ReturnCode code, string message) { Failures.Add((code, message)); Lines.Add("RandomJoinFailed " + code); }
    public void OnRoomLeft() => Lines.Add("RoomLeft");
    public void OnPlayerEntered(RoomPlayer player) => Lines.Add("PlayerEntered " + player.ActorNumber);
    public void OnPlayerLeft(RoomPlayer player) => Lines.Add("PlayerLeft " + player.ActorNumber);
    public void OnMasterChanged(RoomPlayer newMaster) => Lines.Add("MasterChanged " + newMaster.ActorNumber);
    public void OnRoomPropertiesChanged(PropertyTable changed) => Lines.Add("RoomProps " + changed);
    public void OnPlayerPropertiesChanged(RoomPlayer player, PropertyTable changed) => Lines.Add($"PlayerProps {player.ActorNumber} {changed}");
    public void OnDisconnected(DisconnectCause cause) { Disconnects.Add(cause); Lines.Add("Disconnected " + cause); }
    public void OnOperationRejected(ReturnCode code, string message) { Failures.Add((code, message)); Lines.Add("Rejected " + code); }
    public void OnObjectSpawned(NetObject obj) { Spawned.Add(obj); Lines.Add("Spawned " + obj.ViewId); }
    public void OnObjectDestroyed(NetObject obj) { Destroyed.Add(obj); Lines.Add("Destroyed " + obj.ViewId); }
    public void OnObjectsHandedOver(IReadOnlyList<NetObject> objects, int fromActor, int toActor) =>
        Lines.Add($"HandedOver {string.Join(",", objects.Select(o => o.ViewId))} from {fromActor} to {toActor}");
    public void OnRpc(RpcCall call) { Rpcs.Add(call); Lines.Add($"Rpc {call.ViewId} {call.Method} from {call.SenderActor} {Args(call.Args)}"); }
    public void OnEvent(RaisedEvent ev) { Events.Add(ev.Copy()); /* the event is lent for the call */ Lines.Add($"Event {ev.Code} from {ev.SenderActor} {Args(ev.Content)}"); }
    public void OnStream(NetObject obj, int senderActor, StreamFrame frame)
    {
        // The frame is lent for the call: keep a copy.
        Streams.Add((obj, senderActor, new StreamFrame(frame.Position, frame.Rotation, frame.Floats.ToArray(), frame.Bools.ToArray())));
        Lines.Add($"Stream {obj.ViewId}");
    }
    public void OnLoadSceneRequested(int buildIndex) { ScenesLoaded.Add(buildIndex); Lines.Add("LoadScene " + buildIndex); }
}
