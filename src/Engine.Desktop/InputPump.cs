/*
 * Carries the window's keyboard, mouse and typed text into worlds in two stages. Read samples
 * Raylib once and packs the result into a RawInput; Feed then writes that sample into one world's
 * InputState, shifted to the view's corner and filtered by that view's PointerGate. The runner
 * calls Read once per frame, then Feed for the game world unless StepWorld is set, and for a live
 * overlay, before either is stepped. Nothing is kept here between frames: press ownership lives in
 * the gate, so each view needs its own.
 */
using Orv.Engine.Hosting;
using Raylib_cs;

namespace Orv.Engine.Desktop;

/// <summary>Copies Raylib's keyboard and mouse state into a world's <see cref="InputState"/> before each step.</summary>
internal static class InputPump
{
    /// <summary>
    /// Both stages walk this table: Read polls the Raylib side and Feed writes the KeyCode side. A
    /// key without a row is neither polled nor written, so supporting a new key means adding a pair
    /// here.
    /// </summary>
    internal static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys =
    [
        (KeyCode.A, KeyboardKey.A),
        (KeyCode.B, KeyboardKey.B),
        (KeyCode.C, KeyboardKey.C),
        (KeyCode.D, KeyboardKey.D),
        (KeyCode.E, KeyboardKey.E),
        (KeyCode.F, KeyboardKey.F),
        (KeyCode.G, KeyboardKey.G),
        (KeyCode.H, KeyboardKey.H),
        (KeyCode.I, KeyboardKey.I),
        (KeyCode.J, KeyboardKey.J),
        (KeyCode.K, KeyboardKey.K),
        (KeyCode.L, KeyboardKey.L),
        (KeyCode.M, KeyboardKey.M),
        (KeyCode.N, KeyboardKey.N),
        (KeyCode.O, KeyboardKey.O),
        (KeyCode.P, KeyboardKey.P),
        (KeyCode.Q, KeyboardKey.Q),
        (KeyCode.R, KeyboardKey.R),
        (KeyCode.S, KeyboardKey.S),
        (KeyCode.T, KeyboardKey.T),
        (KeyCode.U, KeyboardKey.U),
        (KeyCode.V, KeyboardKey.V),
        (KeyCode.W, KeyboardKey.W),
        (KeyCode.X, KeyboardKey.X),
        (KeyCode.Y, KeyboardKey.Y),
        (KeyCode.Z, KeyboardKey.Z),
        (KeyCode.Alpha0, KeyboardKey.Zero),
        (KeyCode.Alpha1, KeyboardKey.One),
        (KeyCode.Alpha2, KeyboardKey.Two),
        (KeyCode.Alpha3, KeyboardKey.Three),
        (KeyCode.Alpha4, KeyboardKey.Four),
        (KeyCode.Alpha5, KeyboardKey.Five),
        (KeyCode.Alpha6, KeyboardKey.Six),
        (KeyCode.Alpha7, KeyboardKey.Seven),
        (KeyCode.Alpha8, KeyboardKey.Eight),
        (KeyCode.Alpha9, KeyboardKey.Nine),
        (KeyCode.Keypad0, KeyboardKey.Kp0),
        (KeyCode.Keypad1, KeyboardKey.Kp1),
        (KeyCode.Keypad2, KeyboardKey.Kp2),
        (KeyCode.Keypad3, KeyboardKey.Kp3),
        (KeyCode.Keypad4, KeyboardKey.Kp4),
        (KeyCode.Keypad5, KeyboardKey.Kp5),
        (KeyCode.Keypad6, KeyboardKey.Kp6),
        (KeyCode.Keypad7, KeyboardKey.Kp7),
        (KeyCode.Keypad8, KeyboardKey.Kp8),
        (KeyCode.Keypad9, KeyboardKey.Kp9),
        (KeyCode.F1, KeyboardKey.F1),
        (KeyCode.F2, KeyboardKey.F2),
        (KeyCode.F3, KeyboardKey.F3),
        (KeyCode.F4, KeyboardKey.F4),
        (KeyCode.F5, KeyboardKey.F5),
        (KeyCode.F6, KeyboardKey.F6),
        (KeyCode.F7, KeyboardKey.F7),
        (KeyCode.F8, KeyboardKey.F8),
        (KeyCode.F9, KeyboardKey.F9),
        (KeyCode.F10, KeyboardKey.F10),
        (KeyCode.F11, KeyboardKey.F11),
        (KeyCode.F12, KeyboardKey.F12),
        (KeyCode.Space, KeyboardKey.Space),
        (KeyCode.Return, KeyboardKey.Enter),
        (KeyCode.Escape, KeyboardKey.Escape),
        (KeyCode.Backspace, KeyboardKey.Backspace),
        (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.UpArrow, KeyboardKey.Up),
        (KeyCode.DownArrow, KeyboardKey.Down),
        (KeyCode.LeftArrow, KeyboardKey.Left),
        (KeyCode.RightArrow, KeyboardKey.Right),
        (KeyCode.LeftShift, KeyboardKey.LeftShift),
        (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.LeftControl, KeyboardKey.LeftControl),
        (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
        (KeyCode.RightAlt, KeyboardKey.RightAlt),
        (KeyCode.LeftCommand, KeyboardKey.LeftSuper),
        (KeyCode.RightCommand, KeyboardKey.RightSuper),
        (KeyCode.Insert, KeyboardKey.Insert),
        (KeyCode.Delete, KeyboardKey.Delete),
        (KeyCode.Home, KeyboardKey.Home),
        (KeyCode.End, KeyboardKey.End),
        (KeyCode.PageUp, KeyboardKey.PageUp),
        (KeyCode.PageDown, KeyboardKey.PageDown),
        (KeyCode.CapsLock, KeyboardKey.CapsLock),
        (KeyCode.Pause, KeyboardKey.Pause),
        (KeyCode.Print, KeyboardKey.PrintScreen),
        (KeyCode.Menu, KeyboardKey.KeyboardMenu),
        (KeyCode.Quote, KeyboardKey.Apostrophe),
        (KeyCode.Comma, KeyboardKey.Comma),
        (KeyCode.Minus, KeyboardKey.Minus),
        (KeyCode.Period, KeyboardKey.Period),
        (KeyCode.Slash, KeyboardKey.Slash),
        (KeyCode.Semicolon, KeyboardKey.Semicolon),
        (KeyCode.Equals, KeyboardKey.Equal),
        (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
        (KeyCode.Backslash, KeyboardKey.Backslash),
        (KeyCode.RightBracket, KeyboardKey.RightBracket),
        (KeyCode.BackQuote, KeyboardKey.Grave),
        (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal),
        (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
        (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply),
        (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
        (KeyCode.KeypadPlus, KeyboardKey.KpAdd),
        (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
    ];

    /// <summary>
    /// Position in this array is the button number passed to SetMouseButton: left is 0, right 1,
    /// middle 2, side 3, extra 4. Reordering it would renumber the buttons for every world.
    /// </summary>
    private static readonly MouseButton[] Buttons =
        [MouseButton.Left, MouseButton.Right, MouseButton.Middle, MouseButton.Side, MouseButton.Extra];

    /// <summary>Reads this frame's keyboard and mouse once; typed characters are taken from Raylib's queue here, so
    /// call once per frame and hand the result to every world that takes input.</summary>
    public static RawInput Read()
    {
        var keys = new HashSet<KeyCode>();
        foreach (var (key, raylib) in Keys)
        {
            // Samples the held state, not the moment of pressing, so a key kept down is in the set
            // on every frame.
            if (Raylib.IsKeyDown(raylib))
            {
                keys.Add(key);
            }
        }

        var buttons = new bool[InputState.MouseButtonCount];
        // Bounded by both lengths, so a differing MouseButtonCount cannot overrun either array;
        // slots without a Raylib button stay false.
        for (var i = 0; i < Buttons.Length && i < buttons.Length; i++)
        {
            buttons[i] = Raylib.IsMouseButtonDown(Buttons[i]);
        }

        var text = new System.Text.StringBuilder();

        // Editing keys reach the typed text the way a text field expects them.
        if (Typed(KeyboardKey.Backspace))
        {
            text.Append('\b');
        }

        // One test covers both Enter keys, so pressing them in the same frame adds a single
        // newline.
        if (Typed(KeyboardKey.Enter) || Typed(KeyboardKey.KpEnter))
        {
            text.Append('\n');
        }

        // Each call removes one code point from Raylib's queue and 0 means it is empty. Draining
        // it here is why a second Read in the same frame would find no typed characters.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so those are
            // dropped. A code point above 0xFFFF, such as 0x1F600, becomes two chars in the text.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                text.Append(char.ConvertFromUtf32(c));
            }
        }

        // Kept in window pixels, because each Feed subtracts its own view's origin.
        var mouse = Raylib.GetMousePosition();
        var wheel = Raylib.GetMouseWheelMoveV();
        return new RawInput(keys, buttons, new Vector2(mouse.X, mouse.Y), new Vector2(wheel.X, wheel.Y), text.ToString());
    }

    /// <summary>Gives <paramref name="input"/> to <paramref name="state"/> as seen from a view whose top-left corner
    /// is at <paramref name="origin"/> in the window. Buttons are masked by <paramref name="gate"/>, and the wheel only
    /// counts while the pointer is inside the view.</summary>
    public static void Feed(InputState state, RawInput input, Vector2 origin, PointerGate gate)
    {
        // Writes released keys as well as held ones; setting only the held keys would leave a key
        // down after its release.
        foreach (var (key, _) in Keys)
        {
            state.SetKey(key, input.Keys.Contains(key));
        }

        // Runs even when no button is held, because the gate finds a new press by comparing with
        // the previous call. With bounds starting at x = 200, a press at x = 50 dragged to x = 300
        // stays hidden until the button is released and pressed again inside.
        var held = gate.Filter(input.Buttons, input.Mouse);
        for (var i = 0; i < held.Length; i++)
        {
            state.SetMouseButton(i, held[i]);
        }

        // With the view's corner at (200, 100), a pointer at (500, 300) in the window becomes
        // (300, 200). A pointer left of or above the view gives negative coordinates.
        state.SetMousePosition(input.Mouse - origin);
        // The gate's bounds are in window pixels, so the unshifted pointer is tested. A gate
        // without bounds accepts the wheel anywhere.
        if ((input.Wheel.x != 0f || input.Wheel.y != 0f) && gate.Inside(input.Mouse))
        {
            state.AddScroll(input.Wheel);
        }

        if (input.Text.Length > 0)
        {
            state.AddText(input.Text);
        }
    }

    /// <summary>
    /// IsKeyPressed is true only on the frame the key goes down; the repeat test adds the
    /// keyboard's auto-repeat, so holding Backspace keeps producing '\b'.
    /// </summary>
    private static bool Typed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
