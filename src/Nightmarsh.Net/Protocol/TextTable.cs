using System.Text;
using System.Text.Unicode;

namespace Nightmarsh.Net.Protocol;

/// <summary>
/// Short texts that arrive again and again (remote-call method names, the state names they carry), each kept once,
/// so a repeated one is read without making a new string. Texts never change, so sharing one is safe. The table is
/// bounded: past <see cref="MaxTexts"/> a new text is simply made and not kept.
/// </summary>
public sealed class TextTable
{
    public const int MaxTexts = 1024;
    /// <summary>Longer texts are made every time (method names are at most this long).</summary>
    public const int MaxLength = NetLimits.MaxMethodNameLength;

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

    public TextTable() { _bySpan = _texts.GetAlternateLookup<ReadOnlySpan<char>>(); }

    public int Count => _texts.Count;

    /// <summary>The text of these UTF-8 bytes; throws <see cref="WireFormatException"/> when they are not valid UTF-8.</summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (!Utf8.IsValid(utf8)) throw new WireFormatException("text is not UTF-8");
        if (utf8.Length > MaxLength) return Encoding.UTF8.GetString(utf8);
        Span<char> chars = stackalloc char[MaxLength];
        int n = Encoding.UTF8.GetChars(utf8, chars);
        if (_bySpan.TryGetValue(chars[..n], out var known)) return known;
        var text = new string(chars[..n]);
        if (_texts.Count < MaxTexts) _texts[text] = text;
        return text;
    }
}
