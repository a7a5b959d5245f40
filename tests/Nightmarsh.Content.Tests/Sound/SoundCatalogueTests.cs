/*
 * Holds each clip from SoundLibrary to the length limits of its recipe in SoundCatalogue, and to
 * fixed limits on level, loop joins and end points. The theory data is read from the enum and the
 * recipes, so a new sound is tested without an edit here, and flipping a recipe's Loops flag moves
 * it between the loop test and the one-shot test. The last two tests guard that data by naming
 * sounds that must loop and by matching recipes to enum values.
 */
using Nightmarsh.Content.Sound;

namespace Nightmarsh.Content.Tests.Sound;

public class SoundCatalogueTests
{
    public static TheoryData<SoundId> AllSounds()
    {
        var data = new TheoryData<SoundId>();
        foreach (var id in Enum.GetValues<SoundId>()) data.Add(id);
        return data;
    }

    public static TheoryData<SoundId> LoopingSounds()
    {
        var data = new TheoryData<SoundId>();
        foreach (var recipe in SoundCatalogue.Recipes.Values.Where(r => r.Loops)) data.Add(recipe.Id);
        return data;
    }

    public static TheoryData<SoundId> OneShotSounds()
    {
        var data = new TheoryData<SoundId>();
        foreach (var recipe in SoundCatalogue.Recipes.Values.Where(r => !r.Loops)) data.Add(recipe.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_exists_has_its_length_is_audible_and_does_not_clip(SoundId id)
    {
        var recipe = SoundCatalogue.Recipe(id);
        var clip = SoundLibrary.Get(id);
        var stats = ClipStatistics.Of(clip);

        Assert.Equal(id.ToString(), clip.Name);
        Assert.Equal(SoundBank.DefaultSampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, recipe.MinSeconds, recipe.MaxSeconds);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // Rms and peak catch different failures: one full-scale sample among 10,000 zeros has a
        // peak of 1 but an rms of only 0.01, so it fails here.
        Assert.True(stats.Rms > 0.02f, $"{id} is nearly silent: rms {stats.Rms}");
        Assert.True(stats.Peak <= 1f, $"{id} clips: peak {stats.Peak}");
        Assert.True(stats.Peak > 0.3f, $"{id} is too quiet: peak {stats.Peak}");
    }

    [Theory]
    [MemberData(nameof(LoopingSounds))]
    public void Loops_join_without_a_click(SoundId id)
    {
        var s = SoundLibrary.Get(id).Samples;
        // On repeat the last sample is followed by the first, so their difference is the step
        // heard at the join.
        float join = Math.Abs(s[0] - s[^1]);
        Assert.True(join <= 0.02f, $"{id} jumps by {join} where the loop joins");
        // The join must not be the sharpest edge of the loop either.
        Assert.True(join <= SignalAnalysis.LargestStep(s), $"{id} join {join} is sharper than anything inside it");
    }

    [Theory]
    [MemberData(nameof(OneShotSounds))]
    public void One_shots_start_and_end_quietly(SoundId id)
    {
        var s = SoundLibrary.Get(id).Samples;
        // Silence follows the last sample, so its value is the size of the final step.
        Assert.True(Math.Abs(s[^1]) < 0.01f, $"{id} ends on {s[^1]}, an audible click");
        Assert.True(Math.Abs(s[0]) < 0.05f, $"{id} starts on {s[0]}, an audible click");
    }

    [Fact]
    public void The_three_engine_menu_and_revive_loops_are_marked_as_loops()
    {
        foreach (var id in new[] { SoundId.EngineLoop, SoundId.MenuMusic, SoundId.ReviveLoop, SoundId.TiredBreath, SoundId.Heartbeat1 })
            Assert.True(SoundCatalogue.Recipe(id).Loops, $"{id} should loop");
        // These limits stand apart from the recipe's own, so widening MinSeconds or MaxSeconds
        // does not loosen them.
        Assert.InRange(SoundLibrary.Get(SoundId.MenuMusic).Length, 20f, 30f);
    }

    [Fact]
    public void Every_enum_value_has_exactly_one_recipe()
    {
        // Equal counts alone would let a recipe filed under the wrong id through; the lookup below
        // compares each recipe's own Id.
        Assert.Equal(Enum.GetValues<SoundId>().Length, SoundCatalogue.Recipes.Count);
        Assert.All(Enum.GetValues<SoundId>(), id => Assert.Equal(id, SoundCatalogue.Recipe(id).Id));
    }
}
