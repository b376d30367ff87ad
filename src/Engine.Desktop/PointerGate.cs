using Orv.Engine.Hosting;

namespace Orv.Engine.Desktop;

/// <summary>Lets a view see a mouse button only when the press began inside the view, so a click or drag that starts
/// on a panel beside the game never reaches the game.</summary>
internal sealed class PointerGate
{
    private readonly bool[] _owned = new bool[InputState.MouseButtonCount];
    private readonly bool[] _wasDown = new bool[InputState.MouseButtonCount];

    /// <summary>The view's bounds in window pixels; none takes every press.</summary>
    public Rect? Bounds { get; set; }

    public bool Inside(Vector2 window) => Bounds is not { } b || b.Contains(window);

    /// <summary>The buttons the view sees held, given those held in the window and where the pointer is.</summary>
    public bool[] Filter(bool[] held, Vector2 window)
    {
        var seen = new bool[_owned.Length];
        for (var i = 0; i < seen.Length && i < held.Length; i++)
        {
            if (held[i] && !_wasDown[i])
            {
                _owned[i] = Inside(window);
            }

            _wasDown[i] = held[i];
            seen[i] = held[i] && _owned[i];
        }

        return seen;
    }
}
