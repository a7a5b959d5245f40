namespace Nightmarsh.Content.Sound.Synth;

/// <summary>One-pole low-pass: gentle 6 dB per octave darkening.</summary>
public sealed class OnePoleLowPass
{
    private readonly float sampleRate;
    private float coefficient;
    private float state;

    public OnePoleLowPass(float cutoff, int sampleRate)
    {
        this.sampleRate = sampleRate;
        SetCutoff(cutoff);
    }

    public void SetCutoff(float cutoff)
    {
        float fc = Math.Clamp(cutoff, 1f, sampleRate * 0.49f);
        coefficient = 1f - MathF.Exp(-2f * MathF.PI * fc / sampleRate);
    }

    public float Process(float x) => state += coefficient * (x - state);
}

/// <summary>One-pole high-pass: removes rumble and DC.</summary>
public sealed class OnePoleHighPass
{
    private readonly OnePoleLowPass low;

    public OnePoleHighPass(float cutoff, int sampleRate) => low = new OnePoleLowPass(cutoff, sampleRate);

    public void SetCutoff(float cutoff) => low.SetCutoff(cutoff);

    public float Process(float x) => x - low.Process(x);
}

public enum FilterMode { LowPass, BandPass, HighPass }

/// <summary>
/// Resonant two-pole state-variable filter (trapezoidal form, stable at every cutoff).
/// The band-pass output is normalised to unit gain at the centre frequency, which makes it
/// the building block for formants and ringing metal.
/// </summary>
public sealed class ResonantFilter
{
    private readonly float sampleRate;
    private float g, k, a1, a2, a3;
    private float ic1, ic2;

    public ResonantFilter(FilterMode mode, float cutoff, float q, int sampleRate)
    {
        Mode = mode;
        this.sampleRate = sampleRate;
        Set(cutoff, q);
    }

    public FilterMode Mode { get; }

    public void Set(float cutoff, float q)
    {
        float fc = Math.Clamp(cutoff, 5f, sampleRate * 0.45f);
        g = MathF.Tan(MathF.PI * fc / sampleRate);
        k = 1f / Math.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        return Mode switch
        {
            FilterMode.LowPass => v2,
            FilterMode.BandPass => v1 * k,
            _ => x - k * v1 - v2,
        };
    }
}
