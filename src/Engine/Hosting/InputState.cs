using System.Text;

namespace Orv.Engine.Hosting;

/// <summary>A world's keyboard and mouse state for one frame, kept as a world service (see <see cref="Of"/>).</summary>
/// <remarks>Runners write the state for the next frame with the <c>Set…</c>/<see cref="Feed"/> members before
/// stepping; it takes effect at the start of the next frame, so "down" and "up" hold for exactly one frame. Held keys
/// and buttons stay held until a runner releases them. Mouse positions are window pixels: origin top-left, y down.</remarks>
public sealed class InputState
{
    /// <summary>Mouse buttons tracked (0 left, 1 right, 2 middle, 3 and 4 side buttons).</summary>
    public const int MouseButtonCount = 5;

    private readonly HashSet<KeyCode> _pendingKeys = new();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _previousKeys = new();
    private readonly bool[] _pendingButtons = new bool[MouseButtonCount];
    private readonly bool[] _buttons = new bool[MouseButtonCount];
    private readonly bool[] _previousButtons = new bool[MouseButtonCount];
    private readonly Vector2[] _pressPositions = new Vector2[MouseButtonCount];
    private readonly StringBuilder _pendingText = new();
    private Vector2 _pendingMouse;
    private Vector2 _pendingScroll;
    private World? _world;

    /// <summary>The input state of <paramref name="world"/>; it advances at the start of each of its frames.</summary>
    public static InputState Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var state = world.GetService<InputState>();
        if (state._world == null)
        {
            state._world = world;
            world.FrameStarting += state.Advance;
        }

        return state;
    }

    /// <summary>Scripted input consulted at the start of each frame, before the state advances.</summary>
    public ScriptedInput? Script { get; set; }

    /// <summary>Mouse position this frame in window pixels (origin top-left, y down, as GUI coordinates).</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Characters typed this frame (backspace as '\b', return as '\n').</summary>
    public string InputString { get; private set; } = string.Empty;

    /// <summary>Mouse wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>True while any key or mouse button is held.</summary>
    public bool AnyKey => _keys.Count > 0 || Array.IndexOf(_buttons, true) >= 0;

    /// <summary>True on the frame any key or mouse button went down.</summary>
    public bool AnyKeyDown
    {
        get
        {
            foreach (var k in _keys)
            {
                if (!_previousKeys.Contains(k))
                {
                    return true;
                }
            }

            for (var i = 0; i < MouseButtonCount; i++)
            {
                if (_buttons[i] && !_previousButtons[i])
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>True while <paramref name="key"/> is held (mouse key codes read the mouse buttons).</summary>
    public bool GetKey(KeyCode key)
        => MouseIndex(key) is var b and >= 0 ? GetMouseButton(b) : _keys.Contains(key);

    /// <summary>True on the frame <paramref name="key"/> went down.</summary>
    public bool GetKeyDown(KeyCode key)
        => MouseIndex(key) is var b and >= 0 ? GetMouseButtonDown(b) : _keys.Contains(key) && !_previousKeys.Contains(key);

    /// <summary>True on the frame <paramref name="key"/> was released.</summary>
    public bool GetKeyUp(KeyCode key)
        => MouseIndex(key) is var b and >= 0 ? GetMouseButtonUp(b) : !_keys.Contains(key) && _previousKeys.Contains(key);

    /// <summary>True while mouse button <paramref name="button"/> is held.</summary>
    public bool GetMouseButton(int button) => InRange(button) && _buttons[button];

    /// <summary>True on the frame mouse button <paramref name="button"/> went down.</summary>
    public bool GetMouseButtonDown(int button) => InRange(button) && _buttons[button] && !_previousButtons[button];

    /// <summary>True on the frame mouse button <paramref name="button"/> was released.</summary>
    public bool GetMouseButtonUp(int button) => InRange(button) && !_buttons[button] && _previousButtons[button];

    /// <summary>Where the mouse was (window pixels) when <paramref name="button"/> last went down.</summary>
    public Vector2 GetPressPosition(int button) => InRange(button) ? _pressPositions[button] : default;

    /// <summary>Holds or releases <paramref name="key"/> from the next frame on.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        if (MouseIndex(key) is var b and >= 0)
        {
            SetMouseButton(b, held);
        }
        else if (key != KeyCode.None)
        {
            if (held)
            {
                _pendingKeys.Add(key);
            }
            else
            {
                _pendingKeys.Remove(key);
            }
        }
    }

    /// <summary>Holds or releases mouse button <paramref name="button"/> from the next frame on.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if (InRange(button))
        {
            _pendingButtons[button] = held;
        }
    }

    /// <summary>Moves the mouse (window pixels, origin top-left) from the next frame on.</summary>
    public void SetMousePosition(Vector2 windowPosition) => _pendingMouse = windowPosition;

    /// <summary>Adds characters to the next frame's <see cref="InputString"/>.</summary>
    public void AddText(string text) => _pendingText.Append(text);

    /// <summary>Adds mouse wheel movement to the next frame.</summary>
    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    /// <summary>Sets the whole state of the next frame: exactly these keys and buttons held, the mouse at
    /// <paramref name="mousePosition"/>, and <paramref name="typedText"/> typed.</summary>
    public void Feed(IEnumerable<KeyCode> heldKeys, IEnumerable<int> heldButtons, Vector2 mousePosition, string? typedText = null)
    {
        ArgumentNullException.ThrowIfNull(heldKeys);
        ArgumentNullException.ThrowIfNull(heldButtons);
        _pendingKeys.Clear();
        Array.Clear(_pendingButtons);
        foreach (var k in heldKeys)
        {
            SetKey(k, true);
        }

        foreach (var b in heldButtons)
        {
            SetMouseButton(b, true);
        }

        _pendingMouse = mousePosition;
        if (!string.IsNullOrEmpty(typedText))
        {
            _pendingText.Append(typedText);
        }
    }

    private void Advance()
    {
        if (Script is { } script && _world != null)
        {
            // The frame starting now is the one the clock is about to count.
            script.Apply(this, _world.Clock.frameCount + 1);
        }

        _previousKeys.Clear();
        _previousKeys.UnionWith(_keys);
        _keys.Clear();
        _keys.UnionWith(_pendingKeys);
        Array.Copy(_buttons, _previousButtons, MouseButtonCount);
        Array.Copy(_pendingButtons, _buttons, MouseButtonCount);
        MousePosition = _pendingMouse;
        for (var i = 0; i < MouseButtonCount; i++)
        {
            if (_buttons[i] && !_previousButtons[i])
            {
                _pressPositions[i] = MousePosition;
            }
        }

        InputString = _pendingText.ToString();
        _pendingText.Clear();
        ScrollDelta = _pendingScroll;
        _pendingScroll = default;
    }

    private static int MouseIndex(KeyCode key)
        => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse4 ? key - KeyCode.Mouse0 : -1;

    private static bool InRange(int button) => (uint)button < MouseButtonCount;
}
