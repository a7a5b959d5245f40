using Nightmarsh.Engine.UI;
using Raylib_cs;

namespace Nightmarsh.Desktop.Ui;

/// <summary>Nested drawing limits: each rectangle pushed is cut to the ones already in force.</summary>
internal sealed class ClipStack
{
    private readonly Stack<UiRect> clips = new();

    public void Push(UiRect r)
    {
        if (clips.TryPeek(out var outer))
        {
            float x0 = MathF.Max(r.X, outer.X), y0 = MathF.Max(r.Y, outer.Y);
            float x1 = MathF.Min(r.Right, outer.Right), y1 = MathF.Min(r.Bottom, outer.Bottom);
            r = new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        clips.Push(r);
        Apply();
    }

    public void Pop()
    {
        clips.Pop();
        Apply();
    }

    private void Apply()
    {
        // Whatever was queued so far is drawn under the previous limit.
        Rlgl.DrawRenderBatchActive();
        if (clips.TryPeek(out var r))
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        else Raylib.EndScissorMode();
    }
}
