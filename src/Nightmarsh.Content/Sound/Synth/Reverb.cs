namespace Nightmarsh.Content.Sound.Synth;

/// <summary>
/// A mono room: parallel damped comb filters into series all-passes. Small values give a
/// concrete corridor, large ones a foggy open marsh.
/// </summary>
public static class Reverb
{
    private static readonly int[] CombTunings = { 1116, 1188, 1277, 1356, 1422, 1491 };
    private static readonly int[] AllPassTunings = { 556, 441, 341 };

    /// <param name="roomSize">0..1, the length of the tail.</param>
    /// <param name="damping">0..1, how quickly the highs die in the tail.</param>
    /// <param name="wet">The level of the tail added to the dry sound.</param>
    public static void Apply(float[] buffer, int sampleRate, float roomSize, float damping, float wet)
    {
        float scale = sampleRate / 44100f;
        float feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        var combs = CombTunings.Select(t => new Comb(Math.Max(1, (int)(t * scale)), feedback, damping)).ToArray();
        var allPasses = AllPassTunings.Select(t => new DelayLine(Math.Max(1, (int)(t * scale)))).ToArray();
        for (int i = 0; i < buffer.Length; i++)
        {
            float input = buffer[i] * 0.1f;
            float sum = 0f;
            for (int c = 0; c < combs.Length; c++) sum += combs[c].Process(input);
            for (int a = 0; a < allPasses.Length; a++)
            {
                var ap = allPasses[a];
                float delayed = ap.Oldest;
                float v = sum + delayed * 0.5f;
                ap.Push(v);
                sum = delayed - v * 0.5f;
            }
            buffer[i] += sum * wet;
        }
    }

    private sealed class Comb
    {
        private readonly DelayLine line;
        private readonly float feedback, damping;
        private float filtered;

        public Comb(int length, float feedback, float damping)
        {
            line = new DelayLine(length);
            this.feedback = feedback;
            this.damping = damping;
        }

        public float Process(float input)
        {
            float output = line.Oldest;
            filtered = output * (1f - damping) + filtered * damping;
            line.Push(input + filtered * feedback);
            return output;
        }
    }
}

/// <summary>A fixed-length circular delay line.</summary>
public sealed class DelayLine
{
    private readonly float[] data;
    private int index;

    public DelayLine(int length) => data = new float[Math.Max(1, length)];

    public int Length => data.Length;

    /// <summary>The sample written <see cref="Length"/> pushes ago.</summary>
    public float Oldest => data[index];

    /// <summary>The sample written <paramref name="delay"/> pushes ago (1..Length).</summary>
    public float Read(int delay) => data[((index - delay) % data.Length + data.Length) % data.Length];

    public void Push(float x)
    {
        data[index] = x;
        if (++index == data.Length) index = 0;
    }
}

/// <summary>Feedback echo.</summary>
public static class Echo
{
    public static void Apply(float[] buffer, int sampleRate, float delaySeconds, float feedback, float mix, float damping = 0.3f)
    {
        var line = new DelayLine(Math.Max(1, (int)(delaySeconds * sampleRate)));
        float lp = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float delayed = line.Oldest;
            lp = delayed * (1f - damping) + lp * damping;
            line.Push(buffer[i] + lp * feedback);
            buffer[i] += lp * mix;
        }
    }
}
