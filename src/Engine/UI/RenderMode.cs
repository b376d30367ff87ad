namespace Orv.Engine;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels; the canvas fills the screen.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Fills the screen in front of a camera; laid out and drawn in screen pixels like an overlay.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rectangle in the world, placed by its own transform and seen through a camera.</summary>
    WorldSpace = 2,
}
