using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Raylib_cs;
using EngineColor = Nightmarsh.Engine.Rendering.Color;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// The glow around lit lamps: a soft disc facing the camera at every enabled point light with a
/// halo, added over the scene. Walls in front hide it (depth test); fog dims it less than it dims
/// surfaces; far away the disc keeps a least size on screen, so a lit lamp reads from across the marsh.
/// </summary>
internal sealed class LampHalos : IDisposable
{
    /// <summary>Least radius of a halo, as a share of the picture's height.</summary>
    public const float MinRadiusShareOfHeight = 0.013f;
    /// <summary>Share of the fog that reaches a halo.</summary>
    public const float FogShare = 0.5f;
    /// <summary>Share of the fog that reaches the glow of a lamp that carries past the fog's end.</summary>
    public const float FarFogShare = 0.3f;

    private Texture2D disc;
    private bool loaded;
    // Kept and refilled every frame, so the halos build no list.
    private readonly List<Light> lights = new();

    /// <summary>The halo's radius in world units at <paramref name="distance"/> for a picture where a unit at one metre spans <paramref name="pixelsPerUnitAtOneMetre"/> pixels.</summary>
    public static float RadiusAt(float halo, float distance, float pixelsPerUnitAtOneMetre, int height) =>
        MathF.Max(halo, MinRadiusShareOfHeight * height * distance / MathF.Max(pixelsPerUnitAtOneMetre, 1e-3f));

    /// <summary>Beyond the fog's end a glow fades out over this share of the fog's end.</summary>
    public const float FadeBeyondFog = 0.6f;

    /// <summary>How much of a halo's glow is left after the fog at <paramref name="distance"/>.</summary>
    public static float Visibility(RenderEnvironment env, float distance, float reach = 0f)
    {
        if (!env.FogEnabled) return 1f;
        // A lamp that carries further loses a smaller share to the fog up to its reach, then fades over the last fifth of it.
        if (reach > env.FogEnd)
        {
            float through = Math.Clamp((distance - env.FogStart) / MathF.Max(env.FogEnd - env.FogStart, 1e-3f), 0f, 1f);
            float gone = Math.Clamp((distance - reach * 0.8f) / MathF.Max(reach * 0.2f, 1e-3f), 0f, 1f);
            return (1f - through * FarFogShare) * (1f - gone);
        }
        float f = Math.Clamp((distance - env.FogStart) / MathF.Max(env.FogEnd - env.FogStart, 1e-3f), 0f, 1f);
        float beyond = Math.Clamp((distance - env.FogEnd) / MathF.Max(env.FogEnd * FadeBeyondFog, 1e-3f), 0f, 1f);
        return (1f - f * FogShare) * (1f - beyond);
    }

    public void Draw(GameInstance instance, Camera camera, float pixelsPerUnitAtOneMetre, int height)
    {
        var eye = camera.Transform.Position;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        bool begun = false;
        instance.FindObjectsOfType(lights);
        foreach (var light in lights)
        {
            if (!light.Enabled || light.Kind != LightKind.Point || light.Halo <= 0 || light.Intensity <= 0) continue;
            var at = light.Transform.Position;
            float distance = Vector3.Distance(at, eye);
            if (distance > camera.FarClip) continue;
            if (!begun)
            {
                Begin();
                begun = true;
            }
            float r = RadiusAt(light.Halo, distance, pixelsPerUnitAtOneMetre, height);
            // A lamp's glow is as bright as a lamp whatever it lights around it; a brighter one glows wider.
            r *= Math.Clamp(0.75f + 0.15f * light.Intensity, 1f, 1.5f);
            var glow = EngineColor.Lerp(light.Color, EngineColor.White, 0.35f);
            Quad(at, right * r, up * r, glow, Visibility(instance.Environment, distance, light.HaloReach));
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Begin()
    {
        if (!loaded)
        {
            var image = Raylib.GenImageGradientRadial(64, 64, 0.45f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
            disc = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(disc, TextureFilter.Bilinear);
            loaded = true;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(disc.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    private static void Quad(Vector3 at, Vector3 right, Vector3 up, EngineColor color, float strength)
    {
        byte Channel(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);
        Rlgl.Color4ub(Channel(color.R), Channel(color.G), Channel(color.B), Channel(strength));
        Corner(at - right - up, 0, 1);
        Corner(at + right - up, 1, 1);
        Corner(at + right + up, 1, 0);
        Corner(at - right + up, 0, 0);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadTexture(disc);
        loaded = false;
    }
}
