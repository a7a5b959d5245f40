/*
 * Plays out three ways a match loses a client: the killer leaves, one of two survivors leaves, or
 * a client drops its connection. The clients share one GameRig, which is stepped until a condition
 * on one of them holds. A test first gets StartGame through to scene 1 or a running match, then
 * triggers the loss and reads the exit flags, logged lines and room properties. GsOf supplies the
 * match state of one chosen game, and a null from it keeps a wait going.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Room;

public class LeavingDuringMatchTests
{
    [Fact]
    public void The_killer_leaving_during_the_match_ends_it_for_the_survivors_as_a_win()
    {
        using var rig = new GameRig();
        var (killer, survivor) = rig.KillerRoomWithOneSurvivor();
        rig.WaitForBots(killer);
        using (killer.Enter()) killer.Room().StartGame();
        rig.RunUntil(() => survivor.Scenes.ActiveSceneIndex == 1 && killer.Scenes.ActiveSceneIndex == 1, "both in the match");
        // Scene 1 being active does not yet mean that play has begun, so the leave waits for
        // isGameOn as well, for up to 60 * 20 = 1200 ticks.
        rig.RunUntil(() => GsOf(survivor) is { isGameOn: true }, "the match runs", maxTicks: 60 * 20);
        // Looked up before the leave, since the killer is gone from the survivor's player list
        // afterwards while the last checks still need the object.
        var killerOnSurvivor = survivor.Client().CurrentRoom!.Players.Single(p => Roles.IsKillerFlag(p.CustomProperties[PlayerKeys.IsKiller]));

        killer.Client().LeaveRoom();
        rig.RunUntil(() => survivor.Client().CurrentRoom!.PlayerCount == 1, "the survivor sees the killer go");
        var room = survivor.Room();
        Assert.True(room.killerExits);
        Assert.False(room.surviverteamExits);
        Assert.Contains(survivor.Log.Lines, l => l.Text.StartsWith("Match outcome 4"));
        Assert.DoesNotContain(killerOnSurvivor, GsOf(survivor)!.bufferedplayer); // the list holds the survivors seen
        // Room counters are left alone once the match has loaded.
        Assert.Equal(1, PropertyValues.AsInt(survivor.RoomProps()[RoomKeys.IsKiller]));
    }

    [Fact]
    public void A_survivor_leaving_during_the_match_is_marked_as_left_on_the_others()
    {
        using var rig = new GameRig();
        var killer = rig.AddMenuGame("Hunter");
        var a = rig.AddMenuGame("Reed");
        var b = rig.AddMenuGame("Moss");
        rig.WaitForMenu(killer, a, b);
        rig.KillerQuickMatch(killer);
        foreach (var s in new[] { a, b })
        {
            rig.OpenBrowserAsSurvivor(s);
            rig.JoinListed(s, killer.RoomName());
        }
        rig.WaitForBots(killer);
        using (killer.Enter()) killer.Room().StartGame();
        rig.RunUntil(() => GsOf(killer) is { isGameOn: true }, "the match runs", maxTicks: 60 * 20);
        var leaver = killer.Client().CurrentRoom!.Players.Single(p => p.NickName == "Moss");
        Assert.Contains(leaver, GsOf(killer)!.bufferedplayer);

        b.Client().LeaveRoom();
        rig.RunUntil(() => killer.Client().CurrentRoom!.PlayerCount == 2, "the killer sees the survivor go");
        Assert.True(RoomConnection.RecordOf(leaver).isleftgame);
        // Both flags are expected although the killer and one survivor are still in the room, so
        // the flags alone do not mean that the match was decided. The absence of a "Match outcome"
        // line shows that it goes on.
        Assert.True(killer.Room().killerExits);
        Assert.True(killer.Room().surviverteamExits);
        Assert.DoesNotContain(killer.Log.Lines, l => l.Text.StartsWith("Match outcome"));
        // Room counters are left alone once the match has loaded.
        Assert.Equal(2, PropertyValues.AsInt(killer.RoomProps()[RoomKeys.IsPlayer]));
    }

    [Fact]
    public void A_disconnect_in_the_match_returns_to_the_menu_which_connects_again()
    {
        using var rig = new GameRig();
        var killer = rig.AddMenuGame("Hunter");
        rig.WaitForMenu(killer);
        rig.KillerQuickMatch(killer);
        using (killer.Enter()) killer.Room().StartGame();
        rig.RunUntil(() => killer.Scenes.ActiveSceneIndex == 1, "in the match");
        killer.Client().Disconnect();
        // Reaching scene 0 is the first stage; the next wait gives the menu 300 ticks to connect
        // without any click from the test.
        rig.RunUntil(() => killer.Scenes.ActiveSceneIndex == 0, "back in the menu scene");
        rig.RunUntil(() => killer.MenuShown() && killer.Client().IsConnectedAndReady, "the new menu connects and shows the main menu", maxTicks: 60 * 5);
        Assert.False(killer.Room().isGameLoaded);
        Assert.Contains(killer.Log.Lines, l => l.Text == "You Are Disconnected");
    }

    /// <summary>
    /// GS is static, so it is read inside g.Enter() to get this game's match state and not that of
    /// another game in the rig. The scope closes when the method returns. The result may be null,
    /// and the callers' pattern "is { isGameOn: true }" is then simply false.
    /// </summary>
    private static GameSetup? GsOf(GameInstance g)
    {
        using var _ = g.Enter();
        return GameSetup.GS;
    }
}
