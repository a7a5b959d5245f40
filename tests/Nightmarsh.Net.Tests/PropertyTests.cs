/*
 * Checks how room and player properties spread from the client that writes them to the server and
 * the other clients, and which writes and value types are refused. Each networked test writes
 * through one client, steps the rig until a condition holds, then compares the copies held by
 * others. In these rooms the creator is actor 1 and master client, and later joiners take the next
 * numbers. The last two tests need no rig, since they check PropertyTable and Values alone.
 */
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Net.Tests;

public class PropertyTests
{
    [Fact]
    public void Room_property_types_travel_as_written_and_keys_may_change_type()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2, options: new RoomSetup { MaxPlayers = 5, CustomProperties = new() { ["NumberofBots"] = 0, ["BotsName"] = 0 } });
        var room1 = cs[1].CurrentRoom!;
        Assert.IsType<int>(room1.CustomProperties["NumberofBots"]);
        // Two keys go from int to string and two are new, so one write covers both a change of
        // type and an added key.
        cs[0].SetRoomProperties(new PropertyTable { ["NumberofBots"] = "2", ["BotsName"] = "A|B|", ["ping"] = 1.5f, ["isGameStart"] = false });
        // the writer's own copy changes at once
        Assert.Equal("2", cs[0].CurrentRoom!.CustomProperties["NumberofBots"]);
        // isGameStart is absent until this write arrives, so it marks the arrival. All four keys
        // went out in one call, so the others can be read once it is there.
        rig.RunUntil(() => room1.CustomProperties["isGameStart"] is false, "change arrives");
        Assert.IsType<string>(room1.CustomProperties["NumberofBots"]);
        Assert.Equal("A|B|", room1.CustomProperties["BotsName"]);
        Assert.Equal(1.5f, Assert.IsType<float>(room1.CustomProperties["ping"]));
        // TryGetInt also reads a number held as text: the stored value is the string "2" and n
        // becomes 2.
        Assert.True(room1.CustomProperties.TryGetInt("NumberofBots", out var n) && n == 2);
        Assert.Equal("False", room1.CustomProperties.GetText("isGameStart"));
        // The recorder prints the type after the value, so this line tells the string "2" from the
        // int 2.
        Assert.Contains(rig.Recorder(cs[1]).Lines, l => l.StartsWith("RoomProps {NumberofBots=2:String"));
        // the writer hears the stored change too
        rig.RunUntil(() => rig.Recorder(cs[0]).Count("RoomProps") == 1, "writer's own echo");
    }

    [Fact]
    public void Last_write_to_reach_the_server_wins_and_all_copies_agree()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        cs[1].SetRoomProperties(new PropertyTable { ["isPlayer"] = 1 });
        cs[2].SetRoomProperties(new PropertyTable { ["isPlayer"] = "two" }); // serviced after 1 in the same tick: reaches the server second
        rig.RunUntilIdle();
        // This includes cs[1], whose own 1 has to give way to the later "two"; a writer that kept
        // its local value would disagree with the rest.
        Assert.All(cs, c => Assert.Equal("two", c.CurrentRoom!.CustomProperties["isPlayer"]));
    }

    [Fact]
    public void Player_properties_set_outside_a_room_travel_into_the_next_room()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var host = rig.ConnectClient("host");
        // Set before any room exists, so the values have to be kept by the client and sent along
        // when it creates or joins one.
        host.SetLocalPlayerProperties(new PropertyTable { ["isKiller"] = 1, ["CharacterName"] = "JSON" });
        host.CreateRoom("room", new RoomSetup { MaxPlayers = 5 });
        var guest = rig.ConnectClient("guest");
        guest.SetLocalPlayerProperties(new PropertyTable { ["CharacterNumber"] = 2, ["ping"] = 33 });
        rig.RunUntil(() => host.InRoom, "host in");
        guest.JoinRoom("room");
        // Both sides are waited for, because the guest can be in the room before the host has
        // heard of it.
        rig.RunUntil(() => guest.InRoom && host.CurrentRoom!.PlayerCount == 2, "guest in");
        Assert.Equal(1, guest.CurrentRoom!.GetPlayer(1)!.CustomProperties["isKiller"]);
        Assert.Equal("JSON", guest.CurrentRoom.GetPlayer(1)!.CustomProperties["CharacterName"]);
        Assert.Equal(2, host.CurrentRoom!.GetPlayer(2)!.CustomProperties["CharacterNumber"]);
        Assert.Equal(33, host.CurrentRoom.GetPlayer(2)!.CustomProperties["ping"]);
    }

    [Fact]
    public void Player_properties_written_while_a_join_is_on_its_way_are_not_lost()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var host = rig.ConnectClient("host");
        host.CreateRoom("room");
        rig.RunUntil(() => host.InRoom, "host in");
        var guest = rig.ConnectClient("guest");
        guest.SetLocalPlayerProperties(new PropertyTable { ["ping"] = 10 });
        guest.JoinRoom("room");
        // No rig step separates this from JoinRoom, so the write falls between the request and its
        // answer. A join that put back the earlier 10, or that held the 20 only locally, would
        // fail one of the two checks below.
        guest.SetLocalPlayerProperties(new PropertyTable { ["ping"] = 20 });
        rig.RunUntil(() => guest.InRoom, "guest in");
        Assert.Equal(20, guest.LocalPlayer.CustomProperties["ping"]);
        // The ?. covers the time before the host knows player 2; the pattern is then simply false
        // and the wait goes on.
        rig.RunUntil(() => host.CurrentRoom!.GetPlayer(2)?.CustomProperties["ping"] is 20, "the later write reaches the room");
    }

    [Fact]
    public void Own_player_property_changes_reach_everyone_and_the_type_changes_with_the_writer()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var host = rig.ConnectClient("host");
        host.SetLocalPlayerProperties(new PropertyTable { ["isKiller"] = 1 });
        host.CreateRoom("room", new RoomSetup { MaxPlayers = 5 });
        rig.RunUntil(() => host.InRoom, "in");
        var guest = rig.ConnectClient("guest");
        guest.JoinRoom("room");
        rig.RunUntil(() => guest.InRoom, "guest in");
        host.SetLocalPlayerProperties(new PropertyTable { ["isKiller"] = "1" });
        Assert.Equal("1", host.LocalPlayer.CustomProperties["isKiller"]);
        // The constant pattern matches a string only, so the int 1 from the join does not end the
        // wait early.
        rig.RunUntil(() => guest.CurrentRoom!.GetPlayer(1)!.CustomProperties["isKiller"] is "1", "text arrives");
        Assert.Contains("PlayerProps 1 {isKiller=1:String}", rig.Recorder(guest).Lines);
    }

    [Fact]
    public void Master_client_may_write_other_players_properties_others_may_not()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        var p3OnMaster = cs[0].CurrentRoom!.GetPlayer(3)!;
        Assert.True(cs[0].SetPlayerProperties(p3OnMaster, new PropertyTable { ["Spawn"] = 2 }));
        // The refusal is the return value of the call itself, so it can be checked without
        // stepping the rig.
        Assert.False(cs[1].SetPlayerProperties(cs[1].CurrentRoom!.GetPlayer(3)!, new PropertyTable { ["Spawn"] = 9 }));
        rig.RunUntil(() => cs[2].LocalPlayer.CustomProperties["Spawn"] is 2, "spawn arrives at its player");
        // Gives a wrongly sent 9 the time to arrive, so that the check below would catch it in
        // some copy.
        rig.RunUntilIdle();
        Assert.All(cs, c => Assert.Equal(2, c.CurrentRoom!.GetPlayer(3)!.CustomProperties["Spawn"]));
    }

    [Fact]
    public void Null_removes_a_key()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2, options: new RoomSetup { CustomProperties = new() { ["GenPos"] = "1|2" } });
        cs[0].SetRoomProperties(new PropertyTable { ["GenPos"] = null });
        // ContainsKey demands that the key itself is gone, which a key still holding null would
        // not satisfy.
        rig.RunUntil(() => !cs[1].CurrentRoom!.CustomProperties.ContainsKey("GenPos"), "removal arrives");
    }

    /// <summary>
    /// The indexer throws on assignment, before anything is sent. Numbers must therefore be written
    /// as int or float: 1.5f is accepted elsewhere in these tests, while a double such as 1.0 is
    /// not.
    /// </summary>
    [Fact]
    public void Unsupported_value_types_are_refused_at_the_call()
    {
        var t = new PropertyTable();
        Assert.Throws<ArgumentException>(() => t["x"] = 1.0);
        Assert.Throws<ArgumentException>(() => t["x"] = (byte)1);
        Assert.Throws<ArgumentException>(() => t["x"] = 1L);
    }

    /// <summary>
    /// Machines must agree on these forms whatever their culture; a decimal comma, for instance,
    /// would break the third check.
    /// </summary>
    [Fact]
    public void Text_forms_are_invariant()
    {
        Assert.Equal("True", Values.ToText(true));
        Assert.Equal("-5", Values.ToText(-5));
        Assert.Equal("1.5", Values.ToText(1.5f));
    }
}
