namespace Orv.Engine;

/// <summary>The world-space shape a collider reduces to for contact and ray tests.</summary>
internal enum ShapeKind
{
    /// <summary>A segment swept by a radius; a sphere when both ends coincide.</summary>
    Capsule,

    /// <summary>An oriented box.</summary>
    Box,

    /// <summary>A 2D circle in the XY plane.</summary>
    Circle,

    /// <summary>A 2D oriented box in the XY plane.</summary>
    Box2D,
}
