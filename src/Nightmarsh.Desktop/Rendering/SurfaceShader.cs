using System.Numerics;
using Raylib_cs;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>The lit surface shader and the outline shader, with their uniform locations.</summary>
internal sealed class SurfaceShader : IDisposable
{
    public SurfaceShader()
    {
        Surface = Raylib.LoadShaderFromMemory(ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment);
        Outline = Raylib.LoadShaderFromMemory(ShaderSources.OutlineVertex, ShaderSources.OutlineFragment);
        if (!Raylib.IsShaderValid(Surface) || !Raylib.IsShaderValid(Outline))
            throw new InvalidOperationException("The surface shaders did not compile (OpenGL 3.3 is needed).");
        foreach (var name in UniformNames) surfaceLocs[name] = Raylib.GetShaderLocation(Surface, name);
        OutlineViewProjection = Raylib.GetShaderLocation(Outline, "uViewProjection");
        OutlineWidth = Raylib.GetShaderLocation(Outline, "uWidth");
        OutlineColor = Raylib.GetShaderLocation(Outline, "uOutlineColor");
        OutlineEye = Raylib.GetShaderLocation(Outline, "uEye");
    }

    private static readonly string[] UniformNames =
    {
        "uColor", "uEmission", "uPattern", "uOffset", "uUnlit", "uDissolve", "uAmount", "uCameraPos", "uAmbient",
        "uMoonDir", "uMoonColor", "uFogColor", "uFogStart", "uFogEnd", "uFogOn", "uTime", "uPointCount",
        "uPointPos", "uPointColor", "uPointRange",
    };

    private readonly Dictionary<string, int> surfaceLocs = new(StringComparer.Ordinal);

    public Shader Surface { get; }
    public Shader Outline { get; }
    public int OutlineViewProjection { get; }
    public int OutlineWidth { get; }
    public int OutlineColor { get; }
    public int OutlineEye { get; }

    public void Set(string name, float v) => Raylib.SetShaderValue(Surface, surfaceLocs[name], v, ShaderUniformDataType.Float);
    public void Set(string name, int v) => Raylib.SetShaderValue(Surface, surfaceLocs[name], v, ShaderUniformDataType.Int);
    public void Set(string name, Vector2 v) => Raylib.SetShaderValue(Surface, surfaceLocs[name], v, ShaderUniformDataType.Vec2);
    public void Set(string name, Vector3 v) => Raylib.SetShaderValue(Surface, surfaceLocs[name], v, ShaderUniformDataType.Vec3);
    public void Set(string name, Vector4 v) => Raylib.SetShaderValue(Surface, surfaceLocs[name], v, ShaderUniformDataType.Vec4);
    public void Set(string name, Vector3[] v, int count) =>
        Raylib.SetShaderValueV(Surface, surfaceLocs[name], v, ShaderUniformDataType.Vec3, Math.Max(count, 1));
    public void Set(string name, float[] v, int count) =>
        Raylib.SetShaderValueV(Surface, surfaceLocs[name], v, ShaderUniformDataType.Float, Math.Max(count, 1));

    public void Dispose()
    {
        Raylib.UnloadShader(Surface);
        Raylib.UnloadShader(Outline);
    }
}
