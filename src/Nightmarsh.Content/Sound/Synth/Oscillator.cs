namespace Nightmarsh.Content.Sound.Synth;

public enum Waveform { Sine, Triangle, Saw, Square }

/// <summary>
/// A phase-accumulating oscillator; the frequency may change every sample (sweeps, vibrato).
/// Saw and square are band-limited with PolyBLEP so high notes do not alias harshly.
/// </summary>
public sealed class Oscillator
{
    private readonly float sampleRate;
    private double phase;

    public Oscillator(Waveform waveform, int sampleRate, double startPhase = 0)
    {
        Waveform = waveform;
        this.sampleRate = sampleRate;
        phase = startPhase - Math.Floor(startPhase);
    }

    public Waveform Waveform { get; }

    /// <summary>Current phase in [0, 1).</summary>
    public double Phase => phase;

    public float Next(float frequency)
    {
        float dt = frequency / sampleRate;
        float p = (float)phase;
        float value = Waveform switch
        {
            Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
            Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
            Waveform.Saw => 2f * p - 1f - PolyBlep(p, dt),
            // The falling edge's phase is taken in double: rounding it in float could wrap 0.99999997 to 0.
            Waveform.Square => (phase < 0.5 ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep((float)(phase < 0.5 ? phase + 0.5 : phase - 0.5), dt),
            _ => 0f,
        };
        phase += dt;
        phase -= Math.Floor(phase);
        return value;
    }

    /// <summary>The value of a waveform at phase p (in cycles) without band-limiting.</summary>
    public static float At(Waveform waveform, double p)
    {
        float f = (float)(p - Math.Floor(p));
        return waveform switch
        {
            Waveform.Sine => MathF.Sin(2f * MathF.PI * f),
            Waveform.Triangle => 1f - 4f * MathF.Abs(f - 0.5f),
            Waveform.Saw => 2f * f - 1f,
            Waveform.Square => f < 0.5f ? 1f : -1f,
            _ => 0f,
        };
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}
