/*
 * Runs full matches to see that the banners reach the right clients with the right words. Each
 * client decides its own banners from its own copy of the match, and the tests read them from
 * HudBanners.Showing or from the "HUD banner:" log lines. Survivors are told of powered gates and
 * hooked team-mates; the killer gets no banner for the gates.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Killer;

namespace Nightmarsh.Game.Tests.Match;

/// <summary>The banners in a match: killer on the master, human survivors on clients 1 and 2, two bots.</summary>
public class HudBannerMatchTests
{
    /// <summary>
    /// Searches inside the given client's Run, so the banners found belong to that instance.
    /// </summary>
    private static HudBanners Banners(GameInstance g) => g.Run(() => g.FindObjectOfType<HudBanners>()!);

    [Fact]
    public void Powered_gates_show_every_survivor_a_banner_with_the_way_to_the_nearest_gate_and_the_killer_none()
    {
        using var a = new Arena();
        var m = a.M;
        // Each client powers the gates from its own count of repaired generators.
        foreach (var g in m.Games) g.Run(() => m.GS(g).GateOpen());
        m.Rig.RunUntil(() => m.Games.All(g => m.GS(g).Gates.All(gate => gate.isAllowedtoOpen)), "the gates are powered on every client");
        foreach (var client in new[] { 1, 2 })
        {
            var g = m.Games[client];
            m.Rig.RunUntil(() => Banners(g).Showing is not null, $"client {client} shows a banner", maxTicks: 60);
            string text = Banners(g).Showing!;
            Assert.StartsWith("The exit gates are powered: nearest gate ", text);
            Assert.Contains(g.Log.Lines, l => l.Text == $"HUD banner: {text}");
            // The way named is the way from this survivor to its nearest gate.
            var me = a.Survivor(client).Transform.Position;
            // The nearest gate is worked out again from this client's own positions. The expected
            // text then leaves out the height and rounds to whole metres: 30 across and 100 along
            // gives 104.
            var nearest = m.GS(g).Gates.Select(x => x.Transform.Position).OrderBy(p => (p - me).Length()).First();
            Assert.EndsWith($", {new System.Numerics.Vector2(nearest.X - me.X, nearest.Z - me.Z).Length():0} m", text);
        }
        Assert.DoesNotContain(m.Master.Log.Lines, l => l.Text.StartsWith("HUD banner:"));
        // It goes after a while.
        m.Rig.RunFor(MatchTuning.HudBannerSeconds + 0.5f);
        Assert.Null(Banners(m.Games[1]).Showing);
    }

    [Fact]
    public void A_team_mate_put_on_a_hook_is_told_to_the_other_survivor_with_its_name()
    {
        using var a = new Arena();
        var m = a.M;
        var s = a.Survivor(1);
        // Puts the survivor on the hook state directly on its own client, without a killer
        // carrying it; the other client has to learn of it over the network.
        m.Games[1].Run(() => { s.SetPlayerAfterCrawling(); s.ChangePlayerStates("Hanged", 0); });
        var other = m.Games[2];
        m.Rig.RunUntil(() => other.Log.Lines.Any(l => l.Text.StartsWith("HUD banner: ") && l.Text.Contains("is on a hook")), "the other survivor is told", maxTicks: 120);
        var line = other.Log.Lines.First(l => l.Text.Contains("is on a hook")).Text;
        // The name is looked up through the other client's copy of the body, because that is the
        // object its own GameSetup knows.
        var copy = a.CopyOn<Nightmarsh.Game.Survivor.ThirdPersonCharacterController>(other, s).GameObject;
        string name = other.Run(() => m.GS(other).SurvivorName(copy));
        Assert.Equal("s1", name);
        Assert.StartsWith($"HUD banner: {name} is on a hook: ", line);
        // The hooked survivor is not told about itself.
        Assert.DoesNotContain(m.Games[1].Log.Lines, l => l.Text.Contains("is on a hook"));
    }
}
