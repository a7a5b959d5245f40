/*
 * Follows a player's character choice and the room ping from where they are set to where other
 * clients see them. A choice starts in the stored settings or the selection panel, goes into the
 * player's network property and record, and ends as the active model in a roster slot. For the
 * ping, players publish their own values, the room's master writes the mean into a room property,
 * and a client outside the room reads it in the browser. The menu has to be ready before a test
 * clicks or reads the stage.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Room;

public class CharacterAndPingTests
{
    [Fact]
    public void First_start_chooses_character_0_and_stores_it()
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("new", fresh: true);
        rig.WaitForMenu(g);
        // The default of -1 differs from the expected 0, so a key that was never written cannot
        // pass as character 0.
        Assert.Equal(0, g.Settings.GetInt(StoredKeys.SelectedCharacter, -1));
        Assert.True(g.Settings.HasKey(StoredKeys.SelectedCharacter));
        Assert.Equal(0, g.Stage().SelectCharcterNumber);
        Assert.Equal(0, g.Settings.GetInt(StoredKeys.MyCharacter, -1));
        Assert.Equal(0, PlayerInfoOf(g).mySelectedchracter);
    }

    private static PlayerInfo PlayerInfoOf(GameInstance g) => g.GetService<PlayerInfo>()!;

    [Fact]
    public void Browsing_stops_at_the_ends_back_restores_and_select_is_stored_and_sent()
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("picker");
        rig.WaitForMenu(g);
        g.Click("Btn_Characters");
        var stage = g.Stage();
        var camera = g.FindObjectOfType<CameraMovement>()!;
        Assert.True(camera.isSelectedPanelOpen);
        Assert.True(stage._SelectedlobbyPlayers[0].Shows());
        Assert.False(stage.Btn_Select.Shows(), "the shown model is the chosen one");

        g.Click("Btn_Previous"); // at 0: nothing
        Assert.Equal(0, stage.tmpCharacteNumber);
        // Ten steps are more than there are models, so the index must stop at the last one instead
        // of wrapping or running past the list.
        for (int i = 0; i < 10; i++) using (g.Enter()) stage.NextCharacter();
        Assert.Equal(stage._SelectedlobbyPlayers.Count - 1, stage.tmpCharacteNumber);
        // Browsing moves only tmpCharacteNumber. The select button shows while that differs from
        // the chosen SelectCharcterNumber.
        Assert.True(stage.Btn_Select.Shows());
        Assert.Single(stage._SelectedlobbyPlayers, m => m.ActiveSelf);

        // Going back drops the browsed index: the choice is still 0 and its model is active again.
        g.Click("Btn_SelectBack");
        Assert.Equal(0, stage.SelectCharcterNumber);
        Assert.True(stage._SelectedlobbyPlayers[0].ActiveSelf);
        Assert.False(camera.isSelectedPanelOpen);
        Assert.True(g.MenuShown());

        // Two steps from the restored 0 lead to 2, and selecting it must update the stage, the
        // stored setting, the network property and the record together.
        g.Click("Btn_Characters");
        g.Click("Btn_Next");
        g.Click("Btn_Next");
        g.Click("Btn_Select");
        Assert.Equal(2, stage.SelectCharcterNumber);
        Assert.Equal(2, g.Settings.GetInt(StoredKeys.SelectedCharacter));
        Assert.False(stage.Btn_Select.Shows());
        Assert.Equal(2, g.Client().LocalPlayer.CustomProperties[PlayerKeys.CharacterNumber]);
        Assert.Equal(2, RoomConnection.RecordOf(g.Client().LocalPlayer).CharacterNumber);

        // The camera glides to the selection place (position only).
        rig.RunFor(3f);
        Assert.True(Vector3.Distance(camera.Transform.Position, camera.SelectPlayerlocation) < 0.05f);
    }

    [Fact]
    public void The_chosen_character_is_shown_in_the_players_roster_slot_on_every_client()
    {
        using var rig = new GameRig();
        var killer = rig.AddMenuGame("Hunter");
        // The stored choice is set before the menu starts, so it is published without opening the
        // selection panel.
        var survivor = rig.AddMenuGame("Reed", before: x => x.Settings.SetInt(StoredKeys.SelectedCharacter, 3));
        rig.WaitForMenu(killer, survivor);
        Assert.Equal(3, survivor.Client().LocalPlayer.CustomProperties[PlayerKeys.CharacterNumber]);
        Assert.Equal(3, RoomConnection.RecordOf(survivor.Client().LocalPlayer).CharacterNumber);
        rig.KillerQuickMatch(killer);
        rig.OpenBrowserAsSurvivor(survivor);
        rig.JoinListed(survivor, killer.RoomName());
        foreach (var g in new[] { killer, survivor })
        {
            // The survivor joined second but stands in slot 0 on both clients, because the killer
            // takes no roster slot.
            var slot = g.Stage()._lobbyPlayers[0];
            rig.RunUntil(() => slot.Shows() && slot.Transform.GetChild(3).GameObject.ActiveSelf, $"{g.Name} shows model 3 in the first slot");
            Assert.Single(slot.Transform.Children, c => c.GameObject.ActiveSelf);
            Assert.Equal("Reed", slot.Transform.GetChild(3).GameObject.GetComponent<PlayerLobbyInformation>()!._playerNickName);
        }
        // Joining hid the selection stage.
        Assert.DoesNotContain(survivor.Stage()._SelectedlobbyPlayers, m => m.ActiveSelf);
    }

    // pings, their mean (null: no mean this second)
    public static TheoryData<object?[], int?> Pings => new()
    {
        { new object?[] { 100, 101, 150 }, 117 },
        { new object?[] { "100", 101, "150" }, 117 },
        { new object?[] { 40 }, 40 },
        { new object?[] { 100, null }, null },
        { new object?[] { 100, "fast" }, null },
    };

    /// <summary>
    /// A numeric string counts like a number: 100 + 101 + 150 = 351, and 351 / 3 = 117 either way.
    /// One null or unreadable entry makes MeanPing return false for the whole list rather than
    /// averaging the rest.
    /// </summary>
    [Theory, MemberData(nameof(Pings))]
    public void The_room_ping_is_the_truncated_mean_of_the_players_pings(object?[] pings, int? mean)
    {
        Assert.Equal(mean.HasValue, Ping.MeanPing(pings, out var m));
        if (mean is { } expected) Assert.Equal(expected, m);
    }

    [Fact]
    public void The_master_publishes_the_mean_of_the_published_pings_and_the_browser_shows_it()
    {
        using var rig = new GameRig();
        rig.Network.SetLatency(Net.Testing.NetTestRig.DefaultAddress, 60);
        var killer = rig.AddMenuGame("Hunter");
        var survivor = rig.AddMenuGame("Reed");
        var viewer = rig.AddMenuGame("Viewer");
        rig.WaitForMenu(killer, survivor, viewer);
        rig.KillerQuickMatch(killer);
        rig.OpenBrowserAsSurvivor(survivor);
        rig.JoinListed(survivor, killer.RoomName());
        // Three seconds leave time for both players to publish a ping and for the killer, who made
        // the room and is its master, to average them.
        rig.RunFor(3f);
        var players = killer.Client().CurrentRoom!.Players;
        Assert.All(players, p => Assert.NotNull(p.CustomProperties[PlayerKeys.Ping]));
        int published = PropertyValues.AsInt(killer.RoomProps()[RoomKeys.Ping]);
        // The value is measured over the simulated network, so a range is checked instead of an
        // exact number.
        Assert.InRange(published, 100, 200);

        rig.OpenBrowserAsSurvivor(viewer);
        // The viewer never joins the room, so a ping above 0 can reach it only through the room
        // listing.
        rig.RunUntil(() => viewer.Entry(killer.RoomName()).Ping > 0, "the browser shows the room ping");
        Assert.Equal(viewer.Entry(killer.RoomName()).Ping.ToString(), viewer.Entry(killer.RoomName()).pingText!.Text);
    }
}
