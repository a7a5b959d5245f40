using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.UI;

public enum StackDirection { Vertical, Horizontal }

/// <summary>
/// Put on a widget's object to line up its child widgets one after another (a room list, a roster),
/// in child order, skipping hidden children. Each child keeps its own length along the stack
/// (<see cref="Widget.Size"/>) and, with <see cref="StretchAcross"/>, fills the width across it; its
/// anchors and position are not used. With <see cref="Clip"/>, children are drawn and hit only inside
/// the stack's rectangle, and <see cref="ScrollOffset"/> scrolls them.
/// </summary>
public sealed class StackLayout : Component
{
    private float scrollOffset;

    public StackDirection Direction { get; set; } = StackDirection.Vertical;
    /// <summary>Gap between children, reference pixels.</summary>
    public float Spacing { get; set; } = 8f;
    /// <summary>Inset from the stack's edges, reference pixels.</summary>
    public float Padding { get; set; } = 8f;
    public bool StretchAcross { get; set; } = true;
    public bool Clip { get; set; } = true;

    /// <summary>How far the content is scrolled, reference pixels, 0..<see cref="MaxScroll"/>.</summary>
    public float ScrollOffset
    {
        get => scrollOffset;
        set => scrollOffset = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, MaxScroll);
    }

    /// <summary>Length of the content along the stack (children, gaps and padding), from the latest layout.</summary>
    public float ContentLength { get; internal set; }
    /// <summary>Length of the stack's own rectangle along its direction, from the latest layout.</summary>
    public float ViewLength { get; internal set; }
    public float MaxScroll => Math.Max(0f, ContentLength - ViewLength);

    internal void ClampScroll() => scrollOffset = Math.Clamp(scrollOffset, 0f, MaxScroll);
}
