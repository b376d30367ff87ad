using Orv.Engine.Hosting;

namespace Orv.Engine;

/// <summary>Keyboard and mouse queries on the current world's <see cref="InputState"/>.</summary>
public static class Input
{
    private static InputState State => InputState.Of(World.Current);

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public static bool GetKey(KeyCode key) => State.GetKey(key);

    /// <summary>True on the frame <paramref name="key"/> went down.</summary>
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    /// <summary>True on the frame <paramref name="key"/> was released.</summary>
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <summary>True while mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    /// <summary>True on the frame mouse button <paramref name="button"/> went down.</summary>
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    /// <summary>True on the frame mouse button <paramref name="button"/> was released.</summary>
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <summary>Mouse position in screen pixels: origin bottom-left, y up, z 0.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            var p = State.MousePosition;
            return new Vector3(p.x, Screen.height - p.y, 0f);
        }
    }

    /// <summary>Mouse wheel movement this frame.</summary>
    public static Vector2 mouseScrollDelta => State.ScrollDelta;

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => State.AnyKey;

    /// <summary>True on the frame any key or mouse button went down.</summary>
    public static bool anyKeyDown => State.AnyKeyDown;

    /// <summary>Characters typed this frame (backspace as '\b', return as '\n').</summary>
    public static string inputString => State.InputString;
}
