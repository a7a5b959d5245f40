using System.Numerics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Engine.UI;

/// <summary>
/// The on-screen movement stick. While a pointer drags it, the axes are the knob's offset from the
/// centre divided by the radius (half the smaller side of the rectangle), clamped to the unit circle,
/// with up positive; no dead zone is applied here. When nobody drags it the axes are
/// <see cref="HeldAxes"/> (the desktop puts the movement keys there), also clamped to the circle.
/// A disabled or hidden stick reads zero.
/// </summary>
public sealed class Joystick : Widget
{
    private int dragPointer = -1;
    private Vector2 dragAxes;
    private Vector2 heldAxes;

    public float Horizontal => Axes.X;
    public float Vertical => Axes.Y;

    /// <summary>Both axes, each in -1..1, inside the unit circle.</summary>
    public Vector2 Axes => !IsShown ? Vector2.Zero : IsDragging ? dragAxes : heldAxes;

    public bool IsDragging => dragPointer >= 0;

    /// <summary>Axes used while no pointer drags the stick (keyboard movement).</summary>
    public Vector2 HeldAxes { get => heldAxes; set => heldAxes = ClampToCircle(value); }

    public Color BaseColor { get; set; } = new(1f, 1f, 1f, 0.18f);
    public Color KnobColor { get; set; } = new(1f, 1f, 1f, 0.55f);

    public override UiDrawKind Kind => UiDrawKind.Joystick;
    public override bool CatchesPointer => true;

    public static Vector2 ClampToCircle(Vector2 v)
    {
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) return Vector2.Zero;
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    internal static Vector2 AxesFor(Vector2 position, UiRect rect)
    {
        float radius = MathF.Min(rect.Width, rect.Height) / 2f;
        if (radius <= 0) return Vector2.Zero;
        var offset = (position - rect.Center) / radius;
        return ClampToCircle(new Vector2(offset.X, -offset.Y));
    }

    internal override void PointerDown(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (IsDragging) return; // one finger per stick
        dragPointer = pointer;
        dragAxes = AxesFor(position, rect);
    }

    internal override void PointerMove(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (pointer == dragPointer) dragAxes = AxesFor(position, rect);
    }

    internal override void PointerUp(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (pointer == dragPointer) PointerLost();
    }

    internal override void PointerLost()
    {
        dragPointer = -1;
        dragAxes = Vector2.Zero;
    }

    internal override void Describe(UiDrawItem item, float scale)
    {
        var r = item.Rect;
        float radius = MathF.Min(r.Width, r.Height) / 2f;
        var a = Axes;
        item.Color = BaseColor;
        item.AccentColor = KnobColor;
        item.Knob = r.Center + new Vector2(a.X, -a.Y) * radius;
        item.KnobRadius = radius * 0.4f;
        item.Pressed = IsDragging;
    }
}
