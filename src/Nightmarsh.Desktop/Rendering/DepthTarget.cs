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
        GlLinear = 0x2601, GlNone = 0, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlDepthBufferBit = 0x100,
        GlNearest = 0x2600, GlScissorTest = 0x0C11;

    [DllImport("libGL.so.1")] private static extern void glTexParameteri(int target, int name, int value);
    [DllImport("libGL.so.1")] private static extern void glDrawBuffer(int mode);
    [DllImport("libGL.so.1")] private static extern void glReadBuffer(int mode);
    [DllImport("libGL.so.1")] private static extern void glBindFramebuffer(int target, uint framebuffer);
    [DllImport("libGL.so.1")] private static extern void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
    [DllImport("libGL.so.1")] private static extern void glEnable(int cap);
    [DllImport("libGL.so.1")] private static extern void glDisable(int cap);
    [DllImport("libGL.so.1")] private static extern void glScissor(int x, int y, int width, int height);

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

    /// <summary>Draws into this picture from here on, over what it holds.</summary>
    public void BeginKeeping()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(Framebuffer);
        Rlgl.Viewport(0, 0, Width, Height);
    }

    /// <summary>Clears one rectangle of this picture (bound with a Begin) to the far end and leaves the rest.</summary>
    public void ClearArea(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        glScissor(x, y, width, height);
        glEnable(GlScissorTest);
        Rlgl.ClearScreenBuffers();
        glDisable(GlScissorTest);
    }

    /// <summary>Copies a rectangle of this picture's depths to the same place in another of the same size.</summary>
    public void CopyTo(DepthTarget other, TexelRect rect)
    {
        if (other.Width != Width || other.Height != Height) throw new ArgumentException("Depth pictures differ in size.", nameof(other));
        Rlgl.DrawRenderBatchActive();
        glBindFramebuffer(GlReadFramebuffer, Framebuffer);
        glBindFramebuffer(GlDrawFramebuffer, other.Framebuffer);
        glBlitFramebuffer(rect.X, rect.Y, rect.Right, rect.Top, rect.X, rect.Y, rect.Right, rect.Top, GlDepthBufferBit, GlNearest);
        Rlgl.DisableFramebuffer();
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
