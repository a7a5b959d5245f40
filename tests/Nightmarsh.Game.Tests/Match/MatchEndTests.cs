/*
 * Covers how a match ends on each client: the result text, the countdown label, the return to the
 * menu and the outcome the killer gets. Most of the matches come from Arena, with a killer, two
 * human survivors and two bots; the others go through the real room flow so that players can leave
 * and meet again. The killer's match goes on while a bot still stands, so the tests first remove
 * the humans, check that play continues, and then destroy the bots. Outcome stays below zero until
 * a result is set, which is what the waits look for.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Killer;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.Tests.Room;

namespace Nightmarsh.Game.Tests.Match;

public class MatchEndTests
{
    /// <summary>
    /// Halves go to the even neighbour: 5.5 gives 6, but 4.5 gives 4. A time slightly below zero
    /// shows as 0 without a minus sign, since the label may still be drawn after the time has run
    /// out.
    /// </summary>
    [Theory]
    [InlineData(5.5f, "Lobby 6")]
    [InlineData(4.5f, "Lobby 4")]
    [InlineData(3.5f, "Lobby 4")]
    [InlineData(2.5f, "Lobby 2")]
    [InlineData(0.49f, "Lobby 0")]
    [InlineData(-0.3f, "Lobby 0")]
    public void The_lobby_label_rounds_halves_to_the_even_whole_number(float timeLeft, string text) =>
        Assert.Equal(text, GameSetup.LobbyText(timeLeft));

    [Fact]
    public void The_first_outcome_of_a_frame_wins_the_label_counts_down_from_time_left_and_the_menu_loads_five_seconds_later()
    {
        using var a = new Arena();
        var owner = a.M.Games[1];
        var gs = a.M.GS(owner);
        gs.TimeLeft = 5.5f;
        // Both calls run with no step between them, so they fall in one frame. The escape (1)
        // comes first and must stand; the death (0) must change neither the texts nor the log.
        owner.Run(() => { gs.GameOver(1); gs.GameOver(0); });
        Assert.Equal("You Won", gs.Txt_Winloss!.Text);
        Assert.Equal("You Successfully Escaped", gs.Txt_GameOver!.Text);
        Assert.Equal("Lobby 6", gs.LobbyLoadingText!.Text);
        Assert.False(gs.Panel_ControlMenu!.ActiveSelf);
        Assert.True(gs.Panel_GameOver!.ActiveSelf);
        Assert.Single(owner.Log.Lines, l => l.Text.StartsWith("Match outcome"));
        a.M.Rig.RunFor(2f);
        Assert.Equal("Lobby 3", gs.LobbyLoadingText.Text); // 3.48 s left
        a.M.Rig.RunUntil(() => owner.Scenes.ActiveSceneIndex == 0, "the owner loads the menu", maxTicks: 400);
        Assert.True(a.M.Rig.Ticks > 0);
        Assert.False(owner.Client().InRoom);
        Assert.Contains(owner.Log.Lines, l => l.Text == "Leaving the room for the menu (after the result)");
    }

    [Fact]
    public void With_the_default_time_left_the_label_reaches_zero_as_the_menu_loads()
    {
        // The full countdown only fits the label if both constants agree; changing one alone would
        // load the menu with the label above or below zero.
        Assert.Equal(MatchTuning.LeaveAfterSeconds, MatchTuning.MatchEndLeaveSeconds);
        using var a = new Arena();
        var owner = a.M.Games[1];
        var gs = a.M.GS(owner);
        owner.Run(() => gs.GameOver(0));
        Assert.Equal("Lobby 5", gs.LobbyLoadingText!.Text);
        string last = "";
        // The condition also records the label on each check. The menu load destroys the match
        // objects, so the text is read only while gs is alive, and the last value read is the one
        // the player saw before the change.
        a.M.Rig.RunUntil(() => { if (!gs.IsDestroyed) last = gs.LobbyLoadingText.Text; return owner.Scenes.ActiveSceneIndex == 0; }, "the menu loads", maxTicks: 400);
        Assert.Equal("Lobby 0", last);
    }

    [Fact]
    public void All_four_survivors_gone_dead_gives_the_killer_outcome_3()
    {
        using var a = new Arena();
        var gs = a.M.GS(a.KillerClient);
        foreach (int c in new[] { 1, 2 })
        {
            var s = a.Survivor(c);
            a.M.Games[c].Run(() => s.ChangePlayerStates("Dead", 0));
        }
        // These steps let the Dead state reach the killer's client before the avatars vanish; the
        // fate list needs it to tell a death from a departure.
        a.M.Rig.Step(10);
        foreach (int c in new[] { 1, 2 })
        {
            var s = a.Survivor(c);
            a.M.Games[c].Run(() => RoomService.Destroy(s.GameObject));
        }
        a.M.Rig.RunFor(0.5f);
        Assert.True(gs.isGameOn); // the bots still stand
        KillBots(a);
        a.M.Rig.RunUntil(() => gs.Outcome >= 0, "the killer's match ends");
        Assert.Equal(3, gs.Outcome);
        Assert.Equal(("You Won", "You Killed all Survivers"), (gs.Txt_Winloss!.Text, gs.Txt_GameOver!.Text));
        Assert.Contains("Ash (bot): dead", gs.ResultFates);
        // Two humans died by state and two bots were simply destroyed; a destroyed bot counts as
        // dead too.
        Assert.Equal(4, gs.ResultFates.Count(f => f.EndsWith(": dead")));
    }

    [Fact]
    public void The_last_one_dead_while_two_escaped_gives_the_killer_outcome_5()
    {
        using var a = new Arena();
        var gs = a.M.GS(a.KillerClient);
        foreach (int c in new[] { 1, 2 })
        {
            var s = a.Survivor(c);
            a.M.Games[c].Run(() => s.PlayerDoorEscaped()); // both humans escape; their avatars go when they leave
        }
        // Only the killer remains in the room, so both avatars have gone with their owners before
        // the bots are removed.
        a.M.Rig.RunUntil(() => a.KillerClient.Client().CurrentRoom!.PlayerCount == 1, "the escaped survivors leave the room", maxTicks: 600);
        Assert.True(gs.isGameOn);
        KillBots(a);
        a.M.Rig.RunUntil(() => gs.Outcome >= 0, "the killer's match ends");
        // The same removal of the last bots gives 5 here instead of 3, because two escapes were
        // recorded earlier.
        Assert.Equal(5, gs.Outcome);
        Assert.Equal(("You Loss", "Surviver Succesfully Escaped"), (gs.Txt_Winloss!.Text, gs.Txt_GameOver!.Text));
        Assert.Equal(2, gs.ResultFates.Count(f => f.EndsWith(": escaped")));
    }

    [Fact]
    public void A_killer_whose_only_human_survivor_left_wins_once_the_bots_are_gone()
    {
        using var rig = new GameRig();
        var (killer, survivor) = rig.KillerRoomWithOneSurvivor();
        rig.WaitForBots(killer);
        using (killer.Enter()) killer.Room().StartGame();
        // The property pattern is false while GsOf is null, so the wait also covers the time
        // before the match scene exists.
        rig.RunUntil(() => GsOf(survivor) is { isGameOn: true } && GsOf(killer) is { isGameOn: true }, "the match runs", maxTicks: 60 * 20);
        var gs = GsOf(killer)!;
        Assert.Equal(3, gs.AllBots.Count);
        survivor.Run(() => GsOf(survivor)!.LeftRoom());
        rig.RunUntil(() => killer.Client().CurrentRoom!.PlayerCount == 1 && survivor.Scenes.ActiveSceneIndex == 0, "the survivor leaves for the menu");
        rig.RunFor(0.5f);
        Assert.True(gs.isGameOn);
        killer.Run(() =>
        {
            foreach (var bot in gs.AllBots.ToList()) RoomService.Destroy(bot!);
        });
        // No human is left to report anything, so the end must come from the killer's client
        // seeing that its last bot is gone.
        rig.RunUntil(() => gs.Outcome >= 0, "the killer's match ends");
        Assert.Equal(3, gs.Outcome);
        Assert.Equal(("You Won", "You Killed all Survivers"), (gs.Txt_Winloss!.Text, gs.Txt_GameOver!.Text));
        // A survivor who walks out is listed as Left, not dead, yet the killer still wins because
        // nobody escaped.
        Assert.Contains(gs.ResultFates, f => f.EndsWith(": Left"));
    }

    [Fact]
    public void Quitting_disconnects_and_loads_the_menu()
    {
        using var a = new Arena();
        var owner = a.M.Games[2];
        // Unlike LeftRoom, this drops the connection as well, which is why IsConnected is checked
        // and not only the room.
        owner.Run(() => a.M.GS(owner).DisconnectPlayer());
        a.M.Rig.RunUntil(() => owner.Scenes.ActiveSceneIndex == 0, "the menu loads", maxTicks: 60 * 6);
        Assert.False(owner.Client().IsConnected);
        // Three clients were in the room, so the killer and the other survivor remain. The long
        // limit allows for the time it can take until the killer's client learns of the lost
        // connection.
        a.M.Rig.RunUntil(() => a.KillerClient.Client().CurrentRoom!.PlayerCount == 2, "the killer sees the quitter go", maxTicks: 60 * 20);
        Assert.True(a.M.GS(a.KillerClient).isGameOn);
    }

    [Fact]
    public void After_an_escape_every_client_returns_to_the_menu_and_plays_another_match_without_restarting()
    {
        using var rig = new GameRig();
        var (killer, survivor) = rig.KillerRoomWithOneSurvivor();
        // Both rounds use the same two game instances. State left over from the first match, such
        // as isGameLoaded still being set, would show up in the second.
        for (int round = 1; round <= 2; round++)
        {
            rig.WaitForBots(killer);
            using (killer.Enter()) killer.Room().StartGame();
            rig.RunUntil(() => GsOf(survivor) is { isGameOn: true } && GsOf(killer) is { isGameOn: true }, $"match {round} runs", maxTicks: 60 * 20);
            var s = GsOf(survivor)!._Player!.GetComponent<ThirdPersonCharacterController>()!;
            survivor.Run(() => s.PlayerDoorEscaped());
            Assert.Equal("You Successfully Escaped", GsOf(survivor)!.Txt_GameOver!.Text);
            rig.RunUntil(() => survivor.Scenes.ActiveSceneIndex == 0 && survivor.MenuShown(), $"the survivor is back in the menu after match {round}", maxTicks: 60 * 10);
            // The killer still has bots standing; it leaves through the pause menu's leave entry.
            killer.Run(() => GsOf(killer)!.LeftRoom());
            rig.RunUntil(() => killer.Scenes.ActiveSceneIndex == 0 && killer.MenuShown(), $"the killer is back in the menu after match {round}", maxTicks: 60 * 10);
            Assert.False(killer.Room().isGameLoaded);
            Assert.False(survivor.Room().isGameLoaded);
            // Only the first round needs a new room: the killer opens one, and the survivor finds
            // it in the browser by name. After the second round both players simply stay in the
            // menu.
            if (round == 1)
            {
                rig.KillerQuickMatch(killer);
                rig.OpenBrowserAsSurvivor(survivor);
                rig.JoinListed(survivor, killer.RoomName());
            }
        }
        // The log runs on across both matches, so each escape must have added one line with
        // outcome 1.
        Assert.Equal(2, survivor.Log.Lines.Count(l => l.Text.StartsWith("Match outcome 1")));
    }

    /// <summary>
    /// Removes the bots through the killer's client, which is the master and owns them. The list is
    /// copied first, so entries dropped from AllBots during the destruction cannot disturb the
    /// loop.
    /// </summary>
    private static void KillBots(Arena a)
    {
        var gs = a.M.GS(a.KillerClient);
        a.KillerClient.Run(() =>
        {
            foreach (var bot in gs.AllBots.ToList()) RoomService.Destroy(bot!);
        });
    }

    /// <summary>
    /// Reads the static GS inside the given game's Run, so each client yields its own match. The
    /// result can be null when no match is loaded.
    /// </summary>
    private static GameSetup? GsOf(GameInstance g) => g.Run(() => GameSetup.GS);
}
