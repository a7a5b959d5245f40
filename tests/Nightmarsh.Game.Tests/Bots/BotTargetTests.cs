/*
 * Releases two bots in a running match and checks how they share out repair work: both may walk to
 * one repair position, but once either of them books it and repairs, the other must switch to a
 * different generator.
 */
using System.Numerics;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Bots;

/// <summary>Where bots walk: repair positions, the next generator after a blast, the escape point.</summary>
public class BotTargetTests
{
    private static GeneratorPosition? TargetPosition(AIPlayer bot) => bot._setpoint!.target?.GameObject.GetComponent<GeneratorPosition>();

    [Fact]
    public void Two_bots_heading_for_one_repair_position_the_second_chooses_another_generator_once_the_first_books_it()
    {
        using var b = new BotMatch();
        var (first, second) = (b.Bot(0), b.Bot(1));
        b.Release(first);
        b.Release(second);
        b.RunUntil(() => TargetPosition(first) is not null && TargetPosition(second) is not null, "both bots chose a repair position");
        var shared = TargetPosition(first)!;
        Assert.Same(shared, TargetPosition(second));

        b.RunUntil(() => first.isPlayerRepairGenerator || second.isPlayerRepairGenerator, "one bot books the position and repairs", 1200);
        // Either bot may arrive first, so the roles come from the repair flags instead of the bot
        // index, and the checks below hold for both outcomes.
        var (winner, other) = first.isPlayerRepairGenerator ? (first, second) : (second, first);
        Assert.Same(shared.Gen, winner._TmpGenerator);
        // Compares generators, not positions: a switch to another position of the same generator
        // would not end this wait.
        b.RunUntil(() => TargetPosition(other) is { } p && p.Gen != shared.Gen, "the other bot chooses a position of another generator", 120);
        Assert.Same(TargetPosition(other)!.Gen!.Transform, other._setpoint!.LastTarget);
        Assert.True(b.LogLines("Bot AI").Any(l => l.Contains("heads for " + shared.Gen!.GameObject.Name)), string.Join("\n", b.LogLines("Bot")));
        b.M.Rig.AssertNoErrors();
    }
}
