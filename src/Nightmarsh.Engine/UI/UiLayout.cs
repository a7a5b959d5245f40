using System.Numerics;

namespace Nightmarsh.Engine.UI;

/// <summary>The rectangle arithmetic of widgets, in reference pixels.</summary>
public static class UiLayout
{
    /// <summary>Uniform scale that fits <paramref name="reference"/> inside <paramref name="screen"/>.</summary>
    public static float FitScale(Vector2 screen, Vector2 reference)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    /// <summary>The rectangle of a widget inside <paramref name="parent"/>.</summary>
    public static UiRect Place(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        float minX = parent.X + anchorMin.X * parent.Width;
        float maxX = parent.X + anchorMax.X * parent.Width;
        float minY = parent.Y + anchorMin.Y * parent.Height;
        float maxY = parent.Y + anchorMax.Y * parent.Height;
        float width = MathF.Max(0, maxX - minX + size.X);
        float height = MathF.Max(0, maxY - minY + size.Y);
        float pivotX = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        float pivotY = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        return new UiRect(pivotX - pivot.X * width, pivotY - pivot.Y * height, width, height);
    }

    internal static UiRect Place(UiRect parent, Widget w) => Place(parent, w.AnchorMin, w.AnchorMax, w.Pivot, w.AnchoredPosition, w.Size);
}

/// <summary>One shown widget of the layout: its screen rectangle, scale and the clip rectangle it is drawn inside (null for none).</summary>
public readonly record struct UiLayoutEntry(Widget Widget, UiRect Rect, float Scale, UiRect? Clip);
