namespace Nightmarsh.Content.Sound.Synth;

/// <summary>What a recipe gets to make one clip: the sample rate and the clip's own seeded random stream.</summary>
public sealed class SynthContext
{
    public SynthContext(int sampleRate, SynthRandom random)
    {
        SampleRate = sampleRate;
        Random = random;
    }

    public int SampleRate { get; }
    public SynthRandom Random { get; }

    public int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));
    public float[] Buffer(float seconds) => new float[Samples(seconds)];
    public float TimeOf(int sample) => sample / (float)SampleRate;
    public Noise NewNoise() => new(Random.Fork());
}
