using Nightmarsh.Net.Server.Security;
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Net.Tests;

/// <summary>The service's budgets count the time it served: a service held up does not refuse what an honest client sent meanwhile.</summary>
public class StallBudgetTests
{
    public static TheoryData<string, int[]> Rhythms => new()
    {
        { "every frame", new[] { 1 } },
        { "uneven: short and long hold-ups", new[] { 1, 7, 200, 3, 90, 1, 600, 2 } },
        { "ten seconds at a time", new[] { 600 } },
    };

    [Theory]
    [MemberData(nameof(Rhythms))]
    public void An_honest_client_is_never_refused_for_budget_however_unevenly_the_service_is_polled(string what, int[] framesBetweenPolls)
    {
        using var rig = new NetTestRig();
        var server = rig.StartServer();
        var cs = rig.CreateRoomWith(2);
        cs[1].SetLocalPlayerProperties(new PropertyTable { ["isReady"] = true }); // the receiver takes part too
        rig.RunUntilIdle();
        long rejectedBefore = server.Rejected;
        // A third of the message budget, every game frame, for 30 game seconds; the service polls to the given rhythm.
        int sent = 0, nextPoll = 0, gap = 0;
        for (int frame = 0; frame < 1800; frame++)
        {
            if (frame == nextPoll)
            {
                server.Poll();
                nextPoll += framesBetweenPolls[gap++ % framesBetweenPolls.Length];
            }
            for (int i = 0; i < 5; i++) cs[0].RaiseEvent(1, new object?[] { sent++ });
            foreach (var c in cs) c.Service();
            rig.Clock.Advance(NetTestRig.FrameMs);
        }
        try { rig.RunUntil(() => rig.Recorder(cs[1]).Events.Count == sent, $"every event arrives ({what})", maxTicks: 1200); }
        catch (RigTimeoutException e) { throw new Xunit.Sdk.XunitException($"{e.Message}: {rig.Recorder(cs[1]).Events.Count} of {sent}, {server.Rejected - rejectedBefore} rejected\n" + string.Join("\n", rig.ServerLog.TakeLast(5))); }
        Assert.Equal(rejectedBefore, server.Rejected);
        Assert.DoesNotContain(rig.ServerLog, l => l.Contains("over its message or byte budget"));
    }

    [Fact]
    public void A_client_over_its_budget_is_still_refused_when_the_service_runs_regularly()
    {
        using var rig = new NetTestRig();
        var server = rig.StartServer();
        var cs = rig.CreateRoomWith(2);
        for (int i = 0; i < NetLimits.MessageBurst + 500; i++) cs[0].RaiseEvent(1, new object?[] { i }); // all within one frame
        rig.RunUntilIdle();
        Assert.True(server.Rejected > 0, "a burst past the budget within one frame is refused");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(50, 0)]      // the loop's normal rhythm
    [InlineData(1050, 1000)] // held up for a second beyond it
    public void The_allowance_is_the_hold_up_beyond_a_normal_poll(double gapMs, double expected)
    {
        var stall = new StallAllowance();
        Assert.Equal(0, stall.Since(1000));
        Assert.Equal(expected, stall.Since(1000 + gapMs));
    }
}
