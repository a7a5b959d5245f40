/*
 * Checks which colliders a sphere query reports, and how layers and triggers narrow the result.
 * Shapes are placed so that their surfaces fall just inside or outside the query radius, and found
 * colliders are compared by object name. The last test needs no scene, because it works on the
 * layer names and masks that LayerMask keeps.
 */
using System.Numerics;
using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Engine.Tests.Physics;

public class OverlapTests
{
    /// <summary>
    /// The query reaches 2 units. The three expected shapes have surfaces at 1.9, 1.9 and 1.8,
    /// while the far box starts at 3.5 and the far sphere at 4. All of their centres lie beyond 2,
    /// so a test on centres would find nothing.
    /// </summary>
    [Fact]
    public void Overlap_sphere_returns_touching_volumes_of_every_shape()
    {
        using var scene = new PhysicsScene();
        scene.Box("box", new Vector3(2.4f, 0, 0), Vector3.One);        // face at 1.9
        scene.Sphere("sphere", new Vector3(0, 0, 2.9f), 1f);          // surface at 1.9
        scene.Capsule("capsule", new Vector3(-2.3f, 0, 0), 0.5f, 2f); // side at 1.8
        scene.Box("far box", new Vector3(4f, 0, 0), Vector3.One);
        scene.Sphere("far sphere", new Vector3(0, 0, -5), 1f);

        // Sorted by name, so the test doesn't depend on the order in which the query returns
        // colliders.
        var found = scene.World.OverlapSphere(Vector3.Zero, 2f).Select(c => c.GameObject.Name).OrderBy(n => n);
        Assert.Equal(new[] { "box", "capsule", "sphere" }, found);
    }

    /// <summary>
    /// The box's sides start at 1.4 on both axes, so its bounds overlap those of a 1.9 sphere. The
    /// true distance is √(1.4² + 1.4²) ≈ 1.98, which 1.9 misses and 2.05 reaches.
    /// </summary>
    [Fact]
    public void Box_corner_outside_the_sphere_does_not_count_even_when_its_bounds_do()
    {
        using var scene = new PhysicsScene();
        scene.Box("corner", new Vector3(1.9f, 0, 1.9f), Vector3.One); // nearest corner at (1.4, 1.4): 1.98 away
        Assert.Empty(scene.World.OverlapSphere(Vector3.Zero, 1.9f));
        Assert.Single(scene.World.OverlapSphere(Vector3.Zero, 2.05f));
    }

    /// <summary>
    /// A mask has one bit per layer: -1 sets them all and 0 sets none. The volume is a trigger on
    /// layer 0, so row three drops it by layer and row four by trigger mode. Row one shows that a
    /// new world lets queries see triggers by default.
    /// </summary>
    [Theory]
    [InlineData(-1, QueryTriggers.UseWorldDefault, new[] { "killer", "survivor", "volume" })]
    [InlineData(1 << 9, QueryTriggers.UseWorldDefault, new[] { "killer" })]
    [InlineData((1 << 8) | (1 << 9), QueryTriggers.UseWorldDefault, new[] { "killer", "survivor" })]
    [InlineData(-1, QueryTriggers.Ignore, new[] { "killer", "survivor" })]
    [InlineData(0, QueryTriggers.UseWorldDefault, new string[0])]
    public void Overlap_respects_masks_and_triggers(int mask, QueryTriggers triggers, string[] expected)
    {
        using var scene = new PhysicsScene();
        scene.Capsule("survivor", new Vector3(1, 0, 0), 0.5f, 2f, layer: 8);
        scene.Capsule("killer", new Vector3(-1, 0, 0), 0.5f, 2f, layer: 9);
        scene.Box("volume", new Vector3(0, 0, 1), Vector3.One, trigger: true);
        var found = scene.World.OverlapSphere(Vector3.Zero, 3f, mask, triggers).Select(c => c.GameObject.Name).OrderBy(n => n);
        Assert.Equal(expected, found);
        // CheckSphere gives only yes or no, and must agree with the list for the same arguments.
        Assert.Equal(expected.Length > 0, scene.World.CheckSphere(Vector3.Zero, 3f, mask, triggers));
    }

    /// <summary>
    /// The list starts with a null entry, so index 0 holds the found collider only if the query
    /// cleared it. The second query finds nothing and must still empty the list, or the caller
    /// would read old results.
    /// </summary>
    [Fact]
    public void Overlap_into_a_reused_list_clears_it_first()
    {
        using var scene = new PhysicsScene();
        scene.Sphere("a", Vector3.Zero, 1f);
        var results = new List<Collider> { null! };
        Assert.Equal(1, scene.World.OverlapSphere(Vector3.Zero, 1f, results));
        Assert.Equal("a", results[0].GameObject.Name);
        Assert.Equal(0, scene.World.OverlapSphere(new Vector3(10, 0, 0), 1f, results));
        Assert.Empty(results);
    }

    /// <summary>
    /// Repeating the same number and name is accepted, but a name can't move to a second number,
    /// nor can a taken number get another name. Numbers end at 31, as a mask has 32 bits. An
    /// unknown name gives -1 from NameToLayer but throws from GetMask.
    /// </summary>
    [Fact]
    public void Layer_names_map_to_layers_and_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("No Such Layer"));
        LayerMask.RegisterLayer(20, "OverlapTestsLayer");
        LayerMask.RegisterLayer(20, "OverlapTestsLayer"); // the same again is fine
        Assert.Equal(20, LayerMask.NameToLayer("OverlapTestsLayer"));
        // Layer 20 gives bit 20 and "Default" is layer 0, giving bit 0, hence the | 1.
        Assert.Equal((1 << 20) | 1, LayerMask.GetMask("OverlapTestsLayer", "Default").Value);
        Assert.True(LayerMask.GetMask("OverlapTestsLayer").Contains(20));
        Assert.Throws<ArgumentException>(() => LayerMask.GetMask("No Such Layer"));
        Assert.Throws<InvalidOperationException>(() => LayerMask.RegisterLayer(21, "OverlapTestsLayer"));
        Assert.Throws<InvalidOperationException>(() => LayerMask.RegisterLayer(0, "Other"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.RegisterLayer(32, "Thirty-two"));
    }
}
