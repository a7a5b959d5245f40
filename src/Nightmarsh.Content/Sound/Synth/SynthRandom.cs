namespace Nightmarsh.Content.Sound.Synth;

/// <summary>
/// A small seeded generator (SplitMix64) whose sequence is fixed by its seed on every machine,
/// so a clip synthesised twice from the same seed has the same samples.
/// </summary>
public sealed class SynthRandom
{
    private ulong state;

    public SynthRandom(ulong seed) => state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform whole number in [min, max).</summary>
    public int Range(int min, int max) => min + (int)(NextULong() % (ulong)Math.Max(1, max - min));

    public bool Chance(float probability) => NextFloat() < probability;

    /// <summary>An independent generator for a sub-part of a sound.</summary>
    public SynthRandom Fork() => new(NextULong());

    /// <summary>Mixes a seed with a name (FNV-1a) so every clip gets its own stable stream.</summary>
    public static ulong SeedFor(int seed, string name)
    {
        ulong hash = 14695981039346656037UL;
        foreach (char c in name)
        {
            hash ^= c;
            hash *= 1099511628211UL;
        }
        return hash ^ ((ulong)(uint)seed * 0x9E3779B97F4A7C15UL);
    }
}
