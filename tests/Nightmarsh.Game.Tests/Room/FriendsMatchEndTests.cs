/*
 * Plays a friends' match of a host and two guests to its end after the host's own survivor dies
 * first. HostDiesFirst brings every client to a running match, kills the host's survivor and
 * returns the clients host first. One test then lets the host wait until both guests have
 * finished; the other has it leave early, so the first guest takes over the computer killer. Both
 * finish when InMenu holds for all three clients, with no errors logged.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Room;

/// <summary>
/// The end of the host's own match in a friends' room with several humans: the host runs the computer
/// killer and the bots, so it keeps the match running for the friends who still play.
/// </summary>
public class FriendsMatchEndTests
{
    /// <summary>
    /// Call this only while the instance has a match: unlike a polling lookup, it hides a missing
    /// GameSetup from the compiler, and Own would then throw.
    /// </summary>
    private static GameSetup GS(GameInstance g) => g.GetService<GameSetup>()!;
    private static ThirdPersonCharacterController Own(GameInstance g) => GS(g)._Player!.GetComponent<ThirdPersonCharacterController>()!;

    /// <summary>Host and two guests in a running friends' match; the host's own survivor has just died.</summary>
    private static List<GameInstance> HostDiesFirst(GameRig rig)
    {
        var all = FriendsRoomTests.FriendsRoom(rig, guests: 2, level: "easy");
        var host = all[0];
        host.Click("Btn_StartFriends");
        rig.RunUntil(() => all.All(g => g.GetService<GameSetup>() is { isGameOn: true }), "the match runs on every client", maxTicks: 60 * 30);
        host.Run(() => Own(host).YouDied());
        // Read without a step in between, so YouDied must set the outcome at once; a death gives
        // 0, an escape 1.
        Assert.Equal(0, GS(host).Outcome);
        Assert.True(GS(host).KeepsMatchForFriends, "the host keeps the match for its friends");
        return all;
    }

    /// <summary>
    /// The ready connection is required too, so a client that shows the menu but is still
    /// reconnecting does not count as back.
    /// </summary>
    private static bool InMenu(GameInstance g) => g.GetService<Nightmarsh.Game.Lobby.NetLobby>() is not null && g.MenuShown() && g.Client().IsConnectedAndReady;

    [Fact]
    public void The_host_waits_on_its_result_while_friends_play_on_against_its_computer_killer_and_everybody_ends_in_the_menu()
    {
        using var rig = new GameRig();
        var all = HostDiesFirst(rig);
        var (host, a, b) = (all[0], all[1], all[2]);
        var killer = host.FindObjectsWithTag("Killer").Single();
        // Noted right after the host's death; the later distance check measures from here, so
        // movement during the wait below counts as well.
        var seenAt = killer.Transform.Position;

        // One second past the leave delay, so a host still in the room is being held by its
        // friends and not by the delay.
        rig.RunFor(MatchTuning.LeaveAfterSeconds + 1);
        Assert.True(host.Client().InRoom, "the host stays in the room past its result");
        Assert.True(GS(host).WaitsForFriends);
        Assert.True(GS(host).Btn_LeaveAnyway.Shows(), "the host may still insist on leaving");
        Assert.Equal("2 friends are still in the marsh: the match goes on for them", GS(host).LobbyLoadingText!.Text);
        foreach (var g in new[] { a, b })
        {
            Assert.True(GS(g).isGameOn, $"{g.Name}'s match goes on");
            Assert.Single(g.FindObjectsWithTag("Killer"), k => !k.IsDestroyed);
        }
        rig.RunUntil(() => Vector3.Distance(killer.Transform.Position, seenAt) > 1f, "the computer killer still hunts after the host's end", maxTicks: 60 * 20);

        // The first friend's end must not release the host: one remaining player is enough to hold
        // the room, and the text changes to the singular.
        a.Run(() => Own(a).PlayerDoorEscaped());
        Assert.Equal(1, GS(a).Outcome);
        rig.RunFor(MatchTuning.LeaveAfterSeconds + 1);
        Assert.True(host.Client().InRoom, "one friend still plays");
        Assert.Equal("A friend is still in the marsh: the match goes on for them", GS(host).LobbyLoadingText!.Text);
        Assert.True(GS(b).isGameOn, $"{b.Name}'s match goes on after {a.Name} escaped");
        Assert.Single(b.FindObjectsWithTag("Killer"), k => !k.IsDestroyed);

        // With the last friend finished nothing holds the host any more, and its log must give
        // that as the reason for leaving.
        b.Run(() => Own(b).YouDied());
        Assert.Equal(0, GS(b).Outcome);
        rig.RunUntil(() => all.All(InMenu), "everybody is back in the menu", maxTicks: 60 * 30);
        Assert.Contains(host.Log.Lines, l => l.Text == "Leaving the room for the menu (every friend's match is over)");
        Assert.DoesNotContain(all.SelectMany(g => g.Log.Lines), l => l.Text.StartsWith("Match outcome 4"));
        rig.AssertNoErrors();
    }

    [Fact]
    public void A_host_who_insists_on_leaving_hands_the_match_to_a_friend_and_it_goes_on()
    {
        using var rig = new GameRig();
        var all = HostDiesFirst(rig);
        var (host, a, b) = (all[0], all[1], all[2]);
        // The button appears only once the host waits on its result, so the click has to come
        // after this.
        rig.RunUntil(() => GS(host).Btn_LeaveAnyway.Shows(), "the host waits on its result", maxTicks: 60 * 10);
        Assert.Equal(GameSetup.TextLeaveAnyway, GS(host).Btn_LeaveAnyway!.Label);
        host.Click("Btn_LeaveAnyway");
        // The prefix includes "easy", the level HostDiesFirst asked for, so the new host must
        // carry on with the same difficulty.
        rig.RunUntil(() => a.Log.Lines.Any(l => l.Text.StartsWith("Host hand-over: this client now runs the match, the computer killer (easy")),
            "the first friend takes the computer killer over", maxTicks: 60 * 10);
        // The other guest must name the same actor, which shows that both agree on who runs the
        // match.
        Assert.Contains(b.Log.Lines, l => l.Text == $"Host hand-over: actor {a.Client().LocalPlayer.ActorNumber} runs the match");
        // Looked up afresh on the friend that now runs the killer, skipping destroyed objects; the
        // position is taken after the hand-over, so only later movement passes the check.
        var killer = a.FindObjectsWithTag("Killer").Single(k => !k.IsDestroyed);
        var seenAt = killer.Transform.Position;
        rig.RunUntil(() => Vector3.Distance(killer.Transform.Position, seenAt) > 1f, "the computer killer hunts on for the friends", maxTicks: 60 * 20);
        Assert.All(new[] { a, b }, g => Assert.True(GS(g).isGameOn, $"{g.Name}'s match goes on"));
        Assert.Contains(host.Log.Lines, l => l.Text.StartsWith("Leaving although 2 friends still play"));

        // The client that took the match over ends last, so the return to the menu is also checked
        // for a host that inherited its role.
        b.Run(() => Own(b).PlayerDoorEscaped());
        a.Run(() => Own(a).YouDied());
        rig.RunUntil(() => all.All(InMenu), "everybody is back in the menu", maxTicks: 60 * 30);
        Assert.DoesNotContain(all.SelectMany(g => g.Log.Lines), l => l.Text.StartsWith("Match outcome 4"));
        rig.AssertNoErrors();
    }
}
