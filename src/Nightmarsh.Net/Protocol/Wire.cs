/*
 * Turns message fields into little-endian bytes and back. WireWriter appends through Grow and
 * WireReader consumes through Take, so buffer growth and the bounds check each sit in one place.
 * The bytes carry no field names, and only Value writes a type tag, so a reader must call the
 * matching methods in the order the writer used. Lists and byte strings start with a one-byte
 * count, texts with a two-byte length. Boxes supplies shared objects for the booleans and small
 * ints that Value decodes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Nightmarsh.Net.Protocol;

/// <summary>Thrown by the decoder for any packet that is not a well-formed message.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>Little-endian binary writer with a growable buffer.</summary>
public sealed class WireWriter
{
    private byte[] _buf;
    private int _len;
    public WireWriter(int capacity = 256) { _buf = new byte[capacity]; }
    public int Length => _len;
    /// <summary>
    /// Keeps the array, so a writer that is reused stops allocating once it has grown to its
    /// largest message.
    /// </summary>
    public void Reset() => _len = 0;
    /// <summary>
    /// A view of the live buffer: a later Reset and write overwrites the bytes behind it, so use it
    /// before then or take ToArray.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);
    public byte[] ToArray() => _buf.AsSpan(0, _len).ToArray();

    private Span<byte> Grow(int n)
    {
        // Doubling keeps repeated small writes cheap, and the second term covers one large write.
        // With 250 of 256 bytes used, asking for 10 gives max(512, 260) = 512; asking for 1000
        // gives 1250.
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }

    public void Byte(byte v) => Grow(1)[0] = v;
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void Short(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    /// <summary>
    /// Two bytes instead of four, at the price of precision: the value read back is the nearest
    /// half, not the original float.
    /// </summary>
    public void Half(float v) => BinaryPrimitives.WriteHalfLittleEndian(Grow(2), (System.Half)v);
    public void Vector(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
    public void Quat(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }

    public void String(string s)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" is one char but writes length 2. It
        // must be known before the text, since it goes first.
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > ushort.MaxValue) throw new ArgumentException("text too long for the wire");
        UShort((ushort)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void NullableString(string? s) { Bool(s is not null); if (s is not null) String(s); }
    public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>A short byte string (salt, key, nonce, proof): one length byte, then the bytes.</summary>
    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        // The length has to fit its single prefix byte; without this check the cast would wrap 256
        // to 0 and the reader would lose its place.
        if (bytes.Length > 255) throw new ArgumentException("byte string too long for the wire");
        Byte((byte)bytes.Length);
        Raw(bytes);
    }

    // Value tags: 0 null, 1 int, 2 float, 3 false, 4 true, 5 string.
    public void Value(object? v)
    {
        // The match is on the exact boxed type, so a long, byte or double is refused and not
        // converted. A boolean's value lives in its tag and takes no further byte.
        switch (v)
        {
            case null: Byte(0); break;
            case int i: Byte(1); Int(i); break;
            case float f: Byte(2); Float(f); break;
            case bool b: Byte(b ? (byte)4 : (byte)3); break;
            case string s: Byte(5); String(s); break;
            default: throw new ArgumentException($"Unsupported network value type {v.GetType().Name}");
        }
    }

    public void Values(object?[] values)
    {
        if (values.Length > 255) throw new ArgumentException("too many values");
        Byte((byte)values.Length);
        foreach (var v in values) Value(v);
    }

    public void Props(PropertyTable t)
    {
        // Checked before anything is written, because the count is cast to one byte.
        if (t.Count > 255) throw new ArgumentException("too many properties");
        Byte((byte)t.Count);
        foreach (var kv in t) { String(kv.Key); Value(kv.Value); }
    }

    public void Ints(int[] v)
    {
        if (v.Length > 255) throw new ArgumentException("too many ints");
        Byte((byte)v.Length);
        foreach (var i in v) Int(i);
    }

    public void Strings(IReadOnlyList<string> v)
    {
        if (v.Count > 255) throw new ArgumentException("too many texts");
        Byte((byte)v.Count);
        foreach (var s in v) String(s);
    }
}

/// <summary>Bounds-checked reader; every defect throws <see cref="WireFormatException"/>.</summary>
public ref struct WireReader
{
    /// <summary>
    /// Second argument true: invalid bytes throw instead of turning into replacement characters,
    /// which String relies on to report them.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;
    private readonly TextTable? _texts;
    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }
    /// <summary>A reader whose texts come from <paramref name="texts"/> when they were seen before.</summary>
    public WireReader(ReadOnlySpan<byte> data, TextTable texts) : this(data) { _texts = texts; }
    public int Remaining => _data.Length - _pos;
    public bool AtEnd => _pos == _data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Tested before the position moves. In a 10-byte packet at position 8, a request for 4
        // gives 12 > 10 and throws, with the position still 8.
        if (n < 0 || _pos + n > _data.Length) throw new WireFormatException("packet too short");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    /// <summary>
    /// Any byte but 0 and 1 is a defect, so a boolean has exactly one encoding for each value.
    /// </summary>
    public bool Bool() => Byte() switch { 0 => false, 1 => true, _ => throw new WireFormatException("bad boolean") };
    public short Short() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public float Half() => (float)BinaryPrimitives.ReadHalfLittleEndian(Take(2));
    /// <summary>
    /// C# evaluates arguments left to right, so the reads follow the X, Y, Z order that the writer
    /// used.
    /// </summary>
    public Vector3 Vector() => new(Float(), Float(), Float());
    public Quaternion Quat() => new(Float(), Float(), Float(), Float());

    public string String()
    {
        int n = UShort();
        var bytes = Take(n);
        // Both branches reject invalid UTF-8 with WireFormatException; the table only adds reuse
        // of strings seen before.
        if (_texts is not null) return _texts.Get(bytes);
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new WireFormatException("text is not UTF-8"); }
    }

    public string? NullableString() => Bool() ? String() : null;

    /// <summary>A text's bytes as they stand in the packet (not checked as UTF-8).</summary>
    public ReadOnlySpan<byte> StringBytes() => Take(UShort());

    public byte[] Bytes() => Take(Byte()).ToArray();

    public object? Value() => Byte() switch
    {
        0 => null,
        1 => Boxes.Int(Int()),
        2 => Float(),
        3 => Boxes.False,
        4 => Boxes.True,
        5 => String(),
        var t => throw new WireFormatException($"bad value tag {t}"),
    };

    public object?[] Values() => ValuesAfterCount(Byte());

    /// <summary>The values of a list whose count was read already.</summary>
    public object?[] ValuesAfterCount(int n)
    {
        // The empty array is shared, which costs no allocation and leaves nothing in it to modify.
        if (n == 0) return Array.Empty<object?>();
        var a = new object?[n];
        for (int i = 0; i < n; i++) a[i] = Value();
        return a;
    }

    public PropertyTable Props()
    {
        int n = Byte();
        var t = new PropertyTable();
        for (int i = 0; i < n; i++)
        {
            var k = String();
            // The writer sends each key of a table once, so a repeat marks a malformed packet;
            // accepting it would let the later value silently win.
            if (t.ContainsKey(k)) throw new WireFormatException("duplicate property key");
            t[k] = Value();
        }
        return t;
    }

    public int[] Ints()
    {
        int n = Byte();
        var a = new int[n];
        for (int i = 0; i < n; i++) a[i] = Int();
        return a;
    }

    public string[] Strings()
    {
        int n = Byte();
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = String();
        return a;
    }
}

/// <summary>
/// Boxes shared by every decoded value: booleans and the small whole numbers that most messages carry (view ids,
/// codes, counts), so decoding them allocates nothing. A box never changes, so sharing one is safe.
/// </summary>
public static class Boxes
{
    public const int SmallIntMin = -128, SmallIntMax = 4095;
    public static readonly object True = true, False = false;
    /// <summary>
    /// Holds 4095 + 128 + 1 = 4224 boxes, with value v at index v + 128: -128 is at 0, 0 at 128 and
    /// 4095 at 4223.
    /// </summary>
    private static readonly object[] SmallInts = Enumerable.Range(SmallIntMin, SmallIntMax - SmallIntMin + 1).Select(i => (object)i).ToArray();
    /// <summary>
    /// Values outside the range get a new box, so decoded ints must be compared by value, not by
    /// reference.
    /// </summary>
    public static object Int(int v) => v is >= SmallIntMin and <= SmallIntMax ? SmallInts[v - SmallIntMin] : v;
}
