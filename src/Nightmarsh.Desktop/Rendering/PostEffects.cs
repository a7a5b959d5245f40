using System.Numerics;
using Raylib_cs;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// Puts the scene's picture on the window with the marsh's own look: bloom round what is bright (lamps, generator
/// lights, the moon), a colour grade (cold, slightly lifted shadows; warm, soft highlights), a faint moving film grain
/// and a vignette. Bloom is drawn at a quarter of the picture's size, where two small passes (the bright parts, then a
/// blur both ways at once) cost little.
/// </summary>
internal sealed class PostEffects : IDisposable
{
    private const int BloomDivisor = 4;
    private readonly Shader composite;
    private readonly Shader compositePlain;
    private readonly Shader brightPass;
    private readonly Shader blur;
    private readonly int bloomLoc, timeLoc, plainTimeLoc, texelLoc, brightTexelLoc, grainLoc, plainGrainLoc;
    private RenderTexture2D bloomA, bloomB;
    private bool bloomLoaded;

    public PostEffects()
    {
        composite = Load(ShaderSources.WithPostSwitches(ShaderSources.PostComposite, bloom: true));
        compositePlain = Load(ShaderSources.WithPostSwitches(ShaderSources.PostComposite, bloom: false));
        brightPass = Load(ShaderSources.PostBrightPass);
        blur = Load(ShaderSources.PostBlur);
        bloomLoc = Raylib.GetShaderLocation(composite, "uBloom");
        timeLoc = Raylib.GetShaderLocation(composite, "uTime");
        grainLoc = Raylib.GetShaderLocation(composite, "uGrain");
        plainTimeLoc = Raylib.GetShaderLocation(compositePlain, "uTime");
        plainGrainLoc = Raylib.GetShaderLocation(compositePlain, "uGrain");
        texelLoc = Raylib.GetShaderLocation(blur, "uTexel");
        brightTexelLoc = Raylib.GetShaderLocation(brightPass, "uTexel");
    }

    private static Shader Load(string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(null, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The picture effects' shaders did not compile (OpenGL 3.3 is needed).");
        return shader;
    }

    /// <summary>Processor time of the last frame's bloom passes and of its composite.</summary>
    public double BloomMillisecondsLastFrame { get; private set; }

    /// <summary>Draws the bloom of <paramref name="scene"/> into its small pictures (call outside any other drawing).</summary>
    public void PrepareBloom(RenderTexture2D scene, RenderQuality quality)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (!quality.Bloom) { BloomMillisecondsLastFrame = 0; return; }
        int w = Math.Max(1, scene.Texture.Width / BloomDivisor), h = Math.Max(1, scene.Texture.Height / BloomDivisor);
        EnsureBloom(w, h);
        // Bright parts, four smoothed look-ups spread over the 4x4 texels each small texel covers.
        Raylib.BeginTextureMode(bloomA);
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginShaderMode(brightPass);
        Raylib.SetShaderValue(brightPass, brightTexelLoc, new Vector2(1f / scene.Texture.Width, 1f / scene.Texture.Height), ShaderUniformDataType.Vec2);
        DrawFlipped(scene.Texture, w, h);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        // Blurred both ways in one pass: each pass costs a software renderer a round of its threads, however small.
        Raylib.BeginTextureMode(bloomB);
        Raylib.BeginShaderMode(blur);
        Raylib.SetShaderValue(blur, texelLoc, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        DrawFlipped(bloomA.Texture, w, h);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        BloomMillisecondsLastFrame = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>The scene's picture over the whole window, graded, with its bloom, grain and vignette (between BeginDrawing and EndDrawing).</summary>
    public void Composite(RenderTexture2D scene, int windowWidth, int windowHeight, RenderQuality quality, float time)
    {
        var shader = quality.Bloom && bloomLoaded ? composite : compositePlain;
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, shader.Id == composite.Id ? timeLoc : plainTimeLoc, time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, shader.Id == composite.Id ? grainLoc : plainGrainLoc, quality.Grain ? 1f : 0f, ShaderUniformDataType.Float);
        if (shader.Id == composite.Id) Raylib.SetShaderValueTexture(shader, bloomLoc, bloomB.Texture);
        DrawFlipped(scene.Texture, windowWidth, windowHeight);
        Raylib.EndShaderMode();
    }

    /// <summary>Render textures are stored bottom row first: drawn with a negative height they come out upright.</summary>
    private static void DrawFlipped(Texture2D texture, int width, int height) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);

    private void EnsureBloom(int w, int h)
    {
        if (bloomLoaded && bloomA.Texture.Width == w && bloomA.Texture.Height == h) return;
        UnloadBloom();
        bloomA = Raylib.LoadRenderTexture(w, h);
        bloomB = Raylib.LoadRenderTexture(w, h);
        foreach (var t in new[] { bloomA, bloomB })
        {
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        }
        bloomLoaded = true;
    }

    private void UnloadBloom()
    {
        if (!bloomLoaded) return;
        Raylib.UnloadRenderTexture(bloomA);
        Raylib.UnloadRenderTexture(bloomB);
        bloomLoaded = false;
    }

    public void Dispose()
    {
        UnloadBloom();
        Raylib.UnloadShader(composite);
        Raylib.UnloadShader(compositePlain);
        Raylib.UnloadShader(brightPass);
        Raylib.UnloadShader(blur);
    }
}
