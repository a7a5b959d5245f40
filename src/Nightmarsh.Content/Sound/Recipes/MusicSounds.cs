using Nightmarsh.Content.Sound.Synth;

namespace Nightmarsh.Content.Sound.Recipes;

/// <summary>Music: the dark sting after a survivor is hooked, and the slow menu loop.</summary>
public static class MusicSounds
{
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// After-hook music: a dissonant stab with a sub drop, a screeching high cluster, then a
    /// brooding drone with a two-note motif that dies away. Variants differ in key and motif.
    /// </summary>
    public static float[] AfterHook(SynthContext ctx, int variant)
    {
        const float seconds = 9f;
        var buffer = ctx.Buffer(seconds);
        int[] roots = { 38, 36, 39, 37 };
        float root = roots[variant % roots.Length];
        var noise = ctx.NewNoise();
        // Stab: a minor-second cluster of detuned saws with a closing filter.
        float[] cluster = { root, root + 1, root + 7, root + 12, root + 13 };
        var stabFilter = new ResonantFilter(FilterMode.LowPass, 3000f, 2f, ctx.SampleRate);
        var stabOscillators = cluster.SelectMany(n => new[] { new Oscillator(Waveform.Saw, ctx.SampleRate, ctx.Random.NextFloat()), new Oscillator(Waveform.Saw, ctx.SampleRate, ctx.Random.NextFloat()) }).ToArray();
        var droneFilter = new ResonantFilter(FilterMode.LowPass, 400f, 1.5f, ctx.SampleRate);
        var drone = new[] { new Oscillator(Waveform.Saw, ctx.SampleRate), new Oscillator(Waveform.Saw, ctx.SampleRate, 0.3), new Oscillator(Waveform.Triangle, ctx.SampleRate) };
        var boom = new ResonantFilter(FilterMode.LowPass, 120f, 1f, ctx.SampleRate);
        float[] motif = (variant % 2 == 0 ? new[] { root + 24f, root + 25f } : new[] { root + 24f, root + 30f }).Select(Midi).ToArray();
        float[] stabHz = stabOscillators.Select((_, k) => Midi(cluster[k / 2]) * (k % 2 == 0 ? 0.997f : 1.004f)).ToArray();
        float[] screechHz = Enumerable.Range(0, 3).Select(k => Midi(root + 48 + k)).ToArray();
        float droneHz = Midi(root), droneLowHz = Midi(root - 12);
        double subPhase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float stab = 0f, sub = 0f, hit = 0f, screech = 0f;
            // The stab, boom and screech have died away after six seconds; skip their work.
            if (t < 6f)
            {
                if ((i & 15) == 0) stabFilter.Set(300f + 2700f * MathF.Exp(-t / 0.35f), 2f);
                for (int k = 0; k < stabOscillators.Length; k++)
                    stab += stabOscillators[k].Next(stabHz[k]);
                stab = stabFilter.Process(stab * 0.15f) * Envelope.AttackDecay(t, 0.01f, 0.9f);
                subPhase += (30f + 60f * MathF.Exp(-t / 0.15f)) / ctx.SampleRate;
                sub = MathF.Sin(2f * MathF.PI * (float)subPhase) * Envelope.AttackDecay(t, 0.005f, 0.7f) * 0.9f;
                hit = boom.Process(noise.White()) * Envelope.AttackDecay(t, 0.001f, 0.15f) * 3f;
                // High strings screech: close sines with wide vibrato.
                for (int k = 0; k < 3; k++)
                    screech += MathF.Sin(2f * MathF.PI * screechHz[k] * t + 0.8f * MathF.Sin(2f * MathF.PI * (5.5f + k) * t));
                screech *= Envelope.AttackDecay(t, 0.05f, 1.2f) * 0.06f;
            }
            // Drone fades in under the stab and holds, breathing slowly.
            float droneLevel = Envelope.SmoothStep(t, 0.3f, 1.5f) * (1f - Envelope.SmoothStep(t, 6.5f, 2.3f));
            if ((i & 15) == 0) droneFilter.Set(250f + 200f * MathF.Sin(2f * MathF.PI * 0.25f * t), 1.5f);
            float d = drone[0].Next(droneHz) + drone[1].Next(droneHz * 1.006f) + drone[2].Next(droneLowHz) * 1.5f;
            float droneOut = droneFilter.Process(d) * droneLevel * 0.35f;
            // Motif: a bell-like pair of notes every 2 s after the stab.
            float bell = 0f;
            for (int m = 0; m < 3; m++)
            {
                float start = 2f + m * 2f;
                for (int n = 0; n < 2; n++)
                {
                    float nt = t - start - n * 0.6f;
                    if (nt < 0f || nt > 1.8f) continue;
                    float f = motif[n];
                    float fm = MathF.Sin(2f * MathF.PI * f * 3.5f * nt) * 1.2f * MathF.Exp(-nt / 0.3f);
                    bell += MathF.Sin(2f * MathF.PI * f * nt + fm) * Envelope.AttackDecay(nt, 0.003f, 0.6f) * (1f - m * 0.25f);
                }
            }
            buffer[i] = stab + sub + hit + screech + droneOut + bell * 0.12f;
        }
        Shape.Distort(buffer, 1.4f);
        Reverb.Apply(buffer, ctx.SampleRate, 0.9f, 0.35f, 0.45f);
        Signal.RemoveDc(buffer, ctx.SampleRate);
        Signal.FadeOut(buffer, ctx.Samples(1f));
        return Signal.Normalise(buffer, 0.8f);
    }

    private readonly record struct Note(float Start, float Length, float Pitch, float Level);

    /// <summary>
    /// The menu: 24 seconds in D minor. A low drone, a slow pad progression (i - VI - iv - V), a sparse
    /// music-box melody and wind, in a large reverb. Every element repeats with the loop, and the
    /// drone's frequencies are whole multiples of 1/24 Hz, so the loop joins seamlessly.
    /// </summary>
    public static float[] MenuMusic(SynthContext ctx)
    {
        const float seconds = 24f;
        int loop = ctx.Samples(seconds);
        int fade = ctx.Samples(0.5f);
        var render = new float[Loops.RenderLength(loop, fade)];
        float total = render.Length / (float)ctx.SampleRate;
        // Chords (MIDI notes), one every 6 seconds.
        float[][] chords =
        {
            new[] { 50f, 53f, 57f, 62f },   // D minor
            new[] { 46f, 50f, 53f, 58f },   // B flat
            new[] { 43f, 50f, 55f, 58f },   // G minor
            new[] { 45f, 49f, 52f, 57f },   // A major (the sour leading tone)
        };
        // One period's notes are rendered once, with room for their tails, then laid in at every repeat.
        const float lead = 1f, tail = 9f;
        var pad = new List<Note>();
        for (int c = 0; c < chords.Length; c++)
            foreach (float n in chords[c])
                pad.Add(new Note(lead + c * 6f - 0.8f, 7f, n, 1f));
        float[] melody = { 74, 72, 69, 70, 69, 65, 67, 62, 74, 73, 70, 69 };
        float[] melodyTimes = { 0.5f, 2.0f, 3.2f, 6.5f, 8f, 9.5f, 12.5f, 14.5f, 18f, 19.5f, 20.5f, 22.2f };
        var bells = new List<Note>();
        for (int m = 0; m < melody.Length; m++)
            bells.Add(new Note(lead + melodyTimes[m], 3f, melody[m], m % 4 == 3 ? 0.6f : 0.85f));
        var period = ctx.Buffer(lead + seconds + tail);
        RenderPads(ctx, period, pad);
        RenderBells(ctx, period, bells);
        for (float start = 0; start < total; start += seconds)
            Signal.Mix(render, period, ctx.Samples(start) - ctx.Samples(lead));

        RenderDroneAndWind(ctx, render, seconds);
        Reverb.Apply(render, ctx.SampleRate, 0.95f, 0.45f, 0.55f);
        Signal.RemoveDc(render, ctx.SampleRate);
        return Signal.Normalise(Loops.Extract(render, loop, fade), 0.7f);
    }

    private static void RenderPads(SynthContext ctx, float[] target, List<Note> notes)
    {
        var filter = new ResonantFilter(FilterMode.LowPass, 900f, 0.9f, ctx.SampleRate);
        var voice = new float[target.Length];
        foreach (var note in notes)
        {
            int start = Math.Max(0, ctx.Samples(note.Start));
            int end = Math.Min(target.Length, ctx.Samples(note.Start + note.Length + 2f));
            float f = Midi(note.Pitch);
            float env = 0f;
            for (int i = start; i < end; i++)
            {
                float t = ctx.TimeOf(i) - note.Start;
                // The pad's envelope moves slowly; working it out every 8 samples is plenty.
                if (((i - start) & 7) == 0) env = Envelope.Adsr(t, 2f, 1f, 0.8f, 2f, note.Length);
                if (env <= 0f) continue;
                // Two slightly detuned triangles per note: a soft, hollow string pad.
                // Phase runs from the note start, so every repeat of the note is identical.
                voice[i] += (Oscillator.At(Waveform.Triangle, f * 0.998f * t) + Oscillator.At(Waveform.Saw, f * 1.003f * t) * 0.35f) * env * note.Level * 0.08f;
            }
        }
        for (int i = 0; i < voice.Length; i++) target[i] += filter.Process(voice[i]);
    }

    private static void RenderBells(SynthContext ctx, float[] target, List<Note> notes)
    {
        foreach (var note in notes)
        {
            int start = Math.Max(0, ctx.Samples(note.Start));
            int end = Math.Min(target.Length, ctx.Samples(note.Start + note.Length));
            float f = Midi(note.Pitch);
            for (int i = start; i < end; i++)
            {
                float t = ctx.TimeOf(i) - note.Start;
                // FM bell, slightly out of tune like an old music box.
                float mod = MathF.Sin(2f * MathF.PI * f * 2.76f * t) * 1.6f * MathF.Exp(-t / 0.4f);
                float tone = MathF.Sin(2f * MathF.PI * f * 1.004f * t + mod);
                target[i] += tone * Envelope.AttackDecay(t, 0.002f, 0.9f) * note.Level * 0.16f;
            }
        }
    }

    private static void RenderDroneAndWind(SynthContext ctx, float[] target, float loopSeconds)
    {
        // Frequencies rounded to whole cycles per loop.
        static float Fit(float f, float loop) => MathF.Round(f * loop) / loop;
        float d1 = Fit(Midi(38), loopSeconds), d2 = Fit(Midi(38) * 1.004f, loopSeconds), d3 = Fit(Midi(45), loopSeconds);
        float sweep = 2f / loopSeconds;
        var droneFilter = new ResonantFilter(FilterMode.LowPass, 300f, 1.8f, ctx.SampleRate);
        var noise = ctx.NewNoise();
        var wind = new ResonantFilter(FilterMode.BandPass, 600f, 3f, ctx.SampleRate);
        for (int i = 0; i < target.Length; i++)
        {
            float t = ctx.TimeOf(i);
            double td = i / (double)ctx.SampleRate;
            float drone = Oscillator.At(Waveform.Saw, d1 * td) + Oscillator.At(Waveform.Saw, d2 * td) + Oscillator.At(Waveform.Triangle, d3 * td) * 0.6f;
            if ((i & 15) == 0) droneFilter.Set(220f + 140f * MathF.Sin(2f * MathF.PI * sweep * t), 1.8f);
            float swell = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * t / (loopSeconds / 3f));
            if ((i & 15) == 0) wind.Set(450f + 500f * swell, 3f);
            target[i] += droneFilter.Process(drone) * 0.09f + wind.Process(noise.Pink()) * (0.04f + 0.1f * swell);
        }
    }
}
