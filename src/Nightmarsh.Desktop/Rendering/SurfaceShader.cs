using System.Numerics;
using Raylib_cs;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>One compiled lit surface program with its uniform locations.</summary>
internal sealed unsafe class LitProgram
{
    private static readonly string[] UniformNames =
    {
        "uColor", "uEmission", "uPattern", "uOffset", "uUnlit", "uDissolve", "uAmount", "uCameraPos", "uAmbient",
        "uMoonDir", "uMoonColor", "uFogColor", "uFogStart", "uFogEnd", "uFogOn", "uTime", "uPointCount",
        "uPointPos", "uPointColor", "uPointRange",
    };

    private readonly Dictionary<string, int> locs = new(StringComparer.Ordinal);

    public LitProgram(string vertexSource, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertexSource, ShaderSources.SurfaceFragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The surface shaders did not compile (OpenGL 3.3 is needed).");
        // Raylib sends the per-copy matrices of an instanced draw to the model matrix's location.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        foreach (var name in UniformNames) locs[name] = Raylib.GetShaderLocation(Shader, name);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        Material = material;
    }

    public Shader Shader { get; }
    public Raylib_cs.Material Material { get; }

    /// <summary>The material whose values the program holds now (they are sent only when they change).</summary>
    public object? LastMaterialKey { get; set; }

    public void Set(string name, float v) => Raylib.SetShaderValue(Shader, locs[name], v, ShaderUniformDataType.Float);
    public void Set(string name, int v) => Raylib.SetShaderValue(Shader, locs[name], v, ShaderUniformDataType.Int);
    public void Set(string name, Vector2 v) => Raylib.SetShaderValue(Shader, locs[name], v, ShaderUniformDataType.Vec2);
    public void Set(string name, Vector3 v) => Raylib.SetShaderValue(Shader, locs[name], v, ShaderUniformDataType.Vec3);
    public void Set(string name, Vector4 v) => Raylib.SetShaderValue(Shader, locs[name], v, ShaderUniformDataType.Vec4);
    public void Set(string name, Vector3[] v, int count) =>
        Raylib.SetShaderValueV(Shader, locs[name], v, ShaderUniformDataType.Vec3, Math.Max(count, 1));
    public void Set(string name, float[] v, int count) =>
        Raylib.SetShaderValueV(Shader, locs[name], v, ShaderUniformDataType.Float, Math.Max(count, 1));

    public void Unload() => Raylib.UnloadShader(Shader);
}

/// <summary>The lit surface programs (one mesh per draw, or many copies per draw) and the outline program.</summary>
internal sealed class SurfaceShader : IDisposable
{
    public SurfaceShader()
    {
        Single = new LitProgram(ShaderSources.SurfaceVertex, instanced: false);
        Instanced = new LitProgram(ShaderSources.SurfaceVertexInstanced, instanced: true);
        Outline = Raylib.LoadShaderFromMemory(ShaderSources.OutlineVertex, ShaderSources.OutlineFragment);
        if (!Raylib.IsShaderValid(Outline)) throw new InvalidOperationException("The outline shader did not compile (OpenGL 3.3 is needed).");
        OutlineViewProjection = Raylib.GetShaderLocation(Outline, "uViewProjection");
        OutlineWidth = Raylib.GetShaderLocation(Outline, "uWidth");
        OutlineColor = Raylib.GetShaderLocation(Outline, "uOutlineColor");
        OutlineEye = Raylib.GetShaderLocation(Outline, "uEye");
    }

    public LitProgram Single { get; }
    public LitProgram Instanced { get; }
    public IEnumerable<LitProgram> Lit => new[] { Single, Instanced };
    public Shader Outline { get; }
    public int OutlineViewProjection { get; }
    public int OutlineWidth { get; }
    public int OutlineColor { get; }
    public int OutlineEye { get; }

    public void Dispose()
    {
        Single.Unload();
        Instanced.Unload();
        Raylib.UnloadShader(Outline);
    }
}
