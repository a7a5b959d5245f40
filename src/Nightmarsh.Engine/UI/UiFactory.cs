using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.UI;

/// <summary>Short ways to build widget trees in code: each widget on its own child object, named for lookups.</summary>
public static class UiFactory
{
    /// <summary>A new root object with a canvas (1280x720 reference pixels).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A widget on a new child object of <paramref name="parent"/>.</summary>
    public static T Add<T>(GameObject parent, string name) where T : Widget, new() =>
        new GameObject(name, parent.Transform).AddComponent<T>();

    /// <summary>A widget on a new child object, placed at one anchor point (its pivot at the same point of itself).</summary>
    public static T Add<T>(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : Widget, new()
    {
        var widget = Add<T>(parent, name);
        widget.Place(anchor, position, size);
        return widget;
    }

    /// <summary>A widget on a new child object that covers its parent, inset on each side.</summary>
    public static T AddStretched<T>(GameObject parent, string name, float inset = 0) where T : Widget, new()
    {
        var widget = Add<T>(parent, name);
        widget.Stretch(inset);
        return widget;
    }

    public static T Add<T>(Component parent, string name) where T : Widget, new() => Add<T>(parent.GameObject, name);

    public static T Add<T>(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : Widget, new() =>
        Add<T>(parent.GameObject, name, anchor, position, size);

    public static T AddStretched<T>(Component parent, string name, float inset = 0) where T : Widget, new() =>
        AddStretched<T>(parent.GameObject, name, inset);
}

/// <summary>Anchor points by name, for <see cref="Widget.Place"/> and <see cref="UiFactory"/>.</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}
