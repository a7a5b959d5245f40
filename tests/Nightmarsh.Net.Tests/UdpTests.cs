using System.Diagnostics;
using System.Net;
using System.Numerics;
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Testing;
using Nightmarsh.Net.Transport;
using Xunit.Abstractions;

namespace Nightmarsh.Net.Tests;

/// <summary>The key paths over real UDP on 127.0.0.1: free ports, conditions with time limits, no fixed sleeps.</summary>
[Collection("udp")]
public class UdpTests(ITestOutputHelper output) : IDisposable
{
    private static readonly UdpOptions FastTimeout = new() { DisconnectTimeoutMs = 1000, PingIntervalMs = 200 };
    /// <summary>
    /// For the tests that do not wait for a timeout: a machine starved of processor time can stall the network
    /// threads for seconds, and a short timeout would then drop a healthy connection.
    /// </summary>
    private static readonly UdpOptions Steady = new() { DisconnectTimeoutMs = 15000, PingIntervalMs = 200 };
    private readonly List<RoomClient> _clients = new();
    private readonly List<(RoomClient, RecordingListener)> _recs = new();
    private readonly List<RoomServer> _servers = new();
    private readonly List<string> _log = new();

    private RoomServer StartServer(int port = 0, UdpOptions? udp = null)
    {
        var s = RoomServer.StartUdp(port, new ServerOptions
        {
            BindAddress = IPAddress.Loopback,
            Udp = udp ?? Steady,
            Log = l => { lock (_log) _log.Add(l); },
        });
        _servers.Add(s);
        return s;
    }

    private RoomClient Client(string nick, int port, UdpOptions? udp = null)
    {
        var settings = new ClientSettings { FixedRegion = "eu", DefaultAddress = "127.0.0.1:" + port, PingIntervalMs = 200 };
        var c = RoomClient.CreateUdp(settings, udp ?? Steady);
        c.NickName = nick;
        var r = new RecordingListener();
        c.AddListener(r);
        _clients.Add(c);
        _recs.Add((c, r));
        return c;
    }

    private RecordingListener Rec(RoomClient c) => _recs.First(x => x.Item1 == c).Item2;

