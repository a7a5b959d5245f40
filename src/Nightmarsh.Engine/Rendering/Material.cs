using System.Numerics;

namespace Nightmarsh.Engine.Rendering;

/// <summary>Procedural surface patterns a renderer knows how to draw without texture files.</summary>
public enum SurfacePattern { Plain, Water, Ground, Wood, Concrete, Bark, Metal, Rust, Sky, Mist }

/// <summary>
/// Surface look of a mesh renderer. Besides colours, a material has named float values
/// ("_Amount" drives the dissolve, 0 solid to 1 gone), a texture offset (scrolling water),
/// and an outline drawn through walls when <see cref="OutlineEnabled"/> is set.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Color Emission { get; set; } = Color.Black;
    public SurfacePattern Pattern { get; set; } = SurfacePattern.Plain;
    /// <summary>Offset of the surface pattern, in pattern units (wraps).</summary>
    public Vector2 TextureOffset { get; set; }
    public bool OutlineEnabled { get; set; }
    public Color OutlineColor { get; set; } = Color.White;
    /// <summary>Outline thickness in world units.</summary>
    public float OutlineWidth { get; set; } = 0.04f;
    /// <summary>A dissolving material: the renderer discards fragments by "_Amount".</summary>
    public bool Dissolve { get; set; }
    /// <summary>Unlit materials ignore lights and fog (sky, lamp bulbs, effects).</summary>
    public bool Unlit { get; set; }
    /// <summary>A body's surface: the renderer gives it a cold rim of moonlight so it stands out from the ground.</summary>
    public bool Rim { get; set; }
    /// <summary>Moves in the wind (reeds, tree crowns and branches): the higher above the ground, the more.</summary>
    public bool Wind { get; set; }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => floats[name] = value;
    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void SetTextureOffset(Vector2 offset) => TextureOffset = offset;

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Color)
        {
            Emission = Emission, Pattern = Pattern, TextureOffset = TextureOffset, OutlineEnabled = OutlineEnabled,
            OutlineColor = OutlineColor, OutlineWidth = OutlineWidth, Dissolve = Dissolve, Unlit = Unlit, Rim = Rim, Wind = Wind,
        };
        foreach (var (k, v) in floats) m.floats[k] = v;
        return m;
    }

    /// <summary>True when the two draw alike: every value but the name is the same.</summary>
    public bool LooksLike(Material other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (Color != other.Color || Emission != other.Emission || Pattern != other.Pattern || TextureOffset != other.TextureOffset
            || OutlineEnabled != other.OutlineEnabled || OutlineColor != other.OutlineColor || OutlineWidth != other.OutlineWidth
            || Dissolve != other.Dissolve || Unlit != other.Unlit || Rim != other.Rim || Wind != other.Wind
            || floats.Count != other.floats.Count) return false;
        foreach (var (k, v) in floats)
            if (!other.floats.TryGetValue(k, out var w) || v != w) return false;
        return true;
    }

    public override string ToString() => $"Material({Name})";
}
