namespace Nightmarsh.Desktop.Rendering;

/// <summary>A rectangle of a picture in whole texels, from the bottom left as the graphics card counts them.</summary>
internal readonly record struct TexelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Top => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The texels a shape covering <paramref name="ndc"/> (min x, min y, max x, max y from -1 to 1) may touch in <paramref name="area"/>, a texel wider on each side.</summary>
    public static TexelRect Covering(System.Numerics.Vector4 ndc, TexelRect area)
    {
        ndc = System.Numerics.Vector4.Clamp(ndc, new System.Numerics.Vector4(-2f), new System.Numerics.Vector4(2f));
        int x0 = area.X + (int)MathF.Floor((ndc.X * 0.5f + 0.5f) * area.Width) - 1;
        int y0 = area.Y + (int)MathF.Floor((ndc.Y * 0.5f + 0.5f) * area.Height) - 1;
        int x1 = area.X + (int)MathF.Ceiling((ndc.Z * 0.5f + 0.5f) * area.Width) + 1;
        int y1 = area.Y + (int)MathF.Ceiling((ndc.W * 0.5f + 0.5f) * area.Height) + 1;
        return new TexelRect(x0, y0, x1 - x0, y1 - y0).Within(area);
    }

    public TexelRect Within(TexelRect bounds)
    {
        int x0 = Math.Max(X, bounds.X), y0 = Math.Max(Y, bounds.Y);
        int x1 = Math.Min(Right, bounds.Right), y1 = Math.Min(Top, bounds.Top);
        return x1 <= x0 || y1 <= y0 ? default : new TexelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public TexelRect Union(TexelRect other)
    {
        int x0 = Math.Min(X, other.X), y0 = Math.Min(Y, other.Y);
        return new TexelRect(x0, y0, Math.Max(Right, other.Right) - x0, Math.Max(Top, other.Top) - y0);
    }

    /// <summary>True when the two overlap or lie within <paramref name="gap"/> texels of each other.</summary>
    public bool Near(TexelRect other, int gap) =>
        X - gap < other.Right && other.X - gap < Right && Y - gap < other.Top && other.Y - gap < Top;
}

/// <summary>
/// The parts of a shadow map the moving casters drew over in a frame, which must be copied back from the map of the still
/// casters before the next frame's moving casters go in. Rectangles that overlap or nearly touch are merged, so the parts of
/// one body make one copy.
/// </summary>
internal sealed class DirtyTexels
{
    /// <summary>Rectangles this close (in texels) are merged: one copy costs more than the few texels between them.</summary>
    public const int MergeGap = 8;
    private readonly List<TexelRect> rects = new();

    public IReadOnlyList<TexelRect> Rects => rects;

    public void Clear() => rects.Clear();

    public void Add(TexelRect rect)
    {
        if (rect.IsEmpty) return;
        for (int i = 0; i < rects.Count; i++)
        {
            if (!rects[i].Near(rect, MergeGap)) continue;
            // Merged, it may now reach others: take it out and look again from the start.
            rect = rect.Union(rects[i]);
            rects.RemoveAt(i);
            i = -1;
        }
        rects.Add(rect);
    }
}
