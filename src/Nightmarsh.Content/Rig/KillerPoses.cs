/*
 * Turns a killer's RigInput into bone angles, once per HumanoidRig.Apply call. For chooses by
 * state name: swing, follow-through, pick and hang sample keyframe tracks at the normalised time,
 * vault and stun are computed from sine curves, and other states take their pose from
 * GaitPoses.Locomotion. Sampling only reads the key poses and writes into the caller's buffer,
 * which is what lets rigs share the static tracks.
 */
using Nightmarsh.Content.Animation;
using static Nightmarsh.Content.Rig.Bone;

namespace Nightmarsh.Content.Rig;

/// <summary>
/// Poses of the killer's body for every state of its controller; the axe is in the right hand. The
/// shape builders overwrite the pose they are given and return it.
/// </summary>
public static class KillerPoses
{
    private const float Tau = MathF.PI * 2f;

    private static Pose Ready(Pose p) => p.Reset().Set(Spine, 10f).Set(Chest, 4f).Set(Neck, -8f)
        .Arm(false, 4f, 14f, -15f).Arm(true, -14f, 16f, -38f).Legs(0f, 5f, 6f);

    private static Pose Windup(Pose p) => p.Reset().Set(Spine, -6f).Set(Chest, -4f, 28f, 0).Set(Neck, -4f, -20f, 0)
        .Arm(true, -165f, 25f, -70f).Arm(false, -40f, 25f, -40f).Leg(false, -18f, 6f, 20f).Leg(true, 12f, 6f, 8f);

    private static Pose Strike(Pose p) => p.Reset().Offset(0, -0.1f, 0.05f).Set(Spine, 30f).Set(Chest, 8f, -28f, 0).Set(Neck, -18f, 18f, 0)
        .Arm(true, -45f, -12f, -8f).Arm(false, 15f, 25f, -25f).Leg(false, -40f, 6f, 45f).Leg(true, 20f, 6f, 15f);

    /// <summary>
    /// Set and Arm overwrite, so only the spine and the left arm differ from Ready; the right arm
    /// keeps its ready pose.
    /// </summary>
    private static Pose Carrying(Pose p) => Ready(p).Set(Spine, 12f).Arm(false, -150f, -34f, -85f);

    /// <summary>
    /// Time 0.35 lies halfway between windup and strike; the easing maps 0.5 to 0.5, so the chest
    /// yaw is then 0, midway from 28 to -28.
    /// </summary>
    private static readonly PoseTrack SwingTrack = new PoseTrack()
        .Key(0.00f, Ready(new Pose()))
        .Key(0.28f, Windup(new Pose()))
        .Key(0.42f, Strike(new Pose()))
        .Key(0.70f, Strike(new Pose()).Set(Spine, 22f).Arm(true, -20f, -6f, -20f))
        .Key(1.00f, Ready(new Pose()));

    private static readonly PoseTrack FollowTrack = new PoseTrack()
        .Key(0.00f, Strike(new Pose()))
        .Key(0.55f, Strike(new Pose()).Set(Spine, 34f).Arm(true, 5f, -15f, -10f).Set(Neck, -25f, 10f, 0))
        .Key(1.00f, Ready(new Pose()));

    /// <summary>
    /// Hip drops scale with h: at h = 0.9 the 0.40 key lowers the hips by 0.252 m. The last key
    /// matches the first key of HangTrack.
    /// </summary>
    private static PoseTrack PickTrack(float h) => new PoseTrack()
        .Key(0.00f, Ready(new Pose()))
        .Key(0.40f, new Pose().Offset(0, -0.28f * h, 0).Set(Spine, 55f).Set(Chest, 15f).Set(Neck, -35f)
            .Arm(false, -75f, 12f, -10f).Arm(true, -35f, 20f, -40f).Legs(-55f, 8f, 75f))
        .Key(0.55f, new Pose().Offset(0, -0.3f * h, 0).Set(Spine, 58f).Set(Chest, 15f).Set(Neck, -35f)
            .Arm(false, -85f, 5f, -30f).Arm(true, -35f, 20f, -40f).Legs(-58f, 8f, 80f))
        .Key(0.85f, new Pose().Offset(0, -0.08f * h, 0).Set(Spine, 22f).Set(Neck, -15f).Arm(false, -140f, -25f, -80f).Arm(true, -20f, 18f, -35f).Legs(-20f, 6f, 25f))
        .Key(1.00f, Carrying(new Pose()));

