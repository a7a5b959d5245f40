/*
 * Covers the ways into a room from the menu, by quick match, browser entry or custom room, and the
 * way back out by cancelling. Typically a host creates a room through its own menu, and a second
 * client then reads or clicks the RoomButton entry that its lobby shows for it. The host's room
 * properties reach that entry with a delay, so checks on counts and match status come after a
 * RunUntil. What an entry refuses by itself, such as a full room, can be checked right after the
 * click. Two tests also set an entry's fields by hand and call SetRoom to redraw it.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Game.Tests.Room;

public class QuickMatchAndBrowserTests
{
    [Fact]
    public void A_killers_quick_match_with_no_room_creates_one_with_the_full_property_set()
    {
        using var rig = new GameRig();
        var killer = rig.AddMenuGame("Hunter");
        rig.WaitForMenu(killer);
        rig.KillerQuickMatch(killer);

        var room = killer.Client().CurrentRoom!;
        // The name is the nickname plus a number from 0 to 999999 without leading zeros: "Hunter0"
        // and "Hunter999999" match, "Hunter007" and "Hunter1000000" do not.
        Assert.Matches(@"^Hunter(0|[1-9][0-9]{0,5})$", room.Name);
        Assert.Equal(5, room.MaxPlayers);
        Assert.True(room.IsVisible);
        Assert.True(room.IsOpen);
        Assert.True(room.CleanupOnLeave);
        // The comparison is sensitive to order. NumberofBots and BotGenders, checked below, are
        // room properties that are not among these lobby-listed keys, so a browser cannot rely on
        // them.
        Assert.Equal(new[] { "isPlayer", "isKiller", "password", "ping", "isGameStart", "Killers", "Survivers", "BotsName" }, room.LobbyListedKeys);
        var p = room.CustomProperties;
        // The values are compared as boxed objects, so the type counts as well: an integer 1
        // passes, a string "1" would not.
        Assert.Equal(1, p["isKiller"]);
        Assert.Equal(0, p["isPlayer"]);
        Assert.Equal("", p["password"]);
        Assert.Equal(0, PropertyValues.AsInt(p["ping"], -1));
        Assert.Equal("No", p["isGameStart"]);
        Assert.Equal(0, p["NumberofBots"]);
        Assert.Equal("", p["BotGenders"]);
        Assert.Equal(0, p["BotsName"]);
        Assert.True(p.ContainsKey("Killers"));
        Assert.True(p.ContainsKey("Survivers"));
        var me = killer.Client().LocalPlayer.CustomProperties;
        Assert.Equal("JSON", me["CharacterName"]);
        // The key isKiller occurs twice with different types: on the room it is an integer count,
        // on a player a string, "1" for the killer and "0" for a survivor.
        Assert.Equal("1", me["isKiller"]);
        Assert.Equal(false, me["isReady"]);
        Assert.Equal(1, me["Spawn"]);
        // This line shows that the quick match first tried to join a random room and created its
        // own after that failed.
        Assert.Contains(killer.Log.Lines, l => l.Text.StartsWith("RandomRoom Joind Failes"));
        Assert.Contains(killer.Log.Lines, l => l.Text == "Player Joins the Room");
        // The roster is up with the killer in the killer slot.
        rig.RunUntil(() => killer.Lobby().Panel_PlayerList.Shows(), "the roster shows");
        Assert.True(killer.Stage()._lobbbyKillers.Shows());
        Assert.Equal("Hunter", killer.Stage()._lobbbyKillers!.GetComponent<PlayerLobbyInformation>()!.Txt_Playername!.Text);
        rig.AssertNoErrors();
    }

    [Fact]
    public void Survivors_browse_the_room_see_counts_and_ping_and_join_it()
    {
        using var rig = new GameRig();
        var killer = rig.AddMenuGame("Hunter");
        var s1 = rig.AddMenuGame("Reed");
        var s2 = rig.AddMenuGame("Moss");
        rig.WaitForMenu(killer, s1, s2);
        rig.KillerQuickMatch(killer);
        var name = killer.RoomName();

        rig.OpenBrowserAsSurvivor(s1);
        Assert.True(s1.Lobby().Panel_CreateOrFindRoom.Shows());
        Assert.False(s1.Lobby().Txt_NoKillerAvailable.Shows());
        var entry = s1.Entry(name);
        Assert.Equal(name, entry.nameText!.Text);
        // The entry counts survivors, not players. The room has 5 places and the killer holds one,
        // so with the killer alone it reads "0/4".
        Assert.Equal("0/4", entry.sizeText!.Text);
        Assert.Equal(Color.White, entry.sizeText.Color);
        Assert.False(entry.isFull);
        rig.JoinListed(s1, name);
        Assert.Equal("0", s1.Client().LocalPlayer.CustomProperties["isKiller"]);
        Assert.Equal("Fps0", s1.Client().LocalPlayer.CustomProperties["CharacterName"]);
        Assert.False(s1.Lobby().Panel_Wait.Shows());

        rig.OpenBrowserAsSurvivor(s2);
        // The browser may open before the first survivor's arrival has reached the list, so the
        // count is awaited before the text is compared.
        rig.RunUntil(() => s2.Entry(name).surviverNumber == 1, "the browser shows the first survivor");
        Assert.Equal("1/4", s2.Entry(name).sizeText!.Text);
        rig.JoinListed(s2, name);
        rig.RunUntil(() => PropertyValues.AsInt(killer.RoomProps()["isPlayer"]) == 2, "the room counts two human survivors");
        // Character names follow the order of joining: the first survivor got Fps0, the second
        // gets Fps1.
        Assert.Equal("Fps1", s2.Client().LocalPlayer.CustomProperties["CharacterName"]);
        Assert.Equal(1, PropertyValues.AsInt(killer.RoomProps()["isKiller"]));
        rig.AssertNoErrors();
    }

    /// <summary>
    /// The two values sit on either side of the limit, so a comparison that is off by one fails one
    /// of the cases.
    /// </summary>
    public static TheoryData<int, bool> PingColours => new() { { 150, false }, { 151, true } };

    [Theory, MemberData(nameof(PingColours))]
    public void Room_entries_show_the_ping_white_up_to_150_and_red_above(int ping, bool red)
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("viewer");
        rig.WaitForMenu(g);
        using (g.Enter())
        {
            var entry = new GameObject("entry").AddComponent<RoomButton>();
            // pingText is the one label assigned on this handmade entry, so SetRoom has to cope
            // with the name and size labels being absent.
            entry.pingText = new GameObject("ping").AddComponent<Engine.UI.Label>();
            entry.Ping = ping;
            // Setting Ping comes first because SetRoom is the step that writes the text and picks
            // the colour.
            entry.SetRoom();
            Assert.Equal(ping.ToString(), entry.pingText.Text);
            Assert.Equal(red ? MenuColours.Warning : Color.White, entry.pingText.Color);
        }
    }

    [Fact]
    public void Entries_of_a_full_room_and_of_a_started_match_refuse_with_a_red_notification()
    {
        using var rig = new GameRig();
        var killer = rig.AddMenuGame("Hunter");
        var viewer = rig.AddMenuGame("Reed");
        rig.WaitForMenu(killer, viewer);
        rig.KillerQuickMatch(killer);
        var name = killer.RoomName();
        // A killer alone gets four bots: the room is full.
        rig.WaitForBots(killer);
        // Survivers counts bots as well, whereas isPlayer counts the human survivors. The entry's
        // number follows Survivers, which is how a room with one human in it can be full.
        rig.RunUntil(() => PropertyValues.AsInt(killer.RoomProps()["Survivers"]) == 4, "four survivors counted, bots included");

        rig.OpenBrowserAsSurvivor(viewer);
        rig.RunUntil(() => viewer.Entry(name).surviverNumber == 4, "the entry shows the bots");
        var entry = viewer.Entry(name);
        Assert.Equal("4/4", entry.sizeText!.Text);
        Assert.Equal(MenuColours.Warning, entry.sizeText.Color);
        Assert.True(entry.isFull);
        // No ticks are run between this click and the checks: the refusal is decided on the
        // viewer's side, and the join pop-up must not open.
        using (viewer.Enter()) entry.JoinRoomOnClick();
        Assert.True(viewer.Lobby().Panel_Notification.Shows());
        Assert.Equal("Room is Full", viewer.Lobby().Panel_NotifcationText!.Text);
        Assert.Equal(MenuColours.Warning, viewer.Lobby().Panel_NotifcationText!.Color);
        Assert.False(viewer.Lobby().Panel_JoinRoomPopUp.Shows());

        // More than four (a room that settles) is full as well.
        using (viewer.Enter())
        {
            // SetRoom works out isFull from surviverNumber. The value 5 checks that the limit is
            // "four or more" and not "exactly four".
            entry.surviverNumber = 5;
            entry.SetRoom();
        }
        Assert.True(entry.isFull);

        // A started match is refused first.
        using (killer.Enter()) killer.Room().StartGame();
        rig.RunUntil(() => viewer.Lobby().RoomEntries.Any(e => e.roomName == name && e.GameStatus == "Yes"), "the list shows the match started");
        // The room had its four bots when the match started, so both reasons to refuse apply. The
        // text changing from "Room is Full" to "Game is in Progress" shows that the match status
        // is looked at before the places.
        using (viewer.Enter()) viewer.Entry(name).JoinRoomOnClick();
        Assert.Equal("Game is in Progress", viewer.Lobby().Panel_NotifcationText!.Text);
        Assert.False(viewer.Client().InRoom);
    }

    [Fact]
    public void The_battle_button_after_the_survivors_quick_match_creates_a_survivors_room_when_none_is_open()
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("Reed");
        rig.WaitForMenu(g);
        g.Click("Btn_QuickSurvivor");
        rig.RunUntil(() => g.Client().InLobby, "the browser joined the lobby");
        // The quick match button for survivors stops at the browser; it is this click that tries a
        // random join and falls back to creating a room.
        g.Click("Btn_Battle");
        rig.RunUntil(() => g.Client().InRoom, "the battle button ends in a room");

        // The client is master because it made the room itself. It entered as a survivor, hence no
        // killer, a survivor count of 1 and the first survivor character, Fps0.
        Assert.True(g.Client().IsMasterClient);
        Assert.StartsWith("Reed", g.RoomName());
        var p = g.RoomProps();
        Assert.Equal(0, p[RoomKeys.IsKiller]);
        Assert.Equal(1, p[RoomKeys.IsPlayer]);
        Assert.Equal("Fps0", g.Client().LocalPlayer.CustomProperties[PlayerKeys.CharacterName]);
        Assert.Equal("0", g.Client().LocalPlayer.CustomProperties[PlayerKeys.IsKiller]);
        Assert.Contains(g.Log.Lines, l => l.Text.StartsWith("RandomRoom Joind Failes"));
        Assert.False(g.Lobby().Panel_Wait.Shows());
    }

    [Fact]
    public void A_room_clicked_earlier_that_filled_up_does_not_block_joining_another()
    {
        using var rig = new GameRig();
        var first = rig.AddMenuGame("Hunter");
        var second = rig.AddMenuGame("Stalker");
        var viewer = rig.AddMenuGame("Reed");
        rig.WaitForMenu(first, second, viewer);
        rig.KillerQuickMatch(first);
        var full = first.RoomName();
        rig.OpenBrowserAsSurvivor(viewer);
        // The viewer looks at the first room and cancels the pop-up while it still has places.
        using (viewer.Enter()) viewer.Entry(full).JoinRoomOnClick();
        viewer.Click("Btn_JoinNo");
        rig.WaitForBots(first);
        rig.RunUntil(() => viewer.Entry(full).isFull, "the first room fills up with bots");
        // The cancelled choice stays in RBbutton, now pointing at a full room. That is the state
        // the test needs: the join below must go by the newly clicked entry and not by this one.
        // Assert.Same also shows that the entry object was updated in place while the bots
        // arrived.
        Assert.Same(viewer.Entry(full), viewer.Lobby().RBbutton);

        rig.KillerQuickMatch(second);
        var open = second.RoomName();
        Assert.NotEqual(full, open);
        rig.RunUntil(() => viewer.Lobby().RoomEntries.Any(e => e.roomName == open), "the second room is listed");
        Assert.False(viewer.Entry(open).isFull);
        rig.JoinListed(viewer, open);
        Assert.Equal(open, viewer.RoomName());
    }

    [Fact]
    public void A_killers_custom_room_browser_lists_only_rooms_without_a_killer()
    {
        using var rig = new GameRig();
        var killer = rig.AddMenuGame("Hunter");
        var survivor = rig.AddMenuGame("Reed");
        var second = rig.AddMenuGame("Stalker");
        rig.WaitForMenu(killer, survivor, second);
        rig.KillerQuickMatch(killer);

        // Hunter's room is the only one so far and already has a killer, so the list for a second
        // killer must come out empty and show the message.
        second.Click("Btn_CustomKiller");
        rig.RunUntil(() => second.Lobby().Txt_NoKillerAvailable.Shows(), "no room without a killer");
        Assert.Equal("No Killer Available", second.Lobby().Txt_NoKillerAvailable!.Text);
        Assert.Empty(second.Lobby().RoomEntries);

        // A survivor's custom room has no killer: the killer's browser lists it.
        survivor.Click("Btn_CustomSurvivor");
        rig.RunUntil(() => survivor.Client().InLobby, "the survivor is in the lobby");
        using (survivor.Enter()) survivor.Lobby().InputField_RoomName!.Text = "Bog Light";
        survivor.Click("Btn_CreateRoom");
        rig.RunUntil(() => survivor.Client().InRoom, "the survivor's room exists");
        Assert.Equal(0, survivor.RoomProps()["isKiller"]);
        Assert.Equal(1, survivor.RoomProps()["isPlayer"]);
        Assert.Equal("Fps0", survivor.Client().LocalPlayer.CustomProperties["CharacterName"]);

        // Two rooms exist by now, so a count of 1 proves that Hunter's is still left out while the
        // survivor's is listed.
        rig.RunUntil(() => second.Lobby().RoomEntries.Count == 1, "the killer's browser lists the survivor's room");
        Assert.Equal("Bog Light", second.Lobby().RoomEntries[0].roomName);
        Assert.False(second.Lobby().Txt_NoKillerAvailable.Shows());
    }

    [Fact]
    public void Rooms_without_a_survivor_count_are_not_listed()
    {
        using var rig = new GameRig();
        var outsider = rig.AddMenuGame("outsider");
        var viewer = rig.AddMenuGame("viewer");
        rig.WaitForMenu(outsider, viewer);
        // Created straight through the client with nothing but a player limit, so the room carries
        // none of the properties the lobby sets on its own rooms.
        outsider.Client().CreateRoom("plain", new RoomSetup { MaxPlayers = 5 });
        rig.RunUntil(() => outsider.Client().InRoom, "a room made without the lobby's properties");
        viewer.Click("Btn_QuickSurvivor");
        // RoomList is what the service reported, RoomEntries what the lobby made of it. Waiting
        // for the first and stepping twice more gives the lobby time to build entries, so an empty
        // result means the room was skipped and not that the check came too early.
        rig.RunUntil(() => viewer.Client().InLobby && viewer.Client().RoomList.Count == 1, "the service lists the room");
        rig.Step(2);
        Assert.Empty(viewer.Lobby().RoomEntries);
    }

    [Fact]
    public void Cancel_leaves_the_room_stops_the_roster_and_returns_to_the_main_menu()
    {
        using var rig = new GameRig();
        var killer = rig.AddMenuGame("Hunter");
        rig.WaitForMenu(killer);
        rig.KillerQuickMatch(killer);
        rig.RunUntil(() => killer.Lobby().Panel_PlayerList.Shows(), "the roster shows");
        killer.Click("Btn_Cancel");
        // Being out of the room is not enough, as the client may still be on its way back; it must
        // also be ready for new requests.
        rig.RunUntil(() => !killer.Client().InRoom && killer.Client().IsConnectedAndReady, "the room is left");
        rig.Step(3);
        Assert.True(killer.MenuShown());
        Assert.False(killer.Lobby().Panel_PlayerList.Shows());
        Assert.False(killer.Stage()._lobbbyKillers.Shows());
        // The roster is refreshed by a scheduled call to CreatePlayerList. Hiding the panel would
        // not end that schedule, so the test checks separately that nothing is pending.
        Assert.False(killer.Roster().IsInvoking(nameof(RoomMenuController.CreatePlayerList)));
    }
}
