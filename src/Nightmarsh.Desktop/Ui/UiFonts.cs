using Raylib_cs;

namespace Nightmarsh.Desktop.Ui;

/// <summary>
/// The UI's typeface: DejaVu Sans from the system when present (sharp at any size), else Raylib's
/// built-in font. Glyphs are rasterised at two sizes and drawn with filtering.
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

    private readonly Font small;
    private readonly Font large;
    private readonly bool loaded;

    public UiFonts()
    {
        var path = Candidates.FirstOrDefault(File.Exists);
        if (path is null)
        {
            small = large = Raylib.GetFontDefault();
            return;
        }
        var codepoints = Codepoints.ToArray();
        small = Raylib.LoadFontEx(path, 28, codepoints, codepoints.Length);
        large = Raylib.LoadFontEx(path, 72, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
        loaded = true;
        FromFile = path;
    }

    /// <summary>
    /// The letters a player's name may use and the UI's own marks: Latin with its extensions, Greek,
    /// Cyrillic, and the punctuation of the texts (dashes, quotes, the password dot, the ellipsis).
    /// </summary>
    public static readonly IReadOnlyList<(int First, int Last, string Script)> Ranges = new[]
    {
        (0x20, 0x7E, "Basic Latin"), (0xA0, 0xFF, "Latin-1"), (0x100, 0x24F, "Latin Extended"),
        (0x370, 0x3FF, "Greek"), (0x400, 0x4FF, "Cyrillic"), (0x2010, 0x2027, "punctuation"),
    };

    public static IEnumerable<int> Codepoints => Ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1));

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FromFile { get; }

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
