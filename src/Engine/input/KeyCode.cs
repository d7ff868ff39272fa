/*
 * Key, axis and button values index InputState's arrays directly, and each of those enums ends in
 * Count, which sizes them.
 */
namespace MonsterTruck.Engine.Input;

/// <summary>Keyboard keys the game knows; the desktop host maps its own codes onto these.</summary>
public enum KeyCode
{
    /// <summary>
    /// BeginFrame skips index 0, so a queued None never reads as held.
    /// </summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus,
    /// <summary>
    /// Must stay last: a key placed after it would index past the arrays.
    /// </summary>
    Count,
}

public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count,
}

/// <summary>Gamepad buttons by position (south = the bottom face button).</summary>
public enum GamepadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    /// <summary>
    /// Held separately from the trigger axes; InputState derives neither from the other.
    /// </summary>
    DpadUp, DpadDown, DpadLeft, DpadRight, LeftTrigger, RightTrigger, Count,
}

/// <summary>
/// Ended and Canceled touches show for one frame; others carry over as Stationary until SetTouches
/// replaces them.
/// </summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// List reads give a copy, so BeginFrame writes changed touches back.
/// </summary>
public struct Touch
{
    public int fingerId;
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 deltaPosition;
    public TouchPhase phase;
}
