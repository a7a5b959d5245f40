using static Nightmarsh.Content.Rig.Bone;

namespace Nightmarsh.Content.Rig;

/// <summary>
/// The walking and running cycle shared by every humanoid, with the crouch and limp variations. Each
/// builder overwrites the pose it is given and returns it.
/// </summary>
public static class GaitPoses
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Standing, walking or running from the gait and phase, bent by crouch and injury.</summary>
    public static Pose Locomotion(in RigInput i, bool heavy, Pose p)
    {
        float g = Math.Clamp(i.Gait, 0f, 1f);
        float moving = Math.Clamp(g * 8f, 0f, 1f);
        float th = i.Phase * Tau;
        float s = MathF.Sin(th), c = MathF.Cos(th);
        float crouch = i.Crouch ? 1f : 0f;
        float hurt = i.Injured && !i.Crouch ? 1f : 0f;

        float legAmp = (22f + 26f * g) * moving * (1f - 0.55f * crouch);
        float kneeAmp = (30f + 50f * g) * moving;
        float armAmp = (16f + 38f * g) * moving * (1f - 0.6f * crouch);
        float breathe = MathF.Sin(i.Time * 1.7f) * (1f - moving);

        p.Reset();
        // Legs swing in opposition; the knee folds while the leg travels forward.
        p.Leg(false, -legAmp * s, 3f, 6f + kneeAmp * MathF.Max(0f, c));
        p.Leg(true, legAmp * s * (1f - 0.45f * hurt), 3f, 6f + kneeAmp * MathF.Max(0f, -c) * (1f - 0.5f * hurt));
        p.Arm(false, armAmp * s, 6f, -(12f + 50f * g) * (0.4f + 0.6f * moving));
        p.Arm(true, -armAmp * s, 6f, -(12f + 50f * g) * (0.4f + 0.6f * moving));
        p.Set(Hips, 0, 7f * moving * s, 0);
        p.Set(Spine, 3f + 13f * g + 1.5f * breathe, 0, 0);
        p.Set(Chest, 1f + 2f * breathe, -9f * moving * s, 0);
        p.Set(Neck, -2f - 6f * g, 0, 0);
        p.Set(Head, 0, 8f * MathF.Sin(i.Time * 0.37f) * (1f - moving), 0);
        p.Offset(0, -0.035f * moving * (0.5f + 0.5f * MathF.Cos(2f * th)) - 0.01f * g, 0);

        if (heavy)
        {
            // The killer walks heavy, leaning in, elbows out, the axe hand low and forward.
            p.Add(Spine, 7f).Add(Chest, 4f).Add(Neck, -6f);
            p.Add(ArmL, 0, 0, -8f).Add(ArmR, -12f, 0, 10f).Add(ForearmR, -25f);
        }
        if (crouch > 0f)
        {
            float h = i.HipHeight;
            p.HipsOffset += new System.Numerics.Vector3(0, -0.4f * h, -0.04f);
            p.Add(LegL, -78f).Add(LegR, -78f).Add(ShinL, 108f).Add(ShinR, 108f);
            p.Add(Spine, 28f).Add(Chest, 6f).Add(Neck, -22f);
            p.Add(ArmL, -25f).Add(ArmR, -25f).Add(ForearmL, -35f).Add(ForearmR, -35f);
        }
        if (hurt > 0f)
        {
            // Hunched, a hand pressed to the wound, the right leg favoured.
            p.Add(Spine, 12f, 0, 4f).Add(Chest, 6f, 8f, 0).Add(Head, 10f, 0, 6f);
            p.Arm(false, -38f, -30f, -100f);
            p.HipsOffset += new System.Numerics.Vector3(0, -0.04f * moving * MathF.Max(0f, -s), 0);
            p.Add(Hips, 0, 0, 5f * moving * s);
        }
        return p;
    }

    /// <summary>Lying on the belly and pulling forward with the arms.</summary>
    public static Pose Crawl(in RigInput i, bool beingRevived, Pose p)
    {
        float th = i.Phase * Tau;
        float s = MathF.Sin(th);
        float moving = beingRevived ? 0f : Math.Clamp(i.Gait * 8f, 0f, 1f);
        float writhe = MathF.Sin(i.Time * 2.1f);
        p.Reset().Offset(0, 0.17f - i.HipHeight, -0.1f);
        p.Set(Hips, 82f, 0, 3f * writhe);
        p.Set(Spine, 4f, 0, 0).Set(Chest, 2f, 0, 0).Set(Neck, -48f, 0, 0).Set(Head, -10f, 0, 0);
        p.Arm(false, -150f + 28f * s * moving - 10f * (1f - moving), 18f, -25f - 20f * MathF.Max(0f, s) * moving);
        p.Arm(true, -150f - 28f * s * moving - 30f * (1f - moving), 18f, -25f - 20f * MathF.Max(0f, -s) * moving);
        p.Leg(false, -6f + 12f * s * moving, 8f, 15f + 20f * MathF.Max(0f, s) * moving);
        p.Leg(true, -6f - 12f * s * moving, 8f, 10f + 3f * writhe);
        if (beingRevived)
        {
            // Still, breathing hard, head down, one arm tucked.
            p.Set(Neck, -25f + 4f * MathF.Sin(i.Time * 3f)).Set(Head, 5f);
            p.Arm(true, -95f, 30f, -80f);
        }
        return p;
    }
}
