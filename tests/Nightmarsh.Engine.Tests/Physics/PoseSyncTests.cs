/*
 * Moves, re-parents, switches and resizes colliders, then asks the world whether it finds them
 * where they should now be. The pattern is to change something, call SyncTransforms or step a
 * frame, and probe with a tiny sphere. The main test is one long sequence on a single hierarchy,
 * so each stage starts from the positions the previous one left and the order can't be changed
 * freely.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Engine.Tests.Physics;

/// <summary>
/// A sync re-reads only the colliders under transforms that changed; queries must still find every
/// collider where its transforms put it, whichever way it got there.
/// </summary>
public class PoseSyncTests
{
    /// <summary>
    /// The radius of 0.05 makes this nearly a point test: the collider must cover the given place,
    /// not merely be close to it.
    /// </summary>
    private static void AssertFoundAt(PhysicsScene scene, Collider c, Vector3 centre, string when)
    {
        var found = scene.World.OverlapSphere(centre, 0.05f);
        Assert.True(found.Contains(c), $"{when}: {c.GameObject.Name} is not found at {centre}");
    }

    /// <summary>
    /// The counterpart to AssertFoundAt, for a collider that is known at its new place but was also
    /// left behind at the old one.
    /// </summary>
    private static void AssertGoneFrom(PhysicsScene scene, Collider c, Vector3 centre, string when)
    {
        var found = scene.World.OverlapSphere(centre, 0.05f);
        Assert.False(found.Contains(c), $"{when}: {c.GameObject.Name} is still found at its old place {centre}");
    }

    [Fact]
    public void Colliders_follow_moves_of_any_parent_re_parenting_switching_and_destroying()
    {
        using var scene = new PhysicsScene();
        // Nothing moves this box. It is checked at the very end, to show that the syncs for the
        // others haven't lost it.
        var still = scene.Box("still", new Vector3(-20, 0, 0), Vector3.One);
        var root = new GameObject("root");
        var arm = new GameObject("arm", root.Transform);
        var hand = scene.Sphere("hand", Vector3.Zero, 0.3f);
        // With false the local position is kept on re-parenting, and the next line sets it anyway.
        // The chain is root, arm, hand at 2 along z, then finger 1 further, at 3.
        hand.Transform.SetParent(arm.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0, 0, 2);
        var finger = scene.Sphere("finger", Vector3.Zero, 0.2f);
        finger.Transform.SetParent(hand.Transform, false);
        finger.Transform.LocalPosition = new Vector3(0, 0, 1);
        var other = new GameObject("other");
        other.Position = new Vector3(10, 0, 10);
        scene.World.SyncTransforms();
        AssertFoundAt(scene, hand, new Vector3(0, 0, 2), "built");
        AssertFoundAt(scene, finger, new Vector3(0, 0, 3), "built");

        // Only the top of the chain is touched; neither collider's own transform is set.
        root.Position = new Vector3(5, 0, 0);
        scene.World.SyncTransforms();
        AssertFoundAt(scene, hand, new Vector3(5, 0, 2), "grandparent moved");
        AssertFoundAt(scene, finger, new Vector3(5, 0, 3), "great-grandparent moved");
        AssertGoneFrom(scene, hand, new Vector3(0, 0, 2), "grandparent moved");

        // A quarter turn about y takes local +z to world +x, so the hand's offset (0, 0, 2)
        // becomes (2, 0, 0) from the arm at x 5, giving x 7. This stage uses a full frame in place
        // of an explicit sync.
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);
        scene.Step();
        AssertFoundAt(scene, hand, new Vector3(7, 0, 0), "parent turned, one frame later");

        // The hand keeps its local offset of 2, so it lands at z 10 + 2 = 12, with the finger at
        // 13.
        hand.Transform.SetParent(other.Transform, false);
        scene.World.SyncTransforms();
        AssertFoundAt(scene, hand, new Vector3(10, 0, 12), "moved under another parent");
        AssertFoundAt(scene, finger, new Vector3(10, 0, 13), "its child came along");
        other.Position = new Vector3(-10, 0, 10);
        // The former root moves as well, so a hand that still followed it would end up in the
        // wrong place.
        root.Position = new Vector3(50, 0, 0);
        scene.World.SyncTransforms();
        AssertFoundAt(scene, hand, new Vector3(-10, 0, 12), "new parent moved");

        // The move happens while the collider is off. Switching it on again must use the present
        // pose, z -10 + 2 = -8, and not the one from before.
        hand.Enabled = false;
        other.Position = new Vector3(0, 0, -10);
        hand.Enabled = true;
        scene.World.SyncTransforms();
        AssertFoundAt(scene, hand, new Vector3(0, 0, -8), "switched off, moved, switched on");

        // The same idea one level up: here the whole object is inactive during the move, and the
        // finger two levels below is probed.
        other.SetActive(false);
        other.Position = new Vector3(30, 0, 0);
        other.SetActive(true);
        scene.World.SyncTransforms();
        AssertFoundAt(scene, finger, new Vector3(30, 0, 3), "object off, moved, on");

        // The frame stepped after the destroy comes before the parent's move, so the next sync
        // walks a hierarchy that has lost a child. The hand must still follow, to z 30 + 2 = 32.
        scene.Instance.Run(() => finger.GameObject.Destroy());
        scene.Step();
        other.Position = new Vector3(0, 0, 30);
        scene.World.SyncTransforms();
        AssertFoundAt(scene, hand, new Vector3(0, 0, 32), "child destroyed, parent moved");
        AssertFoundAt(scene, still, new Vector3(-20, 0, 0), "a collider nothing moved");
    }

    /// <summary>
    /// At size 1 the box reaches x 0.5 and the probe at 2 finds nothing; at size 5 it reaches 2.5
    /// and covers it. No transform changes here, so the sync must notice the new size by itself.
    /// </summary>
    [Fact]
    public void A_size_change_is_read_at_the_next_sync()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("box", Vector3.Zero, Vector3.One);
        scene.World.SyncTransforms();
        Assert.Empty(scene.World.OverlapSphere(new Vector3(2, 0, 0), 0.05f));
        box.Size = new Vector3(5, 1, 1);
        scene.World.SyncTransforms();
        AssertFoundAt(scene, box, new Vector3(2, 0, 0), "grown");
    }
}
