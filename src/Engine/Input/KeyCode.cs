namespace Orv.Engine;

/// <summary>Keyboard keys and mouse buttons for <see cref="Input"/>; printable keys use their lower-case character code.</summary>
public enum KeyCode
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>The backspace key.</summary>
    Backspace = 8,

    /// <summary>The tab key.</summary>
    Tab = 9,

    /// <summary>The return (enter) key.</summary>
    Return = 13,

    /// <summary>The escape key.</summary>
    Escape = 27,

    /// <summary>The space bar.</summary>
    Space = 32,

    /// <summary>The apostrophe key.</summary>
    Quote = 39,

    /// <summary>The comma key.</summary>
    Comma = 44,

    /// <summary>The minus key.</summary>
    Minus = 45,

    /// <summary>The period key.</summary>
    Period = 46,

    /// <summary>The slash key.</summary>
    Slash = 47,

    /// <summary>The 0 key of the main row.</summary>
    Alpha0 = 48,

    /// <summary>The 1 key of the main row.</summary>
    Alpha1 = 49,

    /// <summary>The 2 key of the main row.</summary>
    Alpha2 = 50,

    /// <summary>The 3 key of the main row.</summary>
    Alpha3 = 51,

    /// <summary>The 4 key of the main row.</summary>
    Alpha4 = 52,

    /// <summary>The 5 key of the main row.</summary>
    Alpha5 = 53,

    /// <summary>The 6 key of the main row.</summary>
    Alpha6 = 54,

    /// <summary>The 7 key of the main row.</summary>
    Alpha7 = 55,

    /// <summary>The 8 key of the main row.</summary>
    Alpha8 = 56,

    /// <summary>The 9 key of the main row.</summary>
    Alpha9 = 57,

    /// <summary>The semicolon key.</summary>
    Semicolon = 59,

    /// <summary>The equals key.</summary>
    Equals = 61,

    /// <summary>The left bracket key.</summary>
    LeftBracket = 91,

    /// <summary>The backslash key.</summary>
    Backslash = 92,

    /// <summary>The right bracket key.</summary>
    RightBracket = 93,

    /// <summary>The back-quote key.</summary>
    BackQuote = 96,

    /// <summary>The A key.</summary>
    A = 97,

    /// <summary>The B key.</summary>
    B = 98,

    /// <summary>The C key.</summary>
    C = 99,

    /// <summary>The D key.</summary>
    D = 100,

    /// <summary>The E key.</summary>
    E = 101,

    /// <summary>The F key.</summary>
    F = 102,

    /// <summary>The G key.</summary>
    G = 103,

    /// <summary>The H key.</summary>
    H = 104,

    /// <summary>The I key.</summary>
    I = 105,

    /// <summary>The J key.</summary>
    J = 106,

    /// <summary>The K key.</summary>
    K = 107,

    /// <summary>The L key.</summary>
    L = 108,

    /// <summary>The M key.</summary>
    M = 109,

    /// <summary>The N key.</summary>
    N = 110,

    /// <summary>The O key.</summary>
    O = 111,

    /// <summary>The P key.</summary>
    P = 112,

    /// <summary>The Q key.</summary>
    Q = 113,

    /// <summary>The R key.</summary>
    R = 114,

    /// <summary>The S key.</summary>
    S = 115,

    /// <summary>The T key.</summary>
    T = 116,

    /// <summary>The U key.</summary>
    U = 117,

    /// <summary>The V key.</summary>
    V = 118,

    /// <summary>The W key.</summary>
    W = 119,

    /// <summary>The X key.</summary>
    X = 120,

    /// <summary>The Y key.</summary>
    Y = 121,

    /// <summary>The Z key.</summary>
    Z = 122,

    /// <summary>The delete key.</summary>
    Delete = 127,

    /// <summary>Keypad 0.</summary>
    Keypad0 = 256,

    /// <summary>Keypad 1.</summary>
    Keypad1 = 257,

    /// <summary>Keypad 2.</summary>
    Keypad2 = 258,

    /// <summary>Keypad 3.</summary>
    Keypad3 = 259,

    /// <summary>Keypad 4.</summary>
    Keypad4 = 260,

    /// <summary>Keypad 5.</summary>
    Keypad5 = 261,

    /// <summary>Keypad 6.</summary>
    Keypad6 = 262,

    /// <summary>Keypad 7.</summary>
    Keypad7 = 263,

    /// <summary>Keypad 8.</summary>
    Keypad8 = 264,

    /// <summary>Keypad 9.</summary>
    Keypad9 = 265,

    /// <summary>Keypad period.</summary>
    KeypadPeriod = 266,

    /// <summary>Keypad divide.</summary>
    KeypadDivide = 267,

    /// <summary>Keypad multiply.</summary>
    KeypadMultiply = 268,

    /// <summary>Keypad minus.</summary>
    KeypadMinus = 269,

    /// <summary>Keypad plus.</summary>
    KeypadPlus = 270,

    /// <summary>Keypad enter.</summary>
    KeypadEnter = 271,

    /// <summary>Keypad equals.</summary>
    KeypadEquals = 272,

    /// <summary>Up arrow.</summary>
    UpArrow = 273,

    /// <summary>Down arrow.</summary>
    DownArrow = 274,

    /// <summary>Right arrow.</summary>
    RightArrow = 275,

    /// <summary>Left arrow.</summary>
    LeftArrow = 276,

    /// <summary>The insert key.</summary>
    Insert = 277,

    /// <summary>The home key.</summary>
    Home = 278,

    /// <summary>The end key.</summary>
    End = 279,

    /// <summary>Page up.</summary>
    PageUp = 280,

    /// <summary>Page down.</summary>
    PageDown = 281,

    /// <summary>Function key 1.</summary>
    F1 = 282,

    /// <summary>Function key 2.</summary>
    F2 = 283,

    /// <summary>Function key 3.</summary>
    F3 = 284,

    /// <summary>Function key 4.</summary>
    F4 = 285,

    /// <summary>Function key 5.</summary>
    F5 = 286,

    /// <summary>Function key 6.</summary>
    F6 = 287,

    /// <summary>Function key 7.</summary>
    F7 = 288,

    /// <summary>Function key 8.</summary>
    F8 = 289,

    /// <summary>Function key 9.</summary>
    F9 = 290,

    /// <summary>Function key 10.</summary>
    F10 = 291,

    /// <summary>Function key 11.</summary>
    F11 = 292,

    /// <summary>Function key 12.</summary>
    F12 = 293,

    /// <summary>Caps lock.</summary>
    CapsLock = 301,

    /// <summary>Right shift.</summary>
    RightShift = 303,

    /// <summary>Left shift.</summary>
    LeftShift = 304,

    /// <summary>Right control.</summary>
    RightControl = 305,

    /// <summary>Left control.</summary>
    LeftControl = 306,

    /// <summary>Right alt.</summary>
    RightAlt = 307,

    /// <summary>Left alt.</summary>
    LeftAlt = 308,

    /// <summary>Left command (super) key.</summary>
    LeftCommand = 310,

    /// <summary>Right command (super) key.</summary>
    RightCommand = 309,

    /// <summary>The pause key.</summary>
    Pause = 19,

    /// <summary>Print screen.</summary>
    Print = 316,

    /// <summary>The menu key.</summary>
    Menu = 319,

    /// <summary>Mouse button 0 (0 left, 1 right, 2 middle).</summary>
    Mouse0 = 323,

    /// <summary>Mouse button 1 (0 left, 1 right, 2 middle).</summary>
    Mouse1 = 324,

    /// <summary>Mouse button 2 (0 left, 1 right, 2 middle).</summary>
    Mouse2 = 325,

    /// <summary>Mouse button 3 (0 left, 1 right, 2 middle).</summary>
    Mouse3 = 326,

    /// <summary>Mouse button 4 (0 left, 1 right, 2 middle).</summary>
    Mouse4 = 327,
}
