/*
 * Feeds the synthesis building blocks signals whose outcome is known: sine tones for the filters
 * and the loop cutter, a single impulse for the reverb and a fixed frequency for the oscillators.
 * Sine makes the tones at the shared Rate, and SteadyRms measures what a filter lets through.
 * Levels are checked against loose limits, while the seeded random sequence must repeat exactly.
 */
using Nightmarsh.Content.Sound.Synth;

namespace Nightmarsh.Content.Tests.Sound;

public class SynthTests
{
    /// <summary>
    /// The oscillator test depends on this value: 22050 / 441 gives its period of 50 samples.
    /// </summary>
    private const int Rate = 22050;

    private static float[] Sine(float hz, float seconds)
    {
        var buffer = new float[(int)(seconds * Rate)];
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return buffer;
    }

    /// <summary>
    /// Skips the first half, where a filter starting from rest may still be settling. A full-scale
    /// sine has an rms of about 0.707, so a limit of 0.5 means roughly 70% of the input gets
    /// through.
    /// </summary>
    private static float SteadyRms(float[] buffer) => Signal.Rms(buffer[(buffer.Length / 2)..]);

    [Fact]
    public void Seeded_random_repeats_its_sequence_and_stays_in_range()
    {
        var a = new SynthRandom(42);
        var b = new SynthRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            float x = a.NextFloat();
            Assert.Equal(x, b.NextFloat());
            // InRange accepts both ends, so the upper limit sits just below 1 to make a draw of
            // exactly 1 fail.
            Assert.InRange(x, 0f, 0.9999999f);
        }
        Assert.NotEqual(SynthRandom.SeedFor(1, "Blast"), SynthRandom.SeedFor(1, "HookClang"));
        Assert.Equal(SynthRandom.SeedFor(1, "Blast"), SynthRandom.SeedFor(1, "Blast"));
    }

    [Theory]
    [InlineData(FilterMode.LowPass, 100f, 5000f)]
    [InlineData(FilterMode.HighPass, 5000f, 100f)]
    [InlineData(FilterMode.BandPass, 1000f, 5000f)]
    public void Resonant_filter_passes_its_band_and_cuts_the_rest(FilterMode mode, float passHz, float cutHz)
    {
        float Through(float hz)
        {
            // A filter carries state from sample to sample, so each tone gets a new one and cannot
            // disturb the next measurement.
            var filter = new ResonantFilter(mode, 1000f, 2f, Rate);
            var s = Sine(hz, 0.5f);
            for (int i = 0; i < s.Length; i++) s[i] = filter.Process(s[i]);
            return SteadyRms(s);
        }
        Assert.True(Through(passHz) > 0.5f, $"pass band level {Through(passHz)}");
        Assert.True(Through(cutHz) < 0.1f, $"stop band level {Through(cutHz)}");
    }

    [Fact]
    public void One_pole_filters_split_low_from_high()
    {
        float Low(float hz) { var f = new OnePoleLowPass(300f, Rate); var s = Sine(hz, 0.3f); for (int i = 0; i < s.Length; i++) s[i] = f.Process(s[i]); return SteadyRms(s); }
        float High(float hz) { var f = new OnePoleHighPass(3000f, Rate); var s = Sine(hz, 0.3f); for (int i = 0; i < s.Length; i++) s[i] = f.Process(s[i]); return SteadyRms(s); }
        Assert.True(Low(50f) > 0.6f && Low(6000f) < 0.05f);
        Assert.True(High(8000f) > 0.35f && High(100f) < 0.05f);
    }

    [Fact]
    public void Loop_extraction_joins_a_tone_that_does_not_fit_the_loop()
    {
        int loop = 10000, fade = 500;
        // 97.3 Hz does not complete a whole number of cycles in the loop.
        var render = Sine(97.3f, Loops.RenderLength(loop, fade) / (float)Rate + 0.01f);
        // The render has 0.01 s, about 220 samples, beyond RenderLength, so Sine's rounding down
        // cannot leave it too short.
        var result = Loops.Extract(render, loop, fade);
        Assert.Equal(loop, result.Length);
        // The tone makes about 44.13 cycles in 10,000 samples, so a plain cut would jump by about
        // 0.7 at the join.
        Assert.True(Math.Abs(result[0] - result[^1]) < 0.03f);
        // A render only as long as the loop has no spare samples for the fade and must be refused.
        Assert.Throws<ArgumentException>(() => Loops.Extract(new float[loop], loop, fade));
    }

    [Fact]
    public void Reverb_leaves_a_tail_and_normalise_sets_the_peak()
    {
        var buffer = new float[Rate];
        buffer[0] = 1f;
        Reverb.Apply(buffer, Rate, 0.8f, 0.3f, 0.5f);
        // The input is zero after its first sample, so whatever sounds between 0.25 s and 0.5 s
        // comes from the reverb.
        Assert.True(Signal.Rms(buffer[(Rate / 4)..(Rate / 2)]) > 1e-4f, "no tail after a quarter second");
        Signal.Normalise(buffer, 0.5f);
        Assert.Equal(0.5f, Signal.Peak(buffer), 5);
        // Silence has a peak of 0, so dividing by the peak would give NaN; the zeros must come
        // back as zeros.
        var silent = Signal.Normalise(new float[10], 0.9f);
        Assert.All(silent, s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    public void Oscillators_stay_in_range_and_repeat_at_their_frequency(Waveform waveform)
    {
        var osc = new Oscillator(waveform, Rate);
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++) s[i] = osc.Next(441f);
        Assert.All(s, x => Assert.InRange(x, -1.3f, 1.3f));
        // 441 Hz at 22050 Hz is exactly 50 samples per cycle.
        for (int i = 1000; i < 1100; i++) Assert.Equal(s[i], s[i + 50], 2);
    }
}
