using System.Numerics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Engine.UI;

/// <summary>
/// A one-line text box. A press focuses it; typed characters go in at the caret, backspace removes
/// the character before it, Enter (or focusing something else) ends the edit and raises
/// <see cref="OnEndEdit"/>. A read-only box can be focused and shows its text but takes no typing.
/// </summary>
public sealed class TextInput : Widget
{
    private string text = "";
    private int caret;

    /// <summary>The text; a change raises <see cref="OnValueChanged"/>. Longer text is cut to <see cref="CharacterLimit"/>.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = Limit(value ?? "");
            if (v == text) return;
            text = v;
            caret = Math.Min(caret, text.Length);
            OnValueChanged?.Invoke(text);
        }
    }

    public string Placeholder { get; set; } = "";
    public bool ReadOnly { get; set; }
    /// <summary>Shows a dot for each character instead of the text (a password); <see cref="Text"/> keeps the text itself.</summary>
    public bool Masked { get; set; }
    public const char MaskDot = '\u2022';
    /// <summary>Largest number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 24f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 0.95f);
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.8f);
    public Color BorderColor { get; set; } = new(0.5f, 0.5f, 0.55f, 1f);

    public bool IsFocused => Instance.Ui.FocusedInput == this;
    /// <summary>Caret position, 0..Text.Length.</summary>
    public int CaretIndex { get => caret; set => caret = Math.Clamp(value, 0, text.Length); }

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;
    /// <summary>Raised with the number of characters left out when typed or set text did not fit <see cref="CharacterLimit"/>.</summary>
    public event Action<int>? OnCut;

    public override UiDrawKind Kind => UiDrawKind.TextInput;
    public override bool CatchesPointer => Interactable;

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        text = Limit(value ?? "");
        caret = Math.Min(caret, text.Length);
    }

    /// <summary>Gives this box the keyboard (ends the edit of the one that had it).</summary>
    public void Focus() => Instance.Ui.Focus(this);

    internal override void PointerDown(int pointer, Vector2 position, UiRect rect, float scale)
    {
        if (Interactable) Instance.Ui.Focus(this);
    }

    internal bool Type(string typed)
    {
        if (ReadOnly || !Interactable) return false;
        var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length == 0) return false;
        if (CharacterLimit > 0)
        {
            int room = Math.Max(0, CharacterLimit - text.Length);
            // Never half a character: a letter outside the first plane is two UTF-16 units.
            if (room < clean.Length && room > 0 && char.IsHighSurrogate(clean[room - 1])) room--;
            if (room < clean.Length)
            {
                OnCut?.Invoke(clean.Length - room);
                clean = clean[..room];
            }
        }
        if (clean.Length == 0) return false;
        var next = text.Insert(caret, clean);
        caret += clean.Length;
        text = next;
        OnValueChanged?.Invoke(text);
        return true;
    }

    internal bool Backspace()
    {
        if (ReadOnly || !Interactable || caret == 0) return false;
        text = text.Remove(caret - 1, 1);
        caret--;
        OnValueChanged?.Invoke(text);
        return true;
    }

    internal void MoveCaret(int by) => CaretIndex = caret + by;

    internal void RaiseEndEdit() => OnEndEdit?.Invoke(text);

    private string Limit(string v)
    {
        if (CharacterLimit <= 0 || v.Length <= CharacterLimit) return v;
        int keep = char.IsHighSurrogate(v[CharacterLimit - 1]) ? CharacterLimit - 1 : CharacterLimit;
        OnCut?.Invoke(v.Length - keep);
        return v[..keep];
    }

    internal override void Describe(UiDrawItem item, float scale)
    {
        bool empty = text.Length == 0;
        item.Color = BackgroundColor;
        item.BorderColor = BorderColor;
        item.BorderWidth = (IsFocused ? 2f : 1f) * scale;
        item.Text = empty && !IsFocused ? Placeholder : Masked ? new string(MaskDot, text.Length) : text;
        item.TextIsPlaceholder = empty && !IsFocused;
        item.TextColor = item.TextIsPlaceholder ? PlaceholderColor : TextColor;
        item.AccentColor = TextColor;
        item.FontSize = FontSize * scale;
        item.Align = TextAlign.Left;
        item.Focused = IsFocused;
        item.Caret = caret;
        item.Interactable = Interactable && !ReadOnly;
    }
}
