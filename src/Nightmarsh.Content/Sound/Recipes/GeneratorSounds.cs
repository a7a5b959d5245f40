using Nightmarsh.Content.Sound.Synth;

namespace Nightmarsh.Content.Sound.Recipes;

/// <summary>The generator: repair clatter by progress band, the engine and the blast.</summary>
public static class GeneratorSounds
{
    /// <summary>
    /// Sets the divisor for intensity only. Knock count, hum and rattle rate grow from the band
    /// number itself, so a change here alters the blends but not the speed of a given band.
    /// </summary>
    public const int RepairBands = 7;

    /// <summary>
    /// Repair band 0..6: a sputtering motor that gains speed, pistons knocking faster, rattles
    /// and metal ticks getting denser, so progress is audible from afar.
    /// </summary>
    public static float[] Repair(SynthContext ctx, int band)
    {
        // Runs from 0 at band 0 to 1 at band 6, and the blends below count on that range; band 3
        // gives 0.5.
        float intensity = band / (float)(RepairBands - 1);
        const float seconds = 2f;
        int loop = ctx.Samples(seconds);
        int fade = ctx.Samples(0.05f);
        var render = new float[Loops.RenderLength(loop, fade)];
        var noise = ctx.NewNoise();
        var r = ctx.Random;
        // Whole numbers of events per loop keep the rhythm repeating across the join.
        int knocksPerLoop = 4 + band * 2;
        // Hum, rattle and sputter also complete whole cycles in the 2 s loop. At band 1 the hum
        // makes 76, the rattle 19 and the sputter 6, so new rates should keep that property.
        float hum = 32f + band * 6f;
        float rattleRate = 7f + band * 2.5f;
        var humFilter = new ResonantFilter(FilterMode.LowPass, 180f + band * 60f, 1.2f, ctx.SampleRate);
        var rattleFilter = new ResonantFilter(FilterMode.BandPass, 900f + band * 150f, 1.4f, ctx.SampleRate);
        var knockFilter = new ResonantFilter(FilterMode.LowPass, 220f, 2f, ctx.SampleRate);
        var ping = new ResonantFilter(FilterMode.BandPass, 2400f + band * 120f, 30f, ctx.SampleRate);
        var hummer = new Oscillator(Waveform.Saw, ctx.SampleRate);
        // Falls from 0.5 s at band 0 (4 knocks) to 0.125 s at band 6 (16 knocks).
        float knockPeriod = seconds / knocksPerLoop;
        // A rate per second divided by the sample rate gives the chance per sample, so pings
        // average 2 a second at band 0 and 20 at band 6 whatever the sample rate.
        float pingChance = (2f + band * 3f) / ctx.SampleRate;
        float pingImpulse = 0f;
        for (int i = 0; i < render.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float phaseInKnock = t % knockPeriod;
            float knockEnv = Envelope.AttackDecay(phaseInKnock, 0.003f, 0.03f + 0.02f * (1 - intensity));
            float knock = knockFilter.Process(noise.White()) * knockEnv * 3f;
            // Sputter: the motor stumbles at low bands and runs smoothly near completion.
            float sputter = 0.55f + 0.45f * MathF.Max(0f, MathF.Sin(2f * MathF.PI * t * 3f / seconds * (1 + band)));
            // Lifts the floor of the stumble as repair advances: the lowest gain is 0.55 at band
            // 0, 0.775 at band 3 and 1 at band 6, where the sputter is gone.
            sputter = sputter * (1f - intensity) + intensity;
            float motor = humFilter.Process(hummer.Next(hum + 2f * MathF.Sin(2f * MathF.PI * t / seconds))) * sputter * (0.35f + 0.35f * intensity);
            float rattleGate = MathF.Max(0f, MathF.Sin(2f * MathF.PI * t * rattleRate));
            float rattle = rattleFilter.Process(noise.White()) * rattleGate * rattleGate * (0.15f + 0.35f * intensity);
            // The impulse lasts one sample. The filter is still fed zeros afterwards, and its
            // ringing is what makes the metallic tick.
            pingImpulse = r.NextFloat() < pingChance ? r.Range(0.5f, 1f) : 0f;
            float tick = ping.Process(pingImpulse * 8f) * (0.3f + 0.4f * intensity);
            render[i] = motor + knock * (0.5f + 0.3f * intensity) + rattle + tick;
        }
        Shape.Distort(render, 1.2f + intensity * 1.5f);
        Reverb.Apply(render, ctx.SampleRate, 0.35f, 0.5f, 0.2f);
        Signal.RemoveDc(render, ctx.SampleRate);
        return Signal.Normalise(Loops.Extract(render, loop, fade), 0.45f + 0.3f * intensity);
    }

