/*
 * Compares poses written into a used buffer with poses written into a new one, first for the
 * killer and survivor pose functions, then for PoseTrack sampling, and last on live rigs stepped
 * by a GameInstance. Used supplies the dirty buffer, For picks the pose function by body, and
 * AssertSame compares hips and bones. A bone that a pose function forgets to reset shows up as a
 * leftover value.
 */
using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Models;
using Nightmarsh.Content.Rig;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Content.Tests;

/// <summary>The rigs fill one kept pose per body every frame; these check that the reuse changes no pose and shares none.</summary>
public sealed class PoseReuseTests
{
    /// <summary>A pose with every bone and the hips turned, as a kept pose is after some other state.</summary>
    private static Pose Used()
    {
        var p = new Pose().Offset(0.3f, -0.7f, 0.2f);
        // The X angle is 11 plus the bone's number, so bone 3 gets 14. Differing leftovers also
        // reveal a value that was copied from the wrong bone.
        foreach (var bone in Enum.GetValues<Bone>()) p.Set(bone, 11f + (int)bone, -7f, 3f);
        return p;
    }

    private static void AssertSame(Pose expected, Pose actual, string what)
    {
        // Compared without tolerance: filling a used pose must give exactly the numbers that
        // filling a new one does.
        Assert.True(expected.HipsOffset == actual.HipsOffset, $"{what}: hips {actual.HipsOffset}, fresh {expected.HipsOffset}");
        foreach (var bone in Enum.GetValues<Bone>())
            Assert.True(expected[bone] == actual[bone], $"{what}: {bone} {actual[bone]}, fresh {expected[bone]}");
    }

    /// <summary>
    /// A body other than the killer is treated as a survivor, which is why StatesAndFlags filters
    /// out the generator's clips first.
    /// </summary>
    private static Pose For(string body, in RigInput input, Pose into) =>
        body == AnimationClips.Killer ? KillerPoses.For(input, into) : SurvivorPoses.For(input, into);

    /// <summary>
    /// Gives two rows per clip: standing and injured coming from locomotion, then crouched and
    /// uninjured coming from hanging, so both values of each flag are tried.
    /// </summary>
    public static IEnumerable<object[]> StatesAndFlags() =>
        AnimationClips.All.Where(c => c.Body != AnimationClips.Generator)
            .SelectMany(c => new[]
            {
                new object[] { c.Body, c.State, false, true, States.Locomotion },
                new object[] { c.Body, c.State, true, false, States.Hanging },
            });

    [Theory]
    [MemberData(nameof(StatesAndFlags))]
    public void A_kept_pose_filled_again_is_exactly_the_fresh_pose(string body, string state, bool crouch, bool injured, string previous)
    {
        foreach (float t in new[] { 0f, 0.37f, 1f })
        {
            var input = new RigInput(state, previous, t, 1.3f * t, 7.25f, 0.6f, 0.3f, crouch, injured, 0.5f, 0.95f);
            var fresh = For(body, input, new Pose());
            var kept = Used();
            // The function must return the very pose it was handed; a new one would defeat the
            // reuse.
            Assert.Same(kept, For(body, input, kept));
            AssertSame(fresh, kept, $"{body} {state} at {t}");
        }
    }

    [Fact]
    public void Sampling_a_track_into_a_kept_pose_leaves_the_keys_alone()
    {
        var first = new Pose().Set(Bone.Spine, 10f);
        var last = new Pose().Set(Bone.Spine, 30f).Offset(0, -0.2f, 0);
        var track = new PoseTrack().Key(0f, first).Key(1f, last);
        var kept = Used();

        Assert.Equal(10f, track.Sample(0f, kept)[Bone.Spine].X);
        // Overwrites the sampled pose right after it was taken at a key. If the track shared data
        // with its key, the check on first below would read 99 instead of 10.
        kept.Set(Bone.Spine, 99f);
        Assert.Equal(30f, track.Sample(1f, kept)[Bone.Spine].X);
        kept.Add(Bone.Spine, 5f);
        Assert.Equal(10f, first[Bone.Spine].X);
        Assert.Equal(30f, last[Bone.Spine].X);
        // Halfway between the keys the spine is at 20 and the hips are lowered by 0.1.
        AssertSame(Pose.Lerp(first, last, 0.5f), track.Sample(0.5f, kept), "halfway");
        // A track without keys must reset the buffer, which still holds the halfway pose from the
        // line above.
        AssertSame(new Pose(), new PoseTrack().Sample(0.5f, kept), "no keys");
    }

    [Fact]
    public void Every_body_aims_at_its_own_pose_and_a_held_pose_follows_its_body()
    {
        var instance = new GameInstance("reuse");
        var (killer, walker, croucher) = instance.Run(() =>
            (HumanoidBuilder.BuildKiller(), HumanoidBuilder.BuildSurvivor(0), HumanoidBuilder.BuildSurvivor(1)));
        var rigs = new[] { killer, walker, croucher }.Select(b => b.GetComponent<HumanoidRig>()!).ToArray();
        instance.Run(() =>
        {
            walker.GetComponent<Engine.Animation.Animator>()!.SetFloat(AnimationParameters.Ver, 1f);
            croucher.GetComponent<Engine.Animation.Animator>()!.SetBool(AnimationParameters.IsCrouch, true);
        });
        for (int i = 0; i < 30; i++) instance.Step(1f / 60f);

        var poses = rigs.Select(r => r.TargetPose!).ToArray();
        // Compared by reference, so two rigs sharing one buffer are caught and equal angles in
        // separate buffers do not matter.
        Assert.Equal(3, poses.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.NotEqual(poses[1][Bone.LegL], poses[2][Bone.LegL]);

        // A pose held across frames is the rig's own buffer: it shows the latest frame; a clone keeps the old one.
        var held = rigs[1].TargetPose!;
        var copy = held.Clone();
        for (int i = 0; i < 10; i++) instance.Step(1f / 60f);
        Assert.Same(held, rigs[1].TargetPose);
        Assert.NotEqual(copy[Bone.LegL], held[Bone.LegL]);
        var now = held.Clone();
        instance.Step(1f / 60f);
        Assert.NotEqual(now[Bone.LegL], held[Bone.LegL]);
        // The walker's leg moves on between the two clones, so they must differ, which also shows
        // that a clone is not tied to the buffer.
        Assert.NotEqual(copy[Bone.LegL], now[Bone.LegL]);
    }
}
