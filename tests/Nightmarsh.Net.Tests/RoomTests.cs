/*
 * Exercises the life of a room through NetTestRig: lobby listing, creating, joining by name or at
 * random, property and flag changes, leaving, master hand-over and a cut link. A test starts the
 * rig's server, connects clients, issues a request and then calls RunUntil with a condition on
 * client state, since results such as InRoom arrive only while the rig runs. Assertions read that
 * state or the recorder's Lines, which hold callbacks as text in the order they came. Each test
 * makes its own rig, so no room or actor number carries over.
 */
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Net.Tests;

public class RoomTests
{
    /// <summary>
    /// Sets ten properties but lists only eight keys for the lobby: NumberofBots and BotGenders are
    /// left out, and the first lobby test counts on that difference. The password key is present
    /// even when no password is passed in.
    /// </summary>
    private static RoomSetup LobbyRoom(string? password = null) => new()
    {
        MaxPlayers = 5,
        CustomProperties = new PropertyTable
        {
            ["isPlayer"] = 1, ["isKiller"] = 0, ["password"] = password ?? "", ["ping"] = 0, ["isGameStart"] = "No",
            ["Killers"] = 0, ["Survivers"] = 0, ["BotsName"] = 0, ["NumberofBots"] = 0, ["BotGenders"] = "",
        },
        LobbyListedKeys = new[] { "isPlayer", "isKiller", "password", "ping", "isGameStart", "Killers", "Survivers", "BotsName" },
    };

    [Fact]
    public void Lobby_lists_visible_rooms_with_counts_flags_and_only_lobby_listed_keys()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var browser = rig.ConnectClient("browser");
        browser.JoinLobby();
        rig.RunUntil(() => browser.InLobby, "in lobby");
        // The last entry has nothing after its space because no room exists yet when the first
        // list arrives.
        Assert.Equal(new[] { "Connected", "ArrivedOnMaster", "LobbyJoined", "RoomList " }, rig.Recorder(browser).Lines);

        var host = rig.ConnectClient("host");
        host.CreateRoom("r1", LobbyRoom());
        var hidden = rig.ConnectClient("hidden");
        hidden.CreateRoom("r2", new RoomSetup { IsVisible = false });
        // Both creations are awaited before the list is examined, so r2 already exists on the
        // server and its absence is due to IsVisible, not to a late request.
        rig.RunUntil(() => host.InRoom && hidden.InRoom, "rooms created");
        rig.RunUntil(() => browser.RoomList.Count == 1, "list shows r1 only");
        var entry = browser.RoomList[0];
        Assert.Equal(("r1", 1, 5, true), (entry.Name, entry.PlayerCount, entry.MaxPlayers, entry.IsOpen));
        Assert.Equal(8, entry.Properties.Count);
        Assert.False(entry.Properties.ContainsKey("NumberofBots"));
        // BotsName went in as the int 0 and has to come back as an int, so the number's type must
        // survive the trip through the lobby list.
        Assert.IsType<int>(entry.Properties["BotsName"]);

        host.SetRoomOpen(false);
        // Closing is not hiding: the entry has to stay in the list and only its IsOpen flag
        // changes, which is why the condition tests the count as well as the flag.
        rig.RunUntil(() => browser.RoomList.Count == 1 && !browser.RoomList[0].IsOpen, "closed room is still listed, as closed");

