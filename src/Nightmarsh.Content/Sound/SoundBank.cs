using System.Collections.Concurrent;
using Nightmarsh.Content.Sound.Synth;
using Nightmarsh.Engine.Audio;

namespace Nightmarsh.Content.Sound;

/// <summary>
/// Synthesises clips from the catalogue on first use and keeps them. Every clip draws from its own
/// random stream, seeded by the bank's seed and the clip's name, so the same seed gives the same
/// samples whatever order (or thread) the clips are made in.
/// </summary>
public sealed class SoundBank
{
    public const int DefaultSampleRate = 22050;

    private readonly ConcurrentDictionary<SoundId, Lazy<AudioClip>> clips = new();

    public SoundBank(int seed, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be at least 8000 Hz");
        Seed = seed;
        SampleRate = sampleRate;
    }

    public int Seed { get; }
    public int SampleRate { get; }

    /// <summary>The clip, synthesised now if this is its first use.</summary>
    public AudioClip Get(SoundId id) =>
        clips.GetOrAdd(id, key => new Lazy<AudioClip>(() => Synthesise(key), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    public IReadOnlyList<AudioClip> Get(IEnumerable<SoundId> ids) => ids.Select(Get).ToArray();

    public bool IsReady(SoundId id) => clips.TryGetValue(id, out var lazy) && lazy.IsValueCreated;

    /// <summary>Synthesises every clip not made yet, spread over the machine's cores.</summary>
    public void WarmUp(IEnumerable<SoundId>? ids = null)
    {
        // Longest first, so one long clip does not finish last on its own.
        var order = (ids ?? SoundCatalogue.Recipes.Keys)
            .OrderByDescending(id => SoundCatalogue.Recipe(id).MaxSeconds)
            .ToArray();
        Parallel.ForEach(order, id => Get(id));
    }

    private AudioClip Synthesise(SoundId id)
    {
        var recipe = SoundCatalogue.Recipe(id);
        string name = id.ToString();
        var ctx = new SynthContext(SampleRate, new SynthRandom(SynthRandom.SeedFor(Seed, name)));
        var samples = recipe.Make(ctx);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // A recipe's normalising keeps it in range; this only guards against NaN or overshoot.
            samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        return new AudioClip(name, samples, SampleRate);
    }
}
