namespace Nightmarsh.Content.Tests.Sound;

/// <summary>Measurements the sound tests use: pitch by autocorrelation and zero-crossing rate.</summary>
internal static class SignalAnalysis
{
    /// <summary>
    /// Median fundamental (Hz) over the loud frames of a clip, by normalised autocorrelation
    /// between <paramref name="minHz"/> and <paramref name="maxHz"/>.
    /// </summary>
    public static float MedianPitch(float[] samples, int sampleRate, float minHz = 70f, float maxHz = 1200f)
    {
        int frame = sampleRate / 20;
        int minLag = (int)(sampleRate / maxHz), maxLag = (int)(sampleRate / minHz);
        float loudest = 0f;
        var pitches = new List<float>();
        var energies = new List<(int start, float energy)>();
        for (int start = 0; start + frame + maxLag < samples.Length; start += frame / 2)
        {
            float e = 0f;
            for (int i = 0; i < frame; i++) e += samples[start + i] * samples[start + i];
            energies.Add((start, e));
            loudest = Math.Max(loudest, e);
        }
        foreach (var (start, energy) in energies)
        {
            if (energy < loudest * 0.25f) continue;
            var r = new float[maxLag + 1];
            float best = 0f;
            for (int lag = minLag; lag <= maxLag; lag++)
            {
                double num = 0, a = 0, b = 0;
                for (int i = 0; i < frame; i++)
                {
                    float x = samples[start + i], y = samples[start + i + lag];
                    num += x * y; a += x * x; b += y * y;
                }
                r[lag] = (float)(num / Math.Sqrt(a * b + 1e-12));
                best = Math.Max(best, r[lag]);
            }
            // The period is the shortest lag that correlates almost as well as the best one
            // (multiples of the period correlate too, and a rasping voice has a sub-harmonic).
            int bestLag = 0;
            for (int lag = minLag + 1; lag < maxLag; lag++)
                if (r[lag] >= best * 0.9f && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { bestLag = lag; break; }
            if (bestLag > 0 && best > 0.4f) pitches.Add(sampleRate / (float)bestLag);
        }
        Assert.True(pitches.Count > 0, "no voiced frame found");
        pitches.Sort();
        return pitches[pitches.Count / 2];
    }

    public static float ZeroCrossingsPerSecond(float[] samples, int sampleRate)
    {
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
            if ((samples[i - 1] < 0f) != (samples[i] < 0f)) crossings++;
        return crossings * sampleRate / (float)samples.Length;
    }

    /// <summary>The largest sample-to-sample step inside the clip.</summary>
    public static float LargestStep(float[] samples)
    {
        float step = 0f;
        for (int i = 1; i < samples.Length; i++) step = Math.Max(step, Math.Abs(samples[i] - samples[i - 1]));
        return step;
    }
}
