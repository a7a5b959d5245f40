/*
 * Keeps a two-state value and the pointer that is pressing it. A press only records the pointer;
 * the flip waits for that pointer's release and goes through IsOn, so listeners hear of it.
 * Describe copies the current state and look into the draw item.
 */
using System.Numerics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Engine.UI;

/// <summary>An on/off switch with a label; a click (press and release inside) flips it.</summary>
public sealed class Toggle : Widget
{
    private bool isOn;
    /// <summary>
    /// Id of the holding pointer, -1 for none; IsPressed relies on real ids being 0 or above.
    /// </summary>
    private int pressPointer = -1;

    /// <summary>The switch state; a change raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            // Assigning the current value raises nothing, so a listener may write the same state
            // back without looping.
            if (isOn == value) return;
            isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    public string Label { get; set; } = "";
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 22f;
    public Color BoxColor { get; set; } = new(0.15f, 0.15f, 0.18f, 0.95f);
    public Color CheckColor { get; set; } = new(0.3f, 0.85f, 0.35f, 1f);
    public Color TextColor { get; set; } = Color.White;
    public bool IsPressed => pressPointer >= 0;

    public event Action<bool>? OnValueChanged;

    public override UiDrawKind Kind => UiDrawKind.Toggle;
    public override bool CatchesPointer => Interactable;

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    internal override void PointerDown(int pointer, Vector2 position, UiRect rect, float scale)
    {
        // A later press by another pointer takes over, and the earlier one's release is then
        // ignored.
        if (Interactable) pressPointer = pointer;
    }

    internal override void PointerUp(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (pointer != pressPointer) return;
        // Cleared before the flip, so listeners already see IsPressed false; a release outside
        // also ends the press.
        pressPointer = -1;
        // Interactable is checked again because it may have changed during the press.
        if (Interactable && rect.Contains(position)) IsOn = !IsOn;
    }

    internal override void PointerLost() => pressPointer = -1;

    internal override void Describe(UiDrawItem item, float scale)
    {
        item.Color = BoxColor;
        item.AccentColor = CheckColor;
        item.Text = Label;
        item.TextColor = TextColor;
        item.FontSize = FontSize * scale;
        item.Align = TextAlign.Left;
        item.IsOn = isOn;
        item.Fill = isOn ? 1f : 0f;
        item.Interactable = Interactable;
        item.Pressed = IsPressed;
    }
}
