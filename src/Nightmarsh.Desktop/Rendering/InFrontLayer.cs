using System.Numerics;
using Raylib_cs;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// The draws that go over the finished scene (the killer's arms and weapon in his own view). They are
/// drawn last with the depth squeezed into the nearest hundredth of the depth range: they still hide
/// their own far sides, and no tree or wall can cut them.
/// </summary>
internal sealed class InFrontLayer<T>
{
    /// <summary>Share of the depth range the layer uses, at its near end.</summary>
    internal const float DepthShare = 0.01f;

    private readonly List<T> items = new();

    public void Clear() => items.Clear();
    public void Add(in T item) => items.Add(item);
    public int Count => items.Count;

    /// <summary>Draws every item with <paramref name="draw"/> under the squeezed projection, then puts <paramref name="projection"/> back.</summary>
    public void Draw(Matrix4x4 projection, Action<T> draw)
    {
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection((projection * Squeeze).ToRaylib());
        foreach (var item in items) draw(item);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection.ToRaylib());
    }

    /// <summary>After the projection: clip depth z becomes share·z − (1 − share)·w, so depth −1..1 lands in −1..−1 + 2·share.</summary>
    internal static Matrix4x4 Squeeze
    {
        get
        {
            var m = Matrix4x4.Identity;
            m.M33 = DepthShare;
            m.M43 = -(1f - DepthShare);
            return m;
        }
    }
}
