namespace Nightmarsh.Content.Sound.Synth;

/// <summary>A vowel as its first four formant frequencies (Hz), bandwidths (Hz) and levels.</summary>
public readonly record struct Vowel(float F1, float F2, float F3, float F4, float B1 = 90, float B2 = 110, float B3 = 160, float B4 = 220)
{
    public static Vowel Scaled(Vowel v, float factor) =>
        new(v.F1 * factor, v.F2 * factor, v.F3 * factor, v.F4 * factor, v.B1 * factor, v.B2 * factor, v.B3 * factor, v.B4 * factor);
}

/// <summary>How one vocal sound is shaped over its length.</summary>
public sealed record VoiceShape
{
    public float Seconds { get; init; } = 0.5f;
    /// <summary>Pitch (Hz) at normalised time 0..1, e.g. a quick rise then a fall.</summary>
    public Func<float, float> Pitch { get; init; } = _ => 120f;
    /// <summary>Loudness at normalised time 0..1.</summary>
    public Func<float, float> Loudness { get; init; } = u => Envelope.Hump(u, 0.1f, 1f);
    public Vowel Vowel { get; init; }
    /// <summary>Second vowel the mouth moves to over the sound (diphthong); null keeps one vowel.</summary>
    public Vowel? EndVowel { get; init; }
    /// <summary>0..1, share of breath noise in the source.</summary>
    public float Breath { get; init; } = 0.15f;
    /// <summary>Random pitch wobble per cycle (0.01 = 1 %).</summary>
    public float Jitter { get; init; } = 0.01f;
    /// <summary>Vibrato depth (fraction of pitch) and rate (Hz).</summary>
    public float VibratoDepth { get; init; }
    public float VibratoRate { get; init; } = 5.5f;
    /// <summary>0..1, a rasp: each glottal pulse is weakened by a random share of this (random, so it roughens without dropping an octave).</summary>
    public float Rasp { get; init; }
    /// <summary>Saturation of the result (1 = clean).</summary>
    public float Drive { get; init; } = 1f;
}

/// <summary>
/// Source-filter voice: a glottal saw pulse plus breath noise, through four parallel resonant
/// band-passes at the formants. Pitch and formants decide whether it reads as male or female.
/// </summary>
public static class FormantVoice
{
    public static float[] Render(SynthContext ctx, VoiceShape shape)
    {
        var buffer = ctx.Buffer(shape.Seconds);
        var noise = ctx.NewNoise();
        var random = ctx.Random.Fork();
        var glottis = new Oscillator(Waveform.Saw, ctx.SampleRate);
        var tilt = new OnePoleLowPass(2200f, ctx.SampleRate);
        var f = new[]
        {
            new ResonantFilter(FilterMode.BandPass, shape.Vowel.F1, 8, ctx.SampleRate),
            new ResonantFilter(FilterMode.BandPass, shape.Vowel.F2, 8, ctx.SampleRate),
            new ResonantFilter(FilterMode.BandPass, shape.Vowel.F3, 8, ctx.SampleRate),
            new ResonantFilter(FilterMode.BandPass, shape.Vowel.F4, 8, ctx.SampleRate),
        };
        float[] gains = { 1f, 0.6f, 0.32f, 0.16f };
        // The chest: the low harmonics heard directly, which gives the voice its body and pitch.
        var chest = new ResonantFilter(FilterMode.LowPass, 350f, 0.7f, ctx.SampleRate);
        float jitter = 0f;
        float pulseLevel = 1f;
        double lastPhase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float u = i / (float)buffer.Length;
            if ((i & 31) == 0)
            {
                var v = shape.EndVowel is { } end ? Lerp(shape.Vowel, end, u) : shape.Vowel;
                f[0].Set(v.F1, v.F1 / v.B1);
                f[1].Set(v.F2, v.F2 / v.B2);
                f[2].Set(v.F3, v.F3 / v.B3);
                f[3].Set(v.F4, v.F4 / v.B4);
            }
            float vibrato = 1f + shape.VibratoDepth * MathF.Sin(2f * MathF.PI * shape.VibratoRate * ctx.TimeOf(i));
            float pitch = shape.Pitch(u) * vibrato * (1f + jitter);
            float pulse = glottis.Next(pitch);
            if (glottis.Phase < lastPhase)
            {
                jitter = random.NextSigned() * shape.Jitter;
                pulseLevel = 1f - shape.Rasp * random.NextFloat();
            }
            lastPhase = glottis.Phase;
            pulse *= pulseLevel;
            float source = tilt.Process(-pulse) * (1f - shape.Breath) + noise.White() * shape.Breath * 0.6f;
            float output = 0f;
            for (int k = 0; k < 4; k++) output += f[k].Process(source) * gains[k];
            output += chest.Process(source) * 0.5f;
            buffer[i] = output * shape.Loudness(u);
        }
        if (shape.Drive > 1f) Shape.Distort(buffer, shape.Drive);
        // Whatever the loudness curve, the voice must not stop on a click.
        Signal.FadeOut(buffer, ctx.Samples(0.03f));
        return buffer;
    }

    private static Vowel Lerp(Vowel a, Vowel b, float t) => new(
        a.F1 + (b.F1 - a.F1) * t, a.F2 + (b.F2 - a.F2) * t, a.F3 + (b.F3 - a.F3) * t, a.F4 + (b.F4 - a.F4) * t,
        a.B1 + (b.B1 - a.B1) * t, a.B2 + (b.B2 - a.B2) * t, a.B3 + (b.B3 - a.B3) * t, a.B4 + (b.B4 - a.B4) * t);
}
