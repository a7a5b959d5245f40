using System.Diagnostics;

namespace Nightmarsh.Net.Server;

/// <summary>
/// A histogram of durations with fixed bucket bounds, safe to add to from any thread without a lock (one
/// interlocked increment per observation); the metrics endpoint reads it as a Prometheus histogram.
/// </summary>
public sealed class LatencyBuckets
{
    /// <summary>Upper bounds in seconds, from 10 µs to 2.5 s.</summary>
    public static readonly double[] BoundsSeconds = { 0.00001, 0.000025, 0.00005, 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5 };

    private readonly long[] _counts = new long[BoundsSeconds.Length + 1];
    private long _sumNanos;

    public void Observe(double seconds)
    {
        int i = 0;
        while (i < BoundsSeconds.Length && seconds > BoundsSeconds[i]) i++;
        Interlocked.Increment(ref _counts[i]);
        Interlocked.Add(ref _sumNanos, (long)(seconds * 1e9));
    }

    /// <summary>Observes the time since <paramref name="startTimestamp"/> (a <see cref="Stopwatch.GetTimestamp"/>).</summary>
    public void ObserveSince(long startTimestamp) => Observe(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds);

    /// <summary>Counts per bucket (the last one past every bound), not cumulative.</summary>
    public long[] Counts() => _counts.Select(c => Interlocked.Read(ref c)).ToArray();
    public double SumSeconds => Interlocked.Read(ref _sumNanos) / 1e9;
}
