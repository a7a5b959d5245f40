using Nightmarsh.Engine.Settings;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// What a quality level draws: shadow map sizes and how many lamps get one, how far the moon's shadows reach, how soft
/// their edges are, and which atmosphere and picture effects run. One place for these values; the renderer reads them.
/// </summary>
public sealed record RenderQuality(
    PictureQuality Level,
    int MoonShadowSize,
    float MoonShadowDistance,
    int LampShadows,
    int LampShadowSize,
    int SoftTaps,
    bool HeightFog,
    bool Bloom,
    bool Grain,
    bool Mist,
    bool Wind)
{
    /// <summary>The most lamps that ever get a shadow map (the lamp atlas holds this many tiles).</summary>
    public const int MaxLampShadows = 4;

    public static readonly RenderQuality Low = new(PictureQuality.Low, 1024, 28f, 1, 256, 1, HeightFog: false, Bloom: false, Grain: false, Mist: false, Wind: false);
    public static readonly RenderQuality Medium = new(PictureQuality.Medium, 1024, 40f, 2, 512, 1, HeightFog: true, Bloom: true, Grain: true, Mist: true, Wind: true);
    public static readonly RenderQuality High = new(PictureQuality.High, 2048, 55f, 4, 512, 4, HeightFog: true, Bloom: true, Grain: true, Mist: true, Wind: true);

    /// <summary>What holds 60 frames a second at 1280x720 with the software renderer of the machine this is built on.</summary>
    public const PictureQuality Default = PictureQuality.Medium;

    public static RenderQuality For(PictureQuality level) => level switch
    {
        PictureQuality.Low => Low,
        PictureQuality.High => High,
        _ => Medium,
    };
}
