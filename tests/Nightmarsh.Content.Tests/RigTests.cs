/*
 * Runs the humanoid rig with its animator and reads the resulting bone transforms. Most tests
 * start from Survivor, change an animator parameter or the body's position inside Run, step the
 * instance long enough for the pose to settle, and then measure heights or rotations. One theory
 * instead plays each humanoid state and calls Evaluate and Apply by hand.
 */
using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Models;
using Nightmarsh.Content.Rig;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Content.Tests;

public sealed class RigTests
{
    /// <summary>
    /// One step is taken before returning, so the behaviours have run and a height measured next
    /// belongs to a posed body.
    /// </summary>
    private static (GameInstance, GameObject, Animator) Survivor()
    {
        var instance = new GameInstance("rig");
        var body = instance.Run(() => HumanoidBuilder.BuildSurvivor(0));
        instance.Step(0.02f);
        return (instance, body, body.GetComponent<Animator>()!);
    }

    private static float HipsHeight(GameObject body) => body.Transform.FindDeep("Hips")!.Position.Y;

    [Theory]
    [InlineData("IsCrawling", 0.35f)]
    [InlineData("IsCrouch", 0.75f)]
    [InlineData("IsRepair", 0.75f)]
    public void Low_poses_bring_the_hips_down(string flag, float maxShare)
    {
        var (instance, body, animator) = Survivor();
        float standing = HipsHeight(body);
        instance.Run(() => animator.SetBool(flag, true));
        for (int i = 0; i < 90; i++) instance.Step(1f / 60f);
        // The limit is a share of the standing height, so it holds for other body sizes: with hips
        // at 1.0, crawling must bring them below 0.35. The 90 steps give the blend 1.5 s.
        Assert.True(HipsHeight(body) < standing * maxShare, $"{flag}: hips at {HipsHeight(body)} of {standing}");
    }

    [Fact]
    public void Walking_swings_the_legs_and_standing_still_does_not()
    {
        var (instance, body, animator) = Survivor();
        var leg = body.Transform.FindDeep("LegL")!;
        var seen = new List<float>();
        // X is a quaternion component, not an angle in degrees. For a turn about X it is the sine
        // of half the angle, so a change of 0.02 is a little over 2 degrees.
        for (int i = 0; i < 60; i++) { instance.Step(1f / 60f); seen.Add(leg.LocalRotation.X); }
        Assert.True(seen.Max() - seen.Min() < 0.02f);
        instance.Run(() => animator.SetFloat("Ver", 1f));
        seen.Clear();
        for (int i = 0; i < 120; i++) { instance.Step(1f / 60f); seen.Add(leg.LocalRotation.X); }
        // By the same measure, 0.2 is a swing of about 23 degrees from front to back, watched over
        // 2 s.
        Assert.True(seen.Max() - seen.Min() > 0.2f);
    }

    [Fact]
    public void A_body_moved_by_the_network_walks_without_any_parameter()
    {
        var (instance, body, _) = Survivor();
        var rig = body.GetComponent<HumanoidRig>()!;
        // Moves the body 4/60 per frame, which is 4 units per second, and sets no animator
        // parameter, so the gait has to come from the movement itself.
        for (int i = 0; i < 60; i++) { instance.Run(() => body.Transform.Position += new Vector3(0, 0, 4f / 60f)); instance.Step(1f / 60f); }
        Assert.True(rig.Gait > 0.6f);
    }

    public static IEnumerable<object[]> AllStates() =>
        AnimationClips.All.Where(c => c.Body != AnimationClips.Generator).Select(c => new object[] { c.Body, c.State });

    [Theory]
    [MemberData(nameof(AllStates))]
    public void Every_state_poses_every_bone_with_finite_angles(string bodyKind, string state)
    {
        var instance = new GameInstance("pose");
        var body = instance.Run(() => bodyKind == AnimationClips.Killer ? HumanoidBuilder.BuildKiller() : HumanoidBuilder.BuildSurvivor(3));
        var animator = body.GetComponent<Animator>()!;
        var rig = body.GetComponent<HumanoidRig>()!;
        instance.Step(0.02f);
        // Play must accept the state; otherwise the loop would go on posing the state that was
        // current and prove nothing about this one.
        instance.Run(() => Assert.True(animator.Play(state)));
        // The animator advances before the rig applies its pose, and 40 rounds of 0.03 s cover 1.2
        // s of the state.
        for (int i = 0; i < 40; i++) instance.Run(() => { animator.Evaluate(0.03f); rig.Apply(0.03f); });
        foreach (var bone in Enum.GetValues<Bone>())
        {
            // Enum names double as transform names, so a bone without a matching transform fails
            // here too.
            var t = body.Transform.FindDeep(bone.ToString())!;
            Assert.True(float.IsFinite(t.LocalRotation.X) && float.IsFinite(t.LocalRotation.W), $"{state}: {bone}");
            Assert.True(float.IsFinite(t.LocalPosition.Y));
        }
        Assert.NotNull(rig.TargetPose);
    }

    [Fact]
    public void A_carried_body_hangs_head_down_from_the_shoulder_mark()
    {
        var instance = new GameInstance("carry");
        var (killer, survivor) = instance.Run(() => (HumanoidBuilder.BuildKiller(), HumanoidBuilder.BuildSurvivor(1)));
        instance.Run(() =>
        {
            // Parented without keeping the world placement and then zeroed, so the survivor's root
            // lies exactly on the mark and the head's position comes from the carried pose.
            survivor.Transform.SetParent(killer.Transform.FindDeep(ModelMarks.OppositePerson), false);
            survivor.Transform.LocalPosition = Vector3.Zero;
            survivor.Transform.LocalRotation = Quaternion.Identity;
            survivor.GetComponent<Animator>()!.SetBool("IsPickUp", true);
        });
        for (int i = 0; i < 120; i++) instance.Step(1f / 60f);
        var head = survivor.Transform.FindDeep("Head")!.Position;
        var hips = survivor.Transform.FindDeep("Hips")!.Position;
        Assert.Equal(States.Carried, survivor.GetComponent<Animator>()!.CurrentState);
        Assert.True(head.Y < hips.Y - 0.2f, $"head {head} hips {hips} neck {survivor.Transform.FindDeep("Neck")!.Position} chest {survivor.Transform.FindDeep("Chest")!.Position} root {survivor.Transform.Position} hipsrot {survivor.Transform.FindDeep("Hips")!.LocalEulerAngles}");
        // The killer is left unrotated and faces +Z, so a smaller Z is behind it.
        Assert.True(head.Z < killer.Transform.Position.Z, "the head hangs down the killer's back");
    }
}
