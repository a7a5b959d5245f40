using System.Numerics;
using Nightmarsh.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Color = Nightmarsh.Engine.Rendering.Color;

namespace Nightmarsh.Desktop.Rendering;

internal readonly record struct SkyView(Matrix4x4 ViewProjection, Vector3 Eye, Vector3 MoonForward, int Width, int Height);

/// <summary>The night sky behind the scene (a gradient into the fog, stars, the moon) and the dark vignette over it.</summary>
internal sealed class SkyPainter : IDisposable
{
    private readonly Vector3[] stars;
    private readonly float[] starBrightness;

    public SkyPainter()
    {
        var random = new Random(7);
        stars = new Vector3[220];
        starBrightness = new float[stars.Length];
        for (int i = 0; i < stars.Length; i++)
        {
            // Upper hemisphere only; the fog hides the horizon anyway.
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 0.9f + 0.08f, (float)random.NextDouble() * 2 - 1);
            stars[i] = Vector3.Normalize(v);
            starBrightness[i] = 0.25f + (float)random.NextDouble() * 0.75f;
        }
    }

    /// <summary>Clears the colour (to the sky's top) and the depth.</summary>
    public void Clear(RenderEnvironment env) => Raylib.ClearBackground(Top(env).ToRaylib());

    /// <summary>The whole sky: the clear, then <see cref="Paint"/>.</summary>
    public void DrawBackdrop(RenderEnvironment env, int width, int height, SkyView? view)
    {
        Clear(env);
        Paint(env, width, height, view);
    }

    private static Color Top(RenderEnvironment env) => env.Sky.Scale(0.6f);

    /// <summary>The sky over a picture cleared to its top colour: the gradient into the horizon's haze, the stars and the moon.</summary>
    public void Paint(RenderEnvironment env, int width, int height, SkyView? view)
    {
        // The horizon is the fog's own colour, so fogged shapes melt into the sky behind them.
        var top = Top(env);
        var horizon = env.FogEnabled ? env.FogColor : env.Sky;
        if (view is not { } v)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, height, top.ToRaylib(), horizon.ToRaylib());
            return;
        }
        // The gradient follows the real horizon line, wherever the camera points; above it is the clear colour.
        float horizonY = HorizonRow(v);
        int y0 = (int)Math.Clamp(horizonY - height * 0.55f, -height, height);
        int y1 = (int)Math.Clamp(horizonY, 0, height * 2);
        if (y1 > y0) Raylib.DrawRectangleGradientV(0, y0, width, y1 - y0, top.ToRaylib(), horizon.ToRaylib());
        if (y1 < height) Raylib.DrawRectangle(0, y1, width, height - y1, horizon.ToRaylib());

        for (int i = 0; i < stars.Length; i++)
        {
            if (v.ToScreen(stars[i]) is not { } p) continue;
            // Stars fade into the haze near the horizon.
            float fade = Math.Clamp(stars[i].Y * 3f, 0f, 1f) * starBrightness[i];
            Raylib.DrawRectangle((int)p.X, (int)p.Y, i % 9 == 0 ? 2 : 1, i % 9 == 0 ? 2 : 1, new RlColor(200, 210, 235, (int)(fade * 200)));
        }

        var toMoon = -v.MoonForward;
        if (toMoon.Y > -0.05f && v.ToScreen(toMoon) is { } moon)
        {
            float r = v.Height * 0.035f;
            for (int ring = 6; ring >= 1; ring--)
                Raylib.DrawCircleV(moon, r * (1 + ring * 0.9f), new RlColor(150, 170, 210, 7));
            Raylib.DrawCircleV(moon, r, new RlColor(214, 222, 235, 255));
            Raylib.DrawCircleV(moon + new Vector2(r * 0.3f, -r * 0.2f), r * 0.22f, new RlColor(190, 198, 214, 255));
            Raylib.DrawCircleV(moon + new Vector2(-r * 0.35f, r * 0.3f), r * 0.15f, new RlColor(195, 203, 218, 255));
        }
    }

    /// <summary>The screen row of the horizon straight ahead (may lie off screen).</summary>
    private static float HorizonRow(SkyView v)
    {
        // A point far away on the horizontal plane at eye height, in the direction the camera faces.
        Matrix4x4.Invert(v.ViewProjection, out var inverse);
        var centre = Vector4.Transform(new Vector4(0, 0, 1, 1), inverse);
        var ahead = new Vector3(centre.X, centre.Y, centre.Z) / centre.W - v.Eye;
        ahead.Y = 0;
        if (ahead.LengthSquared() < 1e-6f) return v.Height * 0.5f;
        var p = CameraMatrices.ToScreen(v.ViewProjection, v.Eye + Vector3.Normalize(ahead) * 1000f, v.Width, v.Height);
        return p?.Y ?? v.Height * 0.5f;
    }

    /// <summary>Where the vignette's darkening starts and ends, as shares of the oval's reach from the middle.</summary>
    private const float VignetteClearTo = 0.35f;
    /// <summary>The oval reaches this share of the picture's width and height from its middle, so the corners are dark but not black.</summary>
    private const float VignetteReach = 0.62f;
    private const int VignetteDarkest = 190;
    private const int VignetteSegments = 96;

    /// <summary>
    /// Darkens the edges of the picture: black, see-through up to <see cref="VignetteClearTo"/> of the way out to an oval
    /// and darkening evenly to <see cref="VignetteDarkest"/> at it and beyond. Drawn as bands of triangles that carry the
    /// darkness at their corners, so the clear middle costs no pixels and no texture is read for the rest.
    /// </summary>
    public void DrawVignette(int width, int height)
    {
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        var reach = new Vector2(width, height) * VignetteReach;
        var clear = new RlColor(0, 0, 0, 0);
        var dark = new RlColor(0, 0, 0, VignetteDarkest);
        // The band's winding is left to no one: drawn with both faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < VignetteSegments; i++)
        {
            var a = Direction(i) * reach;
            var b = Direction(i + 1) * reach;
            // From clear to darkest between VignetteClearTo and the oval, then darkest out past the picture's corners.
            Quad(centre + a * VignetteClearTo, centre + b * VignetteClearTo, clear, centre + b, centre + a, dark);
            Quad(centre + a, centre + b, dark, centre + b * 1.3f, centre + a * 1.3f, dark);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector2 Direction(int segment)
    {
        float angle = segment * MathF.Tau / VignetteSegments;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>Two triangles: the inner edge p0-p1 in one colour, the outer edge p2-p3 in another.</summary>
    private static void Quad(Vector2 p0, Vector2 p1, RlColor inner, Vector2 p2, Vector2 p3, RlColor outer)
    {
        Vertex(p0, inner); Vertex(p1, inner); Vertex(p2, outer);
        Vertex(p0, inner); Vertex(p2, outer); Vertex(p3, outer);
    }

    private static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Dispose()
    {
    }
}

internal static class SkyViewExtensions
{
    /// <summary>Where a direction on the sky appears on screen.</summary>
    public static Vector2? ToScreen(this SkyView v, Vector3 direction)
    {
        var p = CameraMatrices.ToScreen(v.ViewProjection, v.Eye + direction * 100f, v.Width, v.Height);
        if (p is not { } s || s.X < -50 || s.Y < -50 || s.X > v.Width + 50 || s.Y > v.Height + 50) return null;
        return s;
    }
}
