/*
 * Keeps the caller's sample array without copying it, and works out length and peak from it on
 * each read.
 */
namespace Nightmarsh.Engine.Audio;

/// <summary>A mono sound in memory: samples in -1..1 at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        // Length divides by this rate, so zero or less is refused.
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// 11025 samples at 22050 give 0.5; an empty clip gives 0, which makes AudioSystem.Tick stop
    /// even a looping voice.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Peak absolute sample value.</summary>
    public float Peak => Samples.Length == 0 ? 0 : Samples.Max(MathF.Abs);

    public override string ToString() => $"AudioClip({Name}, {Length:0.00}s)";
}
