using System.Numerics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Engine.UI;

/// <summary>What a draw item is, and so how its fields are meant to be drawn.</summary>
public enum UiDrawKind
{
    /// <summary>Rect filled with Color; a BorderColor frame BorderWidth wide when that is above 0.</summary>
    Panel,
    /// <summary>Text in TextColor at FontSize, placed by Align/VerticalAlign inside Rect, wrapped when Wrap.</summary>
    Label,
    /// <summary>Sprite (by name) or Icon tinted by Color, or a plain Color block; only the Fill part by FillMethod.</summary>
    Image,
    /// <summary>Track in Color, the left Fill part in AccentColor, a handle of KnobRadius at Knob in BorderColor.</summary>
    Slider,
    /// <summary>A square box of the rect's height at the left in Color, checked in AccentColor when IsOn, Text to its right.</summary>
    Toggle,
    /// <summary>Box in Color with a BorderColor frame, Text left-aligned (dim when TextIsPlaceholder), a caret at Caret when Focused.</summary>
    TextInput,
    /// <summary>Face in Color (already reflects pressed/hover/disabled), a BorderColor frame, Text centred, KeyHint in a corner, Icon when set.</summary>
    Button,
    /// <summary>A circle inscribed in Rect in Color, the knob of KnobRadius at Knob in AccentColor.</summary>
    Joystick,
    /// <summary>An invisible drag area; fill Rect with Color only when its alpha is above 0.</summary>
    TouchPad,
}

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>How an image's <see cref="Image.FillAmount"/> cuts it.</summary>
public enum FillMethod
{
    /// <summary>From the left edge to the right.</summary>
    Horizontal,
    /// <summary>From the bottom edge up.</summary>
    Vertical,
    /// <summary>Clockwise from the top, like a clock hand.</summary>
    Radial,
}

/// <summary>Pictures drawn in code by the renderer, for images that carry no named sprite.</summary>
public enum UiIcon { None, Circle, Heart, Skull, Hook, Cross, Check, Lock, Unlock, Eye, Person, Bolt, Gear, Door, Arrow }

/// <summary>
/// One widget to draw, in draw order, with everything the renderer needs: nothing here refers back
/// to game state except <see cref="Widget"/> (for identification). Rectangles, font sizes and border
/// widths are already in screen pixels.
/// </summary>
public sealed class UiDrawItem
{
    public UiDrawKind Kind { get; internal set; }
    public Widget Widget { get; internal set; } = null!;
    public UiRect Rect { get; internal set; }
    /// <summary>Draw only inside this rectangle (a scrolling list); null when unclipped.</summary>
    public UiRect? Clip { get; internal set; }
    /// <summary>Clockwise turn of the picture in degrees about <see cref="PivotPoint"/>.</summary>
    public float Rotation { get; internal set; }
    public Vector2 PivotPoint { get; internal set; }
    /// <summary>Main fill: panel background, image tint, button face, slider track, joystick base.</summary>
    public Color Color { get; internal set; } = Color.White;
    /// <summary>Second colour: slider fill, toggle check, joystick knob, caret.</summary>
    public Color AccentColor { get; internal set; } = Color.White;
    public Color BorderColor { get; internal set; } = Color.Clear;
    public float BorderWidth { get; internal set; }
    public string Text { get; internal set; } = "";
    public Color TextColor { get; internal set; } = Color.White;
    /// <summary>True when <see cref="Text"/> is a placeholder (draw it dimmed).</summary>
    public bool TextIsPlaceholder { get; internal set; }
    public float FontSize { get; internal set; }
    public TextAlign Align { get; internal set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; internal set; } = VerticalAlign.Middle;
    public bool Wrap { get; internal set; }
    /// <summary>Key printed on a button's corner, such as "E"; empty for none.</summary>
    public string KeyHint { get; internal set; } = "";
    /// <summary>Image fill amount, slider's normalised value, 1 or 0 for a toggle.</summary>
    public float Fill { get; internal set; } = 1f;
    public FillMethod FillMethod { get; internal set; }
    public string Sprite { get; internal set; } = "";
    public UiIcon Icon { get; internal set; }
    /// <summary>Joystick knob centre or slider handle centre, in screen pixels.</summary>
    public Vector2 Knob { get; internal set; }
    public float KnobRadius { get; internal set; }
    public bool Interactable { get; internal set; } = true;
    public bool Pressed { get; internal set; }
    public bool Hovered { get; internal set; }
    public bool Focused { get; internal set; }
    public bool IsOn { get; internal set; }
    /// <summary>Caret position in <see cref="Text"/> of a focused text input.</summary>
    public int Caret { get; internal set; }

    public override string ToString() => $"{Kind} '{Widget?.Name}' {Rect} \"{Text}\"";
}
