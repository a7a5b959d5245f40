/*
 * Maps each sound id to a recipe: a length range, a loop flag and a delegate that renders the
 * samples. The table is built once, when the catalogue is first used, and building it only stores
 * delegates. Samples are made later, when SoundBank looks up a recipe and calls Make with a
 * context seeded for that clip. SoundBank also orders its warm-up by MaxSeconds, and the export
 * walks the table's keys, so a new clip needs an entry here.
 */
using Nightmarsh.Content.Sound.Recipes;
using Nightmarsh.Content.Sound.Synth;

namespace Nightmarsh.Content.Sound;

/// <summary>How one clip is made and what it must look like: its length range and whether it loops.</summary>
public sealed record SoundRecipe(SoundId Id, float MinSeconds, float MaxSeconds, bool Loops, Func<SynthContext, float[]> Make);

/// <summary>The table of every clip the game uses.</summary>
public static class SoundCatalogue
{
    public static IReadOnlyDictionary<SoundId, SoundRecipe> Recipes { get; } = Build();

    /// <summary>
    /// An id without an entry throws here, at the lookup, so callers never have to handle a null
    /// recipe.
    /// </summary>
    public static SoundRecipe Recipe(SoundId id) =>
        Recipes.TryGetValue(id, out var recipe) ? recipe : throw new ArgumentOutOfRangeException(nameof(id), id, "no recipe for this sound");

    private static Dictionary<SoundId, SoundRecipe> Build()
    {
        var table = new Dictionary<SoundId, SoundRecipe>();
        // Dictionary.Add throws on a repeated id, so a sound listed twice fails while the table is
        // built.
        void Add(SoundId id, float min, float max, bool loops, Func<SynthContext, float[]> make) =>
            table.Add(id, new SoundRecipe(id, min, max, loops, make));

        for (int i = 0; i < SoundSets.Heartbeats.Count; i++)
        {
            // The lambda runs after the loop has ended and captures the variable, not its value;
            // without this copy each heartbeat would see i at its final value, Count.
            int index = i;
            Add(SoundSets.Heartbeats[i], 1.5f, 4.5f, true, ctx => HeartbeatSounds.Loop(ctx, index));
        }
        foreach (var surface in Enum.GetValues<Surface>())
            foreach (var gait in Enum.GetValues<Gait>())
            {
                var ids = SoundSets.Footsteps(surface, gait);
                // One loop holds four steps: a period of 0.5 s would give 2 s, accepted from 1.95
                // to 2.05 s.
                float length = FootstepSounds.StepPeriod(gait) * 4f;
                // These ids share one render call and differ only by the random stream seeded from
                // each clip's name.
                foreach (var id in ids)
                    Add(id, length - 0.05f, length + 0.05f, true, ctx => FootstepSounds.Loop(ctx, surface, gait));
            }
        for (int band = 0; band < SoundSets.GeneratorRepair.Count; band++)
        {
            int b = band;
            Add(SoundSets.GeneratorRepair[band], 1.9f, 2.1f, true, ctx => GeneratorSounds.Repair(ctx, b));
        }
        Add(SoundId.RepairHands, 2f, 3f, true, GeneratorSounds.RepairHands);
        Add(SoundId.EngineStart, 2.5f, 4f, false, GeneratorSounds.EngineStart);
        Add(SoundId.EngineLoop, 1.5f, 3f, true, GeneratorSounds.EngineLoop);
        Add(SoundId.GeneratorIdleHum, 1.5f, 2.5f, true, GeneratorSounds.IdleHum);
        Add(SoundId.Blast, 2f, 4f, false, GeneratorSounds.Blast);
        Add(SoundId.SparkCrackle, 1.5f, 3.5f, false, GeneratorSounds.SparkCrackle);
        Add(SoundId.HookClang, 1.5f, 3.5f, false, WorldSounds.HookClang);
        Add(SoundId.GateOpening, 4f, 8f, false, WorldSounds.GateOpening);
        Add(SoundId.AxeSwing, 0.3f, 0.8f, false, WorldSounds.AxeSwing);
        Add(SoundId.AxeHit, 0.4f, 1f, false, WorldSounds.AxeHit);
        foreach (bool male in new[] { true, false })
        {
            bool isMale = male;
            var hurt = SoundSets.Hurt(isMale);
            for (int v = 0; v < hurt.Count; v++)
            {
                int variant = v;
                Add(hurt[v], 0.4f, 1.2f, false, ctx => VoiceSounds.Hurt(ctx, isMale, variant));
            }
            var screams = SoundSets.Screams(isMale);
            for (int v = 0; v < screams.Count; v++)
            {
                int variant = v;
                Add(screams[v], 1.5f, 3.5f, false, ctx => VoiceSounds.Scream(ctx, isMale, variant));
            }
            var music = SoundSets.AfterHook(isMale);
            for (int v = 0; v < music.Count; v++)
            {
                // Female variants start at 2, so v = 1 becomes 3; a third male clip would collide
                // with variant 2.
                int variant = v + (isMale ? 0 : 2);
                Add(music[v], 6f, 12f, false, ctx => MusicSounds.AfterHook(ctx, variant));
            }
        }
        Add(SoundId.TiredBreath, 2.5f, 4.5f, true, BodySounds.TiredBreath);
        Add(SoundId.ReviveLoop, 2f, 3f, true, BodySounds.ReviveLoop);
        Add(SoundId.MenuMusic, 20f, 30f, true, MusicSounds.MenuMusic);
        Add(SoundId.ButtonClick, 0.03f, 0.15f, false, InterfaceSounds.ButtonClick);
        Add(SoundId.SkillCheckWarning, 0.5f, 1.5f, false, InterfaceSounds.SkillCheckWarning);
        Add(SoundId.SkillCheckMiss, 0.3f, 1f, false, InterfaceSounds.SkillCheckMiss);
        return table;
    }
}