    /// <summary>A survivor's hands at work: ratchet clicks, a spanner scraping, taps on sheet metal.</summary>
    public static float[] RepairHands(SynthContext ctx)
    {
        const float seconds = 2.4f;
        int loop = ctx.Samples(seconds);
        int fade = ctx.Samples(0.04f);
        var render = new float[Loops.RenderLength(loop, fade)];
        var noise = ctx.NewNoise();
        var click = new ResonantFilter(FilterMode.BandPass, 3100f, 6f, ctx.SampleRate);
        var scrape = new ResonantFilter(FilterMode.BandPass, 1500f, 3f, ctx.SampleRate);
        var tap = new ResonantFilter(FilterMode.BandPass, 640f, 18f, ctx.SampleRate);
        const int ratchetsPerLoop = 12;
        // Gives 0.2 s between clicks. The two bursts let through the clicks at 0 to 0.8 s and at
        // 1.4 to 1.8 s, so 8 of the 12 slots sound.
        float ratchetPeriod = seconds / ratchetsPerLoop;
        for (int i = 0; i < render.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float inLoop = t % seconds;
            // Two bursts of ratcheting per loop, a scrape between them and a tap at the end.
            bool ratcheting = inLoop < 0.9f || (inLoop > 1.3f && inLoop < 1.9f);
            float clickEnv = ratcheting ? Envelope.AttackDecay(t % ratchetPeriod, 0.001f, 0.008f) : 0f;
            // The envelope shapes the noise before the filter, so the click rings on after its
            // burst. The scrape is shaped after its filter instead, which lets the envelope set
            // its end.
            float c = click.Process(noise.White() * clickEnv * 2f);
            // Sweeps the centre between 800 and 1800 Hz. At 2.5 Hz it makes 6 whole cycles in 2.4
            // s, so it meets itself at the join.
            scrape.Set(1300f + 500f * MathF.Sin(2f * MathF.PI * inLoop * 2.5f), 3f);
            float s = scrape.Process(noise.White()) * Envelope.Hump(inLoop - 0.9f, 0.15f, 0.4f) * 0.5f;
            float tp = tap.Process(noise.White() * Envelope.AttackDecay(inLoop - 2.05f, 0.001f, 0.01f) * 3f);
            render[i] = c + s + tp;
        }
        Reverb.Apply(render, ctx.SampleRate, 0.2f, 0.5f, 0.25f);
        Signal.RemoveDc(render, ctx.SampleRate, 40f);
        return Signal.Normalise(Loops.Extract(render, loop, fade), 0.5f);
    }

    /// <summary>The engine at idle: firing pulses, crank hum, valve ticking. Firing rate, hum and ticks repeat exactly per loop.</summary>
    public static float[] EngineLoop(SynthContext ctx)
    {
        const float seconds = 2f;
        int loop = ctx.Samples(seconds);
        int fade = ctx.Samples(0.1f);
        var render = new float[Loops.RenderLength(loop, fade)];
        // 24 firings a second over 2 s make 48. The count has to be even as well as whole, because
        // the valve ticks on alternate firings and an odd count would swap them at the join.
        RenderEngine(ctx, render, _ => 24f, _ => 1f);
        Signal.RemoveDc(render, ctx.SampleRate);
        return Signal.Normalise(Loops.Extract(render, loop, fade), 0.6f);
    }

