/*
 * Measures an AudioClip in a single pass over its samples and formats the figures as one aligned
 * line of text.
 */
using Nightmarsh.Engine.Audio;

namespace Nightmarsh.Content.Sound;

/// <summary>Measurements of a clip, for checking synthesised sounds without listening.</summary>
public readonly record struct ClipStatistics(string Name, float Seconds, float Peak, float Rms, float ZeroCrossingsPerSecond, float LoopJoinJump)
{
    public static ClipStatistics Of(AudioClip clip)
    {
        var s = clip.Samples;
        double sum = 0;
        float peak = 0;
        int crossings = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i] * s[i];
            peak = Math.Max(peak, MathF.Abs(s[i]));
            // Zero counts as positive, so -0.1, 0, 0.1 is one crossing, and silence has none.
            if (i > 0 && (s[i - 1] < 0f) != (s[i] < 0f)) crossings++;
        }
        float rms = s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length);
        // Step from the last sample back to the first, which is what a repeating clip plays at its
        // join; fewer than two samples give 0.
        float jump = s.Length < 2 ? 0 : MathF.Abs(s[0] - s[^1]);
        return new ClipStatistics(clip.Name, clip.Length, peak, rms, clip.Length > 0 ? crossings / clip.Length : 0, jump);
    }

    public override string ToString() =>
        $"{Name,-20} {Seconds,6:0.000}s peak {Peak:0.000} rms {Rms:0.000} zc/s {ZeroCrossingsPerSecond,7:0} join {LoopJoinJump:0.0000}";
}
