namespace Orv.Engine;

/// <summary>The data of a pointer event: where the pointer is and was pressed, how it moved, which button and the
/// object under it. Positions are in screen pixels with the origin bottom-left.</summary>
public class PointerEventData : BaseEventData
{
    /// <summary>The mouse button (or touch, which counts as <see cref="InputButton.Left"/>) of a pointer event.</summary>
    public enum InputButton
    {
        /// <summary>Primary button or a touch.</summary>
        Left = 0,

        /// <summary>Secondary button.</summary>
        Right = 1,

        /// <summary>Middle button.</summary>
        Middle = 2,
    }

    /// <summary>Identifies the pointer: -1 left mouse button, -2 right, -3 middle, 0 and up for touches.</summary>
    public int pointerId { get; set; } = -1;

    /// <summary>The current pointer position.</summary>
    public Vector2 position { get; set; }

    /// <summary>The movement since the last event of this pointer.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the pointer was when it was pressed.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>The button of this event.</summary>
    public InputButton button { get; set; }

    /// <summary>The object under the pointer, or none.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that received the press, or none.</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The object being dragged, or none.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>True while the pointer is held down.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>True while a drag is in progress.</summary>
    public bool dragging { get; set; }

    /// <summary>Number of clicks in quick succession.</summary>
    public int clickCount { get; set; }

    /// <summary>True when the pointer moved since the last event.</summary>
    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    /// <inheritdoc/>
    public override void Reset()
    {
        base.Reset();
        delta = default;
        dragging = false;
    }

    /// <inheritdoc/>
    public override string ToString()
        => $"pointer {pointerId} {button} at {position} (delta {delta}, pressed at {pressPosition}) over {(pointerEnter ? pointerEnter!.name : "none")}";
}