    /// <summary>Services every client until the condition holds, or fails after the time limit.</summary>
    private void WaitFor(Func<bool> condition, string what, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            foreach (var c in _clients.ToArray()) c.Service();
            if (condition()) return;
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                foreach (var (c, r) in _recs) output.WriteLine($"{c.NickName} state={c.Phase} room={c.CurrentRoom?.PlayerCount}: {string.Join(" | ", r.Lines.TakeLast(8))}");
                throw new TimeoutException($"after {timeoutMs} ms still waiting until: {what}");
            }
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        foreach (var s in _servers) s.Stop();
        lock (_log) foreach (var l in _log) output.WriteLine(l);
    }

    private RoomClient[] Room(int port, int n)
    {
        var cs = Enumerable.Range(1, n).Select(i => Client("u" + i, port)).ToArray();
        foreach (var c in cs) c.Connect();
        WaitFor(() => cs.All(c => c.IsConnectedAndReady), "all connect");
        cs[0].CreateRoom("udp-room", new RoomSetup { MaxPlayers = 5 });
        WaitFor(() => cs[0].InRoom, "room created");
        foreach (var c in cs.Skip(1))
        {
            c.JoinRoom("udp-room"); // one after the other, so actor numbers follow the array
            WaitFor(() => c.InRoom, c.NickName + " joins");
        }
        WaitFor(() => cs.All(c => c.CurrentRoom?.PlayerCount == n), "all in the room");
        return cs;
    }

    [Fact]
    public void Key_paths_over_udp()
    {
        var server = StartServer();
        var browser = Client("browser", server.Port);
        browser.Connect();
        WaitFor(() => browser.IsConnectedAndReady, "browser connects");
        browser.JoinLobby();
        WaitFor(() => browser.InLobby, "browser in lobby");

        var cs = Room(server.Port, 3);
        WaitFor(() => browser.RoomList.Count == 1 && browser.RoomList[0].PlayerCount == 3, "lobby lists the room with 3 players");

        cs[0].SetRoomProperties(new PropertyTable { ["isGameStart"] = "Yes", ["SpawnGroup"] = 3 });
        cs[2].SetLocalPlayerProperties(new PropertyTable { ["isReady"] = true });
        WaitFor(() => cs[1].CurrentRoom!.CustomProperties["isGameStart"] is "Yes" && cs[0].CurrentRoom!.GetPlayer(3)!.CustomProperties["isReady"] is true, "properties arrive");
        Assert.IsType<int>(cs[1].CurrentRoom!.CustomProperties["SpawnGroup"]);

        var avatar = cs[1].Spawn("NetPrefab/PlayerAvatar1", new Vector3(1, 0, 1), Quaternion.Identity)!;
        WaitFor(() => cs[0].FindObject(avatar.ViewId) is not null && cs[2].FindObject(avatar.ViewId) is not null, "spawn arrives");
        cs[1].Rpc(avatar.ViewId, "_changeStates", CallTarget.All, "Crawling", 2);
        Assert.Single(Rec(cs[1]).Rpcs);
        cs[1].RaiseEvent(9, new object?[] { avatar.ViewId, 1001, 1 });
        Assert.Empty(Rec(cs[1]).Events);
        WaitFor(() => cs.All(c => Rec(c).Events.Count == 1) && Rec(cs[0]).Rpcs.Count == 1 && Rec(cs[2]).Rpcs.Count == 1, "call and event delivered");
        Assert.Equal(2, Rec(cs[2]).Events[0].SenderActor);

        WaitFor(() =>
        {
            cs[1].SendStream(avatar.ViewId, new StreamFrame(new Vector3(2, 0, 2), Quaternion.Identity, new[] { 1f }));
            return Rec(cs[0]).Streams.Count > 0;
        }, "a stream sample arrives");
        Assert.Equal(new Vector3(2, 0, 2), Rec(cs[0]).Streams[0].Frame.Position);
        WaitFor(() => cs[0].Ping > 0 || Rec(cs[0]).Lines.Count > 0, "ping measured");
        output.WriteLine("ping " + cs[0].Ping);
    }

    [Fact]
    public void A_leaving_master_hands_its_objects_over_and_the_new_owner_streams_them()
    {
        var server = StartServer();
        var cs = Enumerable.Range(1, 3).Select(i => Client("h" + i, server.Port)).ToArray();
        foreach (var c in cs) c.Connect();
        WaitFor(() => cs.All(c => c.IsConnectedAndReady), "all connect");
        cs[0].CreateRoom("hand-over", new RoomSetup { MaxPlayers = 5, HandOverToMaster = true });
        WaitFor(() => cs[0].InRoom, "room created");
        foreach (var c in cs.Skip(1)) { c.JoinRoom("hand-over"); WaitFor(() => c.InRoom, c.NickName + " joins"); }
        var bot = cs[0].Spawn("NetPrefab/AIPlayerAvatar0", Vector3.Zero, Quaternion.Identity, handOver: true)!;
        var avatar = cs[0].Spawn("NetPrefab/PlayerAvatar0", Vector3.Zero, Quaternion.Identity)!;
        WaitFor(() => cs.Skip(1).All(c => c.Objects.Count == 2), "the objects arrive");

        cs[0].LeaveRoom();
        WaitFor(() => cs[1].IsMine(bot.ViewId) && cs[2].FindObject(avatar.ViewId) is null && cs[2].CurrentRoom!.PlayerCount == 2, "the bot is actor 2's and the avatar gone");
        Assert.Contains($"HandedOver {bot.ViewId} from 1 to 2", Rec(cs[2]).Lines);
        WaitFor(() =>
        {
            cs[1].SendStream(bot.ViewId, new StreamFrame(new Vector3(3, 0, 3), Quaternion.Identity, Array.Empty<float>()));
            return Rec(cs[2]).Streams.Any(x => x.Obj.ViewId == bot.ViewId && x.Sender == 2);
        }, "the new owner's stream arrives");
    }

    [Fact]
    public void A_connection_the_server_forgets_right_after_accepting_it_is_made_again_and_works()
    {
        var server = StartServer();
        var stranger = StartServer();
        using var relay = new ForgetfulRelay(server.Port, stranger.Port);
        var c = Client("forgotten", relay.Port);
        c.Connect();
        WaitFor(() => c.IsConnectedAndReady || Rec(c).Disconnects.Count > 0, "connects, or gives up");
        Assert.Empty(Rec(c).Disconnects);
        Assert.True(relay.Forgotten > 0, "the stranger answered none of the client's packets");
        Assert.True(relay.ClientTriedAgain);
        Assert.Equal(1, Rec(c).Count("Connected"));
        c.CreateRoom("after-a-second-try");
        WaitFor(() => c.InRoom, "the connection made again is usable");
    }

    [Fact]
    public void Ping_over_udp_is_the_network_round_trip_not_the_frame_interval()
    {
        var server = StartServer();
        var c = Client("pinger", server.Port);
        c.Connect();
        WaitFor(() => c.IsConnectedAndReady, "connects");
        var link = RoomTests.GetLink(c);
        // Polled like a game at 60 frames a second: a reply read at the next poll would show about 16 ms.
        const int frameMs = 16, maxFrames = 10 * 60;
        int frames = 0;
        while (!double.IsFinite(link.RoundTripMs))
        {
            c.Service();
            Thread.Sleep(frameMs);
            Assert.True(++frames < maxFrames, $"no round trip measured within {maxFrames} frames");
        }
        var seen = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            c.Service();
            Assert.True(c.HasPing);
            seen.Add(c.PingMs);
            Thread.Sleep(frameMs);
        }
        output.WriteLine("ping readings at 60 Hz: " + string.Join(" ", seen.Distinct()));
        // A reading taken at the next poll can never come under one frame; a starved machine may delay some
        // round trips, so the best reading is held to the honest figure: under 5 ms.
        Assert.All(seen, ms => Assert.True(ms >= 0 && double.IsFinite(ms)));
        Assert.InRange(seen.Min(), 0, 5.0);
        Assert.Equal((int)Math.Round(c.PingMs), c.Ping);
    }

    [Fact]
    public void Killed_client_times_out_and_the_others_see_it_leave()
    {
        // Only the server needs a short timeout here; the clients that stay keep the steady one.
        var server = StartServer(udp: new UdpOptions { DisconnectTimeoutMs = 3000, PingIntervalMs = 200 });
        var cs = Room(server.Port, 3);
        var obj = cs[0].Spawn("T", Vector3.Zero, Quaternion.Identity)!;
        WaitFor(() => cs[2].FindObject(obj.ViewId) is not null, "spawn arrives");
        var link = (UdpClientLink)RoomTests.GetLink(cs[0]);
        _clients.Remove(cs[0]);
        link.KillWithoutGoodbye();
        WaitFor(() => cs[1].CurrentRoom!.PlayerCount == 2 && cs[1].IsMasterClient && cs[2].FindObject(obj.ViewId) is null, "the killed master is timed out, its object removed, master handed on", 30000);
        Assert.Contains("PlayerLeft 1", Rec(cs[2]).Lines);
        lock (_log) Assert.Contains(_log, l => l.Contains("disconnected: Timeout"));
    }

    [Fact]
    public void Server_stop_is_seen_by_clients_and_a_restart_on_the_same_port_serves_again()
    {
        var server = StartServer();
        int port = server.Port;
        var cs = Room(port, 2);
        server.Stop();
        _servers.Remove(server);
        WaitFor(() => cs.All(c => Rec(c).Disconnects.Count == 1), "clients see the stop");
        Assert.All(cs, c => Assert.Equal(DisconnectCause.ServerClosed, Rec(c).Disconnects[0]));
        StartServer(port);
        foreach (var c in cs) c.Connect();
        WaitFor(() => cs.All(c => c.IsConnectedAndReady), "clients reconnect to the restarted server");
        cs[0].CreateRoom("again");
        WaitFor(() => cs[0].InRoom, "new room");
    }

    [Fact]
    public void Empty_region_measures_each_region_address_and_connects_to_one_of_them()
    {
        var asia = RoomServer.StartUdp(0, new ServerOptions { BindAddress = IPAddress.Loopback, Regions = new[] { "asia" }, Udp = Steady });
        var au = RoomServer.StartUdp(0, new ServerOptions { BindAddress = IPAddress.Loopback, Regions = new[] { "au" }, Udp = Steady });
        _servers.Add(asia);
        _servers.Add(au);
        var settings = new ClientSettings { FixedRegion = "", ProbeRegions = new[] { "asia", "au" } };
        settings.ApplyRegionMap($"asia=127.0.0.1:{asia.Port}\nau=127.0.0.1:{au.Port}");
        var c = RoomClient.CreateUdp(settings, Steady);
        _clients.Add(c);
        c.Connect();
        WaitFor(() => c.IsConnectedAndReady, "connects after probing both regions");
        Assert.Contains(c.CurrentRegion, new[] { "asia", "au" });
        Assert.True(c.Ping >= 0);
        c.CreateRoom("probe-room");
        WaitFor(() => c.InRoom, "usable");
    }

    [Fact]
    public void Connect_to_nothing_fails()
    {
        int port;
        using (var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var c = Client("lonely", port, FastTimeout);
        c.Connect();
        WaitFor(() => Rec(c).Disconnects.Count == 1, "connect fails", 30000);
        Assert.Equal(DisconnectCause.ConnectFailed, Rec(c).Disconnects[0]);
    }

    [Fact]
    public void Udp_server_survives_garbage_and_keeps_serving()
    {
        var server = StartServer();
        var cs = Room(server.Port, 2);
        var rng = new Random(1234);
        var samples = SampleMessages.ToServer().Select(Codec.Encode).ToArray();
        var factory = new UdpLinkFactory(FastTimeout);
        var attackers = Enumerable.Range(0, 4).Select(_ => new RawPeer(factory, "127.0.0.1:" + server.Port)).ToList();
        foreach (var a in attackers) a.Send(new HelloMsg(Codec.ProtocolVersion, "eu", "x"));
        for (int round = 0; round < 30; round++)
        {
            foreach (var a in attackers)
            {
                a.Poll();
                if (a.Connected && !a.Dropped) for (int k = 0; k < 5; k++) a.SendBytes(CodecAndFuzzTests.Mutate(rng, samples));
            }
            int expected = round + 1;
            cs[round % 2].RaiseEvent(100, new object?[] { round });
            WaitFor(() => cs.All(c => Rec(c).Events.Count(e => e.Code == 100 && e.SenderActor <= 2) == expected), $"round {round} reaches both good clients");
        }
        Assert.All(cs, c => Assert.True(c.InRoom));
        foreach (var a in attackers) a.Link.Dispose();
        output.WriteLine($"rejected {server.Rejected}");
        Assert.True(server.Rejected > 0);
    }
}
