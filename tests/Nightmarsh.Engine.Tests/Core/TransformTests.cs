using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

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
            Assert.Equal(b.Transform, a.Transform.Find("b"));
        });
    }
}
