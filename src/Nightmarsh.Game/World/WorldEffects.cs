/*
 * Dims the light on its object each update from a remembered base brightness, with a phase taken
 * from the position so that lamps apart flicker differently.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.Timing;

namespace Nightmarsh.Game.World;

/// <summary>A lamp that flickers now and then.</summary>
public sealed class LampFlicker : Behaviour
{
    private float baseIntensity = -1f;

    protected override void Update()
    {
        if (GetComponent<Light>() is not { } light) return;
        // Read once, since later intensities are already scaled; -1 means not read yet.
        if (baseIntensity < 0) baseIntensity = light.Intensity;
        var at = Transform.Position;
        float t = Time.Now + at.X * 0.37f + at.Z * 0.11f;
        float flicker = MathF.Sin(t * 23f) * MathF.Sin(t * 7.3f) > 0.95f ? 0.4f : 1f;
        light.Intensity = baseIntensity * flicker * (0.94f + 0.06f * MathF.Sin(t * 3.1f));
    }
}
