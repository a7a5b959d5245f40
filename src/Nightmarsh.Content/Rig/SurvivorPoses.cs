/*
 * Turns a survivor's RigInput into bone angles, once per HumanoidRig.Apply call. For chooses by
 * state name: one-shot actions sample keyframe tracks, while repeated work, being carried and
 * hanging start from a base shape and add sine motion. Crawling and the remaining states are left
 * to GaitPoses. Tracks whose keys need the hip height are built on demand and shared through a
 * static cache; the others are built once with the class. Results go into the caller's buffer, and
 * sampling only reads the keys.
 */
using Nightmarsh.Content.Animation;
using static Nightmarsh.Content.Rig.Bone;

namespace Nightmarsh.Content.Rig;

/// <summary>
/// Poses of survivors and bots for every state of their controller. The shape builders overwrite the
/// pose they are given and return it, so a body's rig fills one kept pose every frame.
/// </summary>
public static class SurvivorPoses
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>
    /// Reset comes first because the setters touch only the bones they name; without it, angles
    /// from the buffer's previous frame would remain.
    /// </summary>
    public static Pose Stand(Pose p) => p.Reset().Arms(4f, 7f, -12f).Legs(0f, 3f, 4f).Set(Spine, 3f).Set(Neck, -2f);

    /// <summary>
    /// The hip drop is a share of hip height, so taller bodies sink further: 0.45 m at h = 1. The
    /// arms stay at zero until a caller sets them.
    /// </summary>
    private static Pose Kneel(Pose p, float h) => p.Reset().Offset(0, -0.45f * h, 0)
        .Leg(false, -92f, 6f, 95f).Leg(true, -5f, 4f, 100f).Set(Spine, 30f).Set(Neck, -18f);

    /// <summary>
    /// The hips rest h above the feet, so an offset of 0.17 - h leaves them 0.17 m up for any body:
    /// at h = 0.95 the offset is -0.78.
    /// </summary>
    private static Pose Prone(Pose p, float h) => p.Reset().Offset(0, 0.17f - h, -0.1f).Set(Hips, 82f).Set(Neck, -45f)
        .Arms(-140f, 20f, -40f).Legs(-5f, 8f, 12f);

    /// <summary>Draped over the killer's shoulder: the hips sit on the shoulder mark, head and arms down his back.</summary>
    private static Pose Draped(Pose p, float h, float lift = 0f) => p.Reset().Offset(0, lift - h, 0).Set(Hips, -128f).Set(Spine, 8f).Set(Neck, 25f).Set(Head, 10f)
        .Arms(118f, 12f, -15f).Leg(false, 62f, 6f, 58f).Leg(true, 74f, 6f, 60f);

    /// <summary>Hung up by the shoulder: feet dangling, head bowed, the left hand clutching the hook above.</summary>
    private static Pose Hung(Pose p) => p.Reset().Set(Hips, 4f, 0, 2f).Set(Spine, 6f, 0, -4f).Set(Chest, 2f, 0, -5f).Set(Neck, 22f).Set(Head, 10f, 0, 8f)
        .Arm(false, -165f, 12f, -55f).Arm(true, 6f, 8f, -8f).Leg(false, -4f, 4f, 18f).Leg(true, 6f, 4f, 8f);

    /// <summary>
    /// No key uses the hip height, so one track serves all bodies. The hips peak at 0.55 m at time
    /// 0.45 and dip to -0.18 m at 0.85 for the landing.
    /// </summary>
    private static readonly PoseTrack VaultTrack = new PoseTrack()
        .Key(0.00f, Stand(new Pose()))
        .Key(0.22f, new Pose().Offset(0, 0.05f, 0).Set(Spine, 35f).Set(Neck, -25f).Arms(-75f, 8f, -10f).Leg(false, -45f, 4f, 70f).Leg(true, 10f, 4f, 20f))
        .Key(0.45f, new Pose().Offset(0, 0.55f, 0).Set(Hips, 20f, 0, 10f).Set(Spine, 25f).Set(Neck, -25f).Arms(-35f, 15f, -5f).Leg(false, -95f, 12f, 120f).Leg(true, -70f, 12f, 110f))
        .Key(0.70f, new Pose().Offset(0, 0.35f, 0).Set(Hips, 5f).Set(Spine, 10f).Arms(-60f, 35f, -20f).Leg(false, -30f, 8f, 40f).Leg(true, -10f, 8f, 30f))
        .Key(0.85f, new Pose().Offset(0, -0.18f, 0).Set(Spine, 25f).Set(Neck, -15f).Arms(-30f, 25f, -30f).Legs(-50f, 6f, 85f))
        .Key(1.00f, Stand(new Pose()));

    private static readonly PoseTrack BlastTrack = new PoseTrack()
        .Key(0.00f, new Pose().Offset(0, -0.3f, 0).Set(Spine, 30f).Arms(-70f, 8f, -45f).Legs(-60f, 6f, 90f))
        .Key(0.15f, new Pose().Offset(0, -0.1f, -0.15f).Set(Spine, -22f).Set(Neck, 15f).Arms(-135f, 25f, -115f).Legs(-20f, 10f, 40f))
        .Key(0.55f, new Pose().Offset(0, -0.12f, -0.1f).Set(Spine, 20f).Set(Neck, 10f).Set(Head, 0, 0, 10f).Arms(-110f, 20f, -120f).Legs(-25f, 8f, 45f))
        .Key(1.00f, Stand(new Pose()).Set(Spine, 12f));

    private static Pose GetUpKey(float h) => Kneel(new Pose(), h).Set(Spine, 40f).Arms(-40f, 10f, -10f);

    /// <summary>
    /// The hips rise from key to key: at h = 1 their offsets are -0.83, -0.6, -0.45 and 0 m.
    /// </summary>
    private static PoseTrack GetUpTrack(float h) => new PoseTrack()
        .Key(0.00f, Prone(new Pose(), h))
        .Key(0.35f, new Pose().Offset(0, -0.6f * h, -0.05f).Set(Hips, 40f).Set(Spine, 20f).Set(Neck, -25f).Arms(-70f, 12f, -10f).Legs(-40f, 8f, 110f))
        .Key(0.70f, GetUpKey(h))
        .Key(1.00f, Stand(new Pose()));

    private static PoseTrack RescueTrack(float h) => new PoseTrack()
        .Key(0.00f, Stand(new Pose()))
        .Key(0.20f, new Pose().Offset(0, 0.04f, 0).Set(Spine, -6f).Set(Neck, 25f).Arms(-168f, 12f, -25f).Legs(0f, 3f, 2f))
        .Key(0.35f, new Pose().Offset(0, 0.05f, 0).Set(Spine, -8f).Set(Neck, 25f).Arms(-172f, 8f, -15f).Legs(0f, 3f, 2f))
        .Key(0.60f, new Pose().Offset(0, -0.05f, -0.05f).Set(Spine, -14f).Set(Neck, 10f).Arms(-120f, 10f, -70f).Legs(-15f, 5f, 25f))
        .Key(0.80f, new Pose().Offset(0, -0.25f * h, 0).Set(Spine, 30f).Set(Neck, -10f).Arms(-55f, 10f, -40f).Legs(-45f, 6f, 75f))
        .Key(1.00f, Stand(new Pose()));

    /// <summary>
    /// The body kneels, then tips backwards: the hips pitch goes negative, to -88, where Prone uses
    /// 82 to lie face down. The last two keys leave the hips 0.2 m and 0.1 m above the feet's level
    /// whatever h is.
    /// </summary>
    private static PoseTrack DeathTrack(float h) => new PoseTrack()
        .Key(0.00f, Stand(new Pose()))
        .Key(0.35f, Kneel(new Pose(), h).Set(Spine, 45f).Set(Neck, 25f).Arms(20f, 15f, -10f))
        .Key(0.65f, new Pose().Offset(0, 0.2f - h, -0.2f).Set(Hips, -60f).Set(Spine, -10f).Set(Neck, 20f).Arms(-30f, 50f, -20f).Legs(-60f, 10f, 70f))
        .Key(1.00f, new Pose().Offset(0, 0.1f - h, -0.35f).Set(Hips, -88f).Set(Neck, 8f).Set(Head, 0, 35f, 0)
            .Arm(false, -20f, 70f, -10f).Arm(true, -10f, 55f, -30f).Leg(false, -2f, 10f, 4f).Leg(true, -8f, 14f, 25f));

    /// <summary>
    /// A lift of 1.3 puts the draped hips 1.3 m above the feet's level, an offset of 0.4 at h =
    /// 0.9. The middle key averages both shapes, giving a hips pitch of -62, and then replaces the
    /// averaged spine with 30.
    /// </summary>
    private static PoseTrack HangLiftTrack(float h) => new PoseTrack()
        .Key(0.00f, Draped(new Pose(), h, 1.3f))
        .Key(0.40f, Pose.Lerp(Draped(new Pose(), h, 1.3f), Hung(new Pose()), 0.5f).Set(Spine, 30f))
        .Key(1.00f, Hung(new Pose()));

    /// <summary>
    /// The state is part of the key because GetUp, Rescue, HangLift and Death share this cache;
    /// with height alone, the first track built would be returned for the others too. A new
    /// height-dependent state needs its own name here.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, float), PoseTrack> Tracks = new();

    /// <summary>Tracks that depend on the body's hip height, made once per height.</summary>
    private static PoseTrack Track(string state, float h, Func<float, PoseTrack> make) =>
        Tracks.GetOrAdd((state, MathF.Round(h, 3)), static (key, make) => make(key.Item2), make);

    /// <summary>The pose for this frame's input, written into <paramref name="into"/> (which is returned).</summary>
    public static Pose For(in RigInput i, Pose into)
    {
        float h = i.HipHeight, t = i.Normalized, th = i.Phase * Tau;
        switch (i.State)
        {
            case States.Crawl: return GaitPoses.Crawl(i, beingRevived: false, into);
            case States.BeingRevived: return GaitPoses.Crawl(i, beingRevived: true, into);
            case States.Vault: return VaultTrack.Sample(t, into);
            case States.GenBlast: return BlastTrack.Sample(t, into);
            case States.GetUp: return Track(States.GetUp, h, GetUpTrack).Sample(t, into);
            case States.Rescue: return Track(States.Rescue, h, RescueTrack).Sample(t, into);
            case States.HangLift: return Track(States.HangLift, h, HangLiftTrack).Sample(t, into);
            // The hooked branch ignores t and is a still pose, so the movement into it comes from
            // the rig's blending. It depends on PreviousState staying Hanging for as long as the
            // death pose is shown.
            case States.Death:
                // A body that dies on the hook goes limp where it hangs; elsewhere it falls.
                return i.PreviousState == States.Hanging
                    ? Hung(into).Arm(false, 10f, 10f, -5f).Set(Neck, 45f).Set(Head, 15f, 0, 12f).Legs(2f, 3f, 8f)
                    : Track(States.Death, h, DeathTrack).Sample(t, into);
            case States.Repair:
            {
                // One turn per clip moves each hand in a loop, because pitch follows the sine and
                // elbow the cosine. The 1.3 radian shift keeps the hands out of step. A whole turn
                // makes the ends of the clip meet.
                float u = t * Tau;
                return Kneel(into, h).Set(Spine, 26f).Set(Head, 14f)
                    .Arm(false, -72f + 12f * MathF.Sin(u), 12f, -45f + 18f * MathF.Cos(u))
                    .Arm(true, -72f - 12f * MathF.Sin(u + 1.3f), 12f, -45f - 18f * MathF.Cos(u + 1.3f));
            }
            case States.OpenGate:
            {
                // Maps the sine to 0..1: at t = 0.25 the pull is 1, with the right arm at -50 and
                // the spine at 16; at t = 0.75 it is 0, with -95 and 10.
                float pull = 0.5f + 0.5f * MathF.Sin(t * Tau);
                return Stand(into).Offset(0, -0.05f, 0).Set(Spine, 10f + 6f * pull).Set(Neck, -5f)
                    .Arm(true, -95f + 45f * pull, 8f, -20f - 25f * pull).Arm(false, -55f, 20f, -70f)
                    .Leg(false, -25f, 4f, 30f).Leg(true, 10f, 4f, 12f);
            }
            case States.Revive:
            {
                // Two presses per clip: at t = 0.125 press is 1, so the spine pitches 42 and the
                // arms -42; at t = 0.375 it is -1, giving 34 and -54.
                float press = MathF.Sin(t * Tau * 2f);
                return Kneel(into, h).Set(Spine, 38f + 4f * press).Set(Neck, -5f).Set(Head, 12f).Arms(-48f + 6f * press, 10f, -18f);
            }
            case States.Carried:
            {
                // The 0.25 keeps some movement when Struggle is 0: the thighs then swing 6.25
                // degrees either way, against 31.25 at Struggle 1.
                float squirm = 0.25f + i.Struggle;
                float fast = MathF.Sin(i.Time * 9f);
                // Draped resets the buffer, so the Add calls below start from the same shape each
                // frame; otherwise they would pile up. Their sines use Time, not t, so the
                // squirming does not restart with the clip.
                var p = Draped(into, h);
                p.Add(Spine, 0, 0, 6f * squirm * MathF.Sin(i.Time * 3.1f)).Add(Neck, 10f * squirm * MathF.Sin(i.Time * 4f));
                p.Add(LegL, 25f * squirm * fast).Add(LegR, -25f * squirm * fast).Add(ShinL, 20f * squirm * fast);
                p.Add(ArmL, 30f * squirm * MathF.Sin(i.Time * 6f)).Add(ArmR, -30f * squirm * MathF.Sin(i.Time * 6.7f));
                return p;
            }
            case States.Hanging:
            {
                // Sway makes a full cycle per clip and the neck's sine half a cycle; both are zero
                // at t = 0 and t = 1, so the pose meets itself when the clip repeats.
                float sway = MathF.Sin(t * Tau);
                float kick = i.Struggle * MathF.Sin(i.Time * 8f);
                var p = Hung(into);
                p.Add(Hips, 2f * sway, 0, 3f * sway).Add(Neck, 4f * MathF.Sin(t * Tau * 0.5f));
                // The thighs kick in opposite directions, but the shins take the absolute value
                // because a knee bends only towards positive pitch.
                p.Add(LegL, -30f * kick).Add(LegR, 30f * kick).Add(ShinL, 25f * MathF.Abs(kick)).Add(ShinR, 25f * MathF.Abs(kick));
                // The bracket stays within 0..1, so the right arm only reaches forward from its
                // hanging place, by up to 60 degrees at Struggle 1. The left arm keeps its grip.
                p.Add(ArmR, -60f * i.Struggle * (0.5f + 0.5f * MathF.Sin(i.Time * 5f)));
                return p;
            }
            default:
                return GaitPoses.Locomotion(i, heavy: false, into);
        }
    }
}
