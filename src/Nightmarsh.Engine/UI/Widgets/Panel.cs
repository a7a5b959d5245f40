using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Engine.UI;

/// <summary>A coloured rectangle that groups other widgets; show or hide it with its object's active flag.</summary>
public sealed class Panel : Widget
{
    public Color BackgroundColor { get; set; } = new(0.05f, 0.06f, 0.08f, 0.85f);
    public Color BorderColor { get; set; } = new(0.6f, 0.6f, 0.65f, 1f);
    /// <summary>Border width in reference pixels; 0 draws no border.</summary>
    public float BorderWidth { get; set; }
    /// <summary>When set, the panel swallows pointers so widgets behind it cannot be pressed (a modal pop-up).</summary>
    public bool BlocksPointer { get; set; }

    public override UiDrawKind Kind => UiDrawKind.Panel;
    public override bool CatchesPointer => BlocksPointer;

    internal override void Describe(UiDrawItem item, float scale)
    {
        item.Color = BackgroundColor;
        item.BorderColor = BorderColor;
        item.BorderWidth = BorderWidth * scale;
    }
}
