/*
 * Follows clients through connecting, choosing a region, losing the server and coming back, using
 * a rig that runs servers and clients over an in-memory network. Calls such as Connect only start
 * the work; the outcome appears while RunUntil steps the rig, so each test acts, waits for a
 * condition and then asserts. The recorder attached to each client keeps its callbacks in order,
 * which lets tests check causes and sequence. The region map test stands apart and only parses
 * settings text.
 */
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Net.Tests;

public class ConnectionTests
{
    [Fact]
    public void Connect_reports_connected_then_arrival_on_master()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var c = rig.CreateClient("ann");
        Assert.True(c.Connect());
        // Connect returning true means only that the attempt has started. No step has run yet, so
        // the client cannot be ready here.
        Assert.False(c.IsConnectedAndReady);
        rig.RunUntil(() => c.IsConnectedAndReady, "ann arrives");
        // Compares the whole list, so an extra, missing or reordered callback fails the test.
        Assert.Equal(new[] { "Connected", "ArrivedOnMaster" }, rig.Recorder(c).Lines);
        Assert.Equal("eu", c.CurrentRegion);
        Assert.True(c.IsConnected);
        Assert.False(c.IsOfflineMode);
    }

    [Fact]
    public void Ping_is_the_round_trip_in_milliseconds()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        rig.Network.SetLatency(NetTestRig.DefaultAddress, 40);
        var c = rig.ConnectClient("ann");
        rig.RunUntil(() => c.Ping > 0, "a ping arrives");
        // A latency of 40 ms each way gives 80 ms as the lowest possible result. Messages are
        // handled only on frames, so up to one frame of waiting at each end is allowed, plus 1 ms
        // for rounding.
        Assert.InRange(c.Ping, 80, 80 + 2 * (int)NetTestRig.FrameMs + 1);
    }

    [Fact]
    public void Empty_region_picks_the_lowest_round_trip()
    {
        using var rig = new NetTestRig();
        rig.StartServer("mem://asia", new[] { "asia" });
        rig.StartServer("mem://us", new[] { "us" });
        rig.StartServer("mem://eu", new[] { "eu" });
        rig.StartServer("mem://au", new[] { "au" });
        rig.Network.SetLatency("mem://asia", 90);
        rig.Network.SetLatency("mem://us", 60);
        rig.Network.SetLatency("mem://eu", 20);
        rig.Network.SetLatency("mem://au", 150);
        // The empty region makes the client measure the regions' servers itself. It needs an
        // address for each region, which the next line supplies in the same form as the servers
        // above.
        var c = rig.CreateClient("ann", region: "");
        foreach (var r in Regions.All) c.Settings.RegionAddresses[r] = "mem://" + r;
        c.Connect();
        rig.RunUntil(() => c.IsConnectedAndReady, "ann arrives after probing");
        Assert.Equal("eu", c.CurrentRegion);
        // Lets remaining traffic finish before the log is searched, so a late arrival at another
        // server would be seen by the negative check below.
        rig.RunUntilIdle();
        Assert.Contains(rig.ServerLog, l => l.StartsWith("mem://eu") && l.Contains("arrived in region eu"));
        Assert.DoesNotContain(rig.ServerLog, l => l.Contains("arrived in region") && !l.StartsWith("mem://eu"));
    }

    [Fact]
    public void One_server_serves_several_regions_with_separate_rooms()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var eu = rig.ConnectClient("eu1", "eu");
        var us = rig.ConnectClient("us1", "us");
        eu.CreateRoom("same");
        us.CreateRoom("same");
        rig.RunUntil(() => eu.InRoom && us.InRoom, "both create a room of the same name in their regions");
        var eu2 = rig.ConnectClient("eu2", "eu");
        eu2.JoinLobby();
        // Both rooms exist on one server under the same name. A list of exactly one shows that the
        // lobby is kept per region; a shared lobby could not settle on that count with both rooms
        // listed.
        rig.RunUntil(() => rig.Recorder(eu2).LastRoomList.Count == 1, "eu lobby lists one room");
    }

    [Fact]
    public void Unknown_region_disconnects_with_its_cause()
    {
        using var rig = new NetTestRig();
        rig.StartServer(regions: new[] { "eu" });
        var c = rig.CreateClient("ann", "asia");
        c.Connect();
        rig.RunUntil(() => rig.Recorder(c).Disconnects.Count == 1, "ann is turned away");
        Assert.Equal(DisconnectCause.UnknownRegion, rig.Recorder(c).Disconnects[0]);
        Assert.Equal(ConnectionPhase.Disconnected, c.Phase);
    }

    [Fact]
    public void No_server_gives_connect_failed()
    {
        using var rig = new NetTestRig();
        var c = rig.CreateClient("ann");
        c.Connect();
        rig.RunUntil(() => rig.Recorder(c).Disconnects.Count == 1, "connect fails");
        Assert.Equal(DisconnectCause.ConnectFailed, rig.Recorder(c).Disconnects[0]);
    }

    [Fact]
    public void Disconnect_reports_client_request_and_can_reconnect()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var c = rig.ConnectClient("ann");
        c.Disconnect();
        // The state changes at once, while the callback with the cause is delivered only when the
        // rig steps, hence the wait that follows.
        Assert.False(c.IsConnected);
        rig.RunUntil(() => rig.Recorder(c).Disconnects.Count == 1, "disconnect callback");
        Assert.Equal(DisconnectCause.ClientRequest, rig.Recorder(c).Disconnects[0]);
        Assert.True(c.Connect());
        rig.RunUntil(() => c.IsConnectedAndReady, "reconnected");
    }

    [Fact]
    public void Server_stop_disconnects_clients_and_a_restarted_server_takes_them_back()
    {
        using var rig = new NetTestRig();
        var server = rig.StartServer();
        var clients = rig.CreateRoomWith(2);
        rig.StopServer(server);
        rig.RunUntil(() => clients.All(c => rig.Recorder(c).Disconnects.Count == 1), "both see the server go");
        Assert.All(clients, c => Assert.Equal(DisconnectCause.ServerClosed, rig.Recorder(c).Disconnects[0]));
        Assert.All(clients, c => Assert.Null(c.CurrentRoom));
        rig.StartServer();
        clients[0].Connect();
        rig.RunUntil(() => clients[0].IsConnectedAndReady, "reconnects to the new server");
        // The new server starts without the old one's rooms, so joining by the old name must fail
        // even though the client itself reconnected.
        clients[0].JoinRoom("room");
        rig.RunUntil(() => rig.Recorder(clients[0]).Count("RoomJoinFailed") == 1, "old room is gone");
    }

    [Fact]
    public void Several_listeners_can_be_added_and_removed()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var c = rig.CreateClient("ann");
        var a = new RecordingListener();
        var b = new RecordingListener();
        c.AddListener(a);
        c.AddListener(b);
        // Removed before Connect, so b must record nothing at all, while a shows that the
        // remaining listener is still served.
        c.RemoveListener(b);
        c.Connect();
        rig.RunUntil(() => c.IsConnectedAndReady, "arrives");
        Assert.Contains("ArrivedOnMaster", a.Lines);
        Assert.Empty(b.Lines);
    }
}

public class RegionMapTests
{
    [Fact]
    public void Region_map_text_sets_addresses_and_reports_bad_lines()
    {
        var s = new ClientSettings();
        // The eu line sets its own address, and asia has no line, so it falls back to the * entry.
        // The mars line and the us line are the two problems counted below; the comment line is
        // not one.
        var problems = s.ApplyRegionMap("# regions\neu = 10.0.0.1:5055\n* = 10.0.0.9:5055\nmars=1.2.3.4:5\nus=nohostport\n");
        Assert.Equal("10.0.0.1:5055", s.AddressOf("eu"));
        Assert.Equal("10.0.0.9:5055", s.AddressOf("asia"));
        Assert.Equal(2, problems.Count);
    }
}
