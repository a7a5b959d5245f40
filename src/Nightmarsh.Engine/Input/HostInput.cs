using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Engine.Input;

/// <summary>The editing keys a text box takes, repeats included, apart from the game's key presses.</summary>
public enum EditKey { Backspace, Left, Right, Submit, Cancel }

/// <summary>
/// What the window reports between two frames: keys, the mouse, touches, typed text, the wheel and the
/// screen size. The window only records here; the instance plays the record back at the start of its
/// own frame step, so every click or edit handler the input reaches runs inside the instance, once.
/// A handler that throws is logged with its stack and the rest of the frame's input still arrives.
/// </summary>
public sealed class HostInput
{
    private enum Kind { ScreenSize, KeyDown, KeyUp, ReleaseAll, MouseMove, MouseDelta, Scroll, PointerDown, PointerMove, PointerUp, CancelPointers, Text, Edit }

    private readonly record struct Entry(Kind Kind, Key Key = Key.None, int Pointer = 0, float X = 0, float Y = 0, float Amount = 0, string? Text = null, EditKey Edit = EditKey.Backspace)
    {
        public override string ToString() => Kind switch
        {
            Kind.KeyDown or Kind.KeyUp => $"{Kind} {Key}",
            Kind.PointerDown or Kind.PointerUp => $"{Kind} of pointer {Pointer} at ({X:0}, {Y:0})",
            Kind.Edit => $"{Edit} in a text box",
            Kind.Text => "typed text",
            _ => Kind.ToString(),
        };
    }

    private readonly List<Entry> pending = new();
    private readonly List<Entry> playing = new();

    /// <summary>Reports waiting for the next frame.</summary>
    public int Pending => pending.Count;

    public void ScreenSize(float width, float height) => pending.Add(new Entry(Kind.ScreenSize, X: width, Y: height));
    public void KeyDown(Key key) => pending.Add(new Entry(Kind.KeyDown, key));
    public void KeyUp(Key key) => pending.Add(new Entry(Kind.KeyUp, key));
    /// <summary>The window lost the keyboard: every held key and pointer is let go.</summary>
    public void ReleaseAll() => pending.Add(new Entry(Kind.ReleaseAll));
    /// <summary>The free mouse moved to a screen point.</summary>
    public void MouseMove(float x, float y) => pending.Add(new Entry(Kind.MouseMove, X: x, Y: y));
    /// <summary>The captured mouse moved by this much (its position does not change).</summary>
    public void MouseDelta(float dx, float dy) => pending.Add(new Entry(Kind.MouseDelta, X: dx, Y: dy));
    /// <summary>Wheel notches with the mouse at a screen point.</summary>
    public void Scroll(float amount, float x, float y) => pending.Add(new Entry(Kind.Scroll, X: x, Y: y, Amount: amount));
    public void PointerDown(int pointer, float x, float y) => pending.Add(new Entry(Kind.PointerDown, Pointer: pointer, X: x, Y: y));
    public void PointerMove(int pointer, float x, float y) => pending.Add(new Entry(Kind.PointerMove, Pointer: pointer, X: x, Y: y));
    public void PointerUp(int pointer, float x, float y) => pending.Add(new Entry(Kind.PointerUp, Pointer: pointer, X: x, Y: y));
    public void CancelPointers() => pending.Add(new Entry(Kind.CancelPointers));
    /// <summary>Characters typed; they reach the game's typed text and, while one has the keyboard, the focused box.</summary>
    public void Text(string text)
    {
        if (!string.IsNullOrEmpty(text)) pending.Add(new Entry(Kind.Text, Text: text));
    }
    /// <summary>An editing key (repeats included) for the focused text box.</summary>
    public void Edit(EditKey key) => pending.Add(new Entry(Kind.Edit, Edit: key));

    /// <summary>Plays the record into the instance. Called by the instance at the start of its frame, inside it.</summary>
    internal void PlayInto(GameInstance instance)
    {
        if (pending.Count == 0) return;
        playing.Clear();
        playing.AddRange(pending);
        pending.Clear();
        foreach (var e in playing)
        {
            try { Apply(instance, e); }
            catch (Exception ex) { instance.Log.Error($"Input ({e}) reached a handler that threw: {ex}"); }
        }
        playing.Clear();
    }

    private static void Apply(GameInstance instance, Entry e)
    {
        var input = instance.Input;
        var ui = instance.Ui;
        switch (e.Kind)
        {
            case Kind.ScreenSize: ui.SetScreenSize(Math.Max(1, e.X), Math.Max(1, e.Y)); break;
            case Kind.KeyDown: input.KeyDown(e.Key); break;
            case Kind.KeyUp: input.KeyUp(e.Key); break;
            case Kind.ReleaseAll: input.ReleaseAll(); ui.CancelAllPointers(); break;
            case Kind.MouseMove: input.MoveMouse(e.X, e.Y); break;
            case Kind.MouseDelta: input.AddMouseDelta(e.X, e.Y); break;
            case Kind.Scroll:
                input.AddScroll(e.Amount);
                ui.ScrollAt(e.X, e.Y, e.Amount);
                break;
            case Kind.PointerDown: ui.PointerDown(e.Pointer, e.X, e.Y); break;
            case Kind.PointerMove: ui.PointerMove(e.Pointer, e.X, e.Y); break;
            case Kind.PointerUp: ui.PointerUp(e.Pointer, e.X, e.Y); break;
            case Kind.CancelPointers: ui.CancelAllPointers(); break;
            case Kind.Text:
                input.TypeText(e.Text!);
                if (ui.WantsKeyboard) ui.TakeTypedText(e.Text!);
                break;
            case Kind.Edit: ui.TakeEditKey(e.Edit); break;
        }
    }
}
