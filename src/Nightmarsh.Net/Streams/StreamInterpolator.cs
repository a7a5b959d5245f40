using System.Numerics;

namespace Nightmarsh.Net;

/// <summary>
/// Receiver-side smoothing of one object's stream: keeps the last samples with their arrival times and renders the
/// state <see cref="DelayMs"/> in the past, interpolating position (linear), rotation (spherical) and floats (linear);
/// booleans switch when the render time reaches the sample that carries them. Pure math, no clock of its own.
/// </summary>
public sealed class StreamInterpolator
{
    private readonly (double T, StreamFrame F)[] _ring;
    private int _count, _head; // _head: index of the oldest sample

    /// <param name="delayMs">How far behind the newest arrivals to render; about two send intervals (20 Hz: 100 ms).</param>
    public StreamInterpolator(double delayMs = 100, int capacity = 16)
    {
        if (capacity < 2) throw new ArgumentOutOfRangeException(nameof(capacity));
        DelayMs = delayMs;
        _ring = new (double, StreamFrame)[capacity];
    }

    public double DelayMs { get; set; }
    public int Count => _count;

    public void Clear() { _count = 0; _head = 0; }

    /// <summary>
    /// Adds a sample received at <paramref name="timeMs"/>; a sample older than the newest one is ignored. The sample
    /// is copied (received frames are lent for the call), into the ring's own frames once they exist.
    /// </summary>
    public void Add(double timeMs, StreamFrame frame)
    {
        if (_count > 0 && timeMs < At(_count - 1).T) return;
        if (_count == _ring.Length) { _head = (_head + 1) % _ring.Length; _count--; }
        int slot = (_head + _count) % _ring.Length;
        var into = _ring[slot].F ?? new StreamFrame();
        CopyInto(frame, into);
        _ring[slot] = (timeMs, into);
        _count++;
    }

    private static void CopyInto(StreamFrame from, StreamFrame into)
    {
        into.Position = from.Position;
        into.Rotation = from.Rotation;
        if (into.Floats.Length != from.Floats.Length) into.Floats = new float[from.Floats.Length];
        if (into.Bools.Length != from.Bools.Length) into.Bools = new bool[from.Bools.Length];
        from.Floats.CopyTo(into.Floats, 0);
        from.Bools.CopyTo(into.Bools, 0);
    }

    private (double T, StreamFrame F) At(int i) => _ring[(_head + i) % _ring.Length];

    /// <summary>The state to show at <paramref name="nowMs"/>; false until a first sample arrived.</summary>
    public bool TrySample(double nowMs, out StreamFrame result)
    {
        result = null!;
        if (_count == 0) return false;
        double t = nowMs - DelayMs;
        var first = At(0);
        if (_count == 1 || t <= first.T) { result = Copy(first.F); return true; }
        var last = At(_count - 1);
        if (t >= last.T) { result = Copy(last.F); return true; }
        for (int i = 0; i < _count - 1; i++)
        {
            var a = At(i);
            var b = At(i + 1);
            if (t < a.T || t > b.T) continue;
            float k = b.T > a.T ? (float)((t - a.T) / (b.T - a.T)) : 1f;
            result = Lerp(a.F, b.F, k);
            return true;
        }
        result = Copy(last.F);
        return true;
    }

    /// <summary>Interpolates two samples: <paramref name="k"/> 0 gives <paramref name="a"/>, 1 gives <paramref name="b"/>.</summary>
    public static StreamFrame Lerp(StreamFrame a, StreamFrame b, float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        var floats = new float[Math.Max(a.Floats.Length, b.Floats.Length)];
        for (int i = 0; i < floats.Length; i++)
        {
            float fa = i < a.Floats.Length ? a.Floats[i] : (i < b.Floats.Length ? b.Floats[i] : 0f);
            float fb = i < b.Floats.Length ? b.Floats[i] : fa;
            floats[i] = fa + (fb - fa) * k;
        }
        var bools = (k >= 1f ? b.Bools : a.Bools).ToArray();
        return new StreamFrame(Vector3.Lerp(a.Position, b.Position, k), Quaternion.Slerp(a.Rotation, b.Rotation, k), floats, bools);
    }

    private static StreamFrame Copy(StreamFrame f) => new(f.Position, f.Rotation, f.Floats.ToArray(), f.Bools.ToArray());
}
