using System.Text;
using Raylib_cs;

namespace Nightmarsh.Desktop.Ui;

/// <summary>
/// The UI's typeface: DejaVu Sans from the system when present (sharp at any size), else Raylib's
/// built-in font. Glyphs are rasterised at two sizes and drawn with filtering. The letters of the
/// scripts DejaVu lacks (Chinese, Japanese, Korean) come from a fallback font, rasterised the first
/// time a text uses them and packed into the same atlas.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
    };

    /// <summary>Fonts with the wide scripts (Debian's fonts-droid-fallback).</summary>
    private static readonly string[] WideCandidates =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
    };

    private const int SmallSize = 28, LargeSize = 72, Padding = 4;

    private Font small;
    private Font large;
    private readonly bool loaded;
    private readonly byte[]? mainData, wideData;
    private readonly HashSet<int> known;
    private readonly SortedSet<int> wide = new();

    public UiFonts()
    {
        var path = Candidates.FirstOrDefault(File.Exists);
        known = new HashSet<int>(Codepoints);
        if (path is null)
        {
            small = large = Raylib.GetFontDefault();
            return;
        }
        var codepoints = Codepoints.ToArray();
        small = Raylib.LoadFontEx(path, SmallSize, codepoints, codepoints.Length);
        large = Raylib.LoadFontEx(path, LargeSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
        loaded = true;
        FromFile = path;
        if (WideCandidates.FirstOrDefault(File.Exists) is { } widePath)
        {
            mainData = File.ReadAllBytes(path);
            wideData = File.ReadAllBytes(widePath);
            WideFromFile = widePath;
        }
    }

    /// <summary>
    /// The letters a player's name may use and the UI's own marks: Latin with its extensions, Greek,
    /// Cyrillic (without the combining number marks, wider than a letter's cell), and the punctuation of the texts (dashes, quotes, the password dot, the ellipsis).
    /// </summary>
    public static readonly IReadOnlyList<(int First, int Last, string Script)> Ranges = new[]
    {
        (0x20, 0x7E, "Basic Latin"), (0xA0, 0xFF, "Latin-1"), (0x100, 0x24F, "Latin Extended"),
        (0x370, 0x3FF, "Greek"), (0x400, 0x482, "Cyrillic"), (0x48B, 0x4FF, "Cyrillic"), (0x2010, 0x2027, "punctuation"),
    };

    /// <summary>The scripts taken from the fallback font when a text uses them.</summary>
    public static readonly IReadOnlyList<(int First, int Last, string Script)> WideRanges = new[]
    {
        (0x2E80, 0x2FDF, "CJK radicals"), (0x3000, 0x30FF, "CJK punctuation, kana"), (0x3100, 0x31FF, "bopomofo"),
        (0x3400, 0x4DBF, "CJK extension A"), (0x4E00, 0x9FFF, "CJK ideographs"), (0xAC00, 0xD7AF, "Hangul"),
        (0xF900, 0xFAFF, "CJK compatibility"), (0xFF00, 0xFFEF, "full-width forms"),
    };

    public static IEnumerable<int> Codepoints => Ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1));

    public static bool IsWide(int codepoint) => WideRanges.Any(r => codepoint >= r.First && codepoint <= r.Last);

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FromFile { get; }
    /// <summary>The fallback font for the wide scripts, or null when the system has none.</summary>
    public string? WideFromFile { get; }

    /// <summary>Letters taken from the fallback font so far.</summary>
    public int WideGlyphs => wide.Count;

    /// <summary>Makes sure the atlas holds the wide-script letters of <paramref name="text"/> (a no-op for texts it already covers).</summary>
    public void Cover(string text)
    {
        if (wideData is null) return;
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (known.Add(rune.Value) && IsWide(rune.Value))
            {
                wide.Add(rune.Value);
                added = true;
            }
        }
        if (!added) return;
        Raylib.UnloadFont(small);
        Raylib.UnloadFont(large);
        small = Merged(SmallSize);
        large = Merged(LargeSize);
    }

    /// <summary>One size of the main font's letters and the wide letters used so far, in one atlas.</summary>
    private unsafe Font Merged(int size)
    {
        var main = Codepoints.ToArray();
        var extra = wide.ToArray();
        GlyphInfo* a, b;
        fixed (byte* data = mainData) fixed (int* cps = main)
            a = Raylib.LoadFontData(data, mainData!.Length, size, cps, main.Length, FontType.Default);
        fixed (byte* data = wideData) fixed (int* cps = extra)
            b = Raylib.LoadFontData(data, wideData!.Length, size, cps, extra.Length, FontType.Default);
        int count = main.Length + extra.Length;
        // Allocated by raylib, so that unloading the font frees it (and the glyphs' pictures) as its own.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        Buffer.MemoryCopy(a, glyphs, (long)count * sizeof(GlyphInfo), (long)main.Length * sizeof(GlyphInfo));
        Buffer.MemoryCopy(b, glyphs + main.Length, (long)extra.Length * sizeof(GlyphInfo), (long)extra.Length * sizeof(GlyphInfo));
        Raylib.MemFree(a);
        Raylib.MemFree(b);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, Padding, 0);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public Font For(float size) => size <= 30 ? small : large;

    /// <summary>Letter spacing that suits the font at this size.</summary>
    public float Spacing(float size) => loaded ? 0f : size / 10f;

    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadFont(small);
        Raylib.UnloadFont(large);
    }
}
