using System.Numerics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Engine.UI;

/// <summary>
/// A camera drag area: <see cref="DeltaX"/> and <see cref="DeltaY"/> are how far the dragging pointer
/// moved this frame, in reference pixels (x right, y up), cleared at the end of every frame.
/// </summary>
public sealed class TouchPad : Widget
{
    private int dragPointer = -1;
    private Vector2 last;
    private Vector2 delta;

    public float DeltaX => IsShown ? delta.X : 0f;
    public float DeltaY => IsShown ? delta.Y : 0f;
    public Vector2 Delta => new(DeltaX, DeltaY);
    public bool IsDragging => dragPointer >= 0;

    /// <summary>Drawn with a faint tint when set; invisible otherwise.</summary>
    public Color Color { get; set; } = Color.Clear;

    public event Action<Vector2>? OnDrag;

    public override UiDrawKind Kind => UiDrawKind.TouchPad;
    public override bool CatchesPointer => true;

    /// <summary>Adds movement from outside the pointer path (the desktop's locked mouse look), in reference pixels.</summary>
    public void AddDelta(float dx, float dy)
    {
        if (float.IsNaN(dx) || float.IsNaN(dy)) return;
        delta += new Vector2(dx, dy);
        OnDrag?.Invoke(new Vector2(dx, dy));
    }

    internal override void PointerDown(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (IsDragging) return;
        dragPointer = pointer;
        last = position;
    }

    internal override void PointerMove(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (pointer != dragPointer) return;
        var moved = (position - last) / (scale > 0 ? scale : 1f);
        last = position;
        AddDelta(moved.X, -moved.Y);
    }

    internal override void PointerUp(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (pointer != dragPointer) return;
        PointerMove(pointer, position, rect, scale);
        dragPointer = -1;
    }

    internal override void PointerLost() => dragPointer = -1;

    internal override void EndFrame() => delta = Vector2.Zero;

    internal override void Describe(UiDrawItem item, float scale)
    {
        item.Color = Color;
        item.Pressed = IsDragging;
    }
}
