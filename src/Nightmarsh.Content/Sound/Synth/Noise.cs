namespace Nightmarsh.Content.Sound.Synth;

/// <summary>Seeded noise: white, pink-ish (filtered white) and brown (integrated white).</summary>
public sealed class Noise
{
    private readonly SynthRandom random;
    private float brown;
    private float p0, p1, p2;

    public Noise(SynthRandom random) => this.random = random;

    public float White() => random.NextSigned();

    /// <summary>Softer, darker noise with roughly equal energy per octave.</summary>
    public float Pink()
    {
        float w = random.NextSigned();
        p0 = 0.99765f * p0 + w * 0.0990460f;
        p1 = 0.96300f * p1 + w * 0.2965164f;
        p2 = 0.57000f * p2 + w * 1.0526913f;
        return (p0 + p1 + p2 + w * 0.1848f) * 0.25f;
    }

    /// <summary>Rumbling noise for wind, engines and distant thunder.</summary>
    public float Brown()
    {
        brown = (brown + random.NextSigned() * 0.04f) * 0.998f;
        return brown * 3.5f;
    }
}
