using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Rendering;

public enum LightKind { Directional, Point }

/// <summary>A light: the directional one shines along its object's forward axis; point lights fade to zero at <see cref="Range"/>.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>
    /// Radius in world units of the glow drawn around a point light's bulb (0: none). Far away the
    /// renderer keeps it a few pixels wide, so a lit lamp still reads in the dark.
    /// </summary>
    public float Halo { get; set; }
    /// <summary>
    /// How far the glow carries through fog (0: it fades out a little past the fog's end, like the
    /// lit surfaces). A bright lamp is seen through mist far beyond the things it lights.
    /// </summary>
    public float HaloReach { get; set; }
}
