/*
 * Keeps a number inside a range and lets one pointer at a time drag it. Pointer presses and moves
 * become a fraction of the rectangle's width, then a number in the range, which goes through the
 * Value setter, so dragging and assignment share the same clamping and change event. Describe
 * turns the stored number back into a fraction to place the fill and the knob.
 */
using System.Numerics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Engine.UI;

/// <summary>A horizontal bar between <see cref="MinValue"/> and <see cref="MaxValue"/>; draggable while interactable.</summary>
public sealed class Slider : Widget
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private int dragPointer = -1;

    public float MinValue
    {
        get => minValue;
        // The other bound is moved first because Math.Clamp throws when min exceeds max.
        // Reassigning Value then pulls it into the new range and raises the event if it changed:
        // with 0..1 and value 0.2, a minimum of 3 makes all three 3.
        set { minValue = value; if (maxValue < minValue) maxValue = minValue; Value = this.value; }
    }

    public float MaxValue
    {
        get => maxValue;
        // Set the range before the value: assigning 50 under the default maximum of 1 stores 1,
        // and raising the maximum to 100 later does not bring 50 back.
        set { maxValue = value; if (minValue > maxValue) minValue = maxValue; Value = this.value; }
    }

    /// <summary>The value, kept inside [MinValue, MaxValue]; a change raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = Clamp(value);
            if (v == this.value) return;
            // Stored before the event, so handlers that read the slider see the new number.
            this.value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;

    /// <summary>Rounds the value to whole numbers (while dragging and when set).</summary>
    public bool WholeNumbers { get; set; }
    /// <summary>Whether a pointer can drag it. Progress bars set this off.</summary>
    public bool Interactable { get; set; } = true;
    public bool IsDragging => dragPointer >= 0;

    public Color BackgroundColor { get; set; } = new(0.15f, 0.15f, 0.18f, 0.9f);
    public Color FillColor { get; set; } = new(0.85f, 0.2f, 0.15f, 1f);
    public Color HandleColor { get; set; } = new(0.9f, 0.9f, 0.9f, 1f);
    public bool ShowHandle { get; set; } = true;

    public event Action<float>? OnValueChanged;

    public override UiDrawKind Kind => UiDrawKind.Slider;
    public override bool CatchesPointer => Interactable;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => value = Clamp(v);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        v = Math.Clamp(v, minValue, maxValue);
        // Midpoints round to the even neighbour: 2.5 gives 2, 3.5 gives 4.
        return WholeNumbers ? MathF.Round(v) : v;
    }

    internal override void PointerDown(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (!Interactable) return;
        // A second press takes over the drag; moves of the earlier pointer are then ignored.
        dragPointer = pointer;
        SetFromPointer(position, rect);
    }

    internal override void PointerMove(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (pointer == dragPointer && Interactable) SetFromPointer(position, rect);
    }

    internal override void PointerUp(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (pointer == dragPointer) dragPointer = -1;
    }

    internal override void PointerLost() => dragPointer = -1;

    private void SetFromPointer(Vector2 position, UiRect rect)
    {
        if (rect.Width <= 0) return;
        float t = Math.Clamp((position.X - rect.X) / rect.Width, 0f, 1f);
        // With the left edge at 100, width 200 and range 0..10, a pointer at x 150 gives t 0.25
        // and value 2.5.
        Value = minValue + t * (maxValue - minValue);
    }

    internal override void Describe(UiDrawItem item, float scale)
    {
        var r = item.Rect;
        item.Color = BackgroundColor;
        item.AccentColor = FillColor;
        item.BorderColor = HandleColor;
        item.Fill = NormalizedValue;
        item.FillMethod = FillMethod.Horizontal;
        item.Interactable = Interactable;
        item.Pressed = IsDragging;
        item.Knob = new Vector2(r.X + r.Width * NormalizedValue, r.Y + r.Height / 2f);
        // A radius of 0 stands for no handle, as on a progress bar.
        item.KnobRadius = ShowHandle && Interactable ? r.Height * 0.6f : 0f;
    }
}
