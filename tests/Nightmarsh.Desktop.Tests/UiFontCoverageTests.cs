/*
 * Opens a real raylib window, loads the UI fonts in it and checks that a name mixing scripts can
 * be drawn at a small and a large size. Glyphs are looked up in the atlas through Draws, before
 * and after Cover is given the name. The fonts live inside the try block, so they are disposed
 * before the finally closes the window that their textures depend on.
 */
using Nightmarsh.Desktop.Tests.RealInput;
using Nightmarsh.Desktop.Ui;
using Raylib_cs;

namespace Nightmarsh.Desktop.Tests;

/// <summary>The UI font draws every letter of a name in Latin, Greek, Cyrillic and, from the fallback font, Chinese.</summary>
[Collection(WindowCollection.Name)]
public class UiFontCoverageTests
{
    /// <summary>
    /// Raylib answers a lookup of a missing codepoint with a substitute glyph, so the returned
    /// value must be compared with the one asked for.
    /// </summary>
    private static bool Draws(Font font, int codepoint) =>
        Raylib.GetGlyphInfo(font, codepoint).Value == codepoint && Raylib.GetGlyphAtlasRec(font, codepoint).Width > 0;

    [NeedsDisplayFact]
    public void A_name_of_any_of_the_scripts_has_a_glyph_for_every_letter_at_both_sizes()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 200, "font test");
        try
        {
            using var fonts = new UiFonts();
            Assert.NotNull(fonts.FromFile);
            Assert.NotNull(fonts.WideFromFile); // .ci/run installs fonts-droid-fallback
            const string name = "Zoë_東京_ÅÄÖ_Ωмир";
            Assert.False(Draws(fonts.For(20), '東'), "the wide letters come only once a text uses them");
            fonts.Cover(name);
            // Only 東 and 京 in the name come from the wide font, hence 2.
            Assert.Equal(2, fonts.WideGlyphs);
            foreach (float size in new[] { 20f, 48f })
                foreach (var rune in name.EnumerateRunes())
                    Assert.True(Draws(fonts.For(size), rune.Value), $"no glyph for U+{rune.Value:X4} at {size}");
            // Covering the same text again builds nothing new.
            var before = fonts.For(20).Texture.Id;
            fonts.Cover(name);
            Assert.Equal(before, fonts.For(20).Texture.Id);
            Assert.True(Draws(fonts.For(20), '\u2022'), "the password dot");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
