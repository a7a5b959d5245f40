/*
 * Renders three independent one-shot sounds, each shaping its sources with envelopes inside a
 * short fixed buffer. Fades come after any reverb or distortion, so a tail still sounding at the
 * end of the buffer does not stop with a click.
 */
using Nightmarsh.Content.Sound.Synth;

namespace Nightmarsh.Content.Sound.Recipes;

/// <summary>Menu and HUD sounds.</summary>
public static class InterfaceSounds
{
    /// <summary>A short, dry wooden tick.</summary>
    public static float[] ButtonClick(SynthContext ctx)
    {
        var buffer = ctx.Buffer(0.06f);
        var noise = ctx.NewNoise();
        var knock = new ResonantFilter(FilterMode.BandPass, 1800f, 6f, ctx.SampleRate);
        var low = new ResonantFilter(FilterMode.BandPass, 420f, 4f, ctx.SampleRate);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float hit = noise.White() * Envelope.AttackDecay(t, 0.0003f, 0.003f);
            // The knock rings freely after the hit, while the low band gets a second envelope on
            // its output to stop its ringing and keep the tick dry.
            buffer[i] = knock.Process(hit * 3f) + low.Process(hit * 2f) * Envelope.AttackDecay(t, 0.001f, 0.012f);
        }
        Signal.FadeOut(buffer, ctx.Samples(0.01f));
        return Signal.Normalise(buffer, 0.5f);
    }

    /// <summary>The skill-check warning: a clear, slightly sour bell that cuts through the mix.</summary>
    public static float[] SkillCheckWarning(SynthContext ctx)
    {
        var buffer = ctx.Buffer(1.1f);
        const float pitch = 1318.5f;
        // The three tables are read with the same index and must stay equal in length. Ratios just
        // off whole numbers give the sour edge: 2.01 puts a partial about 13 Hz above the true
        // octave. The 0.5 partial sits an octave below and lasts longest.
        float[] ratios = { 1f, 2.01f, 2.98f, 4.2f, 0.5f };
        float[] levels = { 1f, 0.5f, 0.3f, 0.15f, 0.25f };
        float[] decays = { 0.45f, 0.25f, 0.15f, 0.08f, 0.5f };
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float sum = 0f;
            for (int k = 0; k < ratios.Length; k++)
                sum += MathF.Sin(2f * MathF.PI * pitch * ratios[k] * t) * levels[k] * Envelope.AttackDecay(t, 0.002f, decays[k]);
            buffer[i] = sum;
        }
        Reverb.Apply(buffer, ctx.SampleRate, 0.4f, 0.3f, 0.2f);
        Signal.FadeOut(buffer, ctx.Samples(0.15f));
        return Signal.Normalise(buffer, 0.6f);
    }

    /// <summary>The miss: a harsh detuned buzz that drops in pitch.</summary>
    public static float[] SkillCheckMiss(SynthContext ctx)
    {
        var buffer = ctx.Buffer(0.6f);
        var a = new Oscillator(Waveform.Square, ctx.SampleRate);
        var b = new Oscillator(Waveform.Saw, ctx.SampleRate);
        var tone = new ResonantFilter(FilterMode.LowPass, 1800f, 2f, ctx.SampleRate);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = ctx.TimeOf(i);
            // Falls from 1 to 0.8 over the buffer, taking 110 Hz to 88 Hz. Both oscillators use
            // it, so the clashing interval between them stays the same.
            float drop = 1f - 0.2f * (t / 0.6f);
            float x = a.Next(110f * drop) + b.Next(116.5f * drop);
            buffer[i] = tone.Process(x) * Envelope.Adsr(t, 0.005f, 0.1f, 0.7f, 0.15f, 0.42f);
        }
        // Distorting after the envelope makes the buzz roughest where it is loudest. The
        // envelope's 0.42 s hold and 0.15 s release finish at 0.57 s, inside the 0.6 s buffer.
        Shape.Distort(buffer, 3f);
        Signal.FadeOut(buffer, ctx.Samples(0.02f));
        return Signal.Normalise(buffer, 0.6f);
    }
}
