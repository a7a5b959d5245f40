using System.Runtime.InteropServices;
using Raylib_cs;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// A depth-only picture for shadows: a depth texture in a frame buffer with no colour, read back by the surface
/// programs through a comparing sampler with smoothing, so each look-up already weighs four texels.
/// </summary>
internal sealed class DepthTarget : IDisposable
{
    private const int GlTexture2D = 0x0DE1, GlTextureCompareMode = 0x884C, GlCompareRefToTexture = 0x884E,
        GlTextureCompareFunc = 0x884D, GlLequal = 0x0203, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800,
        GlLinear = 0x2601, GlNone = 0;

    [DllImport("libGL.so.1")] private static extern void glTexParameteri(int target, int name, int value);
    [DllImport("libGL.so.1")] private static extern void glDrawBuffer(int mode);
    [DllImport("libGL.so.1")] private static extern void glReadBuffer(int mode);

    public DepthTarget(int width, int height)
    {
        Width = width;
        Height = height;
        Framebuffer = Rlgl.LoadFramebuffer();
        Texture = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.EnableFramebuffer(Framebuffer);
        glDrawBuffer(GlNone);
        glReadBuffer(GlNone);
        Rlgl.FramebufferAttach(Framebuffer, Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(Framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("A shadow map's frame buffer is not complete (depth textures are needed).");
        Rlgl.EnableTexture(Texture);
        glTexParameteri(GlTexture2D, GlTextureMinFilter, GlLinear);
        glTexParameteri(GlTexture2D, GlTextureMagFilter, GlLinear);
        glTexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        glTexParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
        Rlgl.DisableTexture();
    }

    public int Width { get; }
    public int Height { get; }
    public uint Framebuffer { get; }
    public uint Texture { get; }

    /// <summary>Draws into this picture from here on, over its whole area, cleared to the far end.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(Framebuffer);
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Back to the window's own frame buffer and its viewport.</summary>
    public static void End(int windowWidth, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
    }

    public void Dispose()
    {
        // Unloading the frame buffer deletes its depth texture too.
        Rlgl.UnloadFramebuffer(Framebuffer);
    }
}
