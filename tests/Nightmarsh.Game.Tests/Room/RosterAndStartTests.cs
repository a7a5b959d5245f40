/*
 * Plays the room phase between lobby and match with several game clients on one GameRig: bots
 * filling free survivor places, readiness and side balance driving the countdown, and members
 * leaving, disconnecting or staying silent. Tests set up a room by menu clicks, mostly through the
 * Room helper or KillerRoomWithOneSurvivor, let ticks pass with RunUntil, RunFor or Step, then
 * compare the shared room properties with what a client's own roster and screen show. A client
 * must reach the menu before it clicks, and the killer's room must exist before a survivor can
 * join it by name. Properties are mostly read through PropertyValues, because one key may hold a
 * number or its text.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Room;

public class RosterAndStartTests
{
    /// <summary>A killer's room with <paramref name="survivors"/> human survivors who joined through the browser.</summary>
    private static (GameInstance Killer, List<GameInstance> Survivors) Room(GameRig rig, int survivors)
    {
        // Keep this name: a later test looks for "Hunter is left the game" in a survivor's log.
        var killer = rig.AddMenuGame("Hunter");
        // ToList creates the games once, here. A lazy sequence would call AddMenuGame again on
        // each enumeration and hand out different clients.
        var list = Enumerable.Range(0, survivors).Select(i => rig.AddMenuGame("Survivor" + i)).ToList();
        rig.WaitForMenu(list.Prepend(killer).ToArray());
        rig.KillerQuickMatch(killer);
        // Survivors join one at a time, each waiting until it is in the room, so join order
        // follows list order and survivors[0] is "Survivor0".
        foreach (var s in list)
        {
            rig.OpenBrowserAsSurvivor(s);
            rig.JoinListed(s, killer.RoomName());
        }
        return (killer, list);
    }

    // survivors (all wearing character 0), bots
    public static TheoryData<int, int> BotTable => new() { { 0, 4 }, { 1, 3 }, { 2, 2 }, { 3, 1 } };

    /// <summary>
    /// Bots make up whatever is missing to four survivors, so each row adds up to 4.
    /// </summary>
    [Theory, MemberData(nameof(BotTable))]
    public void After_the_masters_wait_the_bots_fill_the_survivor_places(int survivors, int bots)
    {
        using var rig = new GameRig();
        var (killer, _) = Room(rig, survivors);
        // 1.5 s lies well inside the master's wait of about 12 s, so no bot may be counted yet.
        rig.RunFor(1.5f);
        Assert.Equal(0, PropertyValues.AsInt(killer.RoomProps()[RoomKeys.NumberofBots]));
        rig.WaitForBots(killer);

        var p = killer.RoomProps();
        // The raw value is compared, not a parsed one: the decided count is stored as text, so "3"
        // passes where the number 3 would fail.
        Assert.Equal(bots.ToString(), p[RoomKeys.NumberofBots]);
        var genders = PropertyValues.AsList(p[RoomKeys.BotGenders]);
        var names = PropertyValues.AsList(p[RoomKeys.BotsName]);
        Assert.Equal(bots, genders.Length);
        // The name list ends with a separator and the gender list does not. Two bots read as "A",
        // "B" and an empty third entry, against two genders.
        Assert.Equal(bots + 1, names.Length);
        Assert.Equal("", names[^1]);
        for (int i = 0; i < bots; i++)
        {
            // A gender entry is a character number from 0 to 3, and it selects the name list the
            // bot's name must come from.
            int g = int.Parse(genders[i]);
            Assert.InRange(g, 0, 3);
            if (survivors > 0) Assert.NotEqual(0, g); // the humans wear character 0
            Assert.Contains(names[i], BotsInfo.NamesFor(g));
        }
        // Together with the range check this pins the set: four bots use each of 0 to 3 once, and
        // three bots beside a human in character 0 must be 1, 2 and 3 in some order.
        Assert.Equal(bots, genders.Distinct().Count());
        Assert.Equal(bots, names.Take(bots).Distinct().Count());
        // This total covers humans and bots together, such as 1 + 3, and is waited for because it
        // may follow the bot decision by some ticks.
        rig.RunUntil(() => PropertyValues.AsInt(killer.RoomProps()[RoomKeys.Survivers]) == 4, "four survivors for the room list");
        Assert.Equal(1, PropertyValues.AsInt(killer.RoomProps()[RoomKeys.Killers]));
        Assert.True(killer.Roster().isbotpropertyset);
        Assert.True(killer.Roster().isbotadded);
    }

    [Fact]
    public void The_bot_names_are_our_own_and_plenty()
    {
        Assert.True(BotsInfo.MaleBotsName.Count >= 12);
        Assert.True(BotsInfo.FemaleBotsName.Count >= 12);
        // Disjoint lists keep bot names unique even when one room draws from both.
        Assert.Empty(BotsInfo.MaleBotsName.Intersect(BotsInfo.FemaleBotsName));
        // Names travel in one "|" separated property, so a "|" inside a name would split it in two
        // and shift the later names against their genders.
        Assert.All(BotsInfo.MaleBotsName.Concat(BotsInfo.FemaleBotsName), n => Assert.DoesNotContain("|", n));
    }

    [Fact]
    public void Every_client_draws_the_roster_with_bots_in_the_free_slots()
    {
        using var rig = new GameRig();
        var (killer, survivors) = Room(rig, 1);
        rig.WaitForBots(killer);
        // The wait above watches only the killer's copy of the properties. These ticks let the
        // survivor's client receive them and both rosters redraw.
        rig.Step(10);
        foreach (var g in survivors.Prepend(killer))
        {
            var slots = g.Stage()._lobbyPlayers;
            Assert.All(slots, s => Assert.True(s.Shows(), $"{g.Name}: every survivor slot shows"));
            var human = ShownEntry(slots[0]);
            Assert.Equal("Survivor0", human._playerNickName);
            Assert.False(human.isAI);
            // The names come from the killer's copy for both clients, so a client that drew other
            // names would fail.
            var names = PropertyValues.AsList(killer.RoomProps()[RoomKeys.BotsName]);
            // The human takes slot 0, so slot j shows bot j - 1: slots 1 to 3 hold names 0 to 2.
            // The list's fourth, empty entry is not reached.
            for (int j = 1; j < 4; j++)
            {
                var bot = ShownEntry(slots[j]);
                Assert.True(bot.isAI);
                Assert.Equal(names[j - 1], bot._playerNickName);
                Assert.Equal(bot._playerNickName, bot.Txt_Playername!.Text);
            }
            Assert.True(g.Stage()._lobbbyKillers.Shows());
        }
    }

    /// <summary>
    /// Finds the one active child of a slot. Single throws when none or several are active, so the
    /// lookup also checks that a slot shows exactly one entry.
    /// </summary>
    private static PlayerLobbyInformation ShownEntry(GameObject slot) =>
        slot.Transform.Children.Select(c => c.GameObject).Single(c => c.ActiveSelf).GetComponent<PlayerLobbyInformation>()!;

    [Fact]
    public void A_survivor_leaving_makes_the_master_decide_the_bots_again()
    {
        using var rig = new GameRig();
        var (killer, survivors) = Room(rig, 2);
        rig.WaitForBots(killer);
        Assert.Equal("2", killer.RoomProps()[RoomKeys.NumberofBots]);

        survivors[1].Click("Btn_Cancel");
        // Two players are left: the killer and one survivor.
        rig.RunUntil(() => killer.Client().CurrentRoom!.PlayerCount == 2, "the master sees the survivor leave");
        // Checked in the same tick in which the leave is seen, before a new decision can set the
        // flag again.
        Assert.False(killer.Roster().isbotpropertyset);
        // The limit is 1200 ticks, 20 s at 60 ticks a second, which leaves room for the master's
        // full wait to run again.
        rig.RunUntil(() => PropertyValues.AsText(killer.RoomProps()[RoomKeys.NumberofBots]) == "3", "three bots now", maxTicks: 60 * 20);
        Assert.Equal(3, PropertyValues.AsList(killer.RoomProps()[RoomKeys.BotGenders]).Length);
        // Only human survivors count here, so the three bots do not raise it; the list total below
        // is 1 + 3.
        Assert.Equal(1, PropertyValues.AsInt(killer.RoomProps()[RoomKeys.IsPlayer]));
        rig.RunUntil(() => PropertyValues.AsInt(killer.RoomProps()[RoomKeys.Survivers]) == 4, "still four survivors listed");
    }

    [Fact]
    public void A_survivor_masters_room_counts_its_survivors_once()
    {
        using var rig = new GameRig();
        var host = rig.AddMenuGame("Host");
        var killer = rig.AddMenuGame("Hunter");
        rig.WaitForMenu(host, killer);
        // The host takes the custom room path, which makes a survivor the master client; the other
        // tests here get their master from the killer's quick match.
        host.Click("Btn_CustomSurvivor");
        rig.RunUntil(() => host.Client().InLobby, "in the lobby");
        using (host.Enter()) host.Lobby().InputField_RoomName!.Text = "Lantern";
        host.Click("Btn_CreateRoom");
        rig.RunUntil(() => host.Client().InRoom, "room created");
        rig.KillerQuickMatch(killer); // finds the survivor's room: it has no killer
        Assert.Equal("Lantern", killer.RoomName());
        rig.WaitForBots(host);
        Assert.Equal("3", host.RoomProps()[RoomKeys.NumberofBots]);
        rig.RunUntil(() => PropertyValues.AsInt(host.RoomProps()[RoomKeys.Survivers]) == 4, "one human and three bots make four", maxTicks: 30);
        // Reaching 4 once is not enough. A host counted twice would give 1 + 1 + 3 = 5, so the
        // total must still be 4 after more ticks.
        rig.Step(10);
        Assert.Equal(4, PropertyValues.AsInt(host.RoomProps()[RoomKeys.Survivers]));
    }

    [Fact]
    public void The_ready_button_toggles_the_readiness_and_its_label()
    {
        using var rig = new GameRig();
        var (killer, _) = Room(rig, 0);
        rig.Step(2);
        var button = killer.Roster().Btn_ReadyNotReady!;
        // The label names what the next press will do, not the present state: a player who is not
        // ready sees "Ready".
        Assert.Equal("Ready", button.Label);
        killer.PressReady();
        // The property changes with the click itself, while the label gets two ticks to follow it.
        Assert.True(killer.IsReady());
        rig.Step(2);
        Assert.Equal("Not Ready", button.Label);
        killer.PressReady();
        Assert.False(killer.IsReady());
        rig.Step(2);
        Assert.Equal("Ready", button.Label);
    }

    [Fact]
    public void Readiness_and_balance_count_down_on_every_client_and_dropping_readiness_resets_it()
    {
        using var rig = new GameRig();
        var (killer, survivors) = Room(rig, 3);
        var everyone = survivors.Prepend(killer).ToList();
        rig.WaitForBots(killer);
        foreach (var g in everyone) g.PressReady();
        // Three humans and one bot make the four survivors. The limit of 60 s allows for bots that
        // turn ready in their own time on each client.
        rig.RunUntil(() => everyone.All(g => g.Roster().allReady && g.Roster().teamBalance), "everyone ready, the bot ready, sides complete", maxTicks: 60 * 60);
        rig.RunUntil(() => everyone.All(g => g.Room().readyToStart), "every client counts down");
        // Each client counts from its own view (its own bots turn ready by themselves), so the starts differ a little.
        var before = everyone.Select(g => g.Room().timeToStart).ToList();
        rig.RunFor(0.5f);
        for (int i = 0; i < everyone.Count; i++)
        {
            var room = everyone[i].Room();
            // The tolerance of 0.05 s is three ticks on either side of the half second.
            Assert.InRange(before[i] - room.timeToStart, 0.45f, 0.55f);
            // One tick is added back because the label lags the counter by a tick. With
            // timeToStart at 3.995 the sum is about 4.012, so the label must say 5, where the bare
            // value would round up to 4.
            Assert.Equal("Game Starting in " + (int)MathF.Ceiling(room.timeToStart + 1f / 60f), everyone[i].Roster().Txt_TimeToStart!.Text);
        }

        survivors[0].PressReady(); // not ready any more
        rig.RunUntil(() => everyone.All(g => !g.Room().readyToStart), "every client stops counting");
        // The counter returns to its full 5 s instead of pausing, so the next countdown starts
        // from the top.
        Assert.All(everyone, g => Assert.Equal(5f, g.Room().timeToStart));
        Assert.All(everyone, g => Assert.Equal("", g.Roster().Txt_TimeToStart!.Text));
        Assert.Equal(0, killer.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_survivor_joining_after_the_bots_were_decided_keeps_the_sides_unbalanced_until_someone_leaves()
    {
        using var rig = new GameRig();
        var (killer, survivors) = Room(rig, 3);
        rig.WaitForBots(killer);
        Assert.Equal("1", killer.RoomProps()[RoomKeys.NumberofBots]);
        // The browser shows the room full now; the battle button still joins it (4 of 5 places taken).
        var late = rig.AddMenuGame("Latecomer");
        rig.WaitForMenu(late);
        late.Click("Btn_Battle");
        rig.RunUntil(() => late.Client().InRoom, "the latecomer joined the room");
        var everyone = survivors.Append(late).Prepend(killer).ToList();
        // Five players are the killer, the three first survivors and the latecomer; every client
        // must see them all before anyone presses ready.
        rig.RunUntil(() => everyone.All(g => g.Client().CurrentRoom!.PlayerCount == 5), "every client sees five players");
        foreach (var g in everyone) g.PressReady();
        rig.RunUntil(() => everyone.All(g => g.Roster().allReady), "every human is ready");
        // Shows that something does not happen: a second of play gives a countdown the chance to
        // begin before the checks.
        rig.RunFor(1f);
        // Four human survivors and the decided bot are five survivors: no side is complete, no countdown.
        Assert.All(everyone, g => Assert.False(g.Roster().teamBalance, $"{g.Name} sees the sides unbalanced"));
        Assert.All(everyone, g => Assert.False(g.Room().readyToStart, $"{g.Name} does not count down"));

        // One leaving gives three humans and a bot, four survivors again. The leaver is dropped
        // from the clients checked, since it has no part in the room's balance any more.
        survivors[0].Click("Btn_Cancel");
        var staying = everyone.Where(g => g != survivors[0]).ToList();
        rig.RunUntil(() => staying.All(g => g.Roster().teamBalance), "with one survivor gone the bot completes the sides", maxTicks: 60 * 60);
    }

    [Fact]
    public void A_member_that_joins_and_stays_silent_does_not_stall_the_start()
    {
        using var rig = new GameRig();
        var (killer, survivors) = Room(rig, 3);
        // A bare client joins by name and never writes a property of its own.
        var silent = rig.AddGame("Silent");
        silent.Client().Connect();
        rig.RunUntil(() => silent.Client().IsConnectedAndReady, "the silent client connects");
        silent.Client().JoinRoom(killer.RoomName());
        rig.RunUntil(() => silent.Client().InRoom, "the silent client is in the room");
        var everyone = survivors.Prepend(killer).ToList();
        rig.RunUntil(() => everyone.All(g => g.Client().CurrentRoom!.PlayerCount == 5), "everyone sees the silent member");
        foreach (var g in everyone) g.PressReady();
        rig.RunUntil(() => everyone.All(g => g.Roster().allReady), "readiness does not wait for the silent member");
        // Without this check readiness could have come only because the silent member was already
        // removed, which would prove nothing.
        Assert.True(silent.Client().InRoom, "readiness came while the silent member was still there");
        rig.RunUntil(() => !silent.Client().InRoom, "the room service removes the silent member", maxTicks: 60 * 20);
        rig.RunUntil(() => everyone.All(g => g.Scenes.ActiveSceneIndex == 1), "the rest of the room loads the match", maxTicks: 60 * 30);
        // GS may still be null just after the scene loads; comparing with true makes that count as
        // not running yet.
        rig.RunUntil(() => everyone.All(g => g.Run(() => Nightmarsh.Game.Match.GameSetup.GS)?.isGameOn == true), "the match runs", maxTicks: 60 * 30);
    }

    [Fact]
    public void At_zero_the_master_closes_the_room_writes_the_layout_and_the_whole_room_loads_the_match()
    {
        using var rig = new GameRig();
        // Four humans fill the survivor places. WaitForBots is left out because it waits for a
        // count above 0.
        var (killer, survivors) = Room(rig, 4);
        var everyone = survivors.Prepend(killer).ToList();
        foreach (var g in everyone) g.PressReady();
        rig.RunUntil(() => everyone.All(g => g.Scenes.ActiveSceneIndex == 1), "every client loaded the match scene", maxTicks: 60 * 20);

        var room = killer.Client().CurrentRoom!;
        Assert.False(room.IsOpen);
        Assert.True(room.IsVisible);
        var p = killer.RoomProps();
        Assert.Equal("Yes", p[RoomKeys.IsGameStart]);
        // int.Parse throws on an empty entry, so this also shows that the list carries no closing
        // separator.
        var places = PropertyValues.AsList(p[RoomKeys.GenPos]).Select(int.Parse).ToList();
        Assert.Equal(8, places.Count);
        Assert.Equal(8, places.Distinct().Count());
        Assert.All(places, n => Assert.InRange(n, 0, 14));
        // AsInt reads a missing value as 0, which would pass the range. The fallback of -1 makes a
        // property that was never written fail.
        Assert.InRange(PropertyValues.AsInt(p[RoomKeys.SpawnGroup], -1), 0, 5);

        // Survivors get 0, 1, 2, 3 in actor order; the killer 0. Every client agrees.
        foreach (var g in everyone)
        {
            var players = g.Client().CurrentRoom!.Players;
            var spawns = players.Where(x => Roles.IsSurvivorFlag(x.CustomProperties[PlayerKeys.IsKiller])).Select(x => PropertyValues.AsInt(x.CustomProperties[PlayerKeys.Spawn])).ToList();
            Assert.Equal(new[] { 0, 1, 2, 3 }, spawns);
            // Single requires exactly one killer, and the fallback of -1 keeps an unset spawn from
            // passing as 0.
            Assert.Equal(0, PropertyValues.AsInt(players.Single(x => Roles.IsKillerFlag(x.CustomProperties[PlayerKeys.IsKiller])).CustomProperties[PlayerKeys.Spawn], -1));
            Assert.Equal(PropertyValues.AsText(p[RoomKeys.GenPos]), PropertyValues.AsText(g.RoomProps()[RoomKeys.GenPos]));
            Assert.True(g.Room().isGameLoaded);
        }
        rig.AssertNoErrors();
    }

    [Fact]
    public void Generator_places_are_8_distinct_of_15_for_every_match_a_client_hosts()
    {
        using var rig = new GameRig();
        var host = rig.AddMenuGame("Host");
        rig.WaitForMenu(host);
        rig.KillerQuickMatch(host);
        // Twenty draws in the same room show that a new draw repeats no place and is not spoiled
        // by what earlier ones left behind.
        for (int match = 0; match < 20; match++)
        {
            // The new list is read straight after the call with no tick between, so the host's own
            // copy must change at once.
            using (host.Enter()) host.Room().SetGeneNumber();
            var places = PropertyValues.AsList(host.RoomProps()[RoomKeys.GenPos]).Select(int.Parse).ToList();
            Assert.Equal(8, places.Distinct().Count());
            Assert.All(places, n => Assert.InRange(n, 0, 14));
        }
    }

    [Fact]
    public void A_killer_who_leaves_before_the_start_frees_the_room_for_the_next_killer()
    {
        using var rig = new GameRig();
        var (killer, survivors) = Room(rig, 1);
        var next = rig.AddMenuGame("Stalker");
        rig.WaitForMenu(next);
        // Taken before the killer leaves, because RoomName reads the current room, which a client
        // outside a room does not have.
        var name = killer.RoomName();
        Assert.Equal(1, PropertyValues.AsInt(survivors[0].RoomProps()[RoomKeys.IsKiller]));

        killer.Click("Btn_Cancel");
        var survivor = survivors[0];
        rig.RunUntil(() => survivor.Client().IsMasterClient, "the survivor is the master client now");
        // The fallback of -1 tells a count written as 0 from a missing one.
        rig.RunUntil(() => PropertyValues.AsInt(survivor.RoomProps()[RoomKeys.IsKiller], -1) == 0, "the room has no killer again");
        Assert.Contains(survivor.Log.Lines, l => l.Text == "Hunter is left the game");

        rig.KillerQuickMatch(next);
        // The quick match looks for a room without a killer, so landing in the same room shows
        // that the place was really freed.
        Assert.Equal(name, next.RoomName());
        Assert.Equal("JSON", next.Client().LocalPlayer.CustomProperties[PlayerKeys.CharacterName]);
        rig.RunUntil(() => PropertyValues.AsInt(survivor.RoomProps()[RoomKeys.IsKiller]) == 1, "the new killer is counted");
    }

    [Fact]
    public void A_survivor_who_leaves_lowers_isPlayer_but_never_below_zero()
    {
        using var rig = new GameRig();
        var (killer, survivors) = Room(rig, 1);
        rig.RunUntil(() => PropertyValues.AsInt(killer.RoomProps()[RoomKeys.IsPlayer]) == 1, "one survivor counted");
        survivors[0].Click("Btn_Cancel");
        rig.RunUntil(() => PropertyValues.AsInt(killer.RoomProps()[RoomKeys.IsPlayer], -1) == 0, "no survivor counted");
        // A second survivor leaving a room whose count is already 0 keeps it at 0.
        var late = rig.AddMenuGame("Late");
        rig.WaitForMenu(late);
        rig.OpenBrowserAsSurvivor(late);
        rig.JoinListed(late, killer.RoomName());
        rig.RunUntil(() => PropertyValues.AsInt(killer.RoomProps()[RoomKeys.IsPlayer]) == 1, "the late survivor counted");
        // Forces the count to 0 while a survivor is still inside, so that the leave that follows
        // would take it to -1 if nothing held it at zero.
        using (killer.Enter()) killer.Client().SetRoomProperties(new PropertyTable { [RoomKeys.IsPlayer] = 0 });
        late.Click("Btn_Cancel");
        rig.RunUntil(() => killer.Client().CurrentRoom!.PlayerCount == 1, "the late survivor left");
        // Extra ticks let a late write to the count arrive before it is checked.
        rig.Step(3);
        Assert.Equal(0, PropertyValues.AsInt(killer.RoomProps()[RoomKeys.IsPlayer], -1));
    }

    [Fact]
    public void A_disconnect_in_the_menu_hides_the_roster_and_retries()
    {
        using var rig = new GameRig();
        var (killer, _) = Room(rig, 0);
        rig.RunUntil(() => killer.Lobby().Panel_PlayerList.Shows(), "roster shown");
        // Cuts the connection directly, unlike the cancel button, which leaves the room on
        // purpose.
        killer.Client().Disconnect();
        rig.RunUntil(() => killer.Lobby().Panel_Wait.Shows(), "the wait panel shows");
        Assert.False(killer.Lobby().Panel_PlayerList.Shows());
        // The scheduled roster redraw must be cancelled as well as hidden, or it would go on
        // running with no room to list.
        Assert.False(killer.Roster().IsInvoking(nameof(RoomMenuController.CreatePlayerList)));
        rig.RunUntil(() => killer.MenuShown(), "the menu is back after the retry", maxTicks: 60 * 4);
    }
}

/// <summary>
/// Covers a client that reaches zero before the master client, which can happen because each client
/// runs its own countdown. Calling StartGame on the survivor alone creates that state without
/// waiting for the counters to drift apart; one test then lets the master stay idle and the other
/// lets it start.
/// </summary>
public class EarlyCountdownTests
{
    [Fact]
    public void A_client_whose_countdown_ended_first_goes_back_to_the_roster_when_the_master_does_not_start()
    {
        using var rig = new GameRig();
        var (killer, survivor) = rig.KillerRoomWithOneSurvivor();
        rig.Step(5);

        using (survivor.Enter()) survivor.Room().StartGame(); // its own countdown reached zero
        Assert.True(survivor.Lobby().Panel_Wait.Shows());
        Assert.Equal("Loading", survivor.Lobby().Panel_Wait_Text!.Text);
        Assert.False(survivor.Lobby().Panel_PlayerList.Shows());
        // Stops one second short of the limit, when the client must still be waiting.
        rig.RunFor(NetRoom.WaitForMasterStartSeconds - 1f);
        Assert.True(survivor.Room().isGameLoaded, "it waits for the master client first");

        // 120 ticks are 2 s, so the return must come within about a second after the limit.
        rig.RunUntil(() => !survivor.Room().isGameLoaded, "back to the roster", maxTicks: 120);
        rig.Step(10);
        Assert.False(survivor.Lobby().Panel_Wait.Shows());
        Assert.True(survivor.Lobby().Panel_PlayerList.Shows());
        Assert.Equal(0, survivor.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_client_waiting_in_Loading_follows_the_master_into_the_match()
    {
        using var rig = new GameRig();
        var (killer, survivor) = rig.KillerRoomWithOneSurvivor();
        rig.Step(5);
        using (survivor.Enter()) survivor.Room().StartGame();
        // One second is shorter than the wait for the master, so the survivor is still in Loading
        // when the killer starts.
        rig.RunFor(1f);
        using (killer.Enter()) killer.Room().StartGame();
        rig.RunUntil(() => survivor.Scenes.ActiveSceneIndex == 1, "the survivor follows into the match", maxTicks: 600);
    }
}
