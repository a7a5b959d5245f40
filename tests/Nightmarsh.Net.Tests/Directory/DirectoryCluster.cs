using System.Diagnostics;
using System.Net;
using Nightmarsh.Net.Directory;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Testing;
using Nightmarsh.Net.Transport;
using StackExchange.Redis;
using Xunit.Abstractions;

namespace Nightmarsh.Net.Tests.Directory;

/// <summary>
/// Room servers of one region over real UDP on 127.0.0.1, each on its own port, sharing one directory in the test
/// redis-server under a key prefix of their own; clients serviced by <see cref="WaitFor"/>.
/// </summary>
public sealed class DirectoryCluster : IDisposable
{
    /// <summary>
    /// A timeout well above the stalls of a machine starved of processor time, so no healthy connection is dropped;
    /// a test that waits for a timeout gives its own client <see cref="TimingOutUdp"/>.
    /// </summary>
    public static readonly UdpOptions SteadyUdp = new() { DisconnectTimeoutMs = 15000, PingIntervalMs = 200 };
    public static readonly UdpOptions TimingOutUdp = new() { DisconnectTimeoutMs = 5000, PingIntervalMs = 200 };
    private readonly ITestOutputHelper _output;
    private readonly List<RoomServer> _servers = new();
    private readonly List<(RoomClient Client, RecordingListener Rec)> _clients = new();
    private readonly List<string> _log = new();
    private readonly ConnectionMultiplexer _redis;

    /// <param name="endpoint">A redis-server of the test's own; the test run's shared one by default.</param>
    public DirectoryCluster(ITestOutputHelper output, string? endpoint = null)
    {
        _output = output;
        Endpoint = endpoint ?? TestRedis.Endpoint ?? throw new InvalidOperationException("no redis-server");
        Prefix = "nmtest:" + Guid.NewGuid().ToString("N")[..8] + ":";
        var config = new ConfigurationOptions { AbortOnConnectFail = true };
        config.EndPoints.Add(Endpoint);
        _redis = ConnectionMultiplexer.Connect(config);
    }

    public string Endpoint { get; }
    public string Prefix { get; }
    public IDatabase Redis => _redis.GetDatabase();

    public RoomServer StartServer(string name)
    {
        int port = TestRedis.FreeUdpPort();
        var address = "127.0.0.1:" + port;
        var directory = new RedisRoomDirectory(Endpoint, address, new[] { Regions.Eu }, Prefix, processId: name);
        var server = RoomServer.StartUdp(port, new ServerOptions
        {
            Regions = new[] { Regions.Eu }, BindAddress = IPAddress.Loopback, Udp = SteadyUdp, Directory = directory,
            Log = l => { lock (_log) _log.Add(name + ": " + l); },
        });
        _servers.Add(server);
        return server;
    }

    public void StopServer(RoomServer s) { s.Stop(); _servers.Remove(s); }

    public RoomClient Client(string nick, int port, UdpOptions? udp = null)
    {
        var settings = new ClientSettings { FixedRegion = Regions.Eu, DefaultAddress = "127.0.0.1:" + port, PingIntervalMs = 200 };
        var c = RoomClient.CreateUdp(settings, udp ?? SteadyUdp);
        c.NickName = nick;
        var r = new RecordingListener();
        c.AddListener(r);
        _clients.Add((c, r));
        return c;
    }

    public RoomClient Connected(string nick, RoomServer server)
    {
        var c = Client(nick, server.Port);
        c.Connect();
        WaitFor(() => c.IsConnectedAndReady, nick + " connects");
        return c;
    }

    public RecordingListener Rec(RoomClient c) => _clients.First(x => x.Client == c).Rec;

    public void Forget(RoomClient c) => _clients.RemoveAll(x => x.Client == c);

    /// <summary>Services every client until the condition holds; fails after the time limit with the clients' last lines.</summary>
    public void WaitFor(Func<bool> condition, string what, int timeoutMs = 20000)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            foreach (var (c, _) in _clients.ToArray()) c.Service();
            if (condition()) return;
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                foreach (var (c, r) in _clients) _output.WriteLine($"{c.NickName} phase={c.Phase} room={c.CurrentRoom?.Name}: {string.Join(" | ", r.Lines.TakeLast(10))}");
                throw new TimeoutException($"after {timeoutMs} ms still waiting until: {what}");
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>Creates a visible open room like a quick match's on the client's process (wherever the directory places it).</summary>
    public void CreateRoom(RoomClient creator, string name, byte maxPlayers = 5, string password = "")
    {
        creator.CreateRoom(name, new RoomSetup
        {
            MaxPlayers = maxPlayers,
            CustomProperties = new PropertyTable { ["isKiller"] = 1, ["isPlayer"] = 0, ["password"] = password, ["Survivers"] = 0 },
            LobbyListedKeys = new[] { "isPlayer", "isKiller", "password", "Survivers" },
        });
        WaitFor(() => creator.InRoom, creator.NickName + " is in room " + name);
    }

    public void Dispose()
    {
        foreach (var (c, _) in _clients) c.Dispose();
        foreach (var s in _servers) s.Stop();
        lock (_log) foreach (var l in _log) _output.WriteLine(l);
        try { foreach (var key in _redis.GetServer(_redis.GetEndPoints()[0]).Keys(pattern: Prefix + "*")) Redis.KeyDelete(key); }
        catch (RedisException) { } // a test's own server may be gone already
        _redis.Dispose();
    }
}
