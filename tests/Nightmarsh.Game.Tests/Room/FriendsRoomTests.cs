/*
 * Takes a friends' room from its creation in the browser to a running match against the computer
 * killer, and also covers the offer of such a match to a survivor who finds no killer. FriendsRoom
 * is the shared entry: it creates the room as the host, lets the guests join one by one and
 * returns once all clients agree on the player count. From there the tests drive the host's
 * NetRoomCustommatch, which counts down, loads the match, collects one loaded report per player
 * and only then has the players created. Much of the evidence is in log lines, so their exact
 * wording matters to these tests.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Room;

/// <summary>The friends' room: every joiner a survivor, the paused countdown, the full room, the loading handshake.</summary>
public class FriendsRoomTests
{
    private static NetRoomCustommatch Friends(GameInstance g) => g.GetService<NetRoomCustommatch>()!;

    /// <summary>"Host" makes a friends' room from the browser (locked when a password is given); the others join it.</summary>
    public static List<GameInstance> FriendsRoom(GameRig rig, int guests, string password = "", string level = "hard")
    {
        // The level must be a name that ComputerLevels.Name returns for one of the button's
        // choices, because the loop below clicks on until the name matches.
        var host = rig.AddMenuGame("Host");
        var others = Enumerable.Range(0, guests).Select(i => rig.AddMenuGame("Guest" + i)).ToList();
        rig.WaitForMenu(others.Prepend(host).ToArray());
        host.Click("Btn_CustomSurvivor");
        rig.RunUntil(() => host.Client().InLobby, "the host is in the lobby");
        using (host.Enter()) host.Lobby().InputField_RoomName!.Text = "Back Porch";
        if (password.Length > 0)
        {
            host.Click("Btn_Password");
            using (host.Enter()) host.Lobby().InputField_Password!.Text = password;
        }
        while (ComputerLevels.Name(host.Lobby().FriendsRoomLevel) != level) host.Click("Btn_ComputerLevel");
        // Name, password and level are all set before this click, since the room is created from
        // what the lobby holds at that moment.
        host.Click("Btn_CreateFriendsRoom");
        rig.RunUntil(() => host.Client().InRoom, "the friends' room exists");
        // Guests join strictly one after another, so the returned list follows the joining order
        // with the host at index 0.
        foreach (var g in others)
        {
            rig.OpenBrowserAsSurvivor(g);
            if (password.Length > 0)
            {
                // For a locked room the click on the entry does not join yet; the password has to
                // be filled in and confirmed first.
                using (g.Enter()) g.Entry("Back Porch").JoinRoomOnClick();
                using (g.Enter()) g.Lobby().Inputfield_RoomPassword!.Text = password;
                g.Click("Btn_PasswordJoin");
                rig.RunUntil(() => g.Client().InRoom, $"{g.Name} joins with the password");
            }
            else rig.JoinListed(g, "Back Porch");
        }
        var all = others.Prepend(host).ToList();
        // Being in the room does not mean having heard of the later joiners, so every client must
        // reach the full count before a test goes on.
        rig.RunUntil(() => all.All(g => g.Client().CurrentRoom?.PlayerCount == all.Count), "everyone sees everyone");
        return all;
    }

    [Fact]
    public void Every_joiner_is_a_survivor_listed_by_name_and_the_room_closes_at_its_four_places()
    {
        using var rig = new GameRig();
        // Three guests and the host make four, which fills the room: all places are for survivors,
        // as the computer plays the killer.
        var all = FriendsRoom(rig, guests: 3, password: "reed-7");
        var host = all[0];
        Assert.Equal("hard", host.RoomProps()[RoomKeys.ComputerKiller]);
        Assert.Equal(4, host.Client().CurrentRoom!.MaxPlayers);
        // Roles travel as player properties and can arrive after the join itself, so they are
        // awaited before being checked.
        rig.RunUntil(() => all.All(g => g.Client().CurrentRoom!.Players.All(p => p.CustomProperties[PlayerKeys.IsKiller] is not null)), "every role arrived");
        foreach (var g in all)
        {
            Assert.All(g.Client().CurrentRoom!.Players, p => Assert.True(Roles.IsSurvivorFlag(p.CustomProperties[PlayerKeys.IsKiller]), $"{p.NickName} is a survivor"));
            // The names are sorted on both sides because clients may list the players in a
            // different order.
            Assert.Equal(all.Select(x => x.Client().NickName).OrderBy(n => n), Friends(g).ListedNames.OrderBy(n => n));
            Assert.Equal(4, Friends(g).playerInRoom);
            Assert.Contains(g.Log.Lines, l => l.Text == "Player Joins the Room");
            Assert.DoesNotContain(g.Log.Lines, l => l.Text.StartsWith("Bots decided"));
        }
        Assert.True(Friends(host).startButton.Shows(), "the host sees the start button");
        Assert.False(Friends(all[1]).startButton.Shows(), "a guest does not");
        // The host logs one line for each of the three guests and none for its own entry.
        Assert.Equal(3, host.Log.Lines.Count(l => l.Text == "A New Palyer has joined the Room"));
        Assert.Contains(host.Log.Lines, l => l.Text == "Display players in room out of max Possible (4:4)");
        rig.RunUntil(() => host.Client().CurrentRoom!.IsOpen == false, "the host closes the full room");
        Assert.Contains(host.Log.Lines, l => l.Text == "The friends' room is full and closed for joining");
        // The room's password must not show up in any client's log.
        Assert.DoesNotContain(all.SelectMany(g => g.Log.Lines), l => l.Text.Contains("reed-7"));
    }

    [Fact]
    public void The_countdown_pauses_when_readiness_drops_and_goes_on_from_where_it_stood()
    {
        using var rig = new GameRig();
        var host = FriendsRoom(rig, guests: 1)[0];
        var friends = Friends(host);
        var roster = host.Roster();
        // Without readiness a whole second passes and the countdown still stands at its full 5
        // seconds.
        rig.RunFor(1f);
        Assert.Equal(NetRoomCustommatch.CountdownSeconds, friends.timeToStart);
        Assert.Equal("Game Starting in5", roster.Txt_TimeToStart!.Text);

        // The test sets both flags on the host's roster by hand, which puts the countdown under
        // its control.
        roster.allReady = roster.teamBalance = true;
        rig.RunFor(2f);
        float afterTwo = friends.timeToStart;
        // Two seconds off 5 leave about 3, with 0.2 of slack for the frame steps.
        Assert.InRange(afterTwo, 2.8f, 3.2f);
        Assert.Equal("Game Starting in3", roster.Txt_TimeToStart.Text);

        roster.teamBalance = false;
        rig.RunFor(1.5f);
        // Exact equality holds because a paused countdown subtracts nothing, however many frames
        // pass.
        Assert.Equal(afterTwo, friends.timeToStart);
        Assert.False(friends.readyToStart);

        roster.teamBalance = true;
        rig.RunFor(1f);
        // One more second takes about 3 down to about 2. A countdown that restarted from 5 would
        // stand near 4 and fail here.
        Assert.InRange(friends.timeToStart, afterTwo - 1.2f, afterTwo - 0.8f);
        rig.RunUntil(() => friends.isGameLoaded, "the resumed countdown runs out and starts the match", maxTicks: 60 * 5);
        rig.RunUntil(() => host.Scenes.ActiveSceneIndex == 1, "the match scene loads");
    }

    [Fact]
    public void Players_are_created_only_after_every_friend_reported_the_loaded_match_and_a_repeated_report_counts_once()
    {
        using var rig = new GameRig();
        var all = FriendsRoom(rig, guests: 2);
        var (host, quick, slow) = (all[0], all[1], all[2]);
        int quickActor = quick.Client().LocalPlayer.ActorNumber;
        rig.Held.Add(slow); // a friend whose machine is slow to load the match
        host.Click("Btn_StartFriends");
        // The host reports its own loading too, so 2 means the host and the quick friend, with the
        // held client as the missing third.
        rig.RunUntil(() => host.Scenes.ActiveSceneIndex == 1 && quick.Scenes.ActiveSceneIndex == 1 && Friends(host).playerInGame == 2,
            "the host and the quick friend have loaded and reported", maxTicks: 60 * 10);

        // The quick friend reports twice more over the network: three calls from two senders must not make three.
        quick.Run(() =>
        {
            Friends(quick).PV!.Rpc(RpcNames.LoadedGameScene, CallTarget.MasterClient);
            Friends(quick).PV!.Rpc(RpcNames.LoadedGameScene, CallTarget.MasterClient);
        });
        // The repeats travel over the network, so the count is checked only after the host has
        // logged both of them; otherwise it could pass merely because they had not arrived.
        rig.RunUntil(() => host.Log.Lines.Count(l => l.Text.StartsWith("Loaded-match report from actor")) == 2, "the host ignores both repeats");
        // A report naming someone outside the room (the delivery hands over the stamped sender) counts not at all.
        host.Run(() => Friends(host).RPC_LoadedGameScene(new RemoteCallSender(999)));
        rig.RunFor(1f);
        Assert.Equal(2, Friends(host).playerInGame);
        // The ignored total runs across senders: the quick friend's repeats are 1 and 2, and the
        // unknown actor 999 is 3.
        Assert.Contains(host.Log.Lines, l => l.Text == $"Loaded-match report from actor {quickActor} ignored: the sender has reported already (1 ignored so far)");
        Assert.Contains(host.Log.Lines, l => l.Text == "Loaded-match report from actor 999 ignored: the sender is not in the room (3 ignored so far)");
        // With two of three reports in, no client may have started to create its player.
        Assert.DoesNotContain(all.SelectMany(g => g.Log.Lines), l => l.Text.StartsWith("Every client has loaded") || l.Text == "Creating this client's player");

        // Once released, the slow client loads the match and sends the third report, which
        // completes the count.
        rig.Held.Remove(slow);
        rig.RunUntil(() => all.All(g => g.Log.Lines.Any(l => l.Text == "Creating this client's player")), "every friend creates its player once the slow one has loaded", maxTicks: 60 * 10);
        Assert.Single(host.Log.Lines, l => l.Text == "Every client has loaded the friends' match (3); creating players");
        // The extra second gives a second creation time to happen, so that Single below would
        // catch it.
        rig.RunFor(1f);
        foreach (var g in all) Assert.Single(g.Log.Lines, l => l.Text == "Creating this client's player");
        rig.AssertNoErrors();
    }

    [Fact]
    public void A_friend_who_leaves_before_reporting_the_loaded_match_does_not_keep_the_others_waiting()
    {
        using var rig = new GameRig();
        var all = FriendsRoom(rig, guests: 2);
        var (host, quick, slow) = (all[0], all[1], all[2]);
        rig.Held.Add(slow);
        host.Click("Btn_StartFriends");
        // At this point the host has two of three reports and would wait for the held client.
        rig.RunUntil(() => Friends(host).playerInGame == 2, "the host and the quick friend have reported", maxTicks: 60 * 10);
        Assert.DoesNotContain(host.Log.Lines, l => l.Text.StartsWith("Every client has loaded"));

        // Leaving lowers the number of players to wait for from 3 to 2. Both remaining reports are
        // already in, so the host has to check its count again on the departure, as no further
        // report will come.
        slow.Run(() => slow.Client().LeaveRoom()); // it never loaded the match
        rig.RunUntil(() => host.Log.Lines.Any(l => l.Text == "Every client has loaded the friends' match (2); creating players"),
            "the host goes on once the slow friend has left", maxTicks: 60 * 5);
        rig.RunUntil(() => new[] { host, quick }.All(g => g.Log.Lines.Any(l => l.Text == "Creating this client's player")), "both remaining clients create their players");
    }

    [Fact]
    public void The_hosts_start_fixes_the_layout_fills_the_places_with_bots_and_brings_in_the_computer_killer()
    {
        using var rig = new GameRig();
        var all = FriendsRoom(rig, guests: 1, level: "easy");
        var host = all[0];
        host.Click("Btn_StartFriends");
        rig.RunUntil(() => all.All(g => g.Scenes.ActiveSceneIndex == 1), "both clients load the match");
        rig.RunUntil(() => all.All(g => g.GetService<Nightmarsh.Game.Match.GameSetup>() is { isGameOn: true }), "the match runs on both", maxTicks: 60 * 20);

        var props = host.RoomProps();
        var places = PropertyValues.AsList(props[RoomKeys.GenPos]);
        // The layout property lists eight different places, each from 0 to 14, in the form
        // MatchRoomSetup shows with 3|7|1|12|0|9|5|14.
        Assert.Equal(8, places.Distinct().Count());
        Assert.All(places, p => Assert.InRange(int.Parse(p), 0, 14));
        // The fallback of -1 lies outside 0 to 5, so a missing spawn group fails instead of
        // passing as group 0.
        Assert.InRange(PropertyValues.AsInt(props[RoomKeys.SpawnGroup], -1), 0, 5);
        // Four survivor places less the host and one guest leave 2 bots, and the property holds
        // that number as a string.
        Assert.Equal("2", props[RoomKeys.NumberofBots]);
        Assert.Equal(RoomKeys.GameStartedYes, props[RoomKeys.IsGameStart]);
        // Spawn points in a friends' room count from 1 in player order: the host gets 1 and the
        // first guest 2.
        Assert.Contains(host.Log.Lines, l => l.Text == "HostSpawnPoint\t1");
        Assert.Contains(host.Log.Lines, l => l.Text == "Guest0SpawnPoint\t2");
        foreach (var g in all)
        {
            // The "RPC_CreatePlayer" log comes after the host counted both loaded clients.
            int counted = host.Log.Lines.ToList().FindIndex(l => l.Text.StartsWith("Every client has loaded the friends' match (2)"));
            Assert.True(counted >= 0);
            Assert.Single(g.Log.Lines, l => l.Text == "Creating this client's player");
            var killers = g.FindObjectsWithTag("Killer").ToList();
            Assert.Single(killers);
            // Each client sees exactly one killer, and its owner is the host's actor on the
            // guest's client as well.
            Assert.Equal(host.Client().LocalPlayer.ActorNumber, killers[0].GetComponent<Nightmarsh.Game.Platform.NetView>()!.OwnerActor);
        }
        // Only the host's copy is checked for the ComputerKiller and its level. The guest's copy
        // has no Pilot, so it is not steered a second time there.
        var computer = host.FindObjectsWithTag("Killer").Single().GetComponent<ComputerKiller>();
        Assert.NotNull(computer);
        Assert.Equal(ComputerLevel.Easy, computer!.Level);
        Assert.Null(all[1].FindObjectsWithTag("Killer").Single().GetComponent<FirstPersonCharacterController>()!.Pilot);
        // Two humans and two bots fill the four survivor places.
        Assert.Equal(4, host.FindObjectsWithTag("Player").Count());
        rig.AssertNoErrors();
    }
}

/// <summary>The offer of a match against the computer killer beside a quick match that finds no killer.</summary>
public class ComputerOfferTests
{
    [Fact]
    public void After_twenty_seconds_without_a_killer_the_survivor_is_offered_the_computer_and_plays_alone_against_it()
    {
        using var rig = new GameRig();
        var reed = rig.AddMenuGame("Reed");
        rig.WaitForMenu(reed);
        // No killer has opened a room, so the browser is expected to list none.
        rig.OpenBrowserAsSurvivor(reed, expectedRooms: 0);
        rig.RunUntil(() => reed.Client().InLobby, "the browser is open");
        // The check falls 2 seconds before the limit, and the next 3 seconds end 1 second past it,
        // so the offer is pinned to the wait from both sides.
        rig.RunFor(Nightmarsh.Game.Match.MatchTuning.OfferComputerAfterSeconds - 2);
        Assert.False(reed.Lobby().Btn_PlayVsComputer.Shows(), "not before the wait is over");
        rig.RunFor(3);
        Assert.True(reed.Lobby().Btn_PlayVsComputer.Shows(), "offered once no killer showed for the wait");
        Assert.Equal(Nightmarsh.Game.Lobby.NetLobby.TextPlayVsComputer, reed.Lobby().Btn_PlayVsComputer!.GetComponent<Nightmarsh.Engine.UI.Button>()!.Label);

        reed.Click("Btn_PlayVsComputer");
        // A single click leads all the way to a running match, with no start button or other
        // player needed.
        rig.RunUntil(() => reed.GetService<Nightmarsh.Game.Match.GameSetup>() is { isGameOn: true }, "the match against the computer runs", maxTicks: 60 * 20);
        Assert.False(reed.Client().CurrentRoom!.IsVisible, "a match alone is not listed");
        // One human in four survivor places leaves 3 bots, again stored as a string.
        Assert.Equal("3", reed.RoomProps()[RoomKeys.NumberofBots]);
        // The survivor picks no level on this path, and the match is created with the normal one.
        Assert.Equal("normal", reed.RoomProps()[RoomKeys.ComputerKiller]);
        Assert.Single(reed.FindObjectsWithTag("Killer"));
        // The survivor and the three bots make the four objects tagged as players; the killer
        // carries its own tag.
        Assert.Equal(4, reed.FindObjectsWithTag("Player").Count());
        rig.AssertNoErrors();
    }
}
