using System.Numerics;
using System.Text;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.UI;
using Raylib_cs;

namespace Nightmarsh.Desktop.Platform;

/// <summary>
/// Copies the window's keyboard, mouse and touch state into an instance each frame: keys and
/// mouse into its input state, the mouse (pointer 0) and touches (pointers 1 and up) and typed
/// text into its UI, and the window size into the UI layout.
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

    public void Feed(GameInstance instance)
    {
        var input = instance.Input;
        var ui = instance.Ui;
        ui.SetScreenSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));

        bool focused = Raylib.IsWindowFocused();
        if (!focused && hadFocus)
        {
            // Keys released while another window had the keyboard would otherwise stay held.
            input.ReleaseAll();
            ui.CancelAllPointers();
            mouseDown = false;
            touchesDown.Clear();
        }
        hadFocus = focused;

        FeedKeys(input);
        FeedMouse(input, ui);
        FeedTouches(ui);
        FeedText(input, ui);
        ApplyPointerLock(input);
    }

    private static void FeedKeys(InputState input)
    {
        foreach (var (rl, key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rl)) input.KeyDown(key);
            // Both Shift keys map to one: release only when neither is held.
            if (Raylib.IsKeyReleased(rl) && !AnyHeld(key)) input.KeyUp(key);
        }
        foreach (var (rl, key) in ButtonMap)
        {
            if (Raylib.IsMouseButtonPressed(rl)) input.KeyDown(key);
            if (Raylib.IsMouseButtonReleased(rl)) input.KeyUp(key);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
    }

    private static bool AnyHeld(Key key)
    {
        foreach (var (rl, k) in KeyMap)
            if (k == key && Raylib.IsKeyDown(rl)) return true;
        return false;
    }

    private void FeedMouse(InputState input, UiSystem ui)
    {
        var p = Raylib.GetMousePosition();
        if (pointerLocked)
        {
            var d = Raylib.GetMouseDelta();
            input.AddMouseDelta(d.X, d.Y);
        }
        else input.MoveMouse(p.X, p.Y);

        ui.PointerMove(UiSystem.MousePointer, p.X, p.Y);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown) ui.PointerDown(UiSystem.MousePointer, p.X, p.Y);
        if (!down && mouseDown) ui.PointerUp(UiSystem.MousePointer, p.X, p.Y);
        mouseDown = down;
    }

    private void FeedTouches(UiSystem ui)
    {
        // On a desktop Raylib also reports the pressed mouse as touch point 0; that one is the mouse pointer already.
        int count = mouseDown ? 0 : Raylib.GetTouchPointCount();
        var seen = new HashSet<int>();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i) + 1;
            var p = Raylib.GetTouchPosition(i);
            seen.Add(id);
            touchPositions[id] = p;
            if (touchesDown.Add(id)) ui.PointerDown(id, p.X, p.Y);
            else ui.PointerMove(id, p.X, p.Y);
        }
        foreach (var id in touchesDown.Where(id => !seen.Contains(id)).ToList())
        {
            var p = touchPositions.GetValueOrDefault(id);
            ui.PointerUp(id, p.X, p.Y);
            touchesDown.Remove(id);
            touchPositions.Remove(id);
        }
    }

    private void FeedText(InputState input, UiSystem ui)
    {
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0)
        {
            var text = typed.ToString();
            input.TypeText(text);
            ui.TypeText(text);
        }
        // Editing keys repeat while held, as in any text box.
        if (Pressed(KeyboardKey.Backspace)) ui.Backspace();
        if (Pressed(KeyboardKey.Left)) ui.MoveCaret(-1);
        if (Pressed(KeyboardKey.Right)) ui.MoveCaret(1);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) ui.Submit();
    }

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    private void ApplyPointerLock(InputState input)
    {
        if (input.PointerLocked == pointerLocked) return;
        pointerLocked = input.PointerLocked;
        if (pointerLocked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }
}
