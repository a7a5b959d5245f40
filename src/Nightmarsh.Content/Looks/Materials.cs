using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Looks;

/// <summary>
/// Makes the game's materials. Every call returns a new instance, so that changing one object's
/// outline or dissolve never changes another's; a model shares one instance between its parts
/// where they must change together (a body's skin, cloth and hair).
/// </summary>
public static class Materials
{
    /// <summary>Material float read by the renderer to dissolve a body: 0 solid, 1 gone.</summary>
    public const string DissolveAmount = "_Amount";
    /// <summary>Width of the glowing band at the dissolve front, as a fraction of the 0..1 range.</summary>
    public const string DissolveEdgeWidth = "_EdgeWidth";
    /// <summary>World size of one tile of a procedural surface pattern.</summary>
    public const string PatternScale = "_PatternScale";

    public static Material Plain(string name, Color color) => new(name, color);

    public static Material Patterned(string name, Color color, SurfacePattern pattern, float scale = 1f)
    {
        var m = new Material(name, color) { Pattern = pattern };
        m.SetFloat(PatternScale, scale);
        return m;
    }

    public static Material Ground(SurfaceZone zone) => zone switch
    {
        SurfaceZone.Leaves => Patterned("Ground.Leaves", Palette.Leaves, SurfacePattern.Ground, 2f),
        SurfaceZone.Grass => Patterned("Ground.Grass", Palette.Grass, SurfacePattern.Ground, 2f),
        SurfaceZone.Dirt => Patterned("Ground.Dirt", Palette.Dirt, SurfacePattern.Ground, 3f),
        SurfaceZone.Wood => Wood(),
        SurfaceZone.Concrete => Concrete(),
        _ => throw new ArgumentOutOfRangeException(nameof(zone), zone, "Unknown ground zone."),
    };

    public static Material Wood() => Patterned("Wood", Palette.Wood, SurfacePattern.Wood, 1f);
    public static Material DarkWood() => Patterned("Wood.Dark", Palette.WoodDark, SurfacePattern.Wood, 1f);
    public static Material Concrete() => Patterned("Concrete", Palette.Concrete, SurfacePattern.Concrete, 2f);
    public static Material DarkConcrete() => Patterned("Concrete.Dark", Palette.ConcreteDark, SurfacePattern.Concrete, 2f);
    public static Material Bark() => Patterned("Bark", Palette.Bark, SurfacePattern.Bark, 0.5f);
    public static Material Rock() => Patterned("Rock", Palette.Rock, SurfacePattern.Concrete, 1f);
    public static Material Metal(string name = "Metal") => Patterned(name, Palette.Metal, SurfacePattern.Metal, 1f);
    public static Material Rust(string name = "Rust") => Patterned(name, Palette.Rust, SurfacePattern.Rust, 1f);
    public static Material Reed() => Plain("Reed", Palette.Reed);
    public static Material ReedTip() => Plain("Reed.Tip", Palette.ReedTip);

    /// <summary>Water whose pattern a scroller moves through <see cref="Material.TextureOffset"/>.</summary>
    public static Material Water() => Patterned("Water", Palette.Water, SurfacePattern.Water, 4f);

    /// <summary>A lamp bulb: glows and ignores lights and fog, so it reads through the dark.</summary>
    public static Material LampOn() => new("Lamp.On", Palette.LampBulb.Scale(0.8f)) { Emission = Palette.LampBulb.Scale(0.3f), Unlit = true };
    public static Material LampOff() => new("Lamp.Off", Palette.LampOff);

    /// <summary>A bright unlit material for particles.</summary>
    public static Material Glow(string name, Color color) => new(name, color) { Emission = color, Unlit = true };

    /// <summary>A copy of <paramref name="source"/> with the outline rim switched on.</summary>
    public static Material Outlined(Material source, Color outline, float width = OutlineColors.Width)
    {
        var m = source.Clone(source.Name + ".Outline");
        m.OutlineEnabled = true;
        m.OutlineColor = outline;
        m.OutlineWidth = width;
        return m;
    }

    /// <summary>
    /// A body material that can fade away: solid at "_Amount" 0, gone at 1, with an ember-coloured
    /// edge at the front. Avatar materials are made this way from the start, so the fade needs no swap.
    /// </summary>
    public static Material Body(string name, Color color)
    {
        var m = new Material(name, color) { Dissolve = true, Emission = Color.Black, Rim = true };
        m.SetFloat(DissolveAmount, 0f);
        m.SetFloat(DissolveEdgeWidth, 0.06f);
        m.SetFloat("_EdgeR", Palette.DissolveEdge.R);
        m.SetFloat("_EdgeG", Palette.DissolveEdge.G);
        m.SetFloat("_EdgeB", Palette.DissolveEdge.B);
        return m;
    }

    /// <summary>The dissolve material shown on its own in the gallery.</summary>
    public static Material DissolveBody() => Body("Body.Dissolve", Palette.SkinMedium);
}
