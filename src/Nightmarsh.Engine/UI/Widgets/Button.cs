using System.Numerics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Engine.UI;

/// <summary>
/// A pressable button: it clicks when a pointer that went down on it comes up inside it while it is
/// shown and interactable. <see cref="KeyHint"/> is the keyboard key printed on it.
/// </summary>
public sealed class Button : Widget
{
    private int pressPointer = -1;
    private bool pointerInside;

    public string Label { get; set; } = "";
    /// <summary>Key printed in the button's corner (for example "E"); empty for none.</summary>
    public string KeyHint { get; set; } = "";
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 24f;
    public Color NormalColor { get; set; } = new(0.18f, 0.18f, 0.22f, 0.9f);
    public Color PressedColor { get; set; } = new(0.35f, 0.1f, 0.1f, 0.95f);
    public Color HoverColor { get; set; } = new(0.26f, 0.26f, 0.32f, 0.95f);
    public Color DisabledColor { get; set; } = new(0.12f, 0.12f, 0.12f, 0.6f);
    public Color TextColor { get; set; } = Color.White;
    public Color BorderColor { get; set; } = new(0.55f, 0.55f, 0.6f, 1f);
    public float BorderWidth { get; set; } = 1f;
    public UiIcon Icon { get; set; }

    /// <summary>A pointer is held down on the button and is still over it.</summary>
    public bool IsPressed => pressPointer >= 0 && pointerInside;
    /// <summary>The mouse is over the button.</summary>
    public bool IsHovered => Instance.Ui.Hovered == this;

    public event Action? OnClick;

    public override UiDrawKind Kind => UiDrawKind.Button;
    public override bool CatchesPointer => Interactable;

    /// <summary>Shown (active and enabled) and interactable: a click now would count.</summary>
    public bool CanClick => IsShown && Interactable;

    internal bool TryClick()
    {
        if (!CanClick) return false;
        OnClick?.Invoke();
        return true;
    }

    internal override void PointerDown(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (!Interactable) return;
        pressPointer = pointer;
        pointerInside = true;
    }

    internal override void PointerMove(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (pointer == pressPointer) pointerInside = rect.Contains(position);
    }

    internal override void PointerUp(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (pointer != pressPointer) return;
        pressPointer = -1;
        pointerInside = false;
        if (rect.Contains(position)) TryClick();
    }

    internal override void PointerLost()
    {
        pressPointer = -1;
        pointerInside = false;
    }

    internal override void Describe(UiDrawItem item, float scale)
    {
        item.Color = !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;
        item.Text = Label;
        item.TextColor = Interactable ? TextColor : TextColor.WithAlpha(TextColor.A * 0.5f);
        item.FontSize = FontSize * scale;
        item.KeyHint = KeyHint;
        item.BorderColor = BorderColor;
        item.BorderWidth = BorderWidth * scale;
        item.Icon = Icon;
        item.Interactable = Interactable;
        item.Pressed = IsPressed;
        item.Hovered = IsHovered;
    }
}
