using System.Numerics;
using System.Text;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.UI;
using Raylib_cs;

namespace Nightmarsh.Desktop.Platform;

/// <summary>
/// Records the window's keyboard, mouse and touch state for an instance each frame: keys and
/// mouse for its input state, the mouse (pointer 0) and touches (pointers 1 and up) and typed
/// text for its UI, and the window size for the UI layout. The instance applies them in its frame.
/// </summary>
internal sealed class InputFeeder
{
    internal static readonly (KeyboardKey Raylib, Key Key)[] KeyMap = BuildKeyMap();
    internal static readonly (MouseButton Raylib, Key Key)[] ButtonMap =
    {
        (MouseButton.Left, Key.MouseLeft), (MouseButton.Right, Key.MouseRight), (MouseButton.Middle, Key.MouseMiddle),
    };

    private readonly HashSet<int> touchesDown = new();
    private readonly Dictionary<int, Vector2> touchPositions = new();
    private readonly StringBuilder typed = new();
    private bool mouseDown;
    private bool hadFocus = true;
    private bool pointerLocked;

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        map.AddRange(new[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
            (KeyboardKey.LeftControl, Key.Ctrl), (KeyboardKey.RightControl, Key.Ctrl),
        });
        return map.ToArray();
    }

    /// <summary>
    /// Records this frame's window input into the instance's <see cref="HostInput"/>; nothing here
    /// touches game state, so no game code runs until the instance plays the record in its own frame.
    /// </summary>
    public void Feed(GameInstance instance)
    {
        var host = instance.HostInput;
        host.ScreenSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));

        bool focused = Raylib.IsWindowFocused();
        if (!focused && hadFocus)
        {
            // Keys released while another window had the keyboard would otherwise stay held.
            host.ReleaseAll();
            mouseDown = false;
            touchesDown.Clear();
        }
        hadFocus = focused;

        FeedKeys(host);
        FeedMouse(host);
        FeedTouches(host);
        FeedText(host);
    }

    private readonly HashSet<KeyboardKey> tappedThisFrame = new();

    private void FeedKeys(HostInput host)
    {
        // The window's queue keeps a key pressed and let go again between two frames, which the
        // held state alone would miss (a quick tap); such a key is pressed and released in one frame.
        tappedThisFrame.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) tappedThisFrame.Add((KeyboardKey)k);
        foreach (var (rl, key) in KeyMap)
        {
            bool pressed = Raylib.IsKeyPressed(rl) || tappedThisFrame.Contains(rl);
            if (pressed) host.KeyDown(key);
            bool released = Raylib.IsKeyReleased(rl) || (pressed && !Raylib.IsKeyDown(rl));
            // Both Shift keys map to one: release only when neither is held.
            if (released && !AnyHeld(key)) host.KeyUp(key);
        }
        foreach (var (rl, key) in ButtonMap)
        {
            if (Raylib.IsMouseButtonPressed(rl)) host.KeyDown(key);
            if (Raylib.IsMouseButtonReleased(rl)) host.KeyUp(key);
        }
    }

    private static bool AnyHeld(Key key)
    {
        foreach (var (rl, k) in KeyMap)
            if (k == key && Raylib.IsKeyDown(rl)) return true;
        return false;
    }

    private void FeedMouse(HostInput host)
    {
        var p = Raylib.GetMousePosition();
        float wheel = Raylib.GetMouseWheelMove();
        if (pointerLocked)
        {
            // A captured mouse steers the camera: it reports movement only and presses no widget.
            var d = Raylib.GetMouseDelta();
            if (d != Vector2.Zero) host.MouseDelta(d.X, d.Y);
            if (wheel != 0) host.Scroll(wheel, -1, -1);
            if (mouseDown) { host.PointerUp(UiSystem.MousePointer, -1, -1); mouseDown = false; }
            return;
        }
        host.MouseMove(p.X, p.Y);
        if (wheel != 0) host.Scroll(wheel, p.X, p.Y);
        host.PointerMove(UiSystem.MousePointer, p.X, p.Y);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown) host.PointerDown(UiSystem.MousePointer, p.X, p.Y);
        if (!down && mouseDown) host.PointerUp(UiSystem.MousePointer, p.X, p.Y);
        mouseDown = down;
    }

    private void FeedTouches(HostInput host)
    {
        // On a desktop Raylib also reports the pressed mouse as touch point 0; that one is the mouse pointer already.
        int count = Raylib.IsMouseButtonDown(MouseButton.Left) ? 0 : Raylib.GetTouchPointCount();
        var seen = new HashSet<int>();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i) + 1;
            var p = Raylib.GetTouchPosition(i);
            seen.Add(id);
            touchPositions[id] = p;
            if (touchesDown.Add(id)) host.PointerDown(id, p.X, p.Y);
            else host.PointerMove(id, p.X, p.Y);
        }
        foreach (var id in touchesDown.Where(id => !seen.Contains(id)).ToList())
        {
            var p = touchPositions.GetValueOrDefault(id);
            host.PointerUp(id, p.X, p.Y);
            touchesDown.Remove(id);
            touchPositions.Remove(id);
        }
    }

    private void FeedText(HostInput host)
    {
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) host.Text(typed.ToString());
        // Editing keys repeat while held, as in any text box; the box takes them only while it has the keyboard.
        if (Pressed(KeyboardKey.Backspace)) host.Edit(EditKey.Backspace);
        if (Pressed(KeyboardKey.Left)) host.Edit(EditKey.Left);
        if (Pressed(KeyboardKey.Right)) host.Edit(EditKey.Right);
        if (Tapped(KeyboardKey.Enter) || Tapped(KeyboardKey.KpEnter)) host.Edit(EditKey.Submit);
        if (Tapped(KeyboardKey.Escape)) host.Edit(EditKey.Cancel);
    }

    private bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key) || tappedThisFrame.Contains(key);

    private bool Tapped(KeyboardKey key) => Raylib.IsKeyPressed(key) || tappedThisFrame.Contains(key);

    /// <summary>Captures and hides the cursor while the game asks for it (read after the frame, so it follows the game's wish at once).</summary>
    public void ApplyPointerLock(GameInstance instance) => ApplyPointerLock(instance.Input);

    private void ApplyPointerLock(InputState input)
    {
        if (input.PointerLocked == pointerLocked) return;
        pointerLocked = input.PointerLocked;
        if (pointerLocked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }
}
