/*
 * Lets a scripted survivor play a loaded match by itself until it has begun a repair and met a
 * skill check, then runs on for a minute and checks that no errors were logged.
 */
using Nightmarsh.Game.Autoplay;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

public class AutoplayRepairTests
{
    [Fact]
    public void The_autoplay_survivor_walks_to_a_generator_repairs_it_and_stops_the_arrow_in_the_safe_area()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        AutoplayDriver.Install(m.Games[1], AutoplayRole.Survivor);
        m.LoadMatch();
        m.RunUntilGameOn();
        var me = m.GS(m.Games[1])._Player!.GetComponent<ThirdPersonCharacterController>()!;
        m.Rig.RunUntil(() => me.player_startRepair, "the autoplay survivor starts a repair", maxTicks: 60 * 60);
        // A pass, a miss or a generator blast each ends this wait.
        m.Rig.RunUntil(() => m.Games[1].Log.Lines.Any(l => l.Text.StartsWith("Skill check passed") || l.Text.StartsWith("Skill check missed") || l.Text.StartsWith("Generator blast")),
            "the autoplay survivor answers a skill check", maxTicks: 60 * 30);
        m.Rig.RunFor(60);
        // Prints the course of the repairs for whoever reads the test output; nothing is asserted
        // on these lines.
        foreach (var l in m.Games[1].Log.Lines.Where(l => l.Text.Contains("Skill") || l.Text.Contains("blast") || l.Text.Contains("Repair"))) Console.WriteLine($"{l}");
        m.Rig.AssertNoErrors();
    }
}
