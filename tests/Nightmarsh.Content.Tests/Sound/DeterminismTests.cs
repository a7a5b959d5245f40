/*
 * Checks that SoundBank makes its clips from the seed and the sound id alone, whatever the order
 * of requests. Banks are compared sample by sample with each other and with SoundLibrary, then
 * with another seed and a higher sample rate. The last tests cover caching and the lowest accepted
 * rate.
 */
using Nightmarsh.Content.Sound;

namespace Nightmarsh.Content.Tests.Sound;

public class DeterminismTests
{
    [Fact]
    public void Two_banks_with_the_same_seed_make_identical_samples_in_any_order()
    {
        var first = new SoundBank(SoundLibrary.Seed);
        var second = new SoundBank(SoundLibrary.Seed);
        var ids = Enum.GetValues<SoundId>();
        // Fills the first bank in its own order. If clips drew from one shared random stream,
        // their samples would depend on that order and differ from the second bank's.
        first.WarmUp();
        // The second bank makes its clips one by one in reverse order on one thread.
        foreach (var id in ids.Reverse()) second.Get(id);

        Assert.All(ids, id => Assert.True(first.Get(id).Samples.AsSpan().SequenceEqual(second.Get(id).Samples), $"{id} differs"));
        Assert.All(ids, id => Assert.True(first.Get(id).Samples.AsSpan().SequenceEqual(SoundLibrary.Get(id).Samples), $"{id} differs from the library"));
    }

    [Theory]
    [InlineData(SoundId.GrassRun1)]
    [InlineData(SoundId.MaleScream1)]
    [InlineData(SoundId.Blast)]
    public void Another_seed_gives_another_take(SoundId id)
    {
        var other = new SoundBank(SoundLibrary.Seed + 1).Get(id);
        Assert.False(other.Samples.AsSpan().SequenceEqual(SoundLibrary.Get(id).Samples));
    }

    [Theory]
    [InlineData(SoundId.ButtonClick)]
    [InlineData(SoundId.EngineLoop)]
    [InlineData(SoundId.FemaleScream1)]
    public void A_higher_sample_rate_keeps_lengths_and_seamless_loops(SoundId id)
    {
        var high = new SoundBank(SoundLibrary.Seed, 44100).Get(id);
        var normal = SoundLibrary.Get(id);
        Assert.Equal(44100, high.SampleRate);
        // Length is a time, not a sample count, so it must agree to two decimals although the
        // higher rate holds more samples.
        Assert.Equal(normal.Length, high.Length, 2);
        Assert.True(high.Peak <= 1f && ClipStatistics.Of(high).Rms > 0.02f);
        // A looping clip jumps from its last sample to its first; a step above 0.02 there could be
        // heard as a click. Clips that do not loop are exempt.
        if (SoundCatalogue.Recipe(id).Loops) Assert.True(Math.Abs(high.Samples[0] - high.Samples[^1]) <= 0.02f);
    }

    [Fact]
    public void A_clip_is_made_once_and_cached()
    {
        var bank = new SoundBank(7);
        // Creating a bank must not make this clip yet; the first Get does.
        Assert.False(bank.IsReady(SoundId.ButtonClick));
        var a = bank.Get(SoundId.ButtonClick);
        Assert.True(bank.IsReady(SoundId.ButtonClick));
        Assert.Same(a, bank.Get(SoundId.ButtonClick));
    }

    [Fact]
    public void A_sample_rate_too_low_for_the_recipes_is_refused()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new SoundBank(1, 4000));
        Assert.Contains("8000", error.Message);
    }
}
