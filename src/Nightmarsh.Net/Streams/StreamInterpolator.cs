using System.Numerics;

namespace Nightmarsh.Net;

/// <summary>
/// Receiver-side smoothing of one object's stream: keeps the last samples with their arrival times and renders the
/// state <see cref="DelayMs"/> in the past, interpolating position (linear), rotation (spherical) and floats (linear);
/// booleans switch when the render time reaches the sample that carries them. Pure math, no clock of its own.
/// Steady use allocates nothing: samples are copied into the ring's own frames, and the state shown is written into
/// one frame this interpolator keeps (see <see cref="TrySample"/>).
/// </summary>
public sealed class StreamInterpolator
{
    private readonly (double T, StreamFrame F)[] _ring;
    private int _count, _head; // _head: index of the oldest sample
    /// <summary>The state to show, rewritten by every <see cref="TrySample"/>; this interpolator's alone.</summary>
    private readonly StreamFrame _shown = new();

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
        into.CopyFrom(frame);
        _ring[slot] = (timeMs, into);
        _count++;
    }

    private (double T, StreamFrame F) At(int i) => _ring[(_head + i) % _ring.Length];

    /// <summary>
    /// The state to show at <paramref name="nowMs"/>; false until a first sample arrived. The result is this
    /// interpolator's own kept frame, rewritten by its next call (never by another interpolator's): read it before
    /// sampling again, and take <see cref="StreamFrame.Clone"/> (or <see cref="StreamFrame.CopyFrom"/> into a frame of
    /// your own) to keep one state longer.
    /// </summary>
    public bool TrySample(double nowMs, out StreamFrame result)
    {
        result = null!;
        if (_count == 0) return false;
        result = _shown;
        double t = nowMs - DelayMs;
        var first = At(0);
        if (_count == 1 || t <= first.T) { _shown.CopyFrom(first.F); return true; }
        var last = At(_count - 1);
        if (t >= last.T) { _shown.CopyFrom(last.F); return true; }
        for (int i = 0; i < _count - 1; i++)
        {
            var a = At(i);
            var b = At(i + 1);
            if (t < a.T || t > b.T) continue;
            float k = b.T > a.T ? (float)((t - a.T) / (b.T - a.T)) : 1f;
            Lerp(a.F, b.F, k, _shown);
            return true;
        }
        _shown.CopyFrom(last.F);
        return true;
    }

    /// <summary>Interpolates two samples into a new frame: <paramref name="k"/> 0 gives <paramref name="a"/>, 1 gives <paramref name="b"/>.</summary>
    public static StreamFrame Lerp(StreamFrame a, StreamFrame b, float k) => Lerp(a, b, k, new StreamFrame());

    /// <summary>
    /// Interpolates two samples into <paramref name="into"/> (its arrays are kept when their lengths fit) and returns
    /// it; <paramref name="into"/> must be neither <paramref name="a"/> nor <paramref name="b"/>.
    /// </summary>
    public static StreamFrame Lerp(StreamFrame a, StreamFrame b, float k, StreamFrame into)
    {
        if (ReferenceEquals(into, a) || ReferenceEquals(into, b)) throw new ArgumentException("the result frame must be a third frame", nameof(into));
        k = Math.Clamp(k, 0f, 1f);
        var floats = into.Floats = StreamFrame.Sized(into.Floats, Math.Max(a.Floats.Length, b.Floats.Length));
        for (int i = 0; i < floats.Length; i++)
        {
            float fa = i < a.Floats.Length ? a.Floats[i] : (i < b.Floats.Length ? b.Floats[i] : 0f);
            float fb = i < b.Floats.Length ? b.Floats[i] : fa;
            floats[i] = fa + (fb - fa) * k;
        }
        var bools = k >= 1f ? b.Bools : a.Bools;
        into.Bools = StreamFrame.Sized(into.Bools, bools.Length);
        bools.CopyTo(into.Bools, 0);
        into.Position = Vector3.Lerp(a.Position, b.Position, k);
        into.Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, k);
        return into;
    }
}
