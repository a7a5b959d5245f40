/*
 * Checks the rule behind the hook meter by itself, without a match or clients. Each Step takes a
 * view of the meter and returns an order with the new health and what has happened. One test looks
 * at single steps around the limit of 60, and the other feeds each order's health into the next
 * view until the meter stops.
 */
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Tests.Survivor;

public class HookHealthRuleTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// Health counts upwards: a hanging step adds the full 0.02 and a crawling one half, 0.01. The
    /// limit must be passed, not just reached, so 59.98 goes to 60 and still runs, while 60 goes to
    /// 60.02 and ends. With three dead, a hanging meter goes straight to 61, one above the total.
    /// </summary>
    [Theory]
    [InlineData(StatesOfPlayer.Hanged, 10f, 0, 10f + Step, true, false, false)]
    [InlineData(StatesOfPlayer.Crawling, 10f, 0, 10f + Step / 2, true, false, false)]
    [InlineData(StatesOfPlayer.Crawling, 10f, 3, 10f + Step / 2, true, false, false)] // the last-hanging rule is for the hook only
    [InlineData(StatesOfPlayer.Hanged, 10f, 2, 10f + Step, true, false, false)]
    [InlineData(StatesOfPlayer.Hanged, 10f, 3, 61f, false, true, false)] // three dead: the last one hanging is not kept waiting
    [InlineData(StatesOfPlayer.Hanged, 60f - Step, 0, 60f, true, false, false)] // at the total exactly, still alive
    [InlineData(StatesOfPlayer.Hanged, 60f, 0, 60f + Step, false, true, false)]
    [InlineData(StatesOfPlayer.Crawling, 59.995f, 0, 59.995f + Step / 2, false, true, true)] // bled out
    public void One_step_of_the_meter(StatesOfPlayer state, float before, int dead, float after, bool running, bool ranOut, bool bledOut)
    {
        var order = new HookHealthRule().Step(new HookHealthView(before, 60f, state, dead, Step));
        Assert.Equal(after, order.Health, 4);
        Assert.Equal((running, ranOut, bledOut), (order.Running, order.RanOut, order.BledOut));
    }

    [Fact]
    public void A_fresh_meter_lasts_sixty_seconds_hanging_and_twice_as_long_crawling()
    {
        var rule = new HookHealthRule();
        foreach (var (state, seconds) in new[] { (StatesOfPlayer.Hanged, 60f), (StatesOfPlayer.Crawling, 120f) })
        {
            var order = new HookHealthOrder(0f, true, false);
            int steps = 0;
            // The cap keeps a meter that never stops from hanging the test; the check on RanOut
            // then fails instead.
            while (order.Running && steps < 100_000)
            {
                order = rule.Step(new HookHealthView(order.Health, 60f, state, 0, Step));
                steps++;
            }
            Assert.True(order.RanOut, $"{state}: the meter ran out");
            // Sixty seconds are 3000 steps and 120 are 6000; two steps either way allow for
            // rounding and for the limit having to be passed.
            Assert.InRange(steps * Step, seconds - 2 * Step, seconds + 2 * Step);
        }
    }
}
