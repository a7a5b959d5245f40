/*
 * Drives a three-client friends' room on the in-memory rig to see how the match starts when one
 * guest never reaches the match scene. Both tests turn off that guest's FollowMasterScene before
 * the host clicks start, so playerInGame stops at 2. They differ in how the guest goes: the host
 * removes it at the limit, or it leaves by itself. AssertMatchRunsWithBotInPlace then checks the
 * remaining clients.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Room;

/// <summary>
/// A friends' room of three humans against the computer killer: a guest that never reports the loaded match, or
/// leaves while it loads, holds the others up no longer than the loading limit; a bot takes its survivor place.
/// </summary>
public class FriendsLoadingLimitTests
{
    /// <summary>
    /// Null until the instance has a GameSetup, so wait conditions can poll it while the match is
    /// still loading.
    /// </summary>
    private static GameSetup? GS(GameInstance g) => g.GetService<GameSetup>();

    /// <summary>
    /// Pass only the clients that stay, host first: the failure log and the room property are read
    /// from players[0].
    /// </summary>
    private static void AssertMatchRunsWithBotInPlace(GameRig rig, GameInstance[] players, string leaver, int leaverActor)
    {
        // The timeout message names only the condition, so the rethrow adds the host's last 40 log
        // lines and each client's AllPlayerIn.
        try { rig.RunUntil(() => players.All(g => GS(g) is { isGameOn: true }), "the others' match runs", maxTicks: (int)(15 / GameRig.Frame)); }
        catch (Exception e) { throw new Xunit.Sdk.XunitException(e.Message + "\n" + string.Join("\n", players[0].Log.Lines.TakeLast(40).Select(l => l.Text)) + "\nAllPlayerIn " + string.Join(",", players.Select(g => GS(g)?.AllPlayerIn))); }
        foreach (var g in players)
        {
            Assert.Contains(g.Log.Lines, l => l.Text == $"Player {leaver} (actor {leaverActor}) left before the match started; a bot takes the place");
            Assert.Equal(2, GS(g)!.AllBots.Count); // the one the start decided and the one in the leaver's place
            // The total is unchanged by the swap: three humans and one bot before, two humans and
            // two bots after.
            Assert.Equal(MatchTuning.SurvivorsPerMatch, GS(g)!.AllPlayerIn);
        }
        // Compared as text because a bot count can be stored as a number or a string, as
        // MatchRig.RoomProperties does.
        Assert.Equal("2", PropertyValues.AsText(players[0].Client().CurrentRoom!.CustomProperties[RoomKeys.NumberofBots]));
    }

    [Fact]
    public void A_guest_that_never_reports_the_loaded_match_is_taken_out_at_the_limit_and_a_bot_takes_its_place()
    {
        using var rig = new GameRig();
        var all = FriendsRoomTests.FriendsRoom(rig, guests: 2);
        var (host, quick, laggard) = (all[0], all[1], all[2]);
        int laggardActor = laggard.Client().LocalPlayer.ActorNumber;
        laggard.Client().FollowMasterScene = false; // it never loads the match, so it never reports
        host.Click("Btn_StartFriends");
        // The limit counts from the first report, so its tick is noted here; >= also accepts both
        // reports landing in one tick.
        rig.RunUntil(() => host.GetService<NetRoomCustommatch>()!.playerInGame >= 1, "the first report arrives", maxTicks: (int)(10 / GameRig.Frame));
        long firstReport = rig.Ticks;
        rig.RunUntil(() => host.GetService<NetRoomCustommatch>()!.playerInGame == 2, "the host and the quick guest report", maxTicks: (int)(10 / GameRig.Frame));

        rig.RunUntil(() => !laggard.Client().InRoom, "the host takes the laggard out of the room", maxTicks: (int)(25 / GameRig.Frame));
        // 20 s is about 1200 ticks; the range allows roughly 1170 to 1260, since the removal must
        // also reach the laggard's client.
        Assert.InRange(rig.Ticks - firstReport, (long)(19.5f / GameRig.Frame), (long)(21f / GameRig.Frame)); // the rig's clock, counted in ticks
        Assert.Contains(host.Log.Lines, l => l.Text == $"Player Guest1 (actor {laggardActor}) has not loaded the match 20 s after the first report: removed from the match");
        Assert.Contains(rig.ServerLog, l => l.Contains("removed from room 'Back Porch' by the master client"));

        AssertMatchRunsWithBotInPlace(rig, new[] { host, quick }, "Guest1", laggardActor);
        // Creation must happen exactly once, with the two clients that reported.
        Assert.Single(host.Log.Lines, l => l.Text == "Every client has loaded the friends' match (2); creating players");
    }

    [Fact]
    public void A_guest_that_leaves_while_the_match_loads_leaves_its_place_to_a_bot_and_the_match_starts()
    {
        using var rig = new GameRig();
        var all = FriendsRoomTests.FriendsRoom(rig, guests: 2);
        var (host, quick, leaver) = (all[0], all[1], all[2]);
        int leaverActor = leaver.Client().LocalPlayer.ActorNumber;
        leaver.Client().FollowMasterScene = false;
        host.Click("Btn_StartFriends");
        // With both other reports in, the leaver is the only client the start still waits for.
        rig.RunUntil(() => host.GetService<NetRoomCustommatch>()!.playerInGame == 2, "the host and the quick guest report", maxTicks: (int)(10 / GameRig.Frame));

        leaver.Run(() => leaver.Client().LeaveRoom());
        AssertMatchRunsWithBotInPlace(rig, new[] { host, quick }, "Guest1", leaverActor);
        // Shows that the leave itself opened the place, not the loading limit.
        Assert.DoesNotContain(host.Log.Lines, l => l.Text.Contains("has not loaded the match"));
    }
}
