using Nightmarsh.Game.Autoplay;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Killer;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;
using Xunit.Abstractions;

namespace Nightmarsh.Game.Tests.Survivor;

/// <summary>
/// The pace of a repair in a real match of three clients: one or two human survivors at the same
/// generator, skill checks held off, frames counted until every client has the generator repaired.
/// </summary>
public sealed class RepairPace : IDisposable
{
    public Arena A { get; } = new();

    /// <summary>Frames from the first Repair press until every client holds the generator repaired.</summary>
    public int FramesToRepair(int repairers)
    {
        var first = A.Survivor(1);
        var gen = A.M.GS(A.M.Games[1])._Generators.Where(g => g.GameObject.ActiveSelf)
            .OrderBy(g => System.Numerics.Vector3.Distance(g.Transform.Position, first.Transform.Position)).First();
        var clients = Enumerable.Range(1, repairers).ToList();
        foreach (int c in clients)
        {
            var s = A.Survivor(c);
            var stand = gen.Playerpositions[c - 1];
            A.M.Games[c].Run(() => s.Transform.SetPositionAndRotation(stand.Position, stand.Rotation));
        }
        A.M.Rig.RunUntil(() => clients.All(c => A.M.Games[c].Run(() => HudControls.IsShown(HudControls.Btn_Repair))), "every repairer is offered the repair");
        foreach (int c in clients)
        {
            var s = A.Survivor(c);
            s.timerSpeed = 10_000; // no skill check interrupts the count
            A.M.Games[c].Run(() => Assert.True(AvatarKeyBindings.Press(SurvivorAction.Repair, s.GameObject), "Repair can be pressed"));
        }
        Generator On(int client) => A.M.Games[client].Connection().Find(gen.ViewId)!.GetComponent<Generator>()!;
        return A.M.Rig.RunUntil(() => A.M.Games.All((g) => On(A.M.Games.IndexOf(g)).isGenerateRepaired), "the generator is repaired on every client", maxTicks: 60 * 200);
    }

    public void Dispose() => A.Dispose();
}

public class RepairBalanceTests(ITestOutputHelper output)
{
    private const float FramesPerSecond = 60f;

    // repairers, fewest and most seconds of pure repairing (no skill checks) at 60 frames per second
    public static TheoryData<int, float, float> Pace => new() { { 1, 60f, 90f }, { 2, 20f, 50f } };

    [Theory, MemberData(nameof(Pace))]
    public void A_generator_takes_a_minute_or_more_alone_and_clearly_less_but_not_seconds_with_two(int repairers, float least, float most)
    {
        using var pace = new RepairPace();
        int frames = pace.FramesToRepair(repairers);
        float seconds = frames / FramesPerSecond;
        output.WriteLine($"{repairers} repairer(s): {frames} frames, {seconds:0.0} s at {FramesPerSecond} frames per second");
        Assert.InRange(seconds, least, most);
    }

    [Fact]
    public void A_scripted_survivor_answering_the_skill_checks_repairs_alone_in_about_a_minute_and_a_half()
    {
        using var m = new Nightmarsh.Game.Tests.Rig.MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        AutoplayDriver.Install(m.Games[1], AutoplayRole.Survivor);
        m.LoadMatch();
        m.RunUntilGameOn();
        // Alone: the bots stand still.
        Nightmarsh.Game.Tests.Bots.BotMatch.HoldAll(m);
        var log = m.Games[1].Log;
        m.Rig.RunUntil(() => log.Lines.Any(l => l.Text.StartsWith("Repair started")), "the scripted survivor starts a repair", maxTicks: 60 * 60);
        int frames = m.Rig.RunUntil(() => log.Lines.Any(l => l.Text.StartsWith("Generator repaired")), "the generator is repaired", maxTicks: 60 * 240);
        int checks = log.Lines.Count(l => l.Text.StartsWith("Skill check passed"));
        int blasts = log.Lines.Count(l => l.Text.StartsWith("Generator blast") || l.Text.StartsWith("Skill check missed"));
        output.WriteLine($"alone with skill checks: {frames} frames, {frames / FramesPerSecond:0.0} s ({checks} checks passed, {blasts} missed)");
        // Never faster than repairing without checks, and still about a minute and a half.
        Assert.InRange(frames / FramesPerSecond, 100f / MatchTuning.RepairSpeed / FramesPerSecond, 120f);
    }
}
