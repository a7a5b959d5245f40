/*
 * Checks the limit on waiting for members that never report the loaded match, first on the
 * LoadingLimit object alone with times passed in by hand, then in whole matches. Both match tests
 * switch off FollowMasterScene on one client before the level is loaded, wait for that client to
 * leave the room, and then check that the others' match runs with a bot in its place. One runs on
 * a rig whose time is counted in ticks, so the moment of removal is measured; the other runs over
 * UDP in real time and only bounds the wait.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Scenes;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Security;

/// <summary>A member that never reports the loaded match holds nobody up for more than the limit.</summary>
public class LoadingLimitTests
{
    [Theory]
    [InlineData(null, 30.0, new int[0])]        // nobody reported yet: nothing to wait for
    [InlineData(0.0, 19.9, new int[0])]         // within the limit
    [InlineData(0.0, 20.0, new[] { 3 })]        // at the limit: the one that has not reported
    [InlineData(5.0, 40.0, new[] { 3 })]
    public void Members_that_have_not_reported_are_named_once_past_the_limit(double? firstAt, double now, int[] expected)
    {
        var limit = new LoadingLimit(20f);
        // With null the clock is never started, so 30 s alone name nobody. In the last row the
        // report comes at 5 and the question at 40, which makes 35 s waited against a limit of 20.
        if (firstAt is { } f) limit.Reported(f);
        var reported = new HashSet<int> { 1, 2 };
        Assert.Equal(expected, limit.Overdue(now, new[] { 1, 2, 3 }, reported.Contains));
        if (expected.Length > 0) Assert.Empty(limit.Overdue(now + 1, new[] { 1, 2, 3 }, reported.Contains)); // each once
    }

    [Fact]
    public void A_later_report_does_not_move_the_limit()
    {
        var limit = new LoadingLimit(20f);
        limit.Reported(1);
        limit.Reported(15);
        Assert.Equal(1, limit.FirstReportAt);
        // Counted from the first report, 21 - 1 = 20 s reaches the limit. Counted from the second
        // it would be 6 s and the result empty.
        Assert.Equal(new[] { 9 }, limit.Overdue(21, new[] { 9 }, _ => false));
    }

    /// <summary>
    /// The scene index alone is not enough: later steps read GameSetup through m.GS, so it must
    /// exist too. It is looked up inside g.Run, in the context of that game.
    /// </summary>
    private static bool InMatch(GameInstance g) => g.Scenes.ActiveSceneIndex == MatchScene.BuildIndex && g.Run(() => GameSetup.GS) is not null;

    [Fact]
    public void A_member_that_never_reports_the_loaded_match_is_taken_out_at_the_limit_and_a_bot_takes_its_place()
    {
        using var m = new MatchRig();
        // The laggard comes third because the code below picks it as Games[2] and expects actor 3
        // in the logs.
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false), new MatchPlayer("laggard", false, 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea" }, BotGenders: new[] { 0, 1 }));
        var laggard = m.Games[2];
        var players = m.Games.Take(2).ToList();
        laggard.Client().FollowMasterScene = false; // it never loads the match, so it never reports
        m.Master.Run(() => RoomService.LoadLevel(MatchScene.BuildIndex));
        m.Rig.RunUntil(() => players.All(InMatch), "the killer and the survivor load the match", maxTicks: 1200);
        m.Rig.RunUntil(() => m.GS(m.Master).playerInGame >= 1, "the first report arrives");
        long firstReport = m.Rig.Ticks;

        // The cap of 25 s lies above the accepted 21 s, so a removal at, say, 23 s fails the range
        // check with its measured ticks instead of a bare timeout.
        int waited = m.Rig.RunUntil(() => !laggard.Client().InRoom, "the master takes the laggard out of the room", maxTicks: (int)(25 / GameRig.Frame));
        Assert.InRange(waited, (int)(19.5f / GameRig.Frame), (int)(21f / GameRig.Frame)); // game time, counted in the rig's ticks
        Assert.Contains(m.Master.Log.Lines, l => l.Text.Contains("Player laggard (actor 3) has not loaded the match 20 s after the first report: removed from the match"));
        Assert.Contains(m.Rig.ServerLog, l => l.Contains("removed from room 'match' by the master client"));

        try { m.Rig.RunUntil(() => players.All(g => m.GS(g).isGameOn), "the others' match starts", maxTicks: 600); }
        catch (Net.Testing.RigTimeoutException e) { throw new Xunit.Sdk.XunitException(e.Message + "\n" + m.Describe()); }
        Assert.True(m.Rig.Ticks - firstReport < (long)((MatchTuning.LoadedReportLimitSeconds + 5) / GameRig.Frame), "the match starts within the limit and its countdown");
        foreach (var g in players)
        {
            Assert.Contains(g.Log.Lines, l => l.Text.Contains("Player laggard (actor 3) left before the match started; a bot takes the place"));
            // Two named bots plus the one replacing the laggard make three, on each remaining
            // player's own copy of the match.
            Assert.Equal(3, m.GS(g).AllBots.Count);
            Assert.Equal(MatchTuning.SurvivorsPerMatch, m.GS(g).AllPlayerIn);
        }
        Assert.Equal("3", PropertyValues.AsText(m.Master.Client().CurrentRoom!.CustomProperties[RoomKeys.NumberofBots]));
        m.AssertNoRefusals();
    }

    [Fact]
    public void Over_real_udp_a_member_that_never_loads_is_taken_out_and_the_match_starts()
    {
        using var rig = new UdpMatchRig(seedBase: 7300);
        var killer = rig.Add("killer");
        var survivor = rig.Add("survivor");
        var laggard = rig.Add("laggard");
        foreach (var (g, c) in rig.Clients)
        {
            c.Connect();
            // A connection attempt can fall back to Disconnected, so the polled condition starts
            // it again instead of waiting on a dead one.
            rig.WaitFor(() =>
            {
                if (c.Phase == ConnectionPhase.Disconnected) c.Connect();
                return c.IsConnectedAndReady;
            }, $"{g.Name} connects");
        }
        var (kc, sc, lc) = (rig.Clients[0].Client, rig.Clients[1].Client, rig.Clients[2].Client);
        lc.FollowMasterScene = false;
        kc.CreateRoom("udp-laggard", new RoomSetup { MaxPlayers = 5, CustomProperties = MatchRig.RoomProperties(new MatchRoomSetup(BotNames: new[] { "Ash", "Bea" }, BotGenders: new[] { 0, 1 })) });
        rig.WaitFor(() => kc.InRoom, "the killer's room stands");
        sc.JoinRoom("udp-laggard");
        lc.JoinRoom("udp-laggard");
        rig.WaitFor(() => sc.InRoom && lc.InRoom, "both survivors join");
        int laggardActor = lc.LocalPlayer.ActorNumber; // the two joins race: either may be actor 2
        kc.SetLocalPlayerProperties(RoomService.Props((PlayerKeys.IsKiller, Roles.KillerFlag), (PlayerKeys.Spawn, 0)));
        sc.SetLocalPlayerProperties(RoomService.Props((PlayerKeys.IsKiller, Roles.SurvivorFlag), (PlayerKeys.Spawn, 0)));
        lc.SetLocalPlayerProperties(RoomService.Props((PlayerKeys.IsKiller, Roles.SurvivorFlag), (PlayerKeys.Spawn, 1)));
        // The roles travel as player properties, so the load waits until each client holds all
        // three players with a spawn; otherwise the match could start on a client that still lacks
        // a role.
        rig.WaitFor(() => rig.Clients.All(x => x.Client.CurrentRoom!.Players.Count == 3 && x.Client.CurrentRoom.Players.All(p => p.CustomProperties[PlayerKeys.Spawn] is not null)), "every client sees the three roles");

        killer.Run(() => RoomService.LoadLevel(MatchScene.BuildIndex));
        rig.WaitFor(() => !lc.InRoom, "the laggard is taken out of the room (the limit runs in real time here)", timeoutMs: 60000);
        rig.WaitFor(() => new[] { killer, survivor }.All(g => UdpMatchRig.Gs(g) is { isGameOn: true }), "the others' match runs", timeoutMs: 40000);
        Assert.Equal(3, UdpMatchRig.Gs(killer)!.AllBots.Count);
        Assert.Contains(killer.Log.Lines, l => l.Text.Contains($"Player laggard (actor {laggardActor}) left before the match started; a bot takes the place"));
        Assert.Equal(3, UdpMatchRig.Gs(survivor)!.AllBots.Count);
    }
}
