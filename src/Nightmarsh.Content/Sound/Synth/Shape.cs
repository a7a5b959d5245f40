namespace Nightmarsh.Content.Sound.Synth;

/// <summary>Wave shapers: distortion and grit.</summary>
public static class Shape
{
    /// <summary>tanh saturation normalised so that an input of 1 stays 1.</summary>
    public static float SoftClip(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);

    public static float HardClip(float x, float limit = 1f) => Math.Clamp(x, -limit, limit);

    /// <summary>Folds the wave back on itself above the threshold: a hollow, harsh growl.</summary>
    public static float Fold(float x, float threshold)
    {
        float t = threshold;
        while (x > t || x < -t)
        {
            if (x > t) x = 2f * t - x;
            else x = -2f * t - x;
        }
        return x / t;
    }

    /// <summary>Applies soft clipping to a whole buffer.</summary>
    public static void Distort(float[] buffer, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * drive) * norm;
    }
}
