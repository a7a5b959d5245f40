/*
 * Tests FindPathToNearest, which searches for several goals at once, and the Quick search mode
 * against the Exact one. Each test bakes a NavSurface from a small physics scene with one long
 * wall, asks it for routes, and checks status, chosen goal, length and number of cells searched.
 * AssertLegsClearOfTheWall examines the returned corners, so a route that is cheap but cuts
 * through the wall fails.
 */
using System.Numerics;
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Tests.Physics;

namespace Nightmarsh.Engine.Tests.Navigation;

/// <summary>One search to the nearest of several goals, and the quick way of searching.</summary>
public class NavSearchTests
{
    private static readonly Aabb Area = new(new Vector3(-20, -2, -20), new Vector3(20, 5, 20));

    /// <summary>A floor with a wall across z = 0 from x = -12 to x = 8: the way round is past its east end.</summary>
    private static NavSurface BakeWallScene(PhysicsScene scene)
    {
        scene.Floor(40);
        scene.Box("wall", new Vector3(-2, 1.5f, 0), new Vector3(20, 3, 1));
        scene.Step();
        return NavSurface.Bake(Area, agentRadius: 0.5f, agentHeight: 2f, cellSize: 0.5f);
    }

    private static void AssertLegsClearOfTheWall(PhysicsScene scene, NavPath path)
    {
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            for (float t = 0; t <= 1; t += 0.01f)
            {
                var p = Vector3.Lerp(a, b, t);
                // The wall itself spans x -12 to 8 and z -0.5 to 0.5; the limits add the agent
                // radius of 0.5 on each side.
                Assert.False(p.X > -12.5f && p.X < 8.5f && MathF.Abs(p.Z) < 1f, $"leg {i} crosses the wall at {p}");
            }
            // A second check against the physics world, 1 unit above the floor, where the wall of
            // height 3 would block the line.
            Assert.False(scene.World.Linecast(a + new Vector3(0, 1, 0), b + new Vector3(0, 1, 0)), $"leg {i} is blocked");
        }
    }

    [Theory]
    [InlineData(NavSearch.Exact)]
    [InlineData(NavSearch.Quick)]
    public void The_nearest_goal_is_the_one_with_the_shortest_route_not_the_straightest(NavSearch search)
    {
        using var scene = new PhysicsScene();
        var surface = BakeWallScene(scene);
        var start = new Vector3(-4, 0, -3);
        // Just behind the wall (4 units in a straight line, about 26 round it), and in the open 9 units away.
        var goals = new[] { new Vector3(-4, 0, 2), new Vector3(5, 0, -5), new Vector3(0, 50, 0) };

        var path = surface.FindPathToNearest(start, goals, out int reached, search: search);

        // The result is an index into the goals array as passed in, with unusable goals still
        // counted.
        Assert.Equal(1, reached);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(goals[1], path.Corners[^1]);
        AssertLegsClearOfTheWall(scene, path);
    }

    [Fact]
    public void With_every_goal_off_the_surface_there_is_no_route()
    {
        using var scene = new PhysicsScene();
        var surface = BakeWallScene(scene);
        var path = surface.FindPathToNearest(new Vector3(0, 0, -5), new[] { new Vector3(0, 50, 0), new Vector3(100, 0, 0) }, out int reached);
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        // No goal was reached, so the index is -1 and cannot be mistaken for the first goal.
        Assert.Equal(-1, reached);
    }

    [Fact]
    public void One_goal_gives_the_same_route_as_the_ordinary_search()
    {
        using var scene = new PhysicsScene();
        var surface = BakeWallScene(scene);
        var start = new Vector3(0, 0, -5);
        var goal = new Vector3(0, 0, 5);
        var single = surface.FindPath(start, goal);
        var nearest = surface.FindPathToNearest(start, new[] { goal }, out int reached);
        Assert.Equal(0, reached);
        Assert.Equal(single.Corners, nearest.Corners);
        // Equal cell counts show that the search itself ran alike, not just that it arrived at the
        // same corners.
        Assert.Equal(single.CellsSearched, nearest.CellsSearched);
    }

    [Theory]
    [InlineData(0, -5, 0, 5)]
    [InlineData(-10, -6, -9, 6)]
    [InlineData(4, -10, -6, 10)]
    public void A_quick_route_goes_round_the_wall_about_as_short_with_fewer_cells_searched(float sx, float sz, float gx, float gz)
    {
        using var scene = new PhysicsScene();
        var surface = BakeWallScene(scene);
        var start = new Vector3(sx, 0, sz);
        var goal = new Vector3(gx, 0, gz);

        var exact = surface.FindPath(start, goal);
        var quick = surface.FindPath(start, goal, search: NavSearch.Quick);

        Assert.Equal(NavPathStatus.Complete, quick.Status);
        Assert.Equal(goal, quick.Corners[^1]);
        AssertLegsClearOfTheWall(scene, quick);
        // For an exact route of 20 units the quick one may measure 19 to 20.4. The range is open
        // below as well, because the quick route may come out slightly shorter.
        Assert.InRange(quick.Length, exact.Length * 0.95f, exact.Length * 1.02f);
        Assert.True(quick.CellsSearched < exact.CellsSearched, $"quick {quick.CellsSearched} cells, exact {exact.CellsSearched}");
    }
}