    private static readonly PoseTrack HangTrack = new PoseTrack()
        .Key(0.00f, Carrying(new Pose()))
        .Key(0.30f, new Pose().Set(Spine, -4f).Set(Neck, 12f).Arms(-160f, 12f, -40f).Leg(false, -20f, 6f, 18f).Leg(true, 8f, 6f, 8f))
        .Key(0.60f, new Pose().Offset(0, 0.04f, 0).Set(Spine, -8f).Set(Neck, 18f).Arms(-178f, 8f, -8f).Leg(false, -22f, 6f, 15f).Leg(true, 10f, 6f, 6f))
        .Key(0.90f, new Pose().Set(Spine, 6f).Set(Neck, 5f).Arms(-110f, 16f, -50f).Legs(-5f, 5f, 8f))
        .Key(1.00f, Ready(new Pose()));

    /// <summary>
    /// For stores tracks under the height rounded to three decimals, so 0.9312 and 0.9308 share the
    /// track built for 0.931.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, PoseTrack> PickTracks = new();

    /// <summary>The pose for this frame's input, written into <paramref name="into"/> (which is returned).</summary>
    public static Pose For(in RigInput i, Pose into)
    {
        float t = i.Normalized;
        switch (i.State)
        {
            case States.Swing: return SwingTrack.Sample(t, into);
            case States.FollowThrough: return FollowTrack.Sample(t, into);
            case States.Pick: return PickTracks.GetOrAdd(MathF.Round(i.HipHeight, 3), PickTrack).Sample(t, into);
            case States.Hang: return HangTrack.Sample(t, into);
            case States.Vault:
            {
                // Runs 0, 1, 0 over the clip: at t = 0.5 the hips are 0.5 m up and the spine
                // pitches 35 degrees; at both ends the hip offset is zero.
                float up = MathF.Sin(MathF.PI * t);
                return Ready(into).Offset(0, 0.5f * up, 0).Set(Spine, 20f + 15f * up).Arms(-60f * up - 10f, 15f, -20f)
                    .Leg(false, -90f * up, 10f, 110f * up).Leg(true, -60f * up, 10f, 90f * up);
            }
            case States.Stunned:
            {
                // One whole sine cycle, so t = 0 and t = 1 give the same pose and a repeating clip
                // does not jump.
                float reel = MathF.Sin(t * Tau);
                return into.Reset().Offset(0.05f * reel, -0.08f, -0.05f).Set(Hips, 0, 10f * reel, 4f * reel).Set(Spine, 22f, 0, 8f * reel)
                    .Set(Neck, 18f).Set(Head, 10f, 0, -6f * reel)
                    .Arm(false, -128f, -18f, -118f).Arm(true, -110f, -10f, -100f)
                    .Leg(false, -15f + 10f * reel, 8f, 25f).Leg(true, 5f - 10f * reel, 8f, 15f);
            }
            case States.Carry:
            {
                // The spine uses Add to keep the lean that the gait wrote, while Arm replaces the
                // gait's left arm; both must come after Locomotion.
                var p = GaitPoses.Locomotion(i, heavy: true, into);
                p.Add(Spine, 5f).Arm(false, -150f, -34f, -85f);
                return p;
            }
            default:
                return GaitPoses.Locomotion(i, heavy: true, into);
        }
    }
}
