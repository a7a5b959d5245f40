/*
 * Synthesises two seamless loops from filtered noise and low tones. Both methods size a render
 * buffer from the loop and fade lengths, fill it sample by sample, apply reverb and DC removal,
 * and then let Loops.Extract make the loop. Normalising comes last because the earlier steps
 * change the level. The same loop and fade values must go to RenderLength and Extract.
 */
using Nightmarsh.Content.Sound.Synth;

namespace Nightmarsh.Content.Sound.Recipes;

/// <summary>Breath and the sound of tending a wounded survivor.</summary>
public static class BodySounds
{
    /// <summary>Ragged, painful breathing: three breaths per loop, each a hissed inhale and a voiced, shaky exhale.</summary>
    public static float[] TiredBreath(SynthContext ctx)
    {
        const int breaths = 3;
        const float breath = 1.15f;
        int loop = ctx.Samples(breath * breaths);
        int fade = ctx.Samples(0.08f);
        var render = new float[Loops.RenderLength(loop, fade)];
        var noise = ctx.NewNoise();
        var inhale = new ResonantFilter(FilterMode.BandPass, 1900f, 2f, ctx.SampleRate);
        var exhale = new ResonantFilter(FilterMode.BandPass, 1100f, 1.6f, ctx.SampleRate);
        var throat = new ResonantFilter(FilterMode.BandPass, 600f, 4f, ctx.SampleRate);
        var voice = new Oscillator(Waveform.Saw, ctx.SampleRate);
        var depth = new float[breaths];
        // Depths are drawn before rendering and looked up by breath number modulo three, so
        // samples beyond the 3.45 s loop reuse them: t = 3.5 falls in breath 0 again.
        for (int b = 0; b < breaths; b++) depth[b] = ctx.Random.Range(0.75f, 1f);
        for (int i = 0; i < render.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float inBreath = t % breath;
            int b = (int)(t / breath) % breaths;
            float w = noise.White();
            float inEnv = Envelope.Hump(inBreath, 0.3f, 0.42f) * depth[b];
            // The exhale's envelope clock starts 0.45 s into each breath, after the inhale's has
            // begun at 0.
            float outEnv = Envelope.Hump(inBreath - 0.45f, 0.12f, 0.6f) * depth[b];
            // Retunes once every 16 samples, which saves work; the centre follows the inhale, from
            // 1700 Hz upwards.
            if ((i & 15) == 0) inhale.Set(1700f + 500f * inEnv, 2f);
            // Tremble at 9 Hz that scales the exhale between 0.6 and 1.
            float shake = 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 9f * t);
            float groan = throat.Process(voice.Next(128f + 6f * MathF.Sin(2f * MathF.PI * 4f * t))) * outEnv * 0.25f;
            render[i] = inhale.Process(w) * inEnv * 0.8f + exhale.Process(w) * outEnv * shake + groan;
        }
        Reverb.Apply(render, ctx.SampleRate, 0.2f, 0.5f, 0.12f);
        Signal.RemoveDc(render, ctx.SampleRate, 80f);
        return Signal.Normalise(Loops.Extract(render, loop, fade), 0.55f);
    }

    /// <summary>Reviving: cloth pressed over a wound in a steady rhythm, a wet squelch, over a low uneasy pulse.</summary>
    public static float[] ReviveLoop(SynthContext ctx)
    {
        // The length must suit the tones below: 55 Hz makes 132 cycles in 2.4 s and 58.75 Hz makes
        // 141. Another length can leave a partial cycle and a click at the join.
        const float seconds = 2.4f;
        int loop = ctx.Samples(seconds);
        int fade = ctx.Samples(0.08f);
        var render = new float[Loops.RenderLength(loop, fade)];
        var noise = ctx.NewNoise();
        var cloth = new ResonantFilter(FilterMode.BandPass, 2600f, 1.2f, ctx.SampleRate);
        var squelch = new ResonantFilter(FilterMode.BandPass, 500f, 5f, ctx.SampleRate);
        // Four presses of 0.6 s fill the loop exactly, so the rhythm carries on across the join.
        const float press = seconds / 4f;
        for (int i = 0; i < render.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float inPress = t % press;
            float w = noise.White();
            float rustle = cloth.Process(w) * Envelope.Hump(inPress, 0.12f, 0.4f) * 0.6f;
            // The wet sound's envelope starts 0.05 s after the cloth's, and its filter sweeps up
            // from 380 Hz with each press.
            if ((i & 15) == 0) squelch.Set(380f + 500f * Envelope.Hump(inPress - 0.05f, 0.05f, 0.2f), 5f);
            float wet = squelch.Process(w) * Envelope.Hump(inPress - 0.05f, 0.04f, 0.22f) * 0.7f;
            // Two low tones beating against each other; both fit a whole number of cycles in the loop.
            float pulse = (MathF.Sin(2f * MathF.PI * 55f * t) + MathF.Sin(2f * MathF.PI * 58.75f * t)) * 0.12f;
            render[i] = rustle + wet + pulse;
        }
        Reverb.Apply(render, ctx.SampleRate, 0.3f, 0.5f, 0.15f);
        Signal.RemoveDc(render, ctx.SampleRate, 30f);
        return Signal.Normalise(Loops.Extract(render, loop, fade), 0.5f);
    }
}
