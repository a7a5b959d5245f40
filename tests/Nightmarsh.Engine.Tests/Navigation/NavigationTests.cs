/*
 * Covers navigation from baking to walking: NavSurface turns the physics scene into walkable
 * cells, FindPath and SamplePosition query them, and NavAgent follows the resulting route as the
 * scene is stepped. Most tests share the wall scene of BakeWallScene. Bake also attaches its
 * surface to the current instance, which is how agents find it when a test ignores the return
 * value. Geometry therefore has to be in place before the bake, and the bake before
 * SetDestination.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Tests.Physics;

namespace Nightmarsh.Engine.Tests.Navigation;

public class NavigationTests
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

    [Fact]
    public void Path_goes_round_the_wall_and_reaches_the_goal()
    {
        using var scene = new PhysicsScene();
        var surface = BakeWallScene(scene);
        var start = new Vector3(0, 0, -5);
        var goal = new Vector3(0, 0, 5);

        var path = surface.FindPath(start, goal);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(start, path.Corners[0]);
        Assert.Equal(goal, path.Corners[^1]);
        // Start, one turn and goal make three corners. The upper limit of 6 shows that the route
        // was straightened and does not list the cells it passes through.
        Assert.True(path.Corners.Count >= 3, "it turns at least once");
        Assert.True(path.Corners.Count <= 6, $"straightened: {path.Corners.Count} corners");

        // No leg crosses the wall: every sample along the route stays clear of its footprint.
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            for (float t = 0; t <= 1; t += 0.01f)
            {
                var p = Vector3.Lerp(a, b, t);
                bool insideWall = p.X > -12.5f && p.X < 8.5f && MathF.Abs(p.Z) < 1f;
                Assert.False(insideWall, $"leg {i} crosses the wall at {p}");
            }
            Assert.False(scene.World.Linecast(a + new Vector3(0, 1, 0), b + new Vector3(0, 1, 0)), $"leg {i} is blocked");
        }
        // The east end is at x = 8 and the agent radius adds 0.5, so a clear route turns near 8.5;
        // 8.4 leaves a little room for rounding.
        Assert.True(path.Corners.Max(c => c.X) > 8.4f, "it goes past the east end");
        // The shortest way round the east end is about 9.4 to the corner, 2 past the wall and 9.4
        // back, or 20.8; 30 leaves room for the coarseness of the cells.
        Assert.True(path.Length < 30, $"no long detour: {path.Length}");
    }

    [Theory]
    [InlineData(0, 0.0f)]   // on the wall's south face: the nearest walkable cell edge is a cell boundary
    [InlineData(0, 0.1f)]
    [InlineData(-3, -0.2f)]
    public void A_goal_inside_a_wall_is_snapped_into_a_walkable_cell_and_reached(float x, float z)
    {
        using var scene = new PhysicsScene();
        var surface = BakeWallScene(scene);
        Assert.True(surface.SamplePosition(new Vector3(x, 0, z), 3f, out var on));
        // A snapped point on the very edge between two cells could be assigned to the blocked one,
        // so the point is turned back into a cell and that cell is checked.
        var (cx, cz) = surface.CellOf(on);
        Assert.True(surface.IsWalkable(cx, cz), $"the snapped point {on} lies in a walkable cell");
        // The same goal is given unsnapped; with a snapping distance of 3, FindPath must find the
        // walkable point by itself and report a complete route.
        Assert.Equal(NavPathStatus.Complete, surface.FindPath(new Vector3(0, 0, -5), new Vector3(x, 0, z), 3f).Status);
    }

    [Fact]
    public void Straight_path_when_nothing_is_in_the_way()
    {
        using var scene = new PhysicsScene();
        var surface = BakeWallScene(scene);
        var path = surface.FindPath(new Vector3(-5, 0, -5), new Vector3(5, 0, -8));
        // Start and goal are both south of the wall, so the route is just those two points.
        Assert.Equal(2, path.Corners.Count);
    }

    /// <summary>
    /// The distance limit is measured from the query point. From (0, 3, 0) the floor at z = 1 is
    /// about 3.2 away and within 5; z = 30 is 10 beyond the edge and over its limit of 5, while z =
    /// 21 is 1 beyond it and within 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f, 5f, true, 0f, 0f, 1.0f)]   // above the wall: nearest floor beside it
    [InlineData(5f, 0.5f, 5f, 1f, true, 5f, 0f, 5f)]    // on open floor: straight below
    [InlineData(0f, 0f, 30f, 5f, false, 0f, 0f, 30f)]   // outside the baked area and too far
    [InlineData(0f, 0f, 21f, 3f, true, 0f, 0f, 20f)]    // just outside: snapped to the edge
    public void Sample_position_finds_the_nearest_walkable_point(float x, float y, float z, float maxDistance, bool found, float ex, float ey, float ez)
    {
        using var scene = new PhysicsScene();
        var surface = BakeWallScene(scene);
        Assert.Equal(found, surface.SamplePosition(new Vector3(x, y, z), maxDistance, out var nearest));
        if (!found) return;
        Assert.Equal(ex, nearest.X, 1);
        Assert.Equal(ey, nearest.Y, 2);
        // Above the middle of the wall, both sides are equally near, so z may be 1 or -1; the sign
        // is left open.
        Assert.Equal(ez, MathF.Abs(nearest.Z), 1);
    }

    [Fact]
    public void Cells_under_and_beside_the_wall_are_not_walkable()
    {
        using var scene = new PhysicsScene();
        var surface = BakeWallScene(scene);
        Assert.False(surface.SamplePosition(new Vector3(0, 0, 0), 0.2f, out _));
        // The wall face is at z = 0.5, so this point is 0.25 from it, less than the radius of 0.5.
        // The next one, at 1.3, is 0.8 away and walkable.
        Assert.False(surface.SamplePosition(new Vector3(0, 0, 0.75f), 0.1f, out _)); // within the agent radius
        Assert.True(surface.SamplePosition(new Vector3(0, 0, 1.3f), 0.1f, out _));
    }

    [Fact]
    public void Unreachable_goal_gives_a_partial_path_to_the_nearest_point()
    {
        using var scene = new PhysicsScene();
        scene.Floor(40);
        // A closed pen around the goal.
        scene.Box("n", new Vector3(10, 1.5f, 14), new Vector3(9, 3, 1));
        scene.Box("s", new Vector3(10, 1.5f, 6), new Vector3(9, 3, 1));
        scene.Box("e", new Vector3(14, 1.5f, 10), new Vector3(1, 3, 9));
        scene.Box("w", new Vector3(6, 1.5f, 10), new Vector3(1, 3, 9));
        scene.Step();
        var surface = NavSurface.Bake(Area);
        var path = surface.FindPath(new Vector3(-10, 0, -10), new Vector3(10, 0, 10));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The pen's outer faces are 4.5 from the goal at its centre. Ending within 7 shows that
        // the route came right up to the pen.
        Assert.True(Vector3.Distance(path.Corners[^1], new Vector3(10, 0, 10)) < 7);
    }

    [Fact]
    public void Agent_walks_round_the_wall_to_its_destination_and_stops()
    {
        using var scene = new PhysicsScene();
        BakeWallScene(scene);
        var bot = new GameObject("bot");
        bot.Position = new Vector3(0, 0, -5);
        var agent = bot.AddComponent<NavAgent>();
        agent.Speed = 6;
        agent.StoppingDistance = 0.5f;
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        Assert.True(agent.HasPath);
        // The route is worked out within SetDestination, so it can be used on the next line
        // without stepping.
        Assert.False(agent.PathPending);
        float initial = agent.RemainingDistance;
        // The straight line to the goal is 10 units long, so more than 10 shows that the distance
        // is measured along the route.
        Assert.True(initial > 10);

        scene.StepUntil(() => agent.RemainingDistance <= agent.StoppingDistance, 600, "arriving");
        var p = bot.Position;
        // The stopping distance of 0.5 plus 0.1 of slack.
        Assert.True(Vector3.Distance(p, new Vector3(0, 0, 5)) <= 0.6f, $"near the goal: {p}");
        // Arriving does not discard the route; ResetPath is what clears it.
        Assert.True(agent.HasPath);
        scene.Step(10);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Ten more steps must not move the agent at all, so the positions are compared exactly.
        Assert.Equal(p, bot.Position);
        // It faces the way it last walked: towards -x, from the far end of the wall.
        Assert.True(bot.Transform.Forward.X < 0);
    }

    [Fact]
    public void Agent_with_a_controller_walks_through_it_and_stays_grounded()
    {
        using var scene = new PhysicsScene();
        BakeWallScene(scene);
        var cc = scene.Character("bot", new Vector3(0, 0, -5));
        var agent = cc.GameObject.AddComponent<NavAgent>();
        agent.Speed = 4;
        // Assigning Destination starts the agent off just as SetDestination does.
        agent.Destination = new Vector3(0, 0, 5);
        scene.StepUntil(() => agent.RemainingDistance < 0.1f, 900, "arriving");
        // The feet must stay within 0.05 of the floor at y = 0 after walking through the
        // controller.
        Assert.InRange(cc.Transform.Position.Y, -0.05f, 0.05f);
        Assert.True(Vector3.Distance(cc.Transform.Position, new Vector3(0, 0, 5)) < 0.2f);
    }

    [Fact]
    public void Stop_reset_and_warp()
    {
        using var scene = new PhysicsScene();
        BakeWallScene(scene);
        var bot = new GameObject("bot");
        bot.Position = new Vector3(-5, 0, -5);
        var agent = bot.AddComponent<NavAgent>();
        agent.SetDestination(new Vector3(5, 0, -5));
        agent.IsStopped = true;
        scene.Step(30);
        Assert.Equal(new Vector3(-5, 0, -5), bot.Position);
        // Stopping holds the agent in place but keeps its route: it moves on without a new
        // SetDestination.
        agent.IsStopped = false;
        scene.Step(30);
        Assert.True(bot.Position.X > -5);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0, agent.RemainingDistance);

        Assert.True(agent.Warp(new Vector3(3, 2, 3)));
        // Warp was given y = 2 and puts the agent on the surface below, at y = 0.
        Assert.Equal(new Vector3(3, 0, 3), bot.Position);
        Assert.False(agent.SetDestination(new Vector3(100, 0, 100)));
        // A destination off the surface is refused with false and leaves the agent without a
        // route.
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void Agent_without_a_surface_has_no_path_and_says_so_once()
    {
        using var scene = new PhysicsScene();
        var bot = new GameObject("bot");
        var agent = bot.AddComponent<NavAgent>();
        // Nothing was baked in this instance, so the call returns false instead of throwing, and
        // does so again when repeated.
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
        Assert.False(agent.SetDestination(new Vector3(6, 0, 5)));
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void Surfaces_belong_to_their_instance()
    {
        using var scene = new PhysicsScene("first");
        BakeWallScene(scene);
        var other = new GameInstance("second");
        Assert.NotNull(NavSurface.Of(scene.Instance));
        // An instance without a bake yields null, although another instance in the same process
        // has a surface.
        Assert.Null(NavSurface.Of(other));
    }

    [Fact]
    public void Bad_bake_arguments_are_refused()
    {
        using var scene = new PhysicsScene();
        Assert.Throws<ArgumentOutOfRangeException>(() => NavSurface.Bake(Area, cellSize: 0));
        // Assert.Throws accepts the exact type alone, so an empty area must raise
        // ArgumentException itself and not the derived type expected for the cell size.
        Assert.Throws<ArgumentException>(() => NavSurface.Bake(new Aabb(Vector3.Zero, Vector3.Zero)));
    }

    [Fact]
    public void Agent_walks_up_a_ramp_on_the_ground_not_through_it()
    {
        using var scene = new PhysicsScene();
        scene.Floor(40);
        // The height gained over a slope 10 long at 8 degrees, about 1.39.
        float rise = 10 * MathF.Sin(8 * MathUtil.Deg2Rad);
        // The box is 0.2 thick and its centre is set back from the sloping top by half of that:
        // 0.099 down and 0.014 along z. The top face then rises from y = 0 at about z = -7.95 to y
        // = rise at about z = 1.95.
        var ramp = scene.Box("ramp", new Vector3(0, rise / 2 - 0.099f, -2.986f), new Vector3(6, 0.2f, 10));
        ramp.Transform.Rotation = MathUtil.FromEulerDegrees(-8, 0, 0); // rises towards +z
        // The top is at y = rise and starts at z = 1.9, just before the ramp ends, so there is no
        // gap or step between them.
        scene.Box("plateau", new Vector3(0, rise - 0.5f, 5.95f), new Vector3(6, 1, 8.1f)); // overlaps the ramp top
        scene.Step();
        NavSurface.Bake(Area);
        var bot = new GameObject("bot");
        bot.Position = new Vector3(0, 0, -14);
        var agent = bot.AddComponent<NavAgent>();
        agent.Speed = 5;
        Assert.True(agent.SetDestination(new Vector3(0, rise, 7)));
        float worstGap = 0;
        var where = Vector3.Zero;
        // The condition also serves as a probe: each time it is asked, it measures the gap between
        // the agent and the ground below and keeps the largest, with its place for the failure
        // message.
        scene.StepUntil(() =>
        {
            var p = bot.Position;
            Assert.True(scene.World.Raycast(p + new Vector3(0, 3, 0), -new Vector3(0, 1, 0), out var ground));
            if (MathF.Abs(ground.Point.Y - p.Y) > worstGap) { worstGap = MathF.Abs(ground.Point.Y - p.Y); where = p; }
            return agent.RemainingDistance < 0.05f;
        }, 600, "walking up the ramp");
        // An agent moving on the straight line from start to goal would be about 0.4 above the
        // floor at the foot of the ramp, far over this limit.
        Assert.True(worstGap < 0.1f, $"kept to the ground: {worstGap} at {where}");
        Assert.Equal(rise, bot.Position.Y, 2);
    }
}
