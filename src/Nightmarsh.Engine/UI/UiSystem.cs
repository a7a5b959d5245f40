using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;

namespace Nightmarsh.Engine.UI;

/// <summary>
/// Screen-space widgets of one instance: layout against the screen size, pointer and keyboard routing,
/// focus, and the list of what to draw. The host tells it the screen size and feeds pointer events
/// (the mouse is pointer 0, touches use other ids) and typed text; the renderer reads <see cref="DrawList"/>.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The pointer id of the mouse.</summary>
    public const int MousePointer = 0;

    private readonly GameInstance instance;
    private readonly List<Widget> widgets = new();
    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<int, Widget> captures = new();
    private readonly Dictionary<Widget, UiRect> rects = new();
    private readonly List<UiLayoutEntry> order = new();
    private readonly List<(StackLayout Stack, UiRect Rect, UiRect? Clip)> stacks = new();

    internal UiSystem(GameInstance instance) => this.instance = instance;

    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    public float ScreenWidth => ScreenSize.X;
    public float ScreenHeight => ScreenSize.Y;

    /// <summary>The text box that has the keyboard, or null.</summary>
    public TextInput? FocusedInput { get; private set; }

    /// <summary>The topmost widget under the mouse that takes pointers, or null.</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>True while a text box has the keyboard (the game should not read movement keys then).</summary>
    public bool WantsKeyboard => FocusedInput is { IsShown: true };

    /// <summary>
    /// True in a frame in which a text box took a key (typed text, an editing key, or the Enter or Esc
    /// that ended its edit), so the game does not also treat that key as a shortcut.
    /// </summary>
    public bool KeyboardTakenThisFrame { get; private set; }

    /// <summary>True once a touch (any pointer other than the mouse) has gone down; the touch controls show from then on.</summary>
    public bool TouchSeen { get; private set; }

    /// <summary>Every live widget, shown or not, in creation order.</summary>
    public IReadOnlyList<Widget> Widgets => widgets;

    public void SetScreenSize(float width, float height)
    {
        if (!(width > 0) || !(height > 0)) throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, got {width}x{height}.");
        var size = new Vector2(width, height);
        if (size == ScreenSize) return;
        ScreenSize = size;
    }

    // ---------------- layout ----------------

    /// <summary>The widget's rectangle on screen, in pixels. Hidden widgets still have one.</summary>
    public UiRect GetScreenRect(Widget widget)
    {
        var (parent, scale) = ParentRect(widget);
        return ReferenceRect(widget, parent.Scaled(1f / scale)).Scaled(scale);
    }

    /// <summary>Screen pixels per reference pixel for this widget (its canvas's fit scale).</summary>
    public float ScaleOf(Widget widget) => CanvasOf(widget)?.ScaleFor(ScreenSize) ?? UiLayout.FitScale(ScreenSize, new Vector2(1280, 720));

    /// <summary>The shown widgets in draw order (first drawn first) with their screen rectangles.</summary>
    public IReadOnlyList<UiLayoutEntry> Layout()
    {
        RebuildLayout();
        return order.ToArray();
    }

    /// <summary>What to draw this frame, back to front.</summary>
    public IReadOnlyList<UiDrawItem> DrawList()
    {
        RebuildLayout();
        var list = new List<UiDrawItem>(order.Count);
        foreach (var e in order)
        {
            var w = e.Widget;
            if (!w.Drawn) continue;
            var item = new UiDrawItem
            {
                Kind = w.Kind, Widget = w, Rect = e.Rect, Clip = e.Clip, Rotation = w.Rotation,
                PivotPoint = new Vector2(e.Rect.X + e.Rect.Width * w.Pivot.X, e.Rect.Y + e.Rect.Height * w.Pivot.Y),
            };
            w.Describe(item, e.Scale);
            list.Add(item);
        }
        return list;
    }

    /// <summary>
    /// Scroll wheel at a screen point: scrolls the innermost clipping stack under it by
    /// <paramref name="amount"/> notches of <paramref name="notchPixels"/> reference pixels (positive scrolls back towards the start).
    /// </summary>
    public bool ScrollAt(float x, float y, float amount, float notchPixels = 40f)
    {
        RebuildLayout();
        var p = new Vector2(x, y);
        for (int i = stacks.Count - 1; i >= 0; i--)
        {
            var (stack, rect, clip) = stacks[i];
            if (!rect.Contains(p) || (clip is { } c && !c.Contains(p))) continue;
            stack.ScrollOffset -= amount * notchPixels;
            return true;
        }
        return false;
    }

    private void RebuildLayout()
    {
        // Game code changes widget properties at any time, so the layout is rebuilt whenever it is asked for.
        order.Clear();
        rects.Clear();
        stacks.Clear();
        foreach (var (root, canvas) in Roots())
        {
            float scale = canvas?.ScaleFor(ScreenSize) ?? UiLayout.FitScale(ScreenSize, new Vector2(1280, 720));
            var refRect = new UiRect(0, 0, ScreenSize.X / scale, ScreenSize.Y / scale);
            Walk(root, refRect, scale, null);
        }
    }

    private void Walk(GameObject go, UiRect parentRef, float scale, UiRect? clip)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var own = go.GetComponent<Widget>();
        var rectRef = own is null ? parentRef : ReferenceRect(own, parentRef);
        // Index walks over the object's own lists: the layout is rebuilt several times a frame and must build no lists.
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w || w.IsDestroyed) continue;
            var r = ReferenceRect(w, parentRef).Scaled(scale);
            rects[w] = r;
            if (w.IsShown) order.Add(new UiLayoutEntry(w, r, scale, clip));
        }
        if (go.GetComponent<StackLayout>() is { IsActiveAndEnabled: true } stack)
        {
            MeasureStack(stack, go, rectRef);
            var stackRect = rectRef.Scaled(scale);
            stacks.Add((stack, stackRect, clip));
            if (stack.Clip) clip = Intersect(clip, stackRect);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject, rectRef, scale, clip);
    }

    private static UiRect Intersect(UiRect? a, UiRect b)
    {
        if (a is not { } r) return b;
        float x0 = MathF.Max(r.X, b.X), y0 = MathF.Max(r.Y, b.Y);
        float x1 = MathF.Min(r.Right, b.Right), y1 = MathF.Min(r.Bottom, b.Bottom);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Reference rectangle of a widget inside <paramref name="parent"/>, stacked when its parent object lines up its children.</summary>
    private static UiRect ReferenceRect(Widget w, UiRect parent)
    {
        var parentObject = w.Transform.Parent?.GameObject;
        if (parentObject?.GetComponent<StackLayout>() is { IsActiveAndEnabled: true } stack)
            return StackedRect(stack, parentObject, w.GameObject, parent);
        return UiLayout.Place(parent, w.AnchorMin, w.AnchorMax, w.Pivot, w.AnchoredPosition, w.Size);
    }

    private static UiRect StackedRect(StackLayout stack, GameObject stackObject, GameObject child, UiRect parent)
    {
        bool vertical = stack.Direction == StackDirection.Vertical;
        float along = stack.Padding - stack.ScrollOffset;
        foreach (var t in stackObject.Transform.Children)
        {
            var sibling = t.GameObject;
            var w = sibling.GetComponent<Widget>();
            if (w is null || sibling.IsDestroyed || !sibling.ActiveSelf) continue;
            float length = MathF.Max(0, vertical ? w.Size.Y : w.Size.X);
            if (sibling == child)
            {
                float acrossFull = (vertical ? parent.Width : parent.Height) - 2 * stack.Padding;
                float across = MathF.Max(0, stack.StretchAcross ? acrossFull : vertical ? w.Size.X : w.Size.Y);
                return vertical
                    ? new UiRect(parent.X + stack.Padding, parent.Y + along, across, length)
                    : new UiRect(parent.X + along, parent.Y + stack.Padding, length, across);
            }
            along += length + stack.Spacing;
        }
        return UiLayout.Place(parent, child.GetComponent<Widget>()!); // a hidden child keeps its own placement
    }

    private static void MeasureStack(StackLayout stack, GameObject stackObject, UiRect rect)
    {
        bool vertical = stack.Direction == StackDirection.Vertical;
        float content = 2 * stack.Padding;
        int count = 0;
        foreach (var t in stackObject.Transform.Children)
        {
            if (t.GameObject.GetComponent<Widget>() is not { } w || !t.GameObject.ActiveSelf) continue;
            content += MathF.Max(0, vertical ? w.Size.Y : w.Size.X);
            count++;
        }
        if (count > 1) content += (count - 1) * stack.Spacing;
        stack.ContentLength = content;
        stack.ViewLength = vertical ? rect.Height : rect.Width;
        stack.ClampScroll();
    }

    /// <summary>Root objects to walk: objects with a canvas and no canvas above, then loose widgets without one.</summary>
    private List<(GameObject Root, Canvas? Canvas)> Roots()
    {
        var roots = new List<(GameObject, Canvas?)>();
        foreach (var c in canvases.Where(c => !c.IsDestroyed && c.IsActiveAndEnabled && HasNoCanvasAbove(c.GameObject))
                                  .Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c))
            roots.Add((c.GameObject, c));
        // Widgets outside any canvas are laid out against the reference size and drawn below every canvas.
        var seen = new HashSet<GameObject>();
        var loose = new List<(GameObject, Canvas?)>();
        foreach (var w in widgets)
        {
            if (w.IsDestroyed || CanvasOf(w) is not null) continue;
            var top = TopWidgetObject(w.GameObject);
            if (seen.Add(top)) loose.Add((top, null));
        }
        loose.AddRange(roots);
        return loose;
    }

    private static bool HasNoCanvasAbove(GameObject go)
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    private static GameObject TopWidgetObject(GameObject go)
    {
        var top = go;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Widget>() is not null) top = t.GameObject;
        return top;
    }

    private static Canvas? CanvasOf(Widget w)
    {
        Canvas? found = null;
        for (var t = w.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) found = c; // the outermost canvas sets the scale
        return found;
    }

    /// <summary>Screen rectangle of the widget's parent (widget above, or the screen) and the scale in use.</summary>
    private (UiRect Parent, float Scale) ParentRect(Widget w)
    {
        float scale = ScaleOf(w);
        for (var t = w.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Widget>() is { } above) return (GetScreenRect(above), scale);
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return (new UiRect(0, 0, ScreenSize.X, ScreenSize.Y), scale);
    }

    // ---------------- hit testing and pointers ----------------

    /// <summary>The topmost shown widget at a screen point that takes pointers (interactable controls, blocking panels).</summary>
    public Widget? HitTest(float x, float y) => HitTest(new Vector2(x, y));

    public Widget? HitTest(Vector2 point)
    {
        RebuildLayout();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (e.Widget.CatchesPointer && e.Rect.Contains(point) && (e.Clip is not { } clip || clip.Contains(point))) return e.Widget;
        }
        return null;
    }

    /// <summary>Whether a pointer at this point would land on a widget (so the game should not treat it as a world click).</summary>
    public bool IsOverWidget(float x, float y) => HitTest(x, y) is not null;

    /// <summary>The widget a pointer is held on, or null.</summary>
    public Widget? CapturedBy(int pointer) => captures.TryGetValue(pointer, out var w) ? w : null;

    public void PointerDown(int pointer, float x, float y)
    {
        var p = new Vector2(x, y);
        if (pointer != MousePointer) TouchSeen = true;
        if (captures.ContainsKey(pointer)) PointerUp(pointer, x, y); // a lost release: finish the old press first
        var hit = HitTest(p);
        if (pointer == MousePointer) Hovered = hit;
        if (FocusedInput is not null && hit != FocusedInput) EndEdit();
        if (hit is null) return;
        captures[pointer] = hit;
        hit.PointerDown(pointer, p, rects[hit], ScaleOf(hit));
    }

    public void PointerMove(int pointer, float x, float y)
    {
        var p = new Vector2(x, y);
        if (pointer == MousePointer) Hovered = HitTest(p);
        if (!captures.TryGetValue(pointer, out var w)) return;
        if (!w.IsShown || w.IsDestroyed) { Release(w); return; }
        w.PointerMove(pointer, p, GetScreenRect(w), ScaleOf(w));
    }

    public void PointerUp(int pointer, float x, float y)
    {
        var p = new Vector2(x, y);
        if (!captures.Remove(pointer, out var w)) return;
        if (!w.IsShown || w.IsDestroyed) { w.PointerLost(); return; }
        w.PointerUp(pointer, p, GetScreenRect(w), ScaleOf(w));
    }

    /// <summary>Drops every pointer held on a widget (it was hidden, disabled or destroyed).</summary>
    internal void Release(Widget w)
    {
        foreach (var id in captures.Where(kv => kv.Value == w).Select(kv => kv.Key).ToList()) captures.Remove(id);
        w.PointerLost();
        if (Hovered == w) Hovered = null;
        if (FocusedInput == w) EndEdit();
    }

    /// <summary>Releases every pointer (the window lost focus).</summary>
    public void CancelAllPointers()
    {
        foreach (var w in captures.Values.Distinct().ToList()) w.PointerLost();
        captures.Clear();
    }

    // ---------------- keyboard into the focused text box ----------------

    internal void Focus(TextInput input)
    {
        if (FocusedInput == input) return;
        if (FocusedInput is not null) EndEdit();
        if (!input.IsShown || !input.Interactable) return;
        FocusedInput = input;
        input.CaretIndex = input.Text.Length;
    }

    /// <summary>Typed characters into the focused text box; control characters are ignored.</summary>
    public void TypeText(string text)
    {
        if (string.IsNullOrEmpty(text) || FocusedInput is not { IsShown: true } input) return;
        input.Type(text);
    }

    public void Backspace()
    {
        if (FocusedInput is { IsShown: true } input) input.Backspace();
    }

    public void MoveCaret(int by)
    {
        if (FocusedInput is { IsShown: true } input) input.MoveCaret(by);
    }

    /// <summary>
    /// Routes this frame's keyboard into the focused box: typed text, Backspace, Left/Right for the caret,
    /// Enter or Escape to end the edit. For a host that feeds only <see cref="InputState"/>; the window
    /// feeds the box through <see cref="HostInput"/> instead, and the two are never used together.
    /// </summary>
    public void ApplyKeyboard(InputState input)
    {
        if (FocusedInput is null) return;
        TypeText(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Left)) MoveCaret(-1);
        if (input.GetKeyDown(Key.Right)) MoveCaret(1);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) Submit();
    }

    /// <summary>Typed text from the window for the focused box (the window's one path into it).</summary>
    internal void TakeTypedText(string text)
    {
        if (FocusedInput is not { IsShown: true }) return;
        KeyboardTakenThisFrame = true;
        TypeText(text);
    }

    /// <summary>An editing key from the window for the focused box; Enter and Esc end the edit.</summary>
    internal void TakeEditKey(EditKey key)
    {
        if (FocusedInput is not { IsShown: true }) return;
        KeyboardTakenThisFrame = true;
        switch (key)
        {
            case EditKey.Backspace: Backspace(); break;
            case EditKey.Left: MoveCaret(-1); break;
            case EditKey.Right: MoveCaret(1); break;
            case EditKey.Submit or EditKey.Cancel: Submit(); break;
        }
    }

    /// <summary>Enter: ends the edit of the focused box.</summary>
    public void Submit() => EndEdit();

    /// <summary>Takes the keyboard from the focused box, raising its end-of-edit event.</summary>
    public void EndEdit()
    {
        var input = FocusedInput;
        if (input is null) return;
        FocusedInput = null;
        if (!input.IsDestroyed) input.RaiseEndEdit();
    }

    // ---------------- helpers for tests and scripted play ----------------

    /// <summary>Clicks a button through the same check as a real click: it must be shown and interactable.</summary>
    public bool Click(Button button) => button.TryClick();

    /// <summary>Clicks the button with this object name; false when there is none or it cannot be clicked.</summary>
    public bool Click(string buttonName) => FindWidget<Button>(buttonName) is { } b && b.TryClick();

    /// <summary>The first live widget whose object has this name (shown or hidden).</summary>
    public Widget? FindWidget(string name) => FindWidget<Widget>(name);

    // Scripted play and the HUD ask every frame: a plain loop, nothing allocated.
    public T? FindWidget<T>(string name) where T : Widget
    {
        foreach (var w in widgets)
            if (w is T t && !w.IsDestroyed && w.Name == name) return t;
        return null;
    }

    // ---------------- registration and frame end ----------------

    internal void Register(Widget w) { widgets.Add(w); }
    internal void Unregister(Widget w)
    {
        widgets.Remove(w);
        foreach (var id in captures.Where(kv => kv.Value == w).Select(kv => kv.Key).ToList()) captures.Remove(id);
        if (Hovered == w) Hovered = null;
        if (FocusedInput == w) FocusedInput = null;
    }

    internal void Register(Canvas c) { canvases.Add(c); }
    internal void Unregister(Canvas c) { canvases.Remove(c); }

    internal void EndFrame()
    {
        KeyboardTakenThisFrame = false;
        // A widget's end of frame only clears its own per-frame state, so the list is walked in place.
        for (int i = 0; i < widgets.Count; i++) widgets[i].EndFrame();
    }
}
