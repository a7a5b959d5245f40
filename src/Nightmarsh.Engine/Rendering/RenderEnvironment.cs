namespace Nightmarsh.Engine.Rendering;

/// <summary>Scene-wide look: sky, ambient light and distance fog.</summary>
public sealed class RenderEnvironment
{
    public Color Sky { get; set; } = new(0.02f, 0.03f, 0.06f);
    public Color Ambient { get; set; } = new(0.12f, 0.13f, 0.18f);
    public Color FogColor { get; set; } = new(0.05f, 0.06f, 0.08f);
    /// <summary>Fog starts at this distance from the camera…</summary>
    public float FogStart { get; set; } = 10f;
    /// <summary>…and hides everything beyond this one.</summary>
    public float FogEnd { get; set; } = 60f;
    public bool FogEnabled { get; set; } = true;
}
