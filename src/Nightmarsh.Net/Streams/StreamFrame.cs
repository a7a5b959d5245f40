using System.Numerics;

namespace Nightmarsh.Net;

/// <summary>
/// One sample of an owner's avatar stream: position, rotation and a few animation parameters by index.
/// The names behind the indexes live in a <see cref="StreamLayout"/> that every client of the game shares.
/// On the wire: 12 bytes position, 4 bytes rotation (smallest-three, 10 bits each), 1 byte counts,
/// 2 bytes of boolean bits when there are booleans, 2 bytes (half float) per float.
/// </summary>
public sealed class StreamFrame
{
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public float[] Floats = Array.Empty<float>();
    public bool[] Bools = Array.Empty<bool>();

    public StreamFrame() { }
    public StreamFrame(Vector3 position, Quaternion rotation, float[]? floats = null, bool[]? bools = null)
    {
        Position = position; Rotation = rotation; Floats = floats ?? Array.Empty<float>(); Bools = bools ?? Array.Empty<bool>();
    }

    /// <summary>Makes this frame the same state as <paramref name="from"/>, in this frame's own arrays (kept when their lengths fit).</summary>
    public void CopyFrom(StreamFrame from)
    {
        if (ReferenceEquals(from, this)) return;
        Position = from.Position;
        Rotation = from.Rotation;
        Floats = Sized(Floats, from.Floats.Length);
        Bools = Sized(Bools, from.Bools.Length);
        from.Floats.CopyTo(Floats, 0);
        from.Bools.CopyTo(Bools, 0);
    }

    /// <summary>A copy with arrays of its own, for a reader that keeps a frame that is lent or rewritten.</summary>
    public StreamFrame Clone()
    {
        var copy = new StreamFrame();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary><paramref name="kept"/> when it has <paramref name="length"/> slots, else a new array of that length.</summary>
    internal static T[] Sized<T>(T[] kept, int length) =>
        kept.Length == length ? kept : length == 0 ? Array.Empty<T>() : new T[length];
}

/// <summary>Names of the float and boolean animation parameters of a stream, in slot order.</summary>
public sealed class StreamLayout
{
    private readonly string[] _floats, _bools;
    public StreamLayout(IEnumerable<string> floatNames, IEnumerable<string> boolNames)
    {
        _floats = floatNames.ToArray(); _bools = boolNames.ToArray();
        if (_floats.Length > NetLimits.MaxStreamFloats || _bools.Length > NetLimits.MaxStreamBools)
            throw new ArgumentException("too many stream parameters");
    }
    public IReadOnlyList<string> FloatNames => _floats;
    public IReadOnlyList<string> BoolNames => _bools;

    public StreamFrame NewFrame() => new() { Floats = new float[_floats.Length], Bools = new bool[_bools.Length] };
    public void SetFloat(StreamFrame f, string name, float v) { int i = Array.IndexOf(_floats, name); if (i >= 0 && i < f.Floats.Length) f.Floats[i] = v; }
    public void SetBool(StreamFrame f, string name, bool v) { int i = Array.IndexOf(_bools, name); if (i >= 0 && i < f.Bools.Length) f.Bools[i] = v; }
    public float GetFloat(StreamFrame f, string name) { int i = Array.IndexOf(_floats, name); return i >= 0 && i < f.Floats.Length ? f.Floats[i] : 0f; }
    public bool GetBool(StreamFrame f, string name) { int i = Array.IndexOf(_bools, name); return i >= 0 && i < f.Bools.Length && f.Bools[i]; }
}
