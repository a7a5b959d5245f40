using System.Numerics;
using Raylib_cs;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// The off-screen picture the 3D scene is drawn into at a share of the window's size, then
/// stretched over the window with smoothing. Most of a frame's cost is shading pixels, and in a
/// dark, fogged marsh a half-size picture is hard to tell from a full one; the UI is drawn on top
/// at the window's own size, so text and buttons stay sharp.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    public const float MinScale = 0.25f;
    public const float MaxScale = 1f;

    private RenderTexture2D target;
    private bool loaded;

    /// <summary>Throws when a scale is outside 0.25 to 1.</summary>
    public static float CheckScale(float scale)
    {
        if (float.IsNaN(scale) || scale < MinScale || scale > MaxScale)
            throw new ArgumentOutOfRangeException(nameof(scale), scale, $"the render scale must be from {MinScale} to {MaxScale}");
        return scale;
    }

    /// <summary>The picture for a window of this size, made again when the window's size changes.</summary>
    public static (int Width, int Height) SizeFor(int windowWidth, int windowHeight, float scale) =>
        (Math.Max(1, (int)MathF.Round(windowWidth * scale)), Math.Max(1, (int)MathF.Round(windowHeight * scale)));

    public RenderTexture2D For(int windowWidth, int windowHeight, float scale)
    {
        var (w, h) = SizeFor(windowWidth, windowHeight, scale);
        if (loaded && target.Texture.Width == w && target.Texture.Height == h) return target;
        Dispose();
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        loaded = true;
        return target;
    }

    /// <summary>
    /// Clears the picture to see-through. Its colour is the fog's, so the smoothing at the edges of
    /// shapes blends towards the haze of the sky behind them rather than towards black.
    /// </summary>
    public void Clear(Nightmarsh.Engine.Rendering.RenderEnvironment env)
    {
        var c = env.FogEnabled ? env.FogColor : env.Sky;
        Raylib.ClearBackground(new Color(Byte(c.R), Byte(c.G), Byte(c.B), (byte)0));
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Draws the picture over the whole window (between BeginDrawing and EndDrawing).</summary>
    public void Stretch(int windowWidth, int windowHeight)
    {
        if (!loaded) return;
        var tex = target.Texture;
        // Render textures are stored bottom row first, hence the negative height.
        var source = new Rectangle(0, 0, tex.Width, -tex.Height);
        var dest = new Rectangle(0, 0, windowWidth, windowHeight);
        Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadRenderTexture(target);
        loaded = false;
    }
}

/// <summary>What one frame's scene cost: draw calls and triangles sent, renderers drawn and culled, processor time to choose and to send them.</summary>
public readonly record struct SceneFrameCounts(int DrawCalls, int Triangles, int Drawn, int Culled, double CollectMilliseconds, double SubmitMilliseconds,
    int ShadowMaps = 0, int ShadowCasters = 0, int ShadowDrawCalls = 0, double ShadowMilliseconds = 0);

/// <summary>Where one presented frame's time went: the 3D scene, the UI, and the swap (which waits for the pixels to be shaded).</summary>
public readonly record struct FrameTimes(double SceneMilliseconds, double UiMilliseconds, double SwapMilliseconds);