    /// <summary>
    /// A generator waiting for repair: the lamp's ballast humming at mains pitch with its overtones, and a
    /// slow idle thump under it. Low and steady, so it carries across the marsh without tiring the ear.
    /// </summary>
    public static float[] IdleHum(SynthContext ctx)
    {
        const float seconds = 2f;
        int loop = ctx.Samples(seconds);
        int fade = ctx.Samples(0.1f);
        var render = new float[Loops.RenderLength(loop, fade)];
        var noise = ctx.NewNoise();
        var buzz = new ResonantFilter(FilterMode.BandPass, 300f, 3f, ctx.SampleRate);
        var thump = new ResonantFilter(FilterMode.LowPass, 140f, 1.5f, ctx.SampleRate);
        // Whole cycles per loop (50 Hz and its overtones, four thumps) keep the join seamless.
        const float mains = 50f;
        const int thumpsPerLoop = 4;
        for (int i = 0; i < render.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float hum = MathF.Sin(2f * MathF.PI * mains * 2f * t) * 0.6f + MathF.Sin(2f * MathF.PI * mains * 3f * t) * 0.25f
                        + MathF.Sin(2f * MathF.PI * mains * 6f * t) * 0.12f;
            float wobble = 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * t / seconds);
            float b = buzz.Process(noise.White() * 0.25f) * (0.5f + 0.5f * MathF.Abs(MathF.Sin(2f * MathF.PI * mains * t)));
            float beat = Envelope.AttackDecay(t % (seconds / thumpsPerLoop), 0.01f, 0.12f);
            float th = thump.Process(noise.White() * beat * 2.5f);
            render[i] = hum * wobble * 0.5f + b + th;
        }
        Signal.RemoveDc(render, ctx.SampleRate);
        return Signal.Normalise(Loops.Extract(render, loop, fade), 0.5f);
    }

    /// <summary>Starter cranking, a couple of misfires, the catch and a rev that settles to idle.</summary>
    public static float[] EngineStart(SynthContext ctx)
    {
        const float seconds = 3.2f;
        var buffer = ctx.Buffer(seconds);
        var noise = ctx.NewNoise();
        var starter = new Oscillator(Waveform.Saw, ctx.SampleRate);
        var starterFilter = new ResonantFilter(FilterMode.BandPass, 420f, 2f, ctx.SampleRate);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = ctx.TimeOf(i);
            // The starter fades out between 1.0 and 1.2 s, overlapping the engine's catch at 1.1 s
            // so that no gap opens between them.
            float crank = t < 1.2f ? 1f - Envelope.SmoothStep(t, 1.0f, 0.2f) : 0f;
            float chug = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 7f * t);
            float whine = starterFilter.Process(starter.Next(95f + 25f * t) + noise.White() * 0.3f);
            buffer[i] = whine * crank * chug * 0.7f;
        }
        // The engine gets its own array because RenderEngine distorts the whole of its target,
        // which would colour the starter too. Before the catch, the level curve opens from 0.6 s
        // and its 2.5 Hz sine is then positive only from 0.8 to 1.0 s, so the misfires fall in
        // that stretch. Both curves switch at 1.1 s and must move together.
        var engine = new float[buffer.Length];
        // Firing rate: misfires, then a rev to 40 pulses a second, settling to the idle 24.
        RenderEngine(ctx, engine,
            t => t < 1.1f ? 9f : 24f + 16f * Envelope.Hump(t - 1.1f, 0.35f, 1.6f),
            t => t < 1.1f ? 0.6f * Envelope.SmoothStep(t, 0.6f, 0.05f) * MathF.Pow(MathF.Max(0f, MathF.Sin(2f * MathF.PI * 2.5f * t)), 2f)
                : Envelope.SmoothStep(t, 1.1f, 0.04f));
        Signal.Mix(buffer, engine, 0);
        Signal.RemoveDc(buffer, ctx.SampleRate);
        Signal.FadeIn(buffer, ctx.Samples(0.01f));
        Signal.FadeOut(buffer, ctx.Samples(0.05f));
        return Signal.Normalise(buffer, 0.65f);
    }

    /// <summary>
    /// Adds the engine to target, then distorts target in place. Both functions take the time in
    /// seconds: firingRate returns firings per second and must stay above zero because it is a
    /// divisor, and level scales the sum of all the parts before the distortion.
    /// </summary>
    private static void RenderEngine(SynthContext ctx, float[] target, Func<float, float> firingRate, Func<float, float> level)
    {
        var noise = ctx.NewNoise();
        var combustion = new ResonantFilter(FilterMode.LowPass, 180f, 3f, ctx.SampleRate);
        var body = new ResonantFilter(FilterMode.BandPass, 95f, 2f, ctx.SampleRate);
        var valve = new ResonantFilter(FilterMode.BandPass, 2800f, 10f, ctx.SampleRate);
        var exhaust = new ResonantFilter(FilterMode.BandPass, 700f, 1.2f, ctx.SampleRate);
        double firePhase = 0;
        for (int i = 0; i < target.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float rate = firingRate(t);
            // Accumulating the phase keeps it continuous when the rate changes; multiplying time
            // by the current rate would make it jump. The whole part counts firings and the
            // fraction is the position within one.
            firePhase += rate / ctx.SampleRate;
            float p = (float)(firePhase - Math.Floor(firePhase));
            // Dividing by the rate turns the phase back into seconds since the firing, so a pulse
            // lasts equally long at any speed. At 24 firings a second, p = 0.5 is about 0.021 s.
            float pulse = Envelope.AttackDecay(p / rate, 0.002f, 0.012f);
            // One noise sample feeds the bang, tick and hiss, so they move together as parts of
            // one event.
            float w = noise.White();
            float bang = combustion.Process(w * pulse * 6f);
            float tone = body.Process(pulse * 2f);
            // A valve ticks on every other firing.
            float tick = ((long)Math.Floor(firePhase) & 1) == 0 ? valve.Process(w * pulse * 0.6f) : valve.Process(0f);
            // The steady 0.06 keeps some exhaust noise between firings, and each pulse pushes it
            // up.
            float hiss = exhaust.Process(w) * (0.06f + 0.1f * pulse);
            target[i] += (bang + tone * 0.8f + tick + hiss) * level(t);
        }
        Shape.Distort(target, 1.8f);
    }

    /// <summary>The blast: a cracking explosion, a sub-bass drop, metal debris and a long marsh echo.</summary>
    public static float[] Blast(SynthContext ctx)
    {
        const float seconds = 3f;
        var buffer = ctx.Buffer(seconds);
        var noise = ctx.NewNoise();
        var r = ctx.Random;
        var sweep = new ResonantFilter(FilterMode.LowPass, 5000f, 0.9f, ctx.SampleRate);
        var crack = new OnePoleHighPass(2500f, ctx.SampleRate);
        var debris = new ResonantFilter(FilterMode.BandPass, 1800f, 25f, ctx.SampleRate);
        double subPhase = 0;
        // The zero level keeps the debris silent until the first piece lands; the start time of -1
        // only gives the envelope a valid age.
        float debrisStart = -1f, debrisLevel = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float w = noise.Brown() * 0.6f + noise.White() * 0.4f;
            // The cutoff falls from 5000 Hz towards 200 Hz, passing about 1970 Hz at 0.12 s.
            // Retuning every 16 samples saves work and is still fine enough for this curve.
            if ((i & 15) == 0) sweep.Set(200f + 4800f * MathF.Exp(-t / 0.12f), 0.9f);
            float body = sweep.Process(w) * Envelope.AttackDecay(t, 0.002f, 0.5f) * 2.5f;
            float snap = crack.Process(noise.White()) * Envelope.AttackDecay(t, 0.0005f, 0.015f) * 1.2f;
            // The pitch drops from 78 Hz towards 28 Hz, and summing it into a phase keeps the sine
            // unbroken as it slides.
            subPhase += (28f + 50f * MathF.Exp(-t / 0.08f)) / ctx.SampleRate;
            float sub = MathF.Sin(2f * MathF.PI * (float)subPhase) * Envelope.AttackDecay(t, 0.003f, 0.4f) * 0.6f;
            // Bits of metal landing a little after the bang.
            if (t > 0.25f && t < 1.6f && r.NextFloat() < 14f / ctx.SampleRate)
            {
                debrisStart = t;
                debrisLevel = r.Range(0.5f, 1.5f);
                debris.Set(r.Range(1200f, 3400f), r.Range(15f, 35f));
            }
            // Each piece strikes with a 2 ms burst rather than a single-sample spike.
            float metal = debris.Process(noise.White() * debrisLevel * Envelope.AttackDecay(t - debrisStart, 0.0005f, 0.002f)) * 1.5f;
            buffer[i] = body + snap + sub + metal;
        }
        // Distortion comes before the reverb so that the echo is added to the already roughened
        // blast and is not itself distorted.
        Shape.Distort(buffer, 2.5f);
        Reverb.Apply(buffer, ctx.SampleRate, 0.85f, 0.4f, 0.5f);
        Signal.RemoveDc(buffer, ctx.SampleRate);
        Signal.FadeOut(buffer, ctx.Samples(0.6f));
        return Signal.Normalise(buffer, 0.98f);
    }

    /// <summary>Electric spark crackle that sputters out, over a failing mains buzz.</summary>
    public static float[] SparkCrackle(SynthContext ctx)
    {
        const float seconds = 2.5f;
        var buffer = ctx.Buffer(seconds);
        var noise = ctx.NewNoise();
        var r = ctx.Random;
        var zap = new ResonantFilter(FilterMode.BandPass, 4000f, 2f, ctx.SampleRate);
        var buzzFilter = new ResonantFilter(FilterMode.BandPass, 600f, 1.5f, ctx.SampleRate);
        var buzz = new Oscillator(Waveform.Square, ctx.SampleRate);
        // Starting arc at zero lets the buzz rise from silence instead of stepping in at the first
        // sample.
        float burst = 0f, arc = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = ctx.TimeOf(i);
            // Sparks per second: 168 at the start, about 67 at 0.8 s and about 15 by the end, with
            // 8 as the floor.
            float density = 160f * MathF.Exp(-t / 0.8f) + 8f;
            if (r.NextFloat() < density / ctx.SampleRate)
            {
                // A new spark replaces the level and tuning of the last one, since all of them
                // share one filter.
                burst = r.Range(0.4f, 1f);
                zap.Set(r.Range(2500f, 6500f), r.Range(1.5f, 4f));
            }
            float spark = zap.Process(noise.White() * burst);
            // Halves the spark about every 86 samples. The decay is per sample, as is the arc
            // smoothing below, so both last longer in seconds at a lower sample rate.
            burst *= 0.992f;
            // The arc catches and drops out; the gate is smoothed so it does not click.
            arc += ((Math.Sin(t * 17.0) > -0.2 ? 1f : 0f) - arc) * 0.01f;
            float hum = buzzFilter.Process(buzz.Next(120f)) * 0.18f * MathF.Exp(-t / 1.2f) * arc;
            buffer[i] = spark * 1.4f + hum;
        }
        Reverb.Apply(buffer, ctx.SampleRate, 0.4f, 0.4f, 0.2f);
        Signal.RemoveDc(buffer, ctx.SampleRate, 60f);
        Signal.FadeOut(buffer, ctx.Samples(0.4f));
        return Signal.Normalise(buffer, 0.7f);
    }
}
