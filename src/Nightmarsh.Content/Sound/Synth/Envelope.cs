namespace Nightmarsh.Content.Sound.Synth;

/// <summary>Stateless amplitude shapes evaluated at a time t in seconds.</summary>
public static class Envelope
{
    /// <summary>Linear attack, exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, decay to sustain, hold until <paramref name="gateLength"/>, then release.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float gateLength)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < attack) level = t / attack;
        else level = sustain + (1f - sustain) * MathF.Exp(-(t - attack) / Math.Max(decay, 1e-4f));
        if (t <= gateLength) return level;
        float atGate = gateLength < attack ? gateLength / attack
            : sustain + (1f - sustain) * MathF.Exp(-(gateLength - attack) / Math.Max(decay, 1e-4f));
        float r = (t - gateLength) / release;
        return r >= 1f ? 0f : atGate * (1f - r) * (1f - r);
    }

    /// <summary>A smooth hump that rises from 0 at t=0 to 1 at <paramref name="peakAt"/> and back to 0 at length.</summary>
    public static float Hump(float t, float peakAt, float length)
    {
        if (t <= 0f || t >= length) return 0f;
        float x = t < peakAt ? t / peakAt : 1f - (t - peakAt) / (length - peakAt);
        return x * x * (3f - 2f * x);
    }

    /// <summary>0 before start, 1 after start + length, smooth in between.</summary>
    public static float SmoothStep(float t, float start, float length)
    {
        float x = Math.Clamp((t - start) / length, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
