using System.Numerics;
using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Match;

namespace Nightmarsh.Game.Tests.Killer;

/// <summary>When the computer killer takes a half wall on purpose.</summary>
public class VaultRouteTests
{
    // A half wall across x = 0 with its start points 0.7 units either side.
    private static readonly HalfWallSides Wall = new(0, new Vector3(-0.7f, 0, 0), new Vector3(0.7f, 0, 0));

    [Theory]
    // The route around is long (the half wall closes a gap in a long fence): over it.
    [InlineData(-4f, 4f, 30f, true)]
    // Around is hardly longer than over: not worth the vault.
    [InlineData(-4f, 4f, 9f, false)]
    // The goal lies on this side: never a crossing, however long the route.
    [InlineData(-4f, -8f, 30f, false)]
    public void It_takes_a_half_wall_only_when_the_way_over_is_clearly_shorter(float fromX, float goalX, float around, bool vaults)
    {
        var here = new Vector3(fromX, 0, 0);
        var goal = new Vector3(goalX, 0, 1);
        float? Route(Vector3 a, Vector3 b) => a == here && b == goal ? around : Vector3.Distance(a, b);
        var way = VaultRoute.Choose(here, goal, new[] { Wall }, Route);
        Assert.Equal(vaults, way is not null);
        if (way is { } w)
        {
            Assert.Equal(Wall.SideA, w.Near);
            Assert.Equal(Wall.SideB, w.Far);
            Assert.True(w.Length + MatchTuning.ComputerVaultGain <= around);
        }
    }

    [Fact]
    public void A_wall_whose_far_side_has_no_route_on_is_not_taken_and_the_start_point_is_on_the_killers_side()
    {
        var here = new Vector3(5, 0, 0);
        var goal = new Vector3(-5, 0, 0);
        var way = VaultRoute.Choose(here, goal, new[] { Wall }, (a, b) => a == here && b == goal ? 40f : Vector3.Distance(a, b));
        Assert.Equal(Wall.SideB, way!.Value.Near);
        Assert.Null(VaultRoute.Choose(here, goal, new[] { Wall }, (a, b) => a == here && b == goal ? 40f : a == Wall.SideA ? null : Vector3.Distance(a, b)));
    }
}
