using System.Diagnostics;
using System.Net;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Testing;
using Nightmarsh.Net.Transport;
using Xunit.Abstractions;

namespace Nightmarsh.Net.Tests;

/// <summary>One process's room shards over real UDP: rooms spread over them, clients moved between them.</summary>
[Collection("udp")]
public sealed class ShardTests(ITestOutputHelper output) : IDisposable
{
    private static readonly UdpOptions Steady = new() { DisconnectTimeoutMs = 15000, PingIntervalMs = 200 };
    private readonly List<(RoomClient Client, RecordingListener Rec)> _clients = new();
    private readonly List<string> _log = new();
    private RoomShards? _shards;

    private RoomShards Start(int count) => _shards = RoomShards.StartUdp(0, count, new ServerOptions
    {
        BindAddress = IPAddress.Loopback, Regions = new[] { Regions.Eu }, Udp = Steady,
        Log = l => { lock (_log) _log.Add(l); },
    });

    private RoomClient Connected(string nick)
    {
        var c = RoomClient.CreateUdp(new ClientSettings { FixedRegion = Regions.Eu, DefaultAddress = "127.0.0.1:" + _shards!.Port, PingIntervalMs = 200 }, Steady);
        c.NickName = nick;
        var r = new RecordingListener();
        c.AddListener(r);
        _clients.Add((c, r));
        c.Connect();
        WaitFor(() => c.IsConnectedAndReady, nick + " connects");
        return c;
    }

    private RecordingListener Rec(RoomClient c) => _clients.First(x => x.Client == c).Rec;

    private void WaitFor(Func<bool> condition, string what, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            foreach (var (c, _) in _clients.ToArray()) c.Service();
            if (condition()) return;
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("still waiting until: " + what);
            Thread.Sleep(2);
        }
    }

    private RoomClient Host(string room)
    {
        var host = Connected("host-" + room);
        host.CreateRoom(room, new RoomSetup { MaxPlayers = 5, CustomProperties = new PropertyTable { ["isKiller"] = 1 }, LobbyListedKeys = new[] { "isKiller" } });
        WaitFor(() => host.InRoom, room + " is made");
        return host;
    }

    [Fact]
    public void New_rooms_spread_over_the_shards_and_clients_reach_every_room_through_the_first_port()
    {
        var shards = Start(3);
        Assert.Equal(3, shards.Shards.Select(s => s.Port).Distinct().Count());
        var hosts = new[] { "fen", "bog", "mire" }.Select(Host).ToArray();
        WaitFor(() => shards.Shards.All(s => s.RoomCount == 1), "one room on each shard");
        // The creator sees a plain create, whichever shard the room went to.
        foreach (var h in hosts) Assert.Equal(new[] { "RoomCreated", "RoomJoined" }, Rec(h).Lines.Where(l => l.StartsWith("Room", StringComparison.Ordinal)));

        var browser = Connected("browser");
        browser.JoinLobby();
        WaitFor(() => browser.RoomList.Count == 3, "the first shard's lobby lists every shard's rooms");

        var byName = Connected("byName");
        byName.JoinRoom("mire");
        var random = Connected("random");
        random.JoinRandomRoom(new PropertyTable { ["isKiller"] = 1 });
        WaitFor(() => byName.InRoom && random.InRoom, "joins by name and by quick match reach rooms on other shards");
        Assert.Equal("fen", random.CurrentRoom!.Name); // the oldest
        WaitFor(() => hosts[2].CurrentRoom!.PlayerCount == 2 && hosts[0].CurrentRoom!.PlayerCount == 2, "the hosts see their joiners");

        hosts[2].RaiseEvent(3, new object?[] { 42 });
        WaitFor(() => Rec(byName).Events.Count == 1, "events flow inside a room on another shard");
        Assert.Equal(1, Rec(byName).Events[0].SenderActor);
        Assert.Equal(shards.RoomCount, shards.Shards.Sum(s => s.RoomCount));
        Assert.Contains(shards.StatusLines(), l => l.StartsWith("shard 2 on port", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("127.0.0.1:5055", ":5057", "127.0.0.1:5057")]
    [InlineData("rooms.example:6000", ":6001", "rooms.example:6001")]
    [InlineData("127.0.0.1:5055", "10.0.0.9:5060", "10.0.0.9:5060")]
    public void A_redirect_to_another_shard_keeps_the_host_the_client_used(string current, string given, string expected) =>
        Assert.Equal(expected, RoomClient.SameHost(current, given));

    public void Dispose()
    {
        foreach (var (c, _) in _clients) c.Dispose();
        _shards?.Stop();
        lock (_log) foreach (var l in _log) output.WriteLine(l);
    }
}
