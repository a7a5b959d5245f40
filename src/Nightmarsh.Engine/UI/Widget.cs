using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.UI;

/// <summary>
/// Base of every on-screen control. A widget is a component on a game object, so a panel is shown
/// and hidden with <see cref="GameObject.SetActive"/> and widgets nest through the transform
/// hierarchy. Its rectangle is given relative to the parent widget (or the canvas):
/// anchors in 0..1 of the parent rectangle (0,0 is the top-left corner), a pivot in 0..1 of its
/// own rectangle, and a position and size in reference pixels (y grows downwards).
/// With equal anchors, <see cref="Size"/> is the whole size; with spread anchors it is added to the
/// anchored span (negative values inset it). Siblings draw in child order: later ones on top.
/// </summary>
public abstract class Widget : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;
    /// <summary>Offset of the pivot from the anchor point, in reference pixels.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size in reference pixels, beyond the span of the anchors.</summary>
    public Vector2 Size { get; set; } = new(160, 40);

    /// <summary>
    /// Clockwise turn in degrees of this widget's picture about its pivot (a skill-check dial). Only the
    /// drawing turns: children, layout and hit-testing use the unturned rectangle.
    /// </summary>
    public float Rotation { get; set; }

    public string Name => GameObject.Name;

    /// <summary>The kind reported in the draw list.</summary>
    public abstract UiDrawKind Kind { get; }

    /// <summary>Drawn and able to take pointers: its object is active in the hierarchy and the component enabled.</summary>
    public bool IsShown => IsActiveAndEnabled;

    /// <summary>
    /// Painted when shown. A shown widget that is not drawn still takes pointers (a touch control that
    /// stays out of sight until a finger first uses it).
    /// </summary>
    public bool Drawn { get; set; } = true;

    /// <summary>Whether a pointer over this widget is taken by it (and so not by widgets behind it).</summary>
    public virtual bool CatchesPointer => false;

    /// <summary>The rectangle on the real screen, in pixels, from the current layout.</summary>
    public UiRect ScreenRect => Instance.Ui.GetScreenRect(this);

    /// <summary>Places the widget at a single anchor point with a fixed size.</summary>
    public Widget Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        Size = size;
        return this;
    }

    /// <summary>Makes the widget cover its parent, inset by <paramref name="inset"/> reference pixels on each side.</summary>
    public Widget Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Half;
        AnchoredPosition = Vector2.Zero;
        Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    // Pointer routing from the UI system. Positions are in screen pixels; the rectangle is the widget's
    // current screen rectangle.
    internal virtual void PointerDown(int pointer, Vector2 position, UiRect rect, float scale) { }
    internal virtual void PointerMove(int pointer, Vector2 position, UiRect rect, float scale) { }
    internal virtual void PointerUp(int pointer, Vector2 position, UiRect rect, float scale) { }
    /// <summary>Called when the widget loses its pointer without a release (hidden, disabled, destroyed).</summary>
    internal virtual void PointerLost() { }
    /// <summary>Per-frame reset (touch-pad deltas).</summary>
    internal virtual void EndFrame() { }

    /// <summary>Fills the kind-specific fields of this widget's draw item.</summary>
    internal abstract void Describe(UiDrawItem item, float scale);

    protected internal override void Awake() => Instance.Ui.Register(this);

    protected internal override void OnDestroy()
    {
        Instance.Ui.Unregister(this);
        PointerLost();
    }

    private protected override void OnEnabledChanged(bool nowEnabled)
    {
        if (!nowEnabled) Instance.Ui.Release(this);
    }
}
