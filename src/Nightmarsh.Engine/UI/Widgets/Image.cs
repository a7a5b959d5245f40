using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Engine.UI;

/// <summary>
/// A picture: a named sprite (the renderer's own pictures, looked up by name) or an icon drawn in code,
/// tinted by <see cref="Color"/> and cut by <see cref="FillAmount"/>. A plain colour block when both are unset.
/// Switch it off with <see cref="Core.Component.Enabled"/>; its children stay visible.
/// </summary>
public sealed class Image : Widget
{
    private float fillAmount = 1f;
    private string sprite = "";

    public string Sprite { get => sprite; set => sprite = value ?? ""; }
    public UiIcon Icon { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>How much of the picture shows, 0..1 (values outside are clamped; NaN counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When set, a press on the image is taken by it (it blocks widgets behind).</summary>
    public bool BlocksPointer { get; set; }

    public override UiDrawKind Kind => UiDrawKind.Image;
    public override bool CatchesPointer => BlocksPointer;

    internal override void Describe(UiDrawItem item, float scale)
    {
        item.Color = Color;
        item.Sprite = sprite;
        item.Icon = Icon;
        item.Fill = fillAmount;
        item.FillMethod = FillMethod;
    }
}
