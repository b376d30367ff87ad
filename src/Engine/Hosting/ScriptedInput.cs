namespace Orv.Engine.Hosting;

/// <summary>Input played back by frame number, for headless runs and tests.</summary>
/// <remarks>Frame numbers are the <see cref="Time.frameCount"/> scripts see during that frame (the first frame is 1).
/// Mouse positions are window pixels, origin top-left, y down (the same as GUI coordinates). Attach with
/// <see cref="AttachTo"/>; the script then feeds the world at the start of every frame.</remarks>
public sealed class ScriptedInput
{
    private readonly List<Hold> _keyHolds = new();
    private readonly List<Hold> _buttonHolds = new();
    private readonly List<(int Frame, Vector2 Position)> _moves = new();
    private readonly List<(int Frame, string Text)> _texts = new();
    private readonly List<(int Frame, Vector2 Delta)> _scrolls = new();
    private readonly HashSet<int> _heldKeys = new();
    private readonly HashSet<int> _heldButtons = new();

    /// <summary>Holds <paramref name="key"/> from frame <paramref name="frame"/> for <paramref name="frames"/> frames.</summary>
    public ScriptedInput PressKey(KeyCode key, int frame, int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        _keyHolds.Add(new Hold((int)key, frame, frames));
        return this;
    }

    /// <summary>Holds mouse <paramref name="button"/> at <paramref name="position"/> from frame
    /// <paramref name="frame"/> for <paramref name="frames"/> frames; it is released on the frame after.</summary>
    public ScriptedInput PressMouse(int button, Vector2 position, int frame, int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)button, (uint)InputState.MouseButtonCount, nameof(button));
        _moves.Add((frame, position));
        _buttonHolds.Add(new Hold(button, frame, frames));
        return this;
    }

    /// <summary>Presses the left button at <paramref name="position"/> on frame <paramref name="frame"/> and
    /// releases it on the next frame (when a GUI button there reports the click).</summary>
    public ScriptedInput Click(Vector2 position, int frame) => PressMouse(0, position, frame);

    /// <summary>Presses the left button at <paramref name="from"/> on frame <paramref name="frame"/>, moves it to
    /// <paramref name="to"/> in <paramref name="steps"/> equal steps on the frames after, and releases it there on
    /// the frame after the last step.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int frame, int steps = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(steps);
        PressMouse(0, from, frame, steps + 1);
        for (var i = 1; i <= steps; i++)
        {
            MoveMouse(Vector2.Lerp(from, to, (float)i / steps), frame + i);
        }

        return this;
    }

    /// <summary>Moves the mouse to <paramref name="position"/> on frame <paramref name="frame"/>.</summary>
    public ScriptedInput MoveMouse(Vector2 position, int frame)
    {
        _moves.Add((frame, position));
        return this;
    }

    /// <summary>Makes <paramref name="text"/> the typed characters of frame <paramref name="frame"/>.</summary>
    public ScriptedInput Type(string text, int frame)
    {
        ArgumentNullException.ThrowIfNull(text);
        _texts.Add((frame, text));
        return this;
    }

    /// <summary>Turns the mouse wheel by <paramref name="delta"/> on frame <paramref name="frame"/> (positive y away
    /// from the user, as a window reports it).</summary>
    public ScriptedInput Scroll(Vector2 delta, int frame)
    {
        _scrolls.Add((frame, delta));
        return this;
    }

    /// <summary>Makes this script feed <paramref name="world"/> at the start of each of its frames.</summary>
    public void AttachTo(World world) => InputState.Of(world).Script = this;

    /// <summary>Writes the input of <paramref name="frame"/> into <paramref name="state"/>.</summary>
    public void Apply(InputState state, int frame)
    {
        ArgumentNullException.ThrowIfNull(state);
        ApplyHolds(_keyHolds, _heldKeys, frame, (k, held) => state.SetKey((KeyCode)k, held));
        ApplyHolds(_buttonHolds, _heldButtons, frame, state.SetMouseButton);
        foreach (var (f, position) in _moves)
        {
            if (f == frame)
            {
                state.SetMousePosition(position);
            }
        }

        foreach (var (f, text) in _texts)
        {
            if (f == frame)
            {
                state.AddText(text);
            }
        }

        foreach (var (f, delta) in _scrolls)
        {
            if (f == frame)
            {
                state.AddScroll(delta);
            }
        }
    }

    private static void ApplyHolds(List<Hold> holds, HashSet<int> held, int frame, Action<int, bool> set)
    {
        var active = new HashSet<int>();
        foreach (var h in holds)
        {
            if (frame >= h.Frame && frame < h.Frame + h.Frames)
            {
                active.Add(h.Code);
            }
        }

        // Only release what this script pressed, so other input sources keep theirs.
        foreach (var code in held)
        {
            if (!active.Contains(code))
            {
                set(code, false);
            }
        }

        foreach (var code in active)
        {
            set(code, true);
        }

        held.Clear();
        held.UnionWith(active);
    }

    private readonly record struct Hold(int Code, int Frame, int Frames);
}
