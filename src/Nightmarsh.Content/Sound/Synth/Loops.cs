namespace Nightmarsh.Content.Sound.Synth;

/// <summary>
/// Turns a render of repeating material into a loop that joins without a click.
/// The render covers two periods plus a crossfade; the second period is kept, so filters and
/// tails from the first period are already settled, and the end is crossfaded into the start
/// so that even non-repeating noise continues smoothly across the join.
/// </summary>
public static class Loops
{
    /// <summary>Samples a loop render must hold for <see cref="Extract"/>.</summary>
    public static int RenderLength(int loopLength, int crossfade) => loopLength * 2 + crossfade;

    public static float[] Extract(float[] render, int loopLength, int crossfade)
    {
        if (render.Length < RenderLength(loopLength, crossfade))
            throw new ArgumentException($"a loop of {loopLength} samples needs a render of {RenderLength(loopLength, crossfade)} samples, got {render.Length}");
        var loop = new float[loopLength];
        Array.Copy(render, loopLength, loop, 0, loopLength);
        for (int i = 0; i < crossfade; i++)
        {
            float w = i / (float)crossfade;
            loop[i] = render[loopLength + i] * w + render[2 * loopLength + i] * (1f - w);
        }
        return loop;
    }
}
