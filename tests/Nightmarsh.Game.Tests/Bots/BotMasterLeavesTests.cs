/*
 * Checks what becomes of the bots and the match when the client running them goes away. The
 * outcome depends on who leaves and when: a survivor's bots vanish with it, a killer's bots pass
 * to the survivor who wins, and a master lost during loading is replaced by the next client, which
 * spawns the players and fills the gap with a bot. The tests drive several clients through one
 * rig, remove the master, then read the GameSetup, connection and log of those that remain.
 */
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Room;

namespace Nightmarsh.Game.Tests.Bots;

/// <summary>The master client that runs the bots leaves mid-match: its bots go with it, the match goes on and still ends.</summary>
public class BotMasterLeavesTests
{
    [Fact]
    public void The_bots_leave_with_their_master_the_match_goes_on_and_ends_when_the_last_survivor_escapes()
    {
        using var m = new MatchRig();
        // The order of this list matters: the first player becomes the master, so here a survivor
        // and not the killer runs the bots.
        m.IntoRoom(new[] { new MatchPlayer("s1", Killer: false), new MatchPlayer("killer", Killer: true), new MatchPlayer("s2", Killer: false, Character: 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea" }, BotGenders: new[] { 0, 1 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        var (master, killer, other) = (m.Games[0], m.Games[1], m.Games[2]);
        var killerGs = m.GS(killer);
        Assert.Equal(2, killerGs.AllBots.Count);
        // The view ids are collected while the bots exist, because they are the only handle for
        // asking the other clients later whether the bots are gone.
        var botIds = killerGs.AllBots.Select(b => b!.GetComponent<NetView>()!.ViewId).ToList();
        m.Rig.RunFor(2f); // the bots are walking

        master.Run(() => m.GS(master).LeftRoom());
        m.Rig.RunUntil(() => killer.Client().CurrentRoom!.PlayerCount == 2, "the master has left the room", 600);
        m.Rig.RunUntil(() => botIds.All(id => killer.Connection().Find(id) is null && other.Connection().Find(id) is null),
            "its bots are removed on the other clients", 120);
        m.Rig.RunFor(1f);
        Assert.True(killerGs.isGameOn);
        // A negative Outcome means that this client's match has not ended; zero or more is a
        // result, which the wait further down relies on.
        Assert.True(killerGs.Outcome < 0, "the match goes on for the killer");
        Assert.True(m.GS(other).Outcome < 0, "and for the other survivor");

        // The survivor left plays on to its own end.
        var s2 = m.GS(other)._Player!.GetComponent<ThirdPersonCharacterController>()!;
        // The escape is called directly on the survivor's controller inside its own client, so no
        // gate has to be opened or walked through.
        other.Run(() => s2.PlayerDoorEscaped());
        m.Rig.RunUntil(() => m.GS(other).Outcome >= 0, "the survivor's match ends", 600);
        Assert.Equal(("You Won", "You Successfully Escaped"), (m.GS(other).Txt_Winloss!.Text, m.GS(other).Txt_GameOver!.Text));
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_killer_that_runs_the_bots_leaving_hands_them_to_the_survivor_who_wins()
    {
        using var rig = new GameRig();
        var (killer, survivor) = rig.KillerRoomWithOneSurvivor();
        // The bots must be in the room before the start, or the count of three below would not
        // hold.
        rig.WaitForBots(killer);
        using (killer.Enter()) killer.Room().StartGame();
        rig.RunUntil(() => GsOf(survivor) is { isGameOn: true } && GsOf(killer) is { isGameOn: true }, "the match runs", maxTicks: 60 * 20);
        var botIds = GsOf(survivor)!.AllBots.Select(b => b!.GetComponent<NetView>()!.ViewId).ToList();
        Assert.Equal(3, botIds.Count);
        rig.RunFor(3f); // the bots walk on the killer's client
        // This shows that the killer's client was really steering the bots, without which the
        // hand-over would prove nothing.
        Assert.Contains(killer.Log.Lines, l => l.Text.Contains("Bot AI0") && l.Text.Contains("heads for"));

        killer.Run(() => GsOf(killer)!.LeftRoom());
        rig.RunUntil(() => GsOf(survivor) is { Outcome: >= 0 }, "the survivor's match ends", 600);
        Assert.Equal(("You Won", "Killer Disconnect From Server"), (GsOf(survivor)!.Txt_Winloss!.Text, GsOf(survivor)!.Txt_GameOver!.Text));
        // The human killer's own avatar went with it; its bots stay, now the survivor's client's.
        Assert.All(botIds, id => Assert.True(survivor.Connection().Find(id) is { IsMine: true }, $"view {id} is the survivor's client's"));
        rig.RunUntil(() => survivor.Log.Lines.Any(l => l.Text.StartsWith("Host hand-over: this client now runs the match, Bot AI0 (")), "the survivor's client names the bots it took", 10);
    }

    [Fact]
    public void A_master_that_drops_while_the_match_loads_leaves_the_spawning_to_the_next_and_its_place_to_a_bot()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("s1", Killer: false), new MatchPlayer("killer", Killer: true), new MatchPlayer("s2", Killer: false, Character: 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea" }, BotGenders: new[] { 0, 1 }));
        var (master, killer, slow) = (m.Games[0], m.Games[1], m.Games[2]);
        // A held client is not advanced by the rig, so it stays in loading while the other two
        // reach the match scene.
        m.Rig.Held.Add(slow); // still loading when the master goes
        master.Run(() => RoomService.LoadLevel(Nightmarsh.Game.Scenes.MatchScene.BuildIndex));
        m.Rig.RunUntil(() => new[] { master, killer }.All(g => g.Scenes.ActiveSceneIndex == Nightmarsh.Game.Scenes.MatchScene.BuildIndex && GsOf(g) is not null),
            "the master and the killer have loaded the match", 600);
        // The link is a private field, fetched by reflection so that the connection can be cut
        // without the orderly LeftRoom call used in the other tests. Renaming the field makes this
        // line throw.
        var link = (Nightmarsh.Net.Transport.IClientLink)typeof(Nightmarsh.Net.RoomClient)
            .GetField("_link", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(master.Client())!;
        // The order counts: the master is frozen before its link is cut, and only then may the
        // slow client go on loading, so it finishes with the master already gone.
        m.Rig.Held.Add(master);
        m.Rig.Network.Kill(link);
        m.Rig.Held.Remove(slow);

        m.Rig.RunUntil(() => GsOf(killer) is { isGameOn: true } && GsOf(slow) is { isGameOn: true }, "the match runs for the killer and the other survivor", 60 * 20);
        // Two is the number of clients left, so the new master must not wait for the one that
        // dropped.
        Assert.Contains(killer.Log.Lines, l => l.Text == "Every client has loaded the match (2); creating players");
        Assert.Contains(killer.Log.Lines, l => l.Text.StartsWith("Bot ") && l.Text.EndsWith("takes the place of actor 1"));
        // One human survivor is left, and the killer is not counted among the players. The three
        // bots are the two set up for the room plus the one standing in for the lost survivor.
        Assert.All(new[] { killer, slow }, g => Assert.Equal((1, 3), (GsOf(g)!.AllPlayers.Count, GsOf(g)!.AllBots.Count)));
        Assert.All(GsOf(killer)!.AllBots, b => Assert.True(b!.GetComponent<NetView>()!.IsMine, "the new master runs the bots"));
        m.Rig.RunUntil(() => killer.Log.Lines.Any(l => l.Text.Contains("Bot AI0") && l.Text.Contains("heads for")), "its bots walk", 60 * 10);
        // The dropped master is left out of the error check; only the two clients that carry on
        // must have clean logs.
        Assert.Empty(new[] { killer, slow }.SelectMany(g => g.Log.Errors));
    }

    /// <summary>
    /// GameSetup.GS gives the setup of the instance that is current, so it has to be read inside
    /// that client's Run. It is null until the match scene has one, hence the patterns in the waits
    /// above.
    /// </summary>
    private static GameSetup? GsOf(Engine.Core.GameInstance g) => g.Run(() => GameSetup.GS);
}
