namespace Colorlace.Engine;

/// <summary>Keyboard keys the game and its tools know. <see cref="Escape"/> is also the device back key.</summary>
public enum Key
{
    None = 0,
    Escape, Back = Escape,
    Enter, Space, Tab, Backspace, Delete,
    Left, Right, Up, Down,
    Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
    /// <summary>A controller's shoulder buttons: the left one goes back as Shift+Tab does, the right one on as Tab.</summary>
    PadLeftShoulder, PadRightShoulder,
    /// <summary>A key that types a character none of the keys above stands for (é, ß, ñ on some keyboards).</summary>
    Unmapped,
}
