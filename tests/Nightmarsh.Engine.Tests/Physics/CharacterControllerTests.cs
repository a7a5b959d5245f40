/*
 * Exercises CharacterController against the boxes, capsules and floor that PhysicsScene builds.
 * Some tests call Move directly in a loop, so distances are plain sums of the steps. Others attach
 * SimpleMover, whose Update calls SimpleMove, and then step the scene so that gravity and speed
 * act over frames of 1/60 s. Expected positions come from the walker's shape: radius 0.5, height
 * 2, feet at the object's position. Each test makes its own scene and disposes of it at the end.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// The loop asks for 100 × 0.1 = 10 units of travel, far more than the 4 available, so the
    /// walker spends the later moves pressed against the wall.
    /// </summary>
    [Fact]
    public void Moving_straight_into_a_wall_stops_at_its_face()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        scene.Box("wall", new Vector3(0, 1, 5), new Vector3(10, 2, 1)); // face at z 4.5
        var cc = scene.Character("walker", Vector3.Zero);
        scene.Step();

        CollisionFlags flags = CollisionFlags.None;
        // Each pass overwrites the flags, so the assertion sees the last move alone: a walker
        // already resting against the wall must still report a side touch.
        for (int i = 0; i < 100; i++) flags = cc.Move(new Vector3(0, 0, 0.1f));
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.Equal(4.0f, cc.Transform.Position.Z, 2); // radius 0.5 from the face
        Assert.Equal(0f, cc.Transform.Position.X, 3);
    }

    /// <summary>
    /// Of each diagonal step only the part into the wall may be lost. The sideways parts add up to
    /// 100 × 0.1 = 10, which is the upper bound below with a little rounding. The wall reaches from
    /// x -20 to 20, so the walker can't slide off its end.
    /// </summary>
    [Fact]
    public void Moving_diagonally_into_a_wall_slides_along_it()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        scene.Box("wall", new Vector3(0, 1, 5), new Vector3(40, 2, 1));
        var cc = scene.Character("walker", Vector3.Zero);
        scene.Step();

        for (int i = 0; i < 100; i++) cc.Move(new Vector3(0.1f, 0, 0.1f));
        var p = cc.Transform.Position;
        Assert.Equal(4.0f, p.Z, 2);
        Assert.InRange(p.X, 9.0f, 10.01f); // kept most of its sideways motion
    }

    /// <summary>
    /// The pillar's centre is 0.2 to the side of the walker's path, so the contact is off centre
    /// and pushes it round one side. The closest the two axes may come is 1 + 0.5 = 1.5, checked
    /// after each move with 0.01 of slack, since a check at the end alone would miss a pass
    /// straight through.
    /// </summary>
    [Fact]
    public void Controller_slides_around_a_round_pillar_without_passing_through()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var pillar = scene.Capsule("pillar", new Vector3(0.2f, 1, 5), 1f, 4f);
        var cc = scene.Character("walker", Vector3.Zero);
        scene.Step();
        for (int i = 0; i < 120; i++)
        {
            cc.Move(new Vector3(0, 0, 0.1f));
            var p = cc.Transform.Position;
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0.2f, 5));
            Assert.True(d >= 1.5f - 0.01f, $"inside the pillar at frame {i}: {d}");
        }
        // The pillar's back is at z 6, and a walker touching it there would stand at 6.5, so 7 is
        // clear of it.
        Assert.True(cc.Transform.Position.Z > 7, "got round the pillar");
        Assert.NotNull(pillar);
    }

    /// <summary>
    /// Covers the fall, the landing and then a walk in one run. A drop of 3 units takes about 0.78
    /// s, or 47 frames, well inside the limit of 120.
    /// </summary>
    [Fact]
    public void Simple_move_falls_onto_the_floor_and_is_grounded()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var cc = scene.Character("walker", new Vector3(0, 3, 0));
        // Speed is still zero here, so the fall comes from SimpleMove itself and not from anything
        // the driver asks for.
        var driver = cc.GameObject.AddComponent<SimpleMover>();
        scene.Step();
        Assert.False(cc.IsGrounded);
        // Saved before stepping on, because Position.Y will be near 0 by the time the walker has
        // landed.
        float yAfterFirst = cc.Transform.Position.Y;

        scene.StepUntil(() => cc.IsGrounded, 120, "landing");
        Assert.True(yAfterFirst < 3f, "gravity pulled it down");
        Assert.Equal(0f, cc.Transform.Position.Y, 2);
        Assert.True((cc.CollisionFlags & CollisionFlags.Below) != 0);

        driver.Speed = new Vector3(2, 0, 0);
        float x0 = cc.Transform.Position.X;
        // 60 frames make one second, so a speed of 2 should add 2 units to x while the walker
        // stays grounded at height 0.
        scene.Step(60);
        Assert.True(cc.IsGrounded);
        Assert.Equal(x0 + 2f, cc.Transform.Position.X, 1);
        Assert.Equal(0f, cc.Transform.Position.Y, 2);
        Assert.Equal(2f, cc.Velocity.X, 1);
    }

    /// <summary>
    /// The height is ½ × 9.81 × 1², so an exact fall lasts 60 frames. The range of 55 to 66 leaves
    /// room for the error of moving in whole frames.
    /// </summary>
    [Fact]
    public void Fall_takes_about_the_time_gravity_gives()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var cc = scene.Character("walker", new Vector3(0, 4.905f, 0)); // 1 s of free fall at 9.81
        cc.GameObject.AddComponent<SimpleMover>();
        int frames = scene.StepUntil(() => cc.IsGrounded, 200, "landing");
        Assert.InRange(frames, 55, 66);
    }

    /// <summary>
    /// The platform ends at x 2, which a speed of 3 reaches in about 40 frames. The three waits
    /// must come in this order, as each starts from the state the one before left.
    /// </summary>
    [Fact]
    public void Walking_off_a_ledge_ungrounds_and_lands_lower()
    {
        using var scene = new PhysicsScene();
        scene.Box("platform", new Vector3(0, 1.5f, 0), new Vector3(4, 1, 4)); // top at 2
        scene.Floor();
        var cc = scene.Character("walker", new Vector3(0, 2, 0));
        var driver = cc.GameObject.AddComponent<SimpleMover>();
        scene.StepUntil(() => cc.IsGrounded, 30, "standing on the platform");
        driver.Speed = new Vector3(3, 0, 0);
        scene.StepUntil(() => !cc.IsGrounded, 120, "leaving the platform");
        // The height check is needed because being grounded alone would also be true if the walker
        // touched the platform's edge again.
        scene.StepUntil(() => cc.IsGrounded && cc.Transform.Position.Y < 0.1f, 180, "landing on the floor");
    }

    /// <summary>
    /// At speed 3 for one second the walker would reach z 3, which is on top of the step (z 2.5 to
    /// 4.5). If blocked, its radius holds it at about z 2. The two outcomes therefore lie on either
    /// side of the face.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.45f, false)] // above the 0.3 step offset
    [InlineData(1.0f, false)]
    public void Steps_up_to_the_step_offset_are_climbed(float height, bool climbs)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // Centring the box at half its height puts its underside on the floor and its top at
        // exactly the height under test.
        scene.Box("step", new Vector3(0, height / 2, 3.5f), new Vector3(4, height, 2)); // face at z 2.5
        var cc = scene.Character("walker", Vector3.Zero);
        var driver = cc.GameObject.AddComponent<SimpleMover>();
        driver.Speed = new Vector3(0, 0, 3);
        scene.Step(60);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 2.6f, $"climbed: {p}");
            Assert.Equal(height, p.Y, 1);
        }
        else
        {
            Assert.True(p.Z < 2.5f, $"blocked: {p}");
            Assert.Equal(0f, p.Y, 1);
        }
    }

    /// <summary>
    /// The wall's face is at z 1.5, so the walker stops near z 1 after half of its 2 units of
    /// travel. The small downward part of each move presses it on the floor, which is what makes
    /// the floor turn up among the hits.
    /// </summary>
    [Fact]
    public void Touches_are_reported_to_the_moving_object()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var wall = scene.Box("wall", new Vector3(0, 1, 2), new Vector3(4, 2, 1));
        var cc = scene.Character("walker", Vector3.Zero);
        var recorder = cc.GameObject.AddComponent<CallbackRecorder>();
        scene.Step();
        for (int i = 0; i < 20; i++) cc.Move(new Vector3(0, -0.01f, 0.1f));
        var wallHits = recorder.Hits.Where(h => h.Collider == wall).ToList();
        Assert.NotEmpty(wallHits);
        // The last wall hit is checked, when the walker has settled. Its normal points back from
        // the wall to the walker, and its point lies on the wall's face.
        Assert.Equal(-1f, wallHits[^1].Normal.Z, 2);
        Assert.Equal(1.5f, wallHits[^1].Point.Z, 2);
        Assert.Contains(recorder.Hits, h => h.GameObject.Name == "Floor");
    }

    /// <summary>Moves its controller again from inside the hit callback, as a push-back would.</summary>
    private sealed class BounceOnHit : Behaviour
    {
        public readonly List<string> Hits = new();
        /// <summary>
        /// Set while the inner Move runs. That Move can call this handler again before it returns,
        /// and without the flag a wall touch there would start yet another Move.
        /// </summary>
        private bool bouncing;

        protected override void OnControllerColliderHit(ControllerHit hit)
        {
            // Recorded before the early return so that touches from the inner move count too; the
            // test compares these totals with the recorder's.
            Hits.Add(hit.GameObject.Name);
            if (bouncing || hit.GameObject.Name != "wall") return;
            bouncing = true;
            GetComponent<CharacterController>()!.Move(new Vector3(0, 0, -0.05f));
            bouncing = false;
        }
    }

    [Fact]
    public void A_move_from_inside_a_hit_callback_still_tells_every_behaviour_of_the_outer_touches()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        scene.Box("wall", new Vector3(0, 1, 2), new Vector3(4, 2, 1));
        var cc = scene.Character("walker", Vector3.Zero);
        // Added before the recorder, so the inner Move runs while the recorder is still waiting to
        // hear of the outer touch.
        var bounce = cc.GameObject.AddComponent<BounceOnHit>();
        var recorder = cc.GameObject.AddComponent<CallbackRecorder>();
        scene.Step();
        for (int i = 0; i < 20; i++) cc.Move(new Vector3(0, -0.01f, 0.1f));
        // Without at least one wall hit the comparisons below could pass on zero equal to zero.
        Assert.Contains("wall", bounce.Hits);
        // The inner move starts a new touch list; the behaviour after the bouncing one still hears of every outer touch.
        Assert.Equal(bounce.Hits.Count(h => h == "wall"), recorder.Hits.Count(h => h.GameObject.Name == "wall"));
        // Comparing the totals also covers floor touches.
        Assert.Equal(bounce.Hits.Count, recorder.Hits.Count);
    }

    /// <summary>
    /// Two radii of 0.5 keep the axes 1 apart, so the walker stops at z 2 in front of the blocker
    /// at 3. Once the blocker is disabled, another 40 × 0.1 = 4 units take the walker through to
    /// about z 6.
    /// </summary>
    [Fact]
    public void Disabled_controller_neither_moves_nor_blocks()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var blocker = scene.Character("blocker", new Vector3(0, 0, 3));
        var walker = scene.Character("walker", Vector3.Zero);
        scene.Step();

        for (int i = 0; i < 40; i++) walker.Move(new Vector3(0, 0, 0.1f));
        Assert.Equal(2f, walker.Transform.Position.Z, 2); // stopped by the other capsule

        blocker.Enabled = false;
        Assert.Equal(CollisionFlags.None, blocker.Move(new Vector3(5, 0, 0)));
        Assert.Equal(0f, blocker.Transform.Position.X);
        for (int i = 0; i < 40; i++) walker.Move(new Vector3(0, 0, 0.1f));
        Assert.True(walker.Transform.Position.Z > 5.9f);
        // The ray may hit the walker, so only a hit on the blocker fails. The blocker stands at z
        // 3, nearer than the walker, and would be met first if it were still in the world.
        Assert.False(scene.World.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var hit) && hit.Collider == blocker);
    }

    /// <summary>
    /// The ray runs at half the capsule's height, where its side is 10 - 0.5 = 9.5 away.
    /// </summary>
    [Fact]
    public void Ray_sees_the_controller_capsule()
    {
        using var scene = new PhysicsScene();
        var cc = scene.Character("walker", new Vector3(0, 0, 10));
        scene.Step();
        Assert.True(scene.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Same(cc, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
        // No frame is stepped between this move and the next ray, so Move itself has to bring the
        // query data up to date.
        cc.Move(new Vector3(3, 0, 0));
        Assert.True(scene.World.Raycast(new Vector3(3, 1, 0), Vector3.UnitZ, out hit), "seen at once after moving");
    }

    /// <summary>
    /// The ramp's centre is at floor height, so its lower half is buried and its surface leaves the
    /// floor near z 6. About 2 units of travel remain from there, which at 30 degrees is a rise of
    /// up to about 2 × tan 30° = 1.15; the bound of 0.8 leaves some slack.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]  // gentler than the slope limit: walked up
    [InlineData(60f, false)] // steeper: a wall
    public void Slopes_within_the_limit_are_floor_and_steeper_ones_are_walls(float degrees, bool climbs)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ramp = scene.Box("ramp", new Vector3(0, 0, 6), new Vector3(4, 0.2f, 8));
        ramp.Transform.Rotation = MathUtil.FromEulerDegrees(-degrees, 0, 0); // rises towards +z
        var cc = scene.Character("walker", Vector3.Zero);
        var driver = cc.GameObject.AddComponent<SimpleMover>();
        driver.Speed = new Vector3(0, 0, 3);
        scene.Step(160); // 8 units: past the foot of the ramp at z 6
        if (climbs) Assert.True(cc.Transform.Position.Y > 0.8f, $"walked up: {cc.Transform.Position}");
        else Assert.True(cc.Transform.Position.Y < 0.6f, $"held back: {cc.Transform.Position}");
    }

    /// <summary>
    /// The capsule first spans heights 0 to 2, so a ray at 1.8 hits. With height 1 and centre 0.5
    /// it spans 0 to 1: the same ray misses and one at 0.5 hits. No step comes in between, so
    /// setting the properties must be enough.
    /// </summary>
    [Fact]
    public void Changing_height_and_centre_reshapes_the_capsule_at_once()
    {
        using var scene = new PhysicsScene();
        var cc = scene.Character("walker", new Vector3(0, 0, 10));
        scene.Step();
        Assert.True(scene.World.Raycast(new Vector3(0, 1.8f, 0), Vector3.UnitZ));
        cc.Height = 1f;
        cc.Center = new Vector3(0, 0.5f, 0);
        Assert.False(scene.World.Raycast(new Vector3(0, 1.8f, 0), Vector3.UnitZ));
        Assert.True(scene.World.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ));
    }

    /// <summary>
    /// The cubes are 3 apart in x and can't touch each other. The free one falls 2.5 units in about
    /// 43 frames, leaving the rest of the 120 for it to settle with its centre half a side above
    /// the floor.
    /// </summary>
    [Fact]
    public void Kinematic_body_stays_and_dynamic_body_falls_to_the_floor()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var held = scene.Box("held", new Vector3(0, 3, 0), Vector3.One);
        held.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var dropped = scene.Box("dropped", new Vector3(3, 3, 0), Vector3.One);
        var body = dropped.GameObject.AddComponent<Rigidbody>();
        // Rotation is compared with identity exactly, so the landing must not tip the cube even
        // slightly.
        body.FreezeRotation = true;
        scene.Step(120);
        Assert.Equal(3f, held.Transform.Position.Y);
        Assert.Equal(0.5f, dropped.Transform.Position.Y, 2);
        Assert.Equal(0f, body.Velocity.Y, 2);
        Assert.Equal(Quaternion.Identity, dropped.Transform.Rotation);
    }

    /// <summary>
    /// Makes one SimpleMove call per frame. It must sit on the same object as a
    /// CharacterController, as the lookup result is used without a null check.
    /// </summary>
    private sealed class SimpleMover : Behaviour
    {
        /// <summary>
        /// In units per second. Tests change it between steps, and the next Update picks it up.
        /// </summary>
        public Vector3 Speed;
        protected override void Update() => GetComponent<CharacterController>()!.SimpleMove(Speed);
    }
}
