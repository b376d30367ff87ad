namespace Orv.Engine;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> can draw.</summary>
/// <remarks>Sizes at unit scale: box 1×1×1, sphere diameter 1, plane 10×10 on XZ facing up, cylinder diameter 1 and
/// height 2; all centred on the object's position.</remarks>
public enum PrimitiveType
{
    /// <summary>A unit cube.</summary>
    Box,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A 10×10 plane in XZ, facing +Y.</summary>
    Plane,

    /// <summary>A Y-axis cylinder of diameter 1 and height 2.</summary>
    Cylinder,
}