        browser.LeaveLobby();
        rig.RunUntil(() => !browser.InLobby, "left lobby");
        Assert.Equal("LobbyLeft", rig.Recorder(browser).Lines[^1]);
    }

    [Fact]
    public void Lobby_list_follows_player_counts_and_lobby_listed_property_changes()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var browser = rig.ConnectClient("browser");
        browser.JoinLobby();
        var cs = rig.CreateRoomWith(2, options: LobbyRoom());
        rig.RunUntil(() => browser.RoomList.Count == 1 && browser.RoomList[0].PlayerCount == 2, "two players listed");
        // Survivers is a lobby-listed key and GenPos is not. They travel in one change, so once
        // the new Survivers value shows, the missing GenPos is a result and not a matter of
        // timing.
        cs[0].SetRoomProperties(new PropertyTable { ["Survivers"] = 3, ["GenPos"] = "1|2" });
        rig.RunUntil(() => browser.RoomList[0].Properties["Survivers"] is 3, "listed key change shows");
        Assert.False(browser.RoomList[0].Properties.ContainsKey("GenPos"));
        cs[1].LeaveRoom();
        rig.RunUntil(() => browser.RoomList[0].PlayerCount == 1, "leave shows");
        // cs[1] has already gone, so this leave empties the room and its entry must vanish instead
        // of staying with a count of 0.
        cs[0].LeaveRoom();
        rig.RunUntil(() => browser.RoomList.Count == 0, "closed room disappears");
        Assert.Empty(rig.ServerErrors);
    }

    [Fact]
    public void Create_then_join_gives_actor_numbers_master_and_callbacks_in_order()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var a = rig.ConnectClient("a");
        var b = rig.ConnectClient("b");
        a.CreateRoom("room", new RoomSetup { MaxPlayers = 5 });
        rig.RunUntil(() => a.InRoom, "a in room");
        // Skip(2) passes over Connected and ArrivedOnMaster, the two callbacks every connection
        // brings before any room request.
        Assert.Equal(new[] { "RoomCreated", "RoomJoined" }, rig.Recorder(a).Lines.Skip(2));
        b.JoinRoom("room");
        // b's own join and a's notice of it reach two different clients, so both are awaited
        // before either recorder is read.
        rig.RunUntil(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "b in room");
        Assert.Equal("RoomJoined", rig.Recorder(b).Lines[^1]);
        Assert.Contains("PlayerEntered 2", rig.Recorder(a).Lines);
        Assert.True(a.IsMasterClient);
        Assert.False(b.IsMasterClient);
        Assert.Equal(new[] { 1, 2 }, b.CurrentRoom!.Players.Select(p => p.ActorNumber));
        Assert.Equal(new[] { "a", "b" }, b.CurrentRoom.Players.Select(p => p.NickName));
        Assert.True(b.CurrentRoom.GetPlayer(2)!.IsLocal);
        // Same and not Equal: the room's entry for b must be the LocalPlayer object itself, so
        // that a change made through one is visible through the other.
        Assert.Same(b.LocalPlayer, b.CurrentRoom.GetPlayer(2));
        Assert.True(b.CurrentRoom.GetPlayer(1)!.IsMasterClient);
        Assert.Equal(5, b.CurrentRoom.MaxPlayers);
    }

    /// <summary>
    /// One client collects four failures in turn. Its Failures count grows by one per request, so
    /// each wait names the running total and Lines[^1] is then the newest callback. The only room
    /// has MaxPlayers 1 and already holds its creator, so creating it again finds the name taken,
    /// joining it finds it full and a random join finds no match.
    /// </summary>
    [Fact]
    public void Failures_carry_their_codes()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var a = rig.ConnectClient("a");
        a.CreateRoom("room", new RoomSetup { MaxPlayers = 1 });
        rig.RunUntil(() => a.InRoom, "a in room");

        var b = rig.ConnectClient("b");
        var rb = rig.Recorder(b);
        b.CreateRoom("room");
        rig.RunUntil(() => rb.Failures.Count == 1, "create fails");
        Assert.Equal("RoomCreateFailed RoomNameTaken", rb.Lines[^1]);
        b.JoinRoom("nope");
        rig.RunUntil(() => rb.Failures.Count == 2, "join fails");
        Assert.Equal("RoomJoinFailed RoomNotFound", rb.Lines[^1]);
        b.JoinRoom("room");
        rig.RunUntil(() => rb.Failures.Count == 3, "full");
        Assert.Equal("RoomJoinFailed RoomFull", rb.Lines[^1]);
        b.JoinRandomRoom();
        rig.RunUntil(() => rb.Failures.Count == 4, "random fails");
        Assert.Equal("RandomJoinFailed NoMatchFound", rb.Lines[^1]);
        // A refused request must not cost the client its place: it stays on the master server,
        // ready for the next request.
        Assert.Equal(ConnectionPhase.OnMaster, b.Phase);
        Assert.True(b.IsConnectedAndReady);
    }

    /// <summary>
    /// Only "good" meets the request for isKiller as the int 0 with 5 players. Each other room
    /// misses in one way: hasKiller has the value 1, textZero holds the text "0", closed is not
    /// open, locked has a password and six allows 6 players. Keep to one difference per room, or a
    /// wrong join no longer shows which rule failed.
    /// </summary>
    [Fact]
    public void Random_join_matches_expected_properties_by_type_and_value_and_max_players()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var withKiller = rig.ConnectClient("k");
        withKiller.CreateRoom("hasKiller", new RoomSetup { MaxPlayers = 5, CustomProperties = new() { ["isKiller"] = 1 } });
        var textZero = rig.ConnectClient("t");
        textZero.CreateRoom("textZero", new RoomSetup { MaxPlayers = 5, CustomProperties = new() { ["isKiller"] = "0" } });
        var closed = rig.ConnectClient("c");
        closed.CreateRoom("closed", new RoomSetup { MaxPlayers = 5, IsOpen = false, CustomProperties = new() { ["isKiller"] = 0 } });
        var locked = rig.ConnectClient("l");
        locked.CreateRoom("locked", new RoomSetup { MaxPlayers = 5, CustomProperties = new() { ["isKiller"] = 0, ["password"] = "pw" } });
        var six = rig.ConnectClient("s");
        six.CreateRoom("six", new RoomSetup { MaxPlayers = 6, CustomProperties = new() { ["isKiller"] = 0 } });
        var good = rig.ConnectClient("g");
        good.CreateRoom("good", new RoomSetup { MaxPlayers = 5, CustomProperties = new() { ["isKiller"] = 0 } });
        rig.RunUntil(() => good.InRoom && six.InRoom && locked.InRoom && closed.InRoom && textZero.InRoom && withKiller.InRoom, "rooms made");

        var killer = rig.ConnectClient("killer");
        killer.JoinRandomRoom(new PropertyTable { ["isKiller"] = 0 }, 5);
        rig.RunUntil(() => killer.InRoom, "killer joins");
        Assert.Equal("good", killer.CurrentRoom!.Name);

        // By now "good" holds two players and hasKiller one, so the expected choice follows age
        // and not how full a room is.
        var any = rig.ConnectClient("any");
        any.JoinRandomRoom();
        rig.RunUntil(() => any.InRoom, "any joins");
        Assert.Equal("hasKiller", any.CurrentRoom!.Name); // oldest open room first
    }

    [Fact]
    public void Leave_room_returns_to_master_and_others_see_the_leave()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        var rb = rig.Recorder(cs[1]);
        // Clearing drops the connect and join callbacks, so Lines can be compared whole with what
        // the leave alone produces.
        rb.Clear();
        // becomeInactive is set, yet the checks below expect a full leave: the others count two
        // players, and coming back gives a new actor number.
        Assert.True(cs[1].LeaveRoom(becomeInactive: true));
        rig.RunUntil(() => cs[1].Phase == ConnectionPhase.OnMaster, "b back on master");
        Assert.Equal(new[] { "RoomLeft", "ArrivedOnMaster" }, rb.Lines);
        Assert.Null(cs[1].CurrentRoom);
        // Outside a room the local player's actor number is 0; numbers in a room start at 1.
        Assert.Equal(0, cs[1].LocalPlayer.ActorNumber);
        rig.RunUntil(() => cs[0].CurrentRoom!.PlayerCount == 2 && cs[2].CurrentRoom!.PlayerCount == 2, "others see it");
        Assert.Contains("PlayerLeft 2", rig.Recorder(cs[2]).Lines);
        // actor numbers are not reused
        cs[1].JoinRoom("room");
        rig.RunUntil(() => cs[1].InRoom, "rejoin");
        // Numbers 1 to 3 went to the first three members, so the next is 4 although 2 is vacant.
        Assert.Equal(4, cs[1].LocalPlayer.ActorNumber);
    }

    [Fact]
    public void Master_client_leaving_hands_over_to_the_lowest_actor()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(4);
        // Actor 2 goes first so that the lowest remaining number after the master leaves is 3. A
        // rule that simply took the old master's number plus one would pick 2, who is no longer
        // there.
        cs[1].LeaveRoom();
        rig.RunUntil(() => cs[0].CurrentRoom!.PlayerCount == 3, "2 left");
        cs[0].LeaveRoom();
        rig.RunUntil(() => cs[2].IsMasterClient, "3 becomes master");
        Assert.Equal(3, cs[3].CurrentRoom!.MasterClientActor);
        Assert.True(cs[3].CurrentRoom.GetPlayer(3)!.IsMasterClient);
        Assert.False(cs[3].CurrentRoom.GetPlayer(4)!.IsMasterClient);
        var r4 = rig.Recorder(cs[3]).Lines;
        // Listeners should hear that the old master left before they hear who replaces it.
        Assert.True(r4.IndexOf("PlayerLeft 1") < r4.IndexOf("MasterChanged 3"));
    }

    [Fact]
    public void Room_player_entries_stay_the_same_instance_and_keep_their_local_tag()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        var seenBy0 = cs[0].CurrentRoom!.GetPlayer(2)!;
        // LocalTag is set on this one client's object, so it lasts only if later updates change
        // the entry in place. The property change on actor 2 and the leave of actor 3 are the two
        // updates that might replace it.
        seenBy0.LocalTag = "mine";
        cs[1].SetLocalPlayerProperties(new PropertyTable { ["isReady"] = true });
        cs[2].LeaveRoom();
        rig.RunUntil(() => cs[0].CurrentRoom!.PlayerCount == 2 && cs[0].CurrentRoom.GetPlayer(2)!.CustomProperties["isReady"] is true, "changes arrive");
        Assert.Same(seenBy0, cs[0].CurrentRoom!.GetPlayer(2));
        Assert.Equal("mine", cs[0].CurrentRoom!.GetPlayer(2)!.LocalTag);
        // With actors 1 and 2 left, index 1 of Players is actor 2, so the lookup by position must
        // give the same object as the lookup by number.
        Assert.Same(seenBy0, cs[0].CurrentRoom!.Players[1]);
    }

    [Fact]
    public void Room_closes_when_the_last_player_leaves()
    {
        using var rig = new NetTestRig();
        var server = rig.StartServer();
        var a = rig.ConnectClient("a");
        a.CreateRoom("solo");
        rig.RunUntil(() => a.InRoom, "in");
        Assert.Equal(1, server.RoomCount);
        a.LeaveRoom();
        rig.RunUntil(() => a.Phase == ConnectionPhase.OnMaster, "out");
        // OnMaster is only the client's view of the leave. Running until idle lets the server
        // finish its side before its room count and log are read.
        rig.RunUntilIdle();
        Assert.Equal(0, server.RoomCount);
        Assert.Contains(rig.ServerLog, l => l.Contains("room 'solo' closed"));
        Assert.Contains(rig.ServerLog, l => l.Contains("room 'solo' created"));
    }

    [Fact]
    public void Open_and_visible_flags_are_for_the_master_client_only()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2);
        // The return value tells at once whether the change was accepted: false for a member who
        // is not the master, true for the master. The master's own CurrentRoom shows the closed
        // flag without a RunUntil in between, while the other member sees it only after the rig
        // has run.
        Assert.False(cs[1].SetRoomOpen(false));
        Assert.True(cs[0].SetRoomOpen(false));
        Assert.False(cs[0].CurrentRoom!.IsOpen);
        Assert.True(cs[0].SetRoomVisible(false));
        rig.RunUntil(() => !cs[1].CurrentRoom!.IsOpen && !cs[1].CurrentRoom!.IsVisible, "flags arrive");
        var late = rig.ConnectClient("late");
        late.JoinRoom("room");
        rig.RunUntil(() => rig.Recorder(late).Failures.Count == 1, "closed");
        Assert.Equal(ReturnCode.RoomClosed, rig.Recorder(late).Failures[0].Code);
    }

    [Fact]
    public void Disconnect_while_in_room_is_a_leave_for_the_others()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        // Killing the link sends no LeaveRoom request, so the server has to act on the lost
        // connection. The victim is actor 1, the master, so one cut tests both the removal and the
        // hand-over to actor 2.
        rig.Network.Kill(GetLink(cs[0]));
        rig.RunUntil(() => cs[1].IsMasterClient && cs[2].CurrentRoom!.PlayerCount == 2, "leaver removed and master handed on");
        Assert.Contains("PlayerLeft 1", rig.Recorder(cs[2]).Lines);
    }

    /// <summary>
    /// Reads the client's private transport link by reflection so that a test can cut it. The field
    /// is found by its name: renaming _link still compiles, but GetField then returns null and the
    /// call fails at run time.
    /// </summary>
    internal static Transport.IClientLink GetLink(RoomClient c) =>
        (Transport.IClientLink)typeof(RoomClient).GetField("_link", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(c)!;
}
