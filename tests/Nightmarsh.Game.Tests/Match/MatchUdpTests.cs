/*
 * Runs the match start through UdpMatchRig and compares the survivor lists of both clients by view
 * ID, order included.
 */
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

/// <summary>The match start over real UDP on 127.0.0.1: a killer and a survivor with three bots reach play.</summary>
public sealed class MatchUdpTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own rig, and
    /// Dispose closes it even after a failed assertion.
    /// </summary>
    private readonly UdpMatchRig rig = new(seedBase: 50);

    [Fact]
    public void A_killer_and_a_survivor_with_three_bots_reach_play_with_the_same_lists()
    {
        var (killer, survivor) = rig.StartKillerAndSurvivorMatch("udp match");

        var a = UdpMatchRig.Gs(killer)!;
        var b = UdpMatchRig.Gs(survivor)!;
        Assert.Equal(a.AllPlayers.Select(p => p!.GetComponent<NetView>()!.ViewId), b.AllPlayers.Select(p => p!.GetComponent<NetView>()!.ViewId));
        Assert.Equal(a.AllBots.Select(p => p!.GetComponent<NetView>()!.ViewId), b.AllBots.Select(p => p!.GetComponent<NetView>()!.ViewId));
        // Two empty lists would also be equal, so the number is checked as well.
        Assert.Equal(3, a.AllBots.Count);
        Assert.Empty(killer.Log.Errors);
        Assert.Empty(survivor.Log.Errors);
    }

    public void Dispose() => rig.Dispose();
}
