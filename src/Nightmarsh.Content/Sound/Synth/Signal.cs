/*
 * Works in place on float sample buffers: every method except the two meters, Peak and Rms,
 * overwrites the array it is given (for Mix, the target). Normalise measures with Peak and then
 * scales through Gain. The filter helpers run a new one-pole filter from first sample to last, so
 * no filter state carries over between calls.
 */
namespace Nightmarsh.Content.Sound.Synth;

/// <summary>Buffer helpers: mixing, gain, fades, DC removal and normalising.</summary>
public static class Signal
{
    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> starting at <paramref name="offset"/>; parts outside are dropped.</summary>
    public static void Mix(float[] target, float[] source, int offset, float gain = 1f)
    {
        // A negative offset skips the head of the source: at -3, source[3] lands on target[0]. An
        // offset beyond the target's end makes the end negative, so the loop never runs.
        int start = Math.Max(0, -offset);
        int end = Math.Min(source.Length, target.Length - offset);
        for (int i = start; i < end; i++) target[offset + i] += source[i] * gain;
    }

    public static void Gain(float[] buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    public static float Peak(float[] buffer)
    {
        float peak = 0f;
        foreach (float s in buffer) peak = Math.Max(peak, MathF.Abs(s));
        return peak;
    }

    public static float Rms(float[] buffer)
    {
        // Without this, 0 / 0 would return NaN.
        if (buffer.Length == 0) return 0f;
        double sum = 0;
        foreach (float s in buffer) sum += s * s;
        return (float)Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>Scales the buffer so its largest sample is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static float[] Normalise(float[] buffer, float peak)
    {
        float current = Peak(buffer);
        // The threshold keeps a near-zero peak from producing a huge or infinite gain.
        if (current > 1e-9f) Gain(buffer, peak / current);
        return buffer;
    }

    public static void FadeIn(float[] buffer, int samples)
    {
        samples = Math.Min(samples, buffer.Length);
        // The ramp starts at exactly 0 and ends one step short of 1: four samples get 0, 0.25,
        // 0.5, 0.75.
        for (int i = 0; i < samples; i++) buffer[i] *= i / (float)samples;
    }

    public static void FadeOut(float[] buffer, int samples)
    {
        samples = Math.Min(samples, buffer.Length);
        // Counts back from the end, so the very last sample becomes exactly 0.
        for (int i = 0; i < samples; i++) buffer[buffer.Length - 1 - i] *= i / (float)samples;
    }

    /// <summary>Removes DC and sub-audible drift.</summary>
    public static void RemoveDc(float[] buffer, int sampleRate, float cutoff = 20f)
    {
        var hp = new OnePoleHighPass(cutoff, sampleRate);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = hp.Process(buffer[i]);
    }

    public static void LowPass(float[] buffer, int sampleRate, float cutoff)
    {
        var lp = new OnePoleLowPass(cutoff, sampleRate);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = lp.Process(buffer[i]);
    }

    public static void HighPass(float[] buffer, int sampleRate, float cutoff)
    {
        var hp = new OnePoleHighPass(cutoff, sampleRate);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = hp.Process(buffer[i]);
    }
}
