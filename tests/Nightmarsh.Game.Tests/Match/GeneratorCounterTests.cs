/*
 * Marks a number of generators as repaired on the master, runs the match's generator check once,
 * and compares the counter text, the gates and the generators' position markers with the expected
 * result.
 */
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

public class GeneratorCounterTests
{
    /// <summary>
    /// The gates depend on equality with the total, not on reaching it: 6 of 5 still updates the
    /// text but leaves them shut.
    /// </summary>
    [Theory]
    // repaired generators, counter text, gates activated
    [InlineData(0, "0/5", false)]
    [InlineData(4, "4/5", false)]
    [InlineData(5, "5/5", true)]
    [InlineData(6, "6/5", false)]
    public void The_counter_reads_repaired_of_total_and_exactly_the_total_opens_the_gates(int repaired, string text, bool gatesOpen)
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy", "Dee" }, BotGenders: new[] { 0, 1, 2, 3 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        var gs = m.GS(m.Master);
        m.Master.Run(() =>
        {
            for (int i = 0; i < repaired; i++) gs._Generators[i].isGenerateRepaired = true;
            gs.CheckGenerator();
        });
        Assert.Equal(text, gs.Txt_GenratorRepair!.Text);
        Assert.All(gs.Gates, g => Assert.Equal(gatesOpen, g.isAllowedtoOpen));
        Assert.Equal(gatesOpen, gs.bottothegate);
        for (int i = 0; i < gs._Generators.Length; i++)
        {
            // Markers disappear only when the gates open, and then only on repaired generators.
            // With 4 repaired, all of them stay visible.
            bool hidden = gatesOpen && i < repaired;
            Assert.Equal(!hidden, gs._Generators[i].Gen_Position0!.GameObject.ActiveSelf);
            Assert.Equal(!hidden, gs._Generators[i].Gen_Position1!.GameObject.ActiveSelf);
        }
    }
}
