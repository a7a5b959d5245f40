/*
 * Builds four one-shot effects, each as a float array of samples made from sines, oscillators and
 * filtered noise. SoundCatalogue holds the methods as recipe delegates, and SoundBank calls them
 * with a context whose random stream belongs to that one clip. Each method runs one loop over
 * time, shaping its layers with Envelope and summing them, then finishes the whole buffer and
 * normalises it last. Filters, oscillators and noise carry state from sample to sample, so the
 * loops must run in order and call Process exactly once per sample.
 */
using Nightmarsh.Content.Sound.Synth;

namespace Nightmarsh.Content.Sound.Recipes;

/// <summary>Hooks, gates and the killer's axe.</summary>
public static class WorldSounds
{
    /// <summary>A rusted hook taking a body's weight: an iron clang with inharmonic partials and a chain rattle.</summary>
    public static float[] HookClang(SynthContext ctx)
    {
        const float seconds = 2.6f;
        var buffer = ctx.Buffer(seconds);
        var noise = ctx.NewNoise();
        var r = ctx.Random;
        // Partials of a struck iron bar (free-free beam ratios), slightly detuned.
        float[] ratios = { 1f, 2.756f, 5.404f, 8.933f, 13.34f };
        // Decay time constants in seconds; higher partials die sooner. These arrays run parallel
        // to ratios, whose length bounds the loop, so a new partial needs an entry in all three.
        float[] decays = { 0.9f, 0.6f, 0.35f, 0.2f, 0.12f };
        float[] levels = { 1f, 0.7f, 0.45f, 0.3f, 0.2f };
        const float fundamental = 196f;
        var chain = new ResonantFilter(FilterMode.BandPass, 3000f, 25f, ctx.SampleRate);
        // A zero level keeps the link silent until the first knock sets both values.
        float linkStart = -1f, linkLevel = 0f;
        var thud = new ResonantFilter(FilterMode.LowPass, 120f, 1.5f, ctx.SampleRate);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float ring = 0f;
            for (int k = 0; k < ratios.Length; k++)
            {
                // A second, weaker strike 0.18 s later as the hook swings back.
                float f = fundamental * ratios[k] * (1f + 0.003f * k);
                // Partial k = 1 sounds at 196 * 2.756 * 1.003, about 541.8 Hz. Adding k to the
                // angle staggers the starting phases. AttackDecay returns 0 for negative time, so
                // the second strike stays silent until 0.18 s without a branch.
                ring += MathF.Sin(2f * MathF.PI * f * t + k) * levels[k] *
                        (Envelope.AttackDecay(t, 0.001f, decays[k]) + 0.4f * Envelope.AttackDecay(t - 0.18f, 0.001f, decays[k] * 0.7f));
            }
            float w = noise.White();
            float strike = w * (Envelope.AttackDecay(t, 0.0005f, 0.006f) + 0.5f * Envelope.AttackDecay(t - 0.18f, 0.0005f, 0.005f));
            // Knocks come at random, at a rate of 60 * exp(-t / 0.4) a second; dividing by the
            // sample rate turns that into a chance per sample. At t = 0.4 it is about 22 a second,
            // or 0.001 per sample at 22050 Hz.
            if (t > 0.05f && t < 1.2f && r.NextFloat() < 60f * MathF.Exp(-t / 0.4f) / ctx.SampleRate)
            {
                // A chain link knocks against the next: a tiny burst that rings the link.
                linkStart = t;
                linkLevel = r.Range(1f, 3f);
                // Set changes the coefficients but keeps the filter's state, so the previous
                // link's ringing carries on at the new pitch instead of being cut.
                chain.Set(r.Range(2600f, 4200f), 25f);
            }
            float link = w * linkLevel * Envelope.AttackDecay(t - linkStart, 0.0003f, 0.001f);
            float rattle = chain.Process(link + w * 0.02f * Envelope.AttackDecay(t - 0.05f, 0.01f, 0.3f)) * 2f;
            // Here the envelope follows the filter, so the thud ends with the envelope. The chain
            // burst is shaped before its filter, which lets the resonance ring on after it.
            float body = thud.Process(w) * Envelope.AttackDecay(t, 0.002f, 0.06f) * 3f;
            buffer[i] = ring * 0.5f + strike * 0.6f + rattle * 0.5f + body;
        }
        Shape.Distort(buffer, 1.3f);
        Reverb.Apply(buffer, ctx.SampleRate, 0.7f, 0.35f, 0.35f);
        Signal.RemoveDc(buffer, ctx.SampleRate);
        Signal.FadeOut(buffer, ctx.Samples(0.3f));
        // Normalising comes last because distortion, reverb and fading all alter the peak level.
        return Signal.Normalise(buffer, 0.9f);
    }

    /// <summary>The gate: a two-tone alarm over grinding gears and a screeching rail, ending in a heavy clunk.</summary>
    public static float[] GateOpening(SynthContext ctx)
    {
        const float seconds = 6f;
        var buffer = ctx.Buffer(seconds);
        var noise = ctx.NewNoise();
        var r = ctx.Random;
        var alarm = new Oscillator(Waveform.Square, ctx.SampleRate);
        var alarmTone = new ResonantFilter(FilterMode.LowPass, 2200f, 1f, ctx.SampleRate);
        var gearFilter = new ResonantFilter(FilterMode.BandPass, 260f, 3f, ctx.SampleRate);
        var grind = new ResonantFilter(FilterMode.BandPass, 900f, 4f, ctx.SampleRate);
        var rumble = new ResonantFilter(FilterMode.LowPass, 90f, 1f, ctx.SampleRate);
        var screech = new Oscillator(Waveform.Sine, ctx.SampleRate);
        var clunk = new ResonantFilter(FilterMode.LowPass, 140f, 2f, ctx.SampleRate);
        float wobble = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float w = noise.White();
            // Alarm: alternates 740 and 554 Hz twice a second, stops as the gate reaches the top.
            bool high = (int)(t * 4f) % 2 == 0;
            // A linear fade from 4.6 to 4.7 s, through 0.14 at 4.65 s, avoids the click of a
            // sudden stop.
            float alarmLevel = t < 4.6f ? 0.28f : 0.28f * MathF.Max(0f, 1f - (t - 4.6f) / 0.1f);
            float siren = alarmTone.Process(alarm.Next(high ? 740f : 554f)) * alarmLevel;
            // Shared gate for all the machinery layers: it rises from 0.2 to 0.7 s and falls from
            // 4.8 to 5.0 s, so the clunk at 4.9 s lands as the motion dies.
            float moving = Envelope.SmoothStep(t, 0.2f, 0.5f) * (1f - Envelope.SmoothStep(t, 4.8f, 0.2f));
            // Gear teeth: a pulse train through a resonance, with the grinding noise on top.
            float teeth = Envelope.AttackDecay((t * 19f) % 1f / 19f, 0.001f, 0.006f);
            // The teeth envelope restarts 19 times a second, since (t * 19) % 1 / 19 is the time
            // since the last tooth: at t = 0.1 it is 0.9 / 19, about 0.047 s.
            float gear = gearFilter.Process(teeth * 4f + w * 0.3f) * moving;
            // Retuning costs a tangent, so it is done every 16th sample, about 0.7 ms apart at
            // 22050 Hz, which is fine enough for a slow sweep.
            if ((i & 15) == 0) grind.Set(800f + 250f * MathF.Sin(2f * MathF.PI * 0.7f * t), 4f);
            float grit = grind.Process(w) * moving * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 3.1f * t));
            // Smooths random values into a slow drift. The 0.001 step applies per sample, giving a
            // time constant of about 1000 samples, or 45 ms at 22050 Hz.
            wobble += (r.NextSigned() * 20f - wobble) * 0.001f;
            float squeal = screech.Next(1450f + 60f * MathF.Sin(2f * MathF.PI * 0.9f * t) + wobble * 10f)
                           * moving * 0.08f * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 0.45f * t));
            float low = rumble.Process(w) * moving * 1.5f;
            float end = clunk.Process(w * Envelope.AttackDecay(t - 4.9f, 0.002f, 0.12f) * 10f);
            buffer[i] = siren + gear * 0.6f + grit * 0.5f + squeal + low + end;
        }
        Shape.Distort(buffer, 1.5f);
        Reverb.Apply(buffer, ctx.SampleRate, 0.75f, 0.4f, 0.35f);
        Signal.RemoveDc(buffer, ctx.SampleRate);
        // The alarm already sounds at t = 0, so a short fade softens the clip's abrupt start.
        Signal.FadeIn(buffer, ctx.Samples(0.01f));
        Signal.FadeOut(buffer, ctx.Samples(0.5f));
        return Signal.Normalise(buffer, 0.85f);
    }

    /// <summary>The axe cutting the air: a band of noise sweeping up and down.</summary>
    public static float[] AxeSwing(SynthContext ctx)
    {
        const float seconds = 0.5f;
        var buffer = ctx.Buffer(seconds);
        var noise = ctx.NewNoise();
        var band = new ResonantFilter(FilterMode.BandPass, 500f, 2.5f, ctx.SampleRate);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = ctx.TimeOf(i);
            // One curve drives both pitch and loudness: at 0.1 s it is 0.5, giving 1100 Hz at a
            // gain of 0.25, and at 0.2 s it peaks at 1850 Hz and full gain. From 0.42 s on it is
            // 0, so the mix ends in silence without a fade.
            float shape = Envelope.Hump(t, 0.2f, 0.42f);
            if ((i & 15) == 0) band.Set(350f + 1500f * shape, 2.5f);
            buffer[i] = band.Process(noise.Pink()) * shape * shape;
        }
        Signal.RemoveDc(buffer, ctx.SampleRate);
        return Signal.Normalise(buffer, 0.7f);
    }

    /// <summary>The axe landing in a body: a wet, heavy thud with a crack.</summary>
    public static float[] AxeHit(SynthContext ctx)
    {
        const float seconds = 0.7f;
        var buffer = ctx.Buffer(seconds);
        var noise = ctx.NewNoise();
        var body = new ResonantFilter(FilterMode.LowPass, 300f, 1.2f, ctx.SampleRate);
        var wet = new ResonantFilter(FilterMode.BandPass, 700f, 3f, ctx.SampleRate);
        var crack = new OnePoleHighPass(3000f, ctx.SampleRate);
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float w = noise.White();
            // Phase is summed in cycles because the pitch falls from 125 towards 55 Hz, passing
            // about 81 Hz at 0.04 s; multiplying the current frequency by t would bend the pitch
            // wrongly.
            phase += (55f + 70f * MathF.Exp(-t / 0.04f)) / ctx.SampleRate;
            float thump = MathF.Sin(2f * MathF.PI * (float)phase) * Envelope.AttackDecay(t, 0.002f, 0.09f);
            float flesh = body.Process(w) * Envelope.AttackDecay(t, 0.001f, 0.05f) * 3f;
            // The absolute value doubles the 23 Hz sine into 46 sweeps a second between 500 and
            // 1100 Hz.
            if ((i & 15) == 0) wet.Set(500f + 600f * MathF.Abs(MathF.Sin(2f * MathF.PI * 23f * t)), 3f);
            float squelch = wet.Process(w) * Envelope.AttackDecay(t - 0.02f, 0.01f, 0.12f) * 0.8f;
            float snap = crack.Process(w) * Envelope.AttackDecay(t, 0.0005f, 0.008f);
            buffer[i] = thump + flesh + squelch + snap;
        }
        Shape.Distort(buffer, 2f);
        Reverb.Apply(buffer, ctx.SampleRate, 0.3f, 0.5f, 0.2f);
        Signal.RemoveDc(buffer, ctx.SampleRate);
        Signal.FadeOut(buffer, ctx.Samples(0.15f));
        return Signal.Normalise(buffer, 0.9f);
    }
}
