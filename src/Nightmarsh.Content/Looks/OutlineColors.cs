using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Looks;

/// <summary>What each outline colour means, and its rim width.</summary>
public static class OutlineColors
{
    /// <summary>A generator that blew or is out of reach for the killer's attention.</summary>
    public static Color GeneratorRed => Palette.OutlineRed;
    /// <summary>A generator someone is repairing.</summary>
    public static Color GeneratorYellow => Palette.OutlineYellow;
    /// <summary>A generator seen by the killer, or a repaired one.</summary>
    public static Color GeneratorGreen => Palette.OutlineGreen;
    public static Color Gate => Palette.OutlineGate;
    public static Color Hook => Palette.OutlineHook;
    public static Color Avatar => Palette.OutlineAvatar;

    /// <summary>Rim width in world units for machines and bodies; thick enough to read at 40 m.</summary>
    public const float Width = 0.05f;
}
