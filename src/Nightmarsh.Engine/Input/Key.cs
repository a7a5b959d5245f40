namespace Nightmarsh.Engine.Input;

/// <summary>The keys and mouse buttons the game reads. The host maps both Shift keys to <see cref="Shift"/>, both Ctrl keys to <see cref="Ctrl"/>.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Escape, Enter, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    Shift, Ctrl,
    MouseLeft, MouseRight, MouseMiddle,
}
