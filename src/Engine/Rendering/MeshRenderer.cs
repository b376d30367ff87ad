namespace Orv.Engine;

/// <summary>Draws a built-in shape at its object's transform in a single colour.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The shape drawn.</summary>
    public PrimitiveType mesh = PrimitiveType.Box;

    /// <summary>The shape's base colour, shaded by the scene's light.</summary>
    public Color color = Color.white;

    /// <summary>Whether the shape is drawn.</summary>
    public bool enabled = true;

    /// <summary>Enabled, not destroyed and on an object active in the hierarchy.</summary>
    public bool isVisible => enabled && this && gameObject.activeInHierarchy;
}
