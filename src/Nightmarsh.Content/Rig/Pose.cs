using System.Numerics;

namespace Nightmarsh.Content.Rig;

/// <summary>The bones a pose turns, in a fixed order.</summary>
public enum Bone { Hips, Spine, Chest, Neck, Head, ArmL, ForearmL, ArmR, ForearmR, LegL, ShinL, LegR, ShinR }

/// <summary>
/// A body pose: a local rotation per bone as Euler degrees (x pitch, y yaw, z roll) and an offset of
/// the hips from their rest place. Limbs hang along -y at rest, so a negative pitch swings a limb
/// forward and a positive pitch of the spine leans the body forward. Arm rolls are given for the right
/// side; <see cref="Arms"/> mirrors them to the left.
/// A pose is a plain buffer: the per-frame builders fill one kept by the caller (see <see cref="Reset"/>),
/// so whoever keeps a pose across frames keeps a <see cref="Clone"/>.
/// </summary>
public sealed class Pose
{
    public const int BoneCount = 13;
    private readonly Vector3[] angles = new Vector3[BoneCount];

    /// <summary>Hips offset from rest, in metres of the body's local space.</summary>
    public Vector3 HipsOffset { get; set; }

    public Vector3 this[Bone bone]
    {
        get => angles[(int)bone];
        set => angles[(int)bone] = value;
    }

    public Pose Set(Bone bone, float pitch, float yaw = 0f, float roll = 0f)
    {
        angles[(int)bone] = new Vector3(pitch, yaw, roll);
        return this;
    }

    public Pose Add(Bone bone, float pitch, float yaw = 0f, float roll = 0f)
    {
        angles[(int)bone] += new Vector3(pitch, yaw, roll);
        return this;
    }

    public Pose Offset(float x, float y, float z)
    {
        HipsOffset = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Both arms: pitch, outward roll (mirrored), and elbow bend (negative = hand forward).</summary>
    public Pose Arms(float pitch, float outward, float elbow) =>
        Arm(true, pitch, outward, elbow).Arm(false, pitch, outward, elbow);

    public Pose Arm(bool right, float pitch, float outward, float elbow, float yaw = 0f)
    {
        float side = right ? 1f : -1f;
        Set(right ? Bone.ArmR : Bone.ArmL, pitch, yaw * side, outward * side);
        Set(right ? Bone.ForearmR : Bone.ForearmL, elbow);
        return this;
    }

    /// <summary>Both legs: hip pitch (negative = thigh forward), outward spread and knee bend (positive).</summary>
    public Pose Legs(float pitch, float outward, float knee) =>
        Leg(true, pitch, outward, knee).Leg(false, pitch, outward, knee);

    public Pose Leg(bool right, float pitch, float outward, float knee)
    {
        float side = right ? 1f : -1f;
        Set(right ? Bone.LegR : Bone.LegL, pitch, 0, outward * side);
        Set(right ? Bone.ShinR : Bone.ShinL, knee);
        return this;
    }

    /// <summary>Back to the rest pose: every angle and the hips offset zero, as a new pose starts.</summary>
    public Pose Reset()
    {
        HipsOffset = Vector3.Zero;
        Array.Clear(angles);
        return this;
    }

    /// <summary>Makes this pose the same as <paramref name="other"/>.</summary>
    public Pose CopyFrom(Pose other)
    {
        HipsOffset = other.HipsOffset;
        Array.Copy(other.angles, angles, BoneCount);
        return this;
    }

    public Pose Clone() => new Pose().CopyFrom(this);

    /// <summary>Blend of two poses (angles and offset lerped component-wise).</summary>
    public static Pose Lerp(Pose a, Pose b, float t) => new Pose().SetBetween(a, b, t);

    /// <summary>Makes this pose the blend of two others; it may be one of them.</summary>
    public Pose SetBetween(Pose a, Pose b, float t)
    {
        HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t);
        for (int i = 0; i < BoneCount; i++) angles[i] = Vector3.Lerp(a.angles[i], b.angles[i], t);
        return this;
    }

    /// <summary>Adds <paramref name="delta"/> scaled by <paramref name="weight"/> to this pose.</summary>
    public Pose Layer(Pose delta, float weight)
    {
        HipsOffset += delta.HipsOffset * weight;
        for (int i = 0; i < BoneCount; i++) angles[i] += delta.angles[i] * weight;
        return this;
    }
}

/// <summary>A keyframed pose over a clip's normalised time 0..1, eased between keys.</summary>
public sealed class PoseTrack
{
    private readonly List<(float Time, Pose Pose)> keys = new();

    public PoseTrack Key(float time, Pose pose)
    {
        if (keys.Count > 0 && time < keys[^1].Time) throw new ArgumentException("Keys must be added in time order.", nameof(time));
        keys.Add((time, pose));
        return this;
    }

    public int KeyCount => keys.Count;

    /// <summary>The pose at <paramref name="t"/>, written into <paramref name="into"/> (which is returned).</summary>
    public Pose Sample(float t, Pose into)
    {
        if (keys.Count == 0) return into.Reset();
        if (t <= keys[0].Time) return into.CopyFrom(keys[0].Pose);
        for (int i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].Time) continue;
            float span = keys[i].Time - keys[i - 1].Time;
            float u = span <= 0f ? 1f : (t - keys[i - 1].Time) / span;
            u = u * u * (3f - 2f * u); // ease in and out
            return into.SetBetween(keys[i - 1].Pose, keys[i].Pose, u);
        }
        return into.CopyFrom(keys[^1].Pose);
    }
}
