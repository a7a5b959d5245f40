/*
 * Tests ray, line and sphere casts against colliders at known places, so that each expected
 * distance can be worked out from a centre and a half size. The first groups cover hit details,
 * ordering, length limits, layers and triggers. Later ones change a collider by switching, moving
 * or re-parenting it and cast again, some after a stepped frame and some at once. Most casts go
 * through the scene's own world, and one goes through the static PhysicsQueries alias.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using PhysicsQueries = Nightmarsh.Engine.Physics.Physics;

namespace Nightmarsh.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// With centres at z 10, the distance is 10 less the half depth or radius: 10 - 0.5 for the box
    /// and capsule, 10 - 1 for the sphere.
    /// </summary>
    public static TheoryData<string, float> ShapesInFront => new()
    {
        // shape, distance from the origin (0,1,0) to its surface along +z
        { "box", 9.5f },
        { "sphere", 9f },
        { "capsule", 9.5f },
    };

    [Theory]
    [MemberData(nameof(ShapesInFront))]
    public void Ray_hits_each_shape_at_its_surface(string shape, float expected)
    {
        using var scene = new PhysicsScene();
        Collider target = shape switch
        {
            "box" => scene.Box("target", new Vector3(0, 1, 10), Vector3.One),
            "sphere" => scene.Sphere("target", new Vector3(0, 1, 10), 1f),
            _ => scene.Capsule("target", new Vector3(0, 1, 10), 0.5f, 3f),
        };

        // The static call is given no world, so it relies on the scene's instance being the
        // current one.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Same(target, hit.Collider);
        Assert.Equal(expected, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 1, expected), hit.Point);
        // The normal faces back along the ray, out of the surface that was hit.
        Assert.Equal(-1f, hit.Normal.Z, 3);
    }

    /// <summary>
    /// The boxes and sphere are created out of order, so a result in creation order would fail.
    /// </summary>
    [Fact]
    public void Nearest_of_several_hits_wins_and_ray_all_lists_them_in_order()
    {
        using var scene = new PhysicsScene();
        scene.Box("far", new Vector3(0, 0, 30), Vector3.One);
        scene.Sphere("near", new Vector3(0, 0, 5), 0.5f);
        scene.Box("middle", new Vector3(0, 0, 12), Vector3.One);

        // The direction has length 2 on purpose. Distance must still come out in world units, 5 -
        // 0.5 = 4.5, and not in multiples of the direction, which would give 2.25.
        Assert.True(scene.World.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit));
        Assert.Equal("near", hit.GameObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);

        var all = scene.World.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new[] { "near", "middle", "far" }, all.Select(h => h.GameObject.Name));
    }

    /// <summary>
    /// The wall's face is at 9.5, so 9.49 and 9.51 test the limit from both sides. Infinity stands
    /// for a ray with no limit.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(9.49f, false)]
    [InlineData(9.51f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Ray_length_limits_the_hit(float maxDistance, bool hits)
    {
        using var scene = new PhysicsScene();
        scene.Box("wall", new Vector3(0, 0, 10), Vector3.One);
        Assert.Equal(hits, scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, maxDistance));
    }

    /// <summary>
    /// The far box is on layer 0. A mask such as ~(1 &lt;&lt; 8) has all bits but one, so it hides
    /// a near box on layer 8 and the ray goes on to the far one. In the last row only layer 9 is
    /// asked for and neither box is on it, so null means no hit.
    /// </summary>
    public static TheoryData<int, int, QueryTriggers, string?> MaskCases => new()
    {
        // near layer, mask, trigger mode: which object the ray hits first (near is at z 5, far at z 10)
        { 0, -1, QueryTriggers.UseWorldDefault, "near" },
        { 8, ~(1 << 8), QueryTriggers.UseWorldDefault, "far" },
        { 8, 1 << 8, QueryTriggers.UseWorldDefault, "near" },
        { 2, ~(1 << 2), QueryTriggers.UseWorldDefault, "far" },
        { 0, 1 << 9, QueryTriggers.UseWorldDefault, null },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Layer_mask_decides_what_the_ray_sees(int nearLayer, int mask, QueryTriggers triggers, string? expected)
    {
        using var scene = new PhysicsScene();
        scene.Box("near", new Vector3(0, 0, 5), Vector3.One, layer: nearLayer);
        scene.Box("far", new Vector3(0, 0, 10), Vector3.One);
        bool hit = scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var result, float.PositiveInfinity, mask, triggers);
        // The result is read only after a hit, as there is no object to name otherwise.
        Assert.Equal(expected, hit ? result.GameObject.Name : null);
    }

    /// <summary>
    /// No mask is passed, so the default has to leave this layer out. The wall behind shows that
    /// the ray passes through the ignored box and does not end there.
    /// </summary>
    [Fact]
    public void Default_mask_skips_the_ignore_raycast_layer()
    {
        using var scene = new PhysicsScene();
        scene.Box("ignored", new Vector3(0, 0, 5), Vector3.One, layer: LayerMask.NameToLayer("Ignore Raycast"));
        scene.Box("wall", new Vector3(0, 0, 10), Vector3.One);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.GameObject.Name);
    }

    /// <summary>
    /// In the first two rows the world's default is the opposite of the explicit mode, which shows
    /// that the mode wins. The last two use the default itself, once each way. The wall is solid
    /// and behind the volume, so there is a hit in each row and its name tells whether the trigger
    /// was seen.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggers.Ignore, true, "wall")]
    [InlineData(QueryTriggers.Collide, false, "volume")]
    [InlineData(QueryTriggers.UseWorldDefault, true, "volume")]
    [InlineData(QueryTriggers.UseWorldDefault, false, "wall")]
    public void Triggers_are_seen_or_skipped(QueryTriggers mode, bool worldDefault, string expected)
    {
        using var scene = new PhysicsScene();
        scene.World.QueriesHitTriggers = worldDefault;
        scene.Box("volume", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        scene.Box("wall", new Vector3(0, 0, 10), Vector3.One);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, float.PositiveInfinity, -1, mode));
        Assert.Equal(expected, hit.GameObject.Name);
    }

    /// <summary>
    /// The ray starts at the capsule's centre and leaves through its side, yet that exit isn't
    /// reported. A cast from the middle of a body therefore meets what is around it first.
    /// </summary>
    [Fact]
    public void Ray_starting_inside_a_collider_ignores_it()
    {
        using var scene = new PhysicsScene();
        scene.Capsule("self", Vector3.Zero, 0.5f, 2f);
        scene.Box("wall", new Vector3(0, 0, 10), Vector3.One);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.GameObject.Name);
    }

    /// <summary>
    /// Four boxes stand in a row, and the first three are taken out in three different ways. The
    /// ray reaches "d" only if all three are gone.
    /// </summary>
    [Fact]
    public void Disabled_destroyed_and_inactive_colliders_are_not_hit()
    {
        using var scene = new PhysicsScene();
        var a = scene.Box("a", new Vector3(0, 0, 3), Vector3.One);
        var b = scene.Box("b", new Vector3(0, 0, 6), Vector3.One);
        var c = scene.Box("c", new Vector3(0, 0, 9), Vector3.One);
        scene.Box("d", new Vector3(0, 0, 12), Vector3.One);

        a.Enabled = false;
        b.GameObject.SetActive(false);
        c.GameObject.Destroy();
        scene.Step();

        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("d", hit.GameObject.Name);
        // No frame is stepped after this, so a re-enabled collider must be visible to the very
        // next ray.
        a.Enabled = true;
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("a", hit.GameObject.Name);
    }

    /// <summary>
    /// After scaling, the box is 1 × 1 × 4, and the turn lays its long side along x. Along z it is
    /// still 1 thick, so the first ray travels 10 - 0.5 = 9.5. Along x it reaches from -2 to 2, so
    /// the ray from -10 travels 8.
    /// </summary>
    [Fact]
    public void Rotated_and_scaled_box_is_hit_where_its_world_faces_are()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("wall", new Vector3(0, 0, 10), new Vector3(1, 1, 1));
        box.Transform.LocalScale = new Vector3(1, 1, 4); // 4 deep along its own z
        box.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0); // its z now runs along world x
        scene.Step();
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.True(scene.World.Raycast(new Vector3(-10, 0, 10), Vector3.UnitX, out hit));
        Assert.Equal(8f, hit.Distance, 3);
    }

    /// <summary>
    /// Both places are checked: the old one must be empty and the new one hit. The frame before the
    /// move makes sure the world has already known the box at its first position.
    /// </summary>
    [Fact]
    public void Moved_collider_is_found_at_its_new_place_after_a_frame()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("mover", new Vector3(0, 0, 10), Vector3.One);
        scene.Step();
        box.Transform.Position = new Vector3(50, 0, 10);
        scene.Step();
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.True(scene.World.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    /// <summary>
    /// The wall covers x -1 to 1 and starts at z 9.5. In the first row the line ends inside the
    /// wall and hits its face; in the second it stops 1.5 short.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true, 9.5f)]   // wall between the points
    [InlineData(0f, 0f, 8f, false, 0f)]     // line ends before the wall
    [InlineData(3f, 0f, 10f, false, 0f)]    // line passes beside the wall
    public void Line_cast_between_two_points(float endX, float endY, float endZ, bool hits, float distance)
    {
        using var scene = new PhysicsScene();
        scene.Box("wall", new Vector3(0, 0, 9.5f + 0.5f), new Vector3(2, 2, 1));
        // The start shares the end's x, so the line for endX 3 runs parallel to z and stays 2
        // units clear of the wall's side.
        var start = new Vector3(endX, 0, 0);
        Assert.Equal(hits, scene.World.Linecast(start, new Vector3(endX, endY, endZ), out var hit));
        if (hits) Assert.Equal(distance, hit.Distance, 3);
    }

    /// <summary>
    /// Sets 1600 small boxes 7 units apart over one very large ground box, so the world has to cope
    /// with many colliders of very different sizes spread over a wide area.
    /// </summary>
    [Fact]
    public void Many_colliders_far_apart_are_all_found_by_rays()
    {
        using var scene = new PhysicsScene();
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 40; z++)
                scene.Box($"b{x}_{z}", new Vector3(x * 7, 0, z * 7), Vector3.One);
        scene.Box("ground", new Vector3(0, -5, 0), new Vector3(1000, 1, 1000));
        // Samples columns 0, 7, 14, 21, 28 and 35. The first ray starts before row 0, so that
        // row's box must win over the 39 behind it.
        for (int x = 0; x < 40; x += 7)
        {
            Assert.True(scene.World.Raycast(new Vector3(x * 7, 0, -3), Vector3.UnitZ, out var hit));
            Assert.Equal($"b{x}_0", hit.GameObject.Name);
            // The extra 3.5 is half the spacing, so the ray falls between two columns and has
            // nothing but the ground below it.
            Assert.True(scene.World.Raycast(new Vector3(x * 7 + 3.5f, 10, 20), -new Vector3(0, 1, 0), out hit));
            Assert.Equal("ground", hit.GameObject.Name);
        }
        // diagonal through the grid hits the box at (14, 14) first
        Assert.True(scene.World.Raycast(new Vector3(10, 0, 10), Vector3.Normalize(new Vector3(1, 0, 1)), out var diagonal));
        // Names hold grid indexes, and 14 / 7 = 2. The box at (7, 7) lies behind the ray's start.
        Assert.Equal("b2_2", diagonal.GameObject.Name);
    }

    /// <summary>
    /// A wall stands ahead on +z, so a miss can only come from the direction. In the second row z
    /// is 1 and x is NaN: one bad component is enough, and the call returns false without throwing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void Bad_directions_hit_nothing(float x, float y, float z)
    {
        using var scene = new PhysicsScene();
        scene.Box("wall", new Vector3(0, 0, 10), Vector3.One);
        Assert.False(scene.World.Raycast(Vector3.Zero, new Vector3(x, y, z)));
    }

    /// <summary>
    /// The wall starts at x 0.7, so a thin ray along x 0 misses it while a sphere of radius 1
    /// catches its edge. At first contact the centre is √(1 - 0.7²) ≈ 0.71 short of the face at
    /// 9.5, at about 8.79, which is inside the accepted range.
    /// </summary>
    [Fact]
    public void Sphere_cast_finds_a_wall_beside_the_line()
    {
        using var scene = new PhysicsScene();
        scene.Box("wall", new Vector3(1.2f, 0, 10), Vector3.One);
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.True(scene.World.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.GameObject.Name);
        Assert.InRange(hit.Distance, 8.4f, 9.6f);
    }

    /// <summary>
    /// Bounds is read between the move and the next frame, and must already show the new centre.
    /// That read must not hide the move from the step that follows, or the ray would still look in
    /// the old place.
    /// </summary>
    [Fact]
    public void Reading_bounds_after_a_move_keeps_queries_in_step()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("mover", new Vector3(0, 0, 10), Vector3.One);
        scene.Step();
        box.Transform.Position = new Vector3(60, 0, 10);
        Assert.Equal(new Vector3(60, 0, 10), box.Bounds.Center);
        scene.Step();
        Assert.True(scene.World.Raycast(new Vector3(60, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);
    }

    /// <summary>
    /// Both cases bring the box to (60, 0, 10) without setting its own position, so they share the
    /// checks at the end.
    /// </summary>
    [Theory]
    [InlineData("grandparent")]
    [InlineData("re-parented")]
    public void A_collider_follows_a_move_anywhere_above_it(string how)
    {
        using var scene = new PhysicsScene();
        var top = new GameObject("top");
        var middle = new GameObject("middle", top.Transform);
        var box = scene.Box("child", new Vector3(0, 0, 10), Vector3.One);
        // The parents are at the origin here, so the box stays at z 10 in both local and world
        // terms.
        box.Transform.SetParent(middle.Transform);
        var elsewhere = new GameObject("elsewhere") { Position = new Vector3(60, 0, 0) };
        scene.Step();
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ));

        if (how == "grandparent") top.Position = new Vector3(60, 0, 0);
        else box.Transform.SetParent(elsewhere.Transform, worldPositionStays: false);
        scene.Step();

        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.True(scene.World.Raycast(new Vector3(60, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);
    }

    /// <summary>
    /// No frame is stepped after the move; the explicit SyncTransforms call alone has to clear the
    /// old place and fill the new one.
    /// </summary>
    [Fact]
    public void Sync_transforms_makes_a_move_visible_within_the_frame()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("mover", new Vector3(0, 0, 10), Vector3.One);
        scene.Step();
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.Transform.Position = new Vector3(60, 0, 10);
        scene.World.SyncTransforms();
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.True(scene.World.Raycast(new Vector3(60, 0, 0), Vector3.UnitZ));
    }
}
