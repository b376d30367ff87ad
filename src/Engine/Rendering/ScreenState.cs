namespace Orv.Engine;

/// <summary>A world's viewport size, kept as a world service.</summary>
internal sealed class ScreenState
{
    public int Width { get; set; } = Screen.DefaultWidth;

    public int Height { get; set; } = Screen.DefaultHeight;
}
