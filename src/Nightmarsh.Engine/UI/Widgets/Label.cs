using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Engine.UI;

/// <summary>A line or block of text.</summary>
public sealed class Label : Widget
{
    private string text = "";

    public string Text { get => text; set => text = value ?? ""; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    /// <summary>Wraps long text onto further lines inside the rectangle.</summary>
    public bool Wrap { get; set; }

    public override UiDrawKind Kind => UiDrawKind.Label;

    internal override void Describe(UiDrawItem item, float scale)
    {
        item.Text = text;
        item.TextColor = Color;
        item.Color = Color;
        item.FontSize = FontSize * scale;
        item.Align = Align;
        item.VerticalAlign = VerticalAlign;
        item.Wrap = Wrap;
    }
}
