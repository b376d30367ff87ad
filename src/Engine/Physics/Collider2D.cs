namespace Orv.Engine;

/// <summary>A 2D collider component: the shape by which an object takes part in 2D contacts.</summary>
public class Collider2D : Component
{
    /// <summary>Whether contacts only report overlap (trigger) instead of a collision.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Whether the collider takes part in contacts.</summary>
    public bool enabled { get; set; } = true;
}
