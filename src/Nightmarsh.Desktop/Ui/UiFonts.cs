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
        // Latin-1 covers the game's texts (accents in player names included).
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
        small = Raylib.LoadFontEx(path, 28, codepoints, codepoints.Length);
        large = Raylib.LoadFontEx(path, 72, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
        loaded = true;
        FromFile = path;
    }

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
