using System.Runtime.CompilerServices;
using System.Text;
using Nightmarsh.Net.Protocol;

namespace Nightmarsh.Net;

/// <summary>
/// Reads relayed events into the one <see cref="RaisedEvent"/> a client lends to its listeners, so a steady flow of
/// events allocates nothing: one content array per length, one box per slot for a whole number outside the shared
/// range and for a float (the box's value is rewritten by the next event), and a text shared when its slot brings the
/// same bytes again (a text never changes). While listeners hold the lent event (a listener that makes the client
/// deliver again), a fresh event is read instead, so a lent event never changes under a running call.
/// </summary>
public sealed class LentEvent
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly RaisedEvent _event = new(0, 0, Array.Empty<object?>());
    private readonly object?[]?[] _arrays = new object?[NetLimits.MaxEventSlots + 1][];
    private readonly object[] _ints = new object[NetLimits.MaxEventSlots], _floats = new object[NetLimits.MaxEventSlots];
    private readonly byte[]?[] _textBytes = new byte[NetLimits.MaxEventSlots][];
    private readonly string?[] _texts = new string[NetLimits.MaxEventSlots];
    private bool _lent;

    /// <summary>True while the lent event is out with listeners.</summary>
    public bool Lent => _lent;

    /// <summary>Reads an event relay; throws <see cref="WireFormatException"/> for anything malformed, trailing bytes included.</summary>
    public RaisedEvent Read(ReadOnlySpan<byte> data)
    {
        if (_lent)
        {
            var content = Codec.ReadEventRelay(data, out byte c, out int s);
            return new RaisedEvent(c, s, content);
        }
        var r = new WireReader(data);
        if (r.Byte() != (byte)MsgType.EventRelay) throw new WireFormatException("not an event relay");
        byte code = r.Byte();
        int sender = r.Int();
        int n = r.Byte();
        object?[] values;
        if (n == 0) values = Array.Empty<object?>();
        else if (n > NetLimits.MaxEventSlots) values = r.ValuesAfterCount(n); // the server refuses these; read them plainly
        else
        {
            values = _arrays[n] ??= new object?[n];
            for (int i = 0; i < n; i++) values[i] = Value(ref r, i);
        }
        if (!r.AtEnd) throw new WireFormatException("trailing bytes");
        _event.Refill(code, sender, values);
        return _event;
    }

    /// <summary>Marks the lent event as out with listeners until the returned scope ends.</summary>
    public Scope Lend(RaisedEvent ev) => new(this, ev == _event);

    public readonly struct Scope : IDisposable
    {
        private readonly LentEvent? _owner;
        internal Scope(LentEvent owner, bool mine) { _owner = mine ? owner : null; if (mine) owner._lent = true; }
        public void Dispose() { if (_owner is not null) _owner._lent = false; }
    }

    private object? Value(ref WireReader r, int slot)
    {
        switch (r.Byte())
        {
            case 0: return null;
            case 1:
            {
                int v = r.Int();
                if (v is >= Boxes.SmallIntMin and <= Boxes.SmallIntMax) return Boxes.Int(v);
                var box = _ints[slot] ??= 0;
                Unsafe.Unbox<int>(box) = v;
                return box;
            }
            case 2:
            {
                float v = r.Float();
                var box = _floats[slot] ??= 0f;
                Unsafe.Unbox<float>(box) = v;
                return box;
            }
            case 3: return Boxes.False;
            case 4: return Boxes.True;
            case 5:
            {
                var bytes = r.StringBytes();
                if (_texts[slot] is { } last && bytes.SequenceEqual(_textBytes[slot])) return last;
                string text;
                try { text = StrictUtf8.GetString(bytes); }
                catch (DecoderFallbackException) { throw new WireFormatException("text is not UTF-8"); }
                _textBytes[slot] = bytes.ToArray();
                _texts[slot] = text;
                return text;
            }
            case var t: throw new WireFormatException($"bad value tag {t}");
        }
    }
}
