using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Looks;

/// <summary>Sets the scene-wide night: dark sky, cold ambient light, fog that swallows distance, and the moon.</summary>
public static class NightLook
{
    public const float FogStart = 8f;
    public const float FogEnd = 60f;
    public const float MoonIntensity = 0.6f;

    public static void Apply(RenderEnvironment environment)
    {
        environment.Sky = Palette.NightSky;
        environment.Ambient = Palette.Ambient;
        environment.FogColor = Palette.Fog;
        environment.FogStart = FogStart;
        environment.FogEnd = FogEnd;
        environment.FogEnabled = true;
    }

    /// <summary>Creates the moon: a directional light coming low from one side, named "Moon".</summary>
    public static GameObject CreateMoon(Transform? parent = null)
    {
        var moon = new GameObject("Moon", parent);
        moon.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.6f, 0.7f)), new Vector3(0, 1, 0));
        var light = moon.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = Palette.Moonlight;
        light.Intensity = MoonIntensity;
        return moon;
    }
}
