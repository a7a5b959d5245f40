/*
 * Builds a four-beat loop by rendering the two heart sounds once each with Thump, then mixing
 * those same buffers in at every beat. Loop covers the extra render length with beats too, so
 * Loops.Extract has matching material for the join.
 */
using Nightmarsh.Content.Sound.Synth;

namespace Nightmarsh.Content.Sound.Recipes;

/// <summary>A chest-deep lub-dub heartbeat loop at a given pace.</summary>
public static class HeartbeatSounds
{
    /// <summary>
    /// Loop's index picks from this table, so it must be 0 to 3.
    /// </summary>
    public static readonly float[] BeatsPerMinute = { 62f, 80f, 100f, 126f };

    public static float[] Loop(SynthContext ctx, int index)
    {
        float bpm = BeatsPerMinute[index];
        float beat = 60f / bpm;
        const int beatsPerLoop = 4;
        int loop = ctx.Samples(beat * beatsPerLoop);
        int fade = ctx.Samples(0.02f);
        var render = new float[Loops.RenderLength(loop, fade)];
        // The gap between the two sounds shrinks less than the beat does, as in a real racing heart.
        float gap = 0.16f + 0.1f * beat;
        var lub = Thump(ctx, 58f, 0.11f, 1f);
        var dub = Thump(ctx, 72f, 0.08f, 0.7f);
        int beatSamples = ctx.Samples(beat);
        for (int start = 0; start < render.Length; start += beatSamples)
        {
            // Mix adds, so thumps may overlap: at 126 beats a minute a beat is 0.48 s but a thump
            // buffer is 0.6 s. The 0.02 s offset keeps the attack clear of the loop's first
            // samples.
            Signal.Mix(render, lub, start + ctx.Samples(0.02f));
            Signal.Mix(render, dub, start + ctx.Samples(0.02f + gap));
        }
        Signal.RemoveDc(render, ctx.SampleRate, 25f);
        Reverb.Apply(render, ctx.SampleRate, 0.2f, 0.7f, 0.15f);
        Shape.Distort(render, 1.6f);
        return Signal.Normalise(Loops.Extract(render, loop, fade), 0.9f);
    }

    /// <summary>
    /// Pitch is where the tone settles, not where it starts: 58 Hz begins near 93 Hz. Level scales
    /// tone and thud alike.
    /// </summary>
    private static float[] Thump(SynthContext ctx, float pitch, float decay, float level)
    {
        var buffer = ctx.Buffer(0.6f);
        var noise = ctx.NewNoise();
        var body = new ResonantFilter(FilterMode.LowPass, 160f, 1.5f, ctx.SampleRate);
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = ctx.TimeOf(i);
            // The pitch falls as the chest wall settles after the valve snaps shut.
            float f = pitch * (1f + 0.6f * MathF.Exp(-t / 0.03f));
            phase += f / ctx.SampleRate;
            float env = Envelope.AttackDecay(t, 0.006f, decay);
            float tone = MathF.Sin(2f * MathF.PI * (float)phase) * env;
            float thud = body.Process(noise.White()) * Envelope.AttackDecay(t, 0.003f, 0.03f) * 2.5f;
            buffer[i] = (tone + thud) * level;
        }
        Signal.FadeOut(buffer, ctx.Samples(0.2f));
        return buffer;
    }
}
