/*
 * Checks the pose arithmetic of Transform: world poses through a parent chain, reparenting,
 * conversion to and from Euler angles, and the refusal of cycles. The main test changes a
 * four-object hierarchy step by step and after each step compares the hand's world pose with that
 * of a chain newly built by FreshCopy from the same local poses. Objects are created inside Run,
 * because a GameObject needs a current instance.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>A chain of fresh objects with the same local poses as <paramref name="leaf"/>'s chain: nothing kept, all worked out anew.</summary>
    private static Transform FreshCopy(Transform leaf)
    {
        var chain = new List<Transform>();
        // Walking up from the leaf and inserting at the front leaves the root first, so each
        // copy's parent exists before the copy is made.
        for (var t = leaf; t is not null; t = t.Parent) chain.Insert(0, t);
        Transform? parent = null;
        foreach (var t in chain)
        {
            var copy = new GameObject("copy of " + t.GameObject.Name, parent).Transform;
            copy.LocalPosition = t.LocalPosition;
            copy.LocalRotation = t.LocalRotation;
            copy.LocalScale = t.LocalScale;
            parent = copy;
        }
        return parent!;
    }

    [Fact]
    public void Kept_world_poses_are_exactly_the_ones_worked_out_anew_after_every_kind_of_change()
    {
        new GameInstance().Run(() =>
        {
            var root = new GameObject("root").Transform;
            var arm = new GameObject("arm", root).Transform;
            var hand = new GameObject("hand", arm).Transform;
            var elsewhere = new GameObject("elsewhere").Transform;
            hand.LocalPosition = new Vector3(0, 0, 1);
            void Same(string when)
            {
                var fresh = FreshCopy(hand);
                // Compared exactly, without a tolerance: equal local poses put through the same
                // arithmetic must give identical bits, so even a slightly outdated kept value
                // fails.
                Assert.True(fresh.LocalToWorld == hand.LocalToWorld, $"{when}: matrix");
                Assert.True(fresh.Rotation == hand.Rotation, $"{when}: rotation");
                Assert.True(fresh.Position == hand.Position, $"{when}: position");
            }

            Same("built");
            root.Position = new Vector3(3, 1, 2); Same("root moved");
            arm.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0.1f); Same("arm turned");
            // The stretch is along one axis above a turned arm, so the hand's matrix is no longer
            // just a rotation and an even scale.
            root.LocalScale = new Vector3(2, 1, 1); Same("root scaled");
            hand.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f); Same("hand turned in the world");
            elsewhere.Position = new Vector3(-5, 0, 0);
            // Keeping the world pose means that the arm's local pose is rewritten; the fresh chain
            // is built from those new local values.
            arm.SetParent(elsewhere); Same("arm moved under another parent, world pose kept");
            arm.SetParent(root, worldPositionStays: false); Same("arm back, local pose kept");
            root.LocalRotation = Quaternion.Identity; root.Position = Vector3.Zero; Same("root reset");
        });
    }

    [Fact]
    public void Child_world_pose_follows_parent_and_reparenting_keeps_world_pose()
    {
        new GameInstance().Run(() =>
        {
            var parent = new GameObject("p");
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.EulerAngles = new Vector3(0, 90, 0);
            var child = new GameObject("c", parent.Transform);
            child.Transform.LocalPosition = new Vector3(0, 0, 1); // one unit ahead of the parent

            Near(new Vector3(11, 0, 0), child.Transform.Position); // yaw 90: forward is +x
            Near(Vector3.UnitX, child.Transform.Forward);

            child.Transform.SetParent(null);
            Near(new Vector3(11, 0, 0), child.Transform.Position);
            Assert.Equal(0, parent.Transform.ChildCount);
        });
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 135, 0)]
    [InlineData(-20, 270, 10)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // Compares rotations and not angles, since different angles can describe the same turn.
        // The absolute value is needed because q and -q are the same rotation; 0.9999 allows a
        // difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        new GameInstance().Run(() =>
        {
            var a = new GameObject("a");
            var b = new GameObject("b", a.Transform);
            Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
            // The refused call must leave the hierarchy as it was, with b still under a.
            Assert.Equal(b.Transform, a.Transform.Find("b"));
        });
    }
}
