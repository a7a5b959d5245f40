using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.UI;

/// <summary>
/// The root of a tree of widgets. Widgets below it are laid out in reference pixels
/// (<see cref="ReferenceWidth"/> x <see cref="ReferenceHeight"/>), then scaled uniformly so that the
/// reference area fits the real screen; the canvas itself covers the whole screen, so widgets
/// anchored to an edge stay on that edge whatever the window's shape.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280f;
    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>Canvases with a higher order are drawn later (on top) and hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference pixel for a screen of the given size.</summary>
    public float ScaleFor(Vector2 screen) => UiLayout.FitScale(screen, new Vector2(ReferenceWidth, ReferenceHeight));

    protected internal override void Awake() => Instance.Ui.Register(this);
    protected internal override void OnDestroy() => Instance.Ui.Unregister(this);
}
