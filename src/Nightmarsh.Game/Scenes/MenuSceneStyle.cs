/*
 * Gives the menu's widgets one shared look. Each factory creates a game object under the given
 * parent, adds its widget component, places it by anchor, position and size, and returns it for
 * the caller to wire up further. Colours left out by the caller fall back to the palette here.
 * Buttons also route their clicks through MenuSceneSound before running the caller's action.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Scenes;

/// <summary>The menu's look: colours and small factories for its panels, texts, buttons and inputs.</summary>
internal static class MenuSceneStyle
{
    public static readonly Color Bone = new(0.86f, 0.82f, 0.72f);
    public static readonly Color Dim = new(0.62f, 0.6f, 0.56f);
    public static readonly Color Blood = new(0.62f, 0.08f, 0.07f);
    public static readonly Color PanelFill = new(0.03f, 0.04f, 0.05f, 0.82f);
    public static readonly Color PanelEdge = new(0.38f, 0.12f, 0.1f, 0.95f);
    /// <summary>
    /// From resting to hover to pressed, the fill grows redder (0.07, 0.2, 0.42) and more opaque
    /// (0.88, 0.95, 0.98).
    /// </summary>
    public static readonly Color ButtonFill = new(0.07f, 0.08f, 0.09f, 0.88f);
    public static readonly Color ButtonHover = new(0.2f, 0.07f, 0.06f, 0.95f);
    public static readonly Color ButtonPressed = new(0.42f, 0.07f, 0.05f, 0.98f);
    public static readonly Color ButtonEdge = new(0.45f, 0.42f, 0.38f, 0.9f);

    /// <summary>
    /// A bare object with no widget, for grouping children; unlike the other factories it is given
    /// no anchor or size.
    /// </summary>
    public static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go;
    }

    public static Panel Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool modal = false, Color? fill = null)
    {
        var p = new GameObject(name, parent).AddComponent<Panel>();
        p.Place(anchor, position, size);
        // The parameter is nullable because a static readonly colour cannot be a default argument;
        // null picks the standard fill.
        p.BackgroundColor = fill ?? PanelFill;
        p.BorderColor = PanelEdge;
        p.BorderWidth = 2;
        // Off unless the caller asks for a modal panel, as the friends' room does.
        p.BlocksPointer = modal;
        return p;
    }

    public static Label Text(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 24, Color? colour = null, TextAlign align = TextAlign.Center)
    {
        var l = new GameObject(name, parent).AddComponent<Label>();
        l.Place(anchor, position, size);
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = colour ?? Bone;
        l.Align = align;
        return l;
    }

    public static Button Button(string name, Transform parent, string label, string keyHint, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, float fontSize = 24)
    {
        var b = new GameObject(name, parent).AddComponent<Button>();
        b.Place(anchor, position, size);
        b.Label = label;
        b.KeyHint = keyHint;
        b.FontSize = fontSize;
        b.NormalColor = ButtonFill;
        b.HoverColor = ButtonHover;
        b.PressedColor = ButtonPressed;
        b.BorderColor = ButtonEdge;
        b.TextColor = Bone;
        b.BorderWidth = 1.5f;
        // Handlers run in the order they were added, so the click sounds before the action, which
        // may hide or replace the menu. The instance is looked up at click time, and without a
        // started MenuSceneSound the click is silent.
        b.OnClick += () => MenuSceneSound.PlayClick(b.Instance);
        b.OnClick += onClick;
        return b;
    }

    /// <summary>
    /// No change handler is attached, so callers keep the returned input and read its text when
    /// they need it.
    /// </summary>
    public static TextInput Input(string name, Transform parent, string placeholder, Vector2 anchor, Vector2 position, Vector2 size, int limit = 24)
    {
        var t = new GameObject(name, parent).AddComponent<TextInput>();
        t.Place(anchor, position, size);
        t.Placeholder = placeholder;
        t.CharacterLimit = limit;
        t.FontSize = 22;
        t.BackgroundColor = new Color(0.02f, 0.02f, 0.03f, 0.95f);
        t.BorderColor = ButtonEdge;
        t.TextColor = Bone;
        return t;
    }

    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards: 0 is the top, 1 the bottom.
    /// Offsets from a right or bottom anchor are therefore negative to move inwards, as (-20, -20)
    /// does from BottomRight.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 TopCentre = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomCentre = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}
