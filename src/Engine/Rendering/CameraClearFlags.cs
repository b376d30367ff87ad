namespace Orv.Engine;

/// <summary>What a <see cref="Camera"/> clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, with <see cref="Camera.backgroundColor"/> (there is no sky; same as solid colour).</summary>
    Skybox = 1,

    /// <summary>Colour and depth, with <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor = 2,

    /// <summary>Depth only, so the camera draws over earlier cameras.</summary>
    Depth = 3,

    /// <summary>Nothing.</summary>
    Nothing = 4,
}
