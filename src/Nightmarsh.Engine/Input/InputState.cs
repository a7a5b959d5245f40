using System.Numerics;
using System.Text;

namespace Nightmarsh.Engine.Input;

/// <summary>
/// Keyboard and mouse state of one instance. The host feeds key presses and releases, the mouse
/// position and movement, scrolling and typed text before it steps a frame; game code reads them
/// during the frame. The per-frame parts (pressed/released edges, mouse movement, scroll, typed
/// text) are cleared at the end of every frame.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressedThisFrame = new bool[KeyCount];
    private readonly bool[] releasedThisFrame = new bool[KeyCount];
    private readonly StringBuilder typed = new();
    private bool mouseKnown;

    /// <summary>Mouse position in screen pixels (top-left origin).</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>Mouse movement this frame in screen pixels (also while the pointer is locked).</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Scroll wheel movement this frame (positive away from the user).</summary>
    public float Scroll { get; private set; }
    /// <summary>Text typed this frame.</summary>
    public string TypedText => typed.ToString();

    /// <summary>
    /// Set by the game while the mouse steers the camera: the desktop hides and captures the pointer
    /// and feeds its movement through <see cref="MouseDelta"/>.
    /// </summary>
    public bool PointerLocked { get; set; }

    // ---- fed by the host ----

    public void KeyDown(Key key)
    {
        int i = Index(key);
        if (i < 0 || held[i]) return; // key repeat is not a new press
        held[i] = true;
        pressedThisFrame[i] = true;
    }

    public void KeyUp(Key key)
    {
        int i = Index(key);
        if (i < 0 || !held[i]) return;
        held[i] = false;
        releasedThisFrame[i] = true;
    }

    /// <summary>Moves the mouse to a new position; the movement adds to this frame's delta (the first position reported adds none).</summary>
    public void MoveMouse(float x, float y)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return;
        var p = new Vector2(x, y);
        if (mouseKnown) MouseDelta += p - MousePosition;
        mouseKnown = true;
        MousePosition = p;
    }

    /// <summary>Adds raw movement without moving the position (a locked pointer).</summary>
    public void AddMouseDelta(float dx, float dy)
    {
        if (float.IsNaN(dx) || float.IsNaN(dy)) return;
        MouseDelta += new Vector2(dx, dy);
    }

    public void AddScroll(float amount)
    {
        if (!float.IsNaN(amount)) Scroll += amount;
    }

    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text)) typed.Append(text);
    }

    /// <summary>Releases every held key (the window lost focus), with release edges.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++)
            if (held[i]) { held[i] = false; releasedThisFrame[i] = true; }
    }

    // ---- read by game code ----

    /// <summary>The key is held down.</summary>
    public bool GetKey(Key key) => Index(key) is >= 0 and var i && held[i];
    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => Index(key) is >= 0 and var i && pressedThisFrame[i];
    /// <summary>The key came up this frame.</summary>
    public bool GetKeyUp(Key key) => Index(key) is >= 0 and var i && releasedThisFrame[i];

    public bool AnyKeyDown => pressedThisFrame.Any(b => b);

    internal void EndFrame()
    {
        Array.Clear(pressedThisFrame);
        Array.Clear(releasedThisFrame);
        MouseDelta = Vector2.Zero;
        Scroll = 0;
        typed.Clear();
    }

    private static int Index(Key key) => key > Key.None && (int)key < KeyCount ? (int)key : -1;
}
