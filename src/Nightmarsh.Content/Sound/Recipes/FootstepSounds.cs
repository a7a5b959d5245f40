/*
 * Builds a footstep loop for a surface and gait. Loop has Step synthesise four different steps,
 * mixes them into a render buffer at slightly uneven times, and then applies reverb, DC removal,
 * loop extraction and normalising in that order. Random draws come from the context's shared
 * generator, so adding or reordering a draw changes the sounds that follow it.
 */
using Nightmarsh.Content.Sound.Synth;

namespace Nightmarsh.Content.Sound.Recipes;

/// <summary>
/// Footstep loops: four steps at running or walking pace, each step a heel thump plus the
/// surface's own texture (concrete click and grit, grass swish, leaf crackle, dull dirt crunch).
/// </summary>
public static class FootstepSounds
{
    private const int StepsPerLoop = 4;

    /// <summary>
    /// Seconds from one step to the next; a gait other than Run gets the walking pace. Four steps
    /// make a loop of 1.36 s running or 2.24 s walking.
    /// </summary>
    public static float StepPeriod(Gait gait) => gait == Gait.Run ? 0.34f : 0.56f;

    public static float[] Loop(SynthContext ctx, Surface surface, Gait gait)
    {
        float period = StepPeriod(gait);
        int loop = ctx.Samples(period * StepsPerLoop);
        int fade = ctx.Samples(0.03f);
        var render = new float[Loops.RenderLength(loop, fade)];
        // One set of step shapes per loop position, reused each period so the loop repeats exactly.
        var steps = new float[StepsPerLoop][];
        var offsets = new int[StepsPerLoop];
        for (int s = 0; s < StepsPerLoop; s++)
        {
            // Odd steps are 12% weaker, so the two feet sound different. A walking step ends up
            // between about 0.49 and 0.735.
            float strength = (gait == Gait.Run ? 1f : 0.7f) * ctx.Random.Range(0.8f, 1.05f) * (s % 2 == 0 ? 1f : 0.88f);
            steps[s] = Step(ctx, surface, gait, strength);
            // Each step lands 0.01 to 0.035 s after its even beat: the third walking step starts
            // between 1.13 and 1.155 s.
            offsets[s] = ctx.Samples(period * s + ctx.Random.Range(0f, 0.025f) + 0.01f);
        }
        // The same four steps are laid down again at each multiple of the loop length, so the
        // render beyond the loop's end matches its beginning.
        for (int start = 0; start < render.Length; start += loop)
            for (int s = 0; s < StepsPerLoop; s++)
                Signal.Mix(render, steps[s], start + offsets[s]);
        Reverb.Apply(render, ctx.SampleRate, 0.25f, 0.5f, 0.35f);
        Signal.RemoveDc(render, ctx.SampleRate, 30f);
        return Signal.Normalise(Loops.Extract(render, loop, fade), gait == Gait.Run ? 0.7f : 0.55f);
    }

    private static float[] Step(SynthContext ctx, Surface surface, Gait gait, float strength)
    {
        var r = ctx.Random;
        var noise = ctx.NewNoise();
        float length = gait == Gait.Run ? 0.26f : 0.34f;
        var step = ctx.Buffer(length);
        // Heel then toe: two impacts a few centiseconds apart; the run lands flatter.
        float toeDelay = gait == Gait.Run ? r.Range(0.03f, 0.05f) : r.Range(0.07f, 0.1f);
        // Filter frequencies are drawn once per step, so the steps of one loop differ in tone.
        var thump = new ResonantFilter(FilterMode.LowPass, r.Range(90f, 140f), 1.2f, ctx.SampleRate);
        var texture = TextureFilter(ctx, surface);
        var body = new ResonantFilter(FilterMode.BandPass, r.Range(300f, 500f), 1.5f, ctx.SampleRate);
        // Grains per second at full envelope. Dividing by the sample rate below gives a chance per
        // sample, so the density does not depend on the rate: 900 at 48000 Hz is 0.01875.
        float crackleRate = surface switch { Surface.Leaves => 900f, Surface.Dirt => 220f, Surface.Concrete => 60f, _ => 120f };
        for (int i = 0; i < step.Length; i++)
        {
            float t = ctx.TimeOf(i);
            float heel = Envelope.AttackDecay(t, 0.002f, 0.025f);
            float toe = Envelope.AttackDecay(t - toeDelay, 0.004f, 0.035f) * 0.6f;
            float impact = heel + toe;
            float w = noise.White();
            float low = thump.Process(w) * impact * 2.8f;
            float mid = body.Process(w) * impact * 0.5f;
            float grain = 0f;
            // Sparse grains: leaves crackle, dirt and concrete grit.
            if (r.NextFloat() < crackleRate / ctx.SampleRate * (surface == Surface.Leaves ? Envelope.AttackDecay(t, 0.01f, 0.08f) * 2f : impact))
                grain = r.NextSigned() * (surface == Surface.Leaves ? 1.6f : 0.9f);
            float texEnv = surface switch
            {
                Surface.Grass => Envelope.Hump(t, 0.03f, 0.2f) * 0.9f + toe * 0.3f,
                Surface.Leaves => Envelope.AttackDecay(t, 0.008f, 0.07f) * 0.5f,
                Surface.Dirt => impact * 0.35f,
                _ => heel * 0.9f + toe * 0.7f,
            };
            // The envelope is applied before the filter here, so grains and noise ring on through
            // it, whereas the low and mid parts are shaped after filtering.
            float tex = texture.Process(w * texEnv + grain);
            step[i] = (low + mid + tex) * strength;
        }
        return step;
    }

    /// <summary>
    /// Dirt takes the default, lowest band. A new surface needs a look at all three switches, since
    /// their defaults differ: it would get this band, a grain rate of 120 and the heel-and-toe
    /// envelope that concrete uses.
    /// </summary>
    private static ResonantFilter TextureFilter(SynthContext ctx, Surface surface)
    {
        var r = ctx.Random;
        return surface switch
        {
            Surface.Concrete => new ResonantFilter(FilterMode.BandPass, r.Range(2200f, 3200f), 1.4f, ctx.SampleRate),
            Surface.Grass => new ResonantFilter(FilterMode.BandPass, r.Range(3500f, 5200f), 0.8f, ctx.SampleRate),
            Surface.Leaves => new ResonantFilter(FilterMode.BandPass, r.Range(2500f, 4200f), 0.9f, ctx.SampleRate),
            _ => new ResonantFilter(FilterMode.BandPass, r.Range(700f, 1100f), 0.9f, ctx.SampleRate),
        };
    }
}
