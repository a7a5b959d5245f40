/*
 * Checks the ping label, the opening of the gates once too few survivors are left, and a match
 * loaded with delayStart off. Each test builds its own MatchRig, joins the same killer, survivor
 * and three bots, loads the match and then reads the GameSetup state of one or all clients.
 * Anything that must happen between joining and loading, such as changing a setting, is placed
 * between IntoRoom and LoadMatch.
 */
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

public class MatchHudTests
{
    private static readonly MatchPlayer[] KillerAndOneSurvivor = { new("killer", true), new("Anna", false, 1) };
    /// <summary>
    /// One survivor and three bots make up the four survivors a match needs to start.
    /// </summary>
    private static readonly MatchRoomSetup ThreeBots = new(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 });

    [Theory]
    [InlineData(0, false)]
    [InlineData(100, true)]   // 100 ms each way: the measured round trip is above 150 ms
    public void The_delay_label_reads_the_ping_in_ms_red_only_above_150(int oneWayLatencyMs, bool red)
    {
        using var m = new MatchRig();
        m.Rig.Network.SetLatency(Net.Testing.NetTestRig.DefaultAddress, oneWayLatencyMs);
        m.IntoRoom(KillerAndOneSurvivor, ThreeBots);
        m.LoadMatch();
        var client = m.Master.Client();
        // The lower case excludes 0, so a ping that has not been measured yet cannot end the wait.
        m.Rig.RunUntil(() => red ? client.Ping > 150 : client.Ping is > 0 and <= 150, $"a ping {(red ? "above" : "at most")} 150 ms is measured", maxTicks: 600);
        m.Rig.Step();
        var label = m.GS(m.Master).Txt_Pings!;
        Assert.Equal(client.Ping + "ms", label.Text);
        Assert.Equal(red ? Color.Red : Color.White, label.Color);
    }

    [Fact]
    public void With_three_of_four_survivors_gone_the_gates_open_without_a_repaired_generator()
    {
        using var m = new MatchRig();
        m.IntoRoom(KillerAndOneSurvivor, ThreeBots);
        m.LoadMatch();
        m.RunUntilGameOn();
        var master = m.GS(m.Master);
        // Loops over a copy, so the loop holds even if destroying a bot alters AllBots. It runs on
        // the master, which owns the bots.
        foreach (var bot in master.AllBots.ToList()) m.Master.Run(() => RoomService.Destroy(bot!));
        // Removed bots are recognised by IsDestroyed on entries still in the list; a null entry
        // would fail the pattern and keep the wait going.
        m.Rig.RunUntil(() => m.Games.All(g => m.GS(g).AllBots.All(b => b is { IsDestroyed: true })), "every client has removed the bots");
        m.Rig.RunFor(0.25f);
        foreach (var g in m.Games)
        {
            var gs = m.GS(g);
            Assert.DoesNotContain(gs._Generators, x => x.isGenerateRepaired);
            Assert.Equal(3, gs.PlayerDeadinGame);
            Assert.True(gs.bottothegate, $"{g.Name} sends the bots to the gates");
            Assert.All(gs.Gates, gate => Assert.True(gate.isAllowedtoOpen, $"{g.Name}: gate {gate.ViewId} is activated"));
            Assert.True(gs.isGameOn);
        }
    }

    [Fact]
    public void Without_a_delayed_start_no_client_reports_loading_waits_or_spawns()
    {
        using var m = new MatchRig();
        m.IntoRoom(KillerAndOneSurvivor, ThreeBots);
        foreach (var g in m.Games) g.Run(() => MultiplayerSettings.multiplayerSettings!.delayStart = false);
        m.LoadMatch();
        // Nothing is expected to happen, so there is no condition to wait for and a fixed time has
        // to pass instead.
        m.Rig.RunFor(3f);
        foreach (var g in m.Games)
        {
            var gs = m.GS(g);
            Assert.False(gs.Panel_Wait!.ActiveSelf, $"{g.Name} shows no waiting panel");
            Assert.Equal(0, gs.playerInGame);
            Assert.Null(gs._Player);
            Assert.Empty(g.Run(() => g.FindObjectsOfType<Nightmarsh.Game.Room.NetPlayer>()));
        }
    }
}
