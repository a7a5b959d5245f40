using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.World;

/// <summary>The repair step's one rule, as the human survivor and the bot both use it.</summary>
public class RepairStepRuleTests
{
    private static readonly RepairStepRule Rule = new();

    public static TheoryData<string, RepairView, RepairOrder> Steps => new()
    {
        // health, elapsed, check after, announced, step -> finished, counted, elapsed, check due
        { "mid-repair, counting", new(40f, 1f, 5f, false, 0.02f), new(false, true, 1.02f, false) },
        { "the counted seconds reach the interval", new(40f, 4.99f, 5f, false, 0.02f), new(false, true, 4.99f + 0.02f, true) },
        { "close to the end: no check is counted", new(96f, 1f, 5f, false, 0.02f), new(false, false, 1f, false) },
        { "exactly the interval short of the end: not counted", new(95f, 1f, 5f, false, 0.02f), new(false, false, 1f, false) },
        { "close to the end, but the check was announced: it comes", new(96f, 4.99f, 5f, true, 0.02f), new(false, true, 4.99f + 0.02f, true) },
        { "at 100 it is not yet done", new(100f, 1f, 0.5f, false, 0.02f), new(false, false, 1f, false) },
        { "above 100 it is done, announced or not", new(100.01f, 4.99f, 5f, true, 0.02f), new(true, false, 4.99f, false) },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_finishes_counts_or_waits_by_the_generator_health_and_the_interval(string what, RepairView view, RepairOrder expected)
    {
        var order = Rule.Decide(view);
        Assert.True(expected == order, $"{what}: {order}, expected {expected}");
    }

    [Fact]
    public void Counting_step_by_step_the_check_falls_due_on_the_step_that_reaches_the_interval()
    {
        float elapsed = 0f;
        int steps = 0;
        RepairOrder order;
        do
        {
            order = Rule.Decide(new RepairView(10f, elapsed, 2f, false, 0.02f));
            elapsed = order.Elapsed;
            steps++;
            Assert.True(steps <= 200, "the check never fell due");
        } while (!order.CheckDue);
        Assert.InRange(steps, 100, 101); // 2 s of 0.02 s steps, give or take the last float addition
        Assert.True(elapsed >= 2f);
    }
}
