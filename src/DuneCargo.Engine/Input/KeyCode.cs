namespace DuneCargo.Engine;

/// <summary>
/// Keys, mouse buttons and game-controller buttons. The numbers follow the layout content authors know from other
/// engines (letters at their lower-case character codes, arrows from 273, mouse from 323, controller buttons from
/// 330), so a key can index <see cref="InputState.keys"/> directly.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Clear = 12, Return = 13, Pause = 19, Escape = 27, Space = 32,
    Exclaim = 33, DoubleQuote = 34, Hash = 35, Dollar = 36, Ampersand = 38, Quote = 39,
    LeftParen = 40, RightParen = 41, Asterisk = 42, Plus = 43, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Colon = 58, Semicolon = 59, Less = 60, Equals = 61, Greater = 62, Question = 63, At = 64,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Caret = 94, Underscore = 95, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, F13, F14, F15,
    Numlock = 300, CapsLock = 301, ScrollLock = 302,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
    RightCommand = 309, LeftCommand = 310, LeftWindows = 311, RightWindows = 312, AltGr = 313,
    Help = 315, Print = 316, SysReq = 317, Break = 318, Menu = 319,
    Mouse0 = 323, Mouse1, Mouse2, Mouse3, Mouse4, Mouse5, Mouse6,
    // Buttons of any connected controller. Numbering of an Xbox-style pad: A 0, B 1, X 2, Y 3, LB 4, RB 5,
    // Back 6, Start 7, left stick click 8, right stick click 9; backends map their devices onto it.
    JoystickButton0 = 330, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4,
    JoystickButton5, JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9,
    JoystickButton10, JoystickButton11, JoystickButton12, JoystickButton13, JoystickButton14,
    JoystickButton15, JoystickButton16, JoystickButton17, JoystickButton18, JoystickButton19,
}

/// <summary>Analog inputs of a game controller as a backend reports them.</summary>
public enum GamepadAxis
{
    /// <summary>Left stick, −1 (left) .. +1 (right).</summary>
    LeftX = 0,
    /// <summary>Left stick, −1 (up) .. +1 (down), the device convention; the "Vertical" axes invert it.</summary>
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    /// <summary>Triggers, 0 released .. 1 fully pressed.</summary>
    LeftTrigger = 4,
    RightTrigger = 5,
}

/// <summary>Phase of a touch (or of the mouse as a pointer) in the frame it is read.</summary>
public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger (or the mouse, id −1) in the current frame. Positions in window pixels, origin bottom-left.</summary>
public struct Touch
{
    public int fingerId;
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}
