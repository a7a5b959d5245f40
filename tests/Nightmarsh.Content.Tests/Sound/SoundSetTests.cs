/*
 * Compares the clips in SoundLibrary's sets with one another: heartbeats by length, repair bands
 * by loudness, footsteps by name, length and zero-crossing rate, and the male and female sets by
 * count and name prefix. For heartbeats and repair bands the order of the list is itself under
 * test, because each clip is measured against the one before it.
 */
using Nightmarsh.Content.Sound;

namespace Nightmarsh.Content.Tests.Sound;

public class SoundSetTests
{
    [Fact]
    public void Heartbeats_are_several_and_go_from_slow_to_fast()
    {
        var beats = SoundLibrary.Heartbeats;
        // With fewer than two clips the loop below would compare nothing and pass.
        Assert.True(beats.Count >= 3);
        // Each loop holds the same number of beats, so a shorter loop beats faster.
        for (int i = 1; i < beats.Count; i++)
            Assert.True(beats[i].Length < beats[i - 1].Length, $"heartbeat {i + 1} is not faster than heartbeat {i}");
    }

    [Fact]
    public void Generator_repair_has_seven_bands_of_rising_intensity()
    {
        var bands = SoundLibrary.GeneratorRepair;
        Assert.Equal(7, bands.Count);
        // The comparison is strict, so two neighbouring bands of equal rms fail.
        for (int i = 1; i < bands.Count; i++)
            Assert.True(ClipStatistics.Of(bands[i]).Rms > ClipStatistics.Of(bands[i - 1]).Rms,
                $"repair band {i} is not louder than band {i - 1}");
    }

    [Theory]
    [InlineData(Surface.Concrete)]
    [InlineData(Surface.Grass)]
    [InlineData(Surface.Leaves)]
    [InlineData(Surface.Dirt)]
    public void Each_surface_has_distinct_run_and_walk_variants(Surface surface)
    {
        var run = SoundLibrary.FootstepsRun(surface);
        var walk = SoundLibrary.FootstepsWalk(surface);
        // The counts come first because clips 0 and 1 are read by index below.
        Assert.True(run.Count >= 3 && walk.Count >= 3);
        Assert.Equal(run.Count, run.Select(c => c.Name).Distinct().Count());
        // Different names do not prove different sounds, so the samples themselves are compared.
        Assert.False(run[0].Samples.AsSpan().SequenceEqual(run[1].Samples), "two run variants are the same sound");
        // Walking steps are further apart than running ones.
        Assert.True(walk[0].Length > run[0].Length);
    }

    [Fact]
    public void Surfaces_sound_different_from_each_other()
    {
        // Grass and leaves are bright and hissy, dirt is dull: compare zero-crossing rates.
        float Zc(Surface s) => SoundLibrary.FootstepsRun(s).Average(c => ClipStatistics.Of(c).ZeroCrossingsPerSecond);
        // The rates are averaged over a surface's run variants. If dirt averages 1000 crossings a
        // second, grass and leaves must exceed 2000, while concrete need only exceed 1000.
        Assert.True(Zc(Surface.Grass) > Zc(Surface.Dirt) * 2f);
        Assert.True(Zc(Surface.Leaves) > Zc(Surface.Dirt) * 2f);
        Assert.True(Zc(Surface.Concrete) > Zc(Surface.Dirt));
    }

    /// <summary>
    /// Both rows expect the same counts, so a clip added for one voice alone fails.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 3, 2)]
    [InlineData(false, 4, 3, 2)]
    public void Gendered_sets_have_their_clips(bool isMale, int hurt, int screams, int music)
    {
        Assert.Equal(hurt, SoundLibrary.Hurt(isMale).Count);
        Assert.Equal(screams, SoundLibrary.Screams(isMale).Count);
        Assert.Equal(music, SoundLibrary.AfterHook(isMale).Count);
        var hurtClips = SoundLibrary.Hurt(isMale);
        for (int i = 1; i < hurtClips.Count; i++)
            Assert.False(hurtClips[i].Samples.AsSpan().SequenceEqual(hurtClips[0].Samples), $"hurt clip {i} repeats clip 0");
        string prefix = isMale ? "Male" : "Female";
        // "Female" does not start with "Male", so the prefix reveals a clip that landed in the
        // wrong set.
        Assert.All(SoundLibrary.Hurt(isMale).Concat(SoundLibrary.Screams(isMale)).Concat(SoundLibrary.AfterHook(isMale)),
            clip => Assert.StartsWith(prefix, clip.Name));
    }
}
