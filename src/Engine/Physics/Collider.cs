namespace Orv.Engine;

/// <summary>A 3D collider component: the shape by which an object takes part in contacts.</summary>
public class Collider : Component
{
    /// <summary>Whether contacts only report overlap (trigger) instead of a collision.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Whether the collider takes part in contacts.</summary>
    public bool enabled { get; set; } = true;
}
