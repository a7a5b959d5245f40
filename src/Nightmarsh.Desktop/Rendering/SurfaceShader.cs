using System.Numerics;
using Raylib_cs;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>One compiled lit surface program with its uniform locations.</summary>
internal sealed unsafe class LitProgram
{
    private static readonly string[] UniformNames =
    {
        "uColor", "uEmission", "uOffset", "uAmount", "uCameraPos", "uAmbient",
        "uMoonDir", "uMoonColor", "uFogColor", "uFogStart", "uFogEnd", "uFogOn", "uTime",
        "uPointPos", "uPointColor", "uPointInvRange",
        "uMoonShadow", "uMoonShadowMatrix", "uMoonShadowTexel", "uLampShadow", "uLampShadowMatrix", "uLampTile",
        "uLampShadowStrength", "uShadowTexel", "uHeightFog", "uFogHeight", "uRimColor", "uViewProjection",
    };

    private readonly Dictionary<string, int> locs = new(StringComparer.Ordinal);

    public LitProgram(string vertexSource, bool instanced, SurfaceVariant variant)
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.VertexWithVariant(vertexSource, variant.Wind),
            ShaderSources.WithVariant(ShaderSources.SurfaceFragment, (int)variant.Pattern, variant.Unlit, variant.Dissolve, variant.Lamps,
                variant.MoonShadow, variant.ShadowLamps, variant.Taps, variant.Rim));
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

    /// <summary>Which of the frame's lamps the program holds now (bit i: lamp i); -1 when none were sent this frame.</summary>
    public int LampSet { get; set; } = -1;

    /// <summary>The material whose values the program holds now (they are sent only when they change); a value, so setting it boxes nothing.</summary>
    internal (Nightmarsh.Engine.Rendering.Material Material, SceneRenderer.MaterialValues Values)? LastMaterialKey { get; set; }

    /// <summary>The frame whose lights, fog and camera the program holds now.</summary>
    public long FrameStamp { get; set; } = -1;

    public void Set(string name, float v) => Raylib.SetShaderValue(Shader, locs[name], v, ShaderUniformDataType.Float);
    public void Set(string name, int v) => Raylib.SetShaderValue(Shader, locs[name], v, ShaderUniformDataType.Int);
    public void Set(string name, Vector2 v) => Raylib.SetShaderValue(Shader, locs[name], v, ShaderUniformDataType.Vec2);
    public void Set(string name, Vector3 v) => Raylib.SetShaderValue(Shader, locs[name], v, ShaderUniformDataType.Vec3);
    public void Set(string name, Vector4 v) => Raylib.SetShaderValue(Shader, locs[name], v, ShaderUniformDataType.Vec4);
    public void Set(string name, Vector3[] v, int count) =>
        Raylib.SetShaderValueV(Shader, locs[name], v, ShaderUniformDataType.Vec3, Math.Max(count, 1));
    public void Set(string name, Vector4[] v, int count) =>
        Raylib.SetShaderValueV(Shader, locs[name], v, ShaderUniformDataType.Vec4, Math.Max(count, 1));
    public void Set(string name, Matrix4x4 m) => Raylib.SetShaderValueMatrix(Shader, locs[name], m);
    public void Set(string name, Matrix4x4[] m, int count)
    {
        if (locs[name] < 0) return;
        Rlgl.EnableShader(Shader.Id);
        fixed (Matrix4x4* first = m) Rlgl.SetUniformMatrices(locs[name], first, Math.Max(count, 1));
    }
    /// <summary>Whether the program uses a uniform (the compiler drops those a variant does not read).</summary>
    public bool Has(string name) => locs[name] >= 0;
    public void Set(string name, float[] v, int count) =>
        Raylib.SetShaderValueV(Shader, locs[name], v, ShaderUniformDataType.Float, Math.Max(count, 1));

    public void Unload() => Raylib.UnloadShader(Shader);
}

/// <summary>The switches a lit surface program is compiled with; <paramref name="Lamps"/> is how many lamps each pixel adds up (see <see cref="LampSlots"/>).</summary>
internal readonly record struct SurfaceVariant(Nightmarsh.Engine.Rendering.SurfacePattern Pattern, bool Unlit, bool Dissolve, int Lamps = 0,
    bool MoonShadow = false, int ShadowLamps = 0, int Taps = 1, bool Rim = false, bool Wind = false)
{
    /// <summary>Lamp counts are rounded up to 0, 1, 2, 4 or 8 (the spare ones are dark), so few programs are compiled.</summary>
    public static int LampSlots(int lamps) => lamps <= 0 ? 0 : lamps == 1 ? 1 : lamps == 2 ? 2 : lamps <= 4 ? 4 : ShaderSources.MaxPointLights;

    /// <summary>Sort key: programs of one pattern and switch together, then by lamp count.</summary>
    public int Order => (((((int)Pattern * 4) + (Unlit ? 2 : 0) + (Dissolve ? 1 : 0)) * 16 + Lamps) * 8 + ShadowLamps) * 16 + (MoonShadow ? 8 : 0) + (Taps > 1 ? 4 : 0) + (Rim ? 2 : 0) + (Wind ? 1 : 0);
}

/// <summary>
/// The lit surface programs, one per pattern and switch (compiled when first needed, for one mesh
/// per draw or many copies per draw), and the outline program.
/// </summary>
internal sealed class SurfaceShader : IDisposable
{
    private readonly Dictionary<(SurfaceVariant Variant, bool Instanced), LitProgram> programs = new();

    public SurfaceShader()
    {
        // The plain variant is compiled up front so a broken driver is reported at start.
        Get(new SurfaceVariant(Nightmarsh.Engine.Rendering.SurfacePattern.Plain, false, false), instanced: false);
        Outline = Raylib.LoadShaderFromMemory(ShaderSources.OutlineVertex, ShaderSources.OutlineFragment);
        if (!Raylib.IsShaderValid(Outline)) throw new InvalidOperationException("The outline shader did not compile (OpenGL 3.3 is needed).");
        OutlineViewProjection = Raylib.GetShaderLocation(Outline, "uViewProjection");
        OutlineWidth = Raylib.GetShaderLocation(Outline, "uWidth");
        OutlineColor = Raylib.GetShaderLocation(Outline, "uOutlineColor");
        OutlineEye = Raylib.GetShaderLocation(Outline, "uEye");
        OutlineWidthPerDistance = Raylib.GetShaderLocation(Outline, "uWidthPerDistance");
    }

    /// <summary>The program for a variant, compiled on first use.</summary>
    public LitProgram Get(SurfaceVariant variant, bool instanced)
    {
        if (!programs.TryGetValue((variant, instanced), out var program))
        {
            program = new LitProgram(instanced ? ShaderSources.SurfaceVertexInstanced : ShaderSources.SurfaceVertex, instanced, variant);
            programs[(variant, instanced)] = program;
        }
        return program;
    }

    public IEnumerable<LitProgram> Lit => programs.Values;
    public Shader Outline { get; }
    public int OutlineViewProjection { get; }
    public int OutlineWidth { get; }
    public int OutlineColor { get; }
    public int OutlineEye { get; }
    public int OutlineWidthPerDistance { get; }

    public void Dispose()
    {
        foreach (var program in programs.Values) program.Unload();
        programs.Clear();
        Raylib.UnloadShader(Outline);
    }
}
