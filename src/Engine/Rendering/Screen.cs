namespace Orv.Engine;

/// <summary>The size in pixels of the current world's viewport; the runner that shows the world sets it.</summary>
public static class Screen
{
    /// <summary>The width a world starts with.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>The height a world starts with.</summary>
    public const int DefaultHeight = 720;

    /// <summary>Viewport width of the current world (the default when there is none).</summary>
    public static int width => World.CurrentOrNull?.GetService<ScreenState>().Width ?? DefaultWidth;

    /// <summary>Viewport height of the current world (the default when there is none).</summary>
    public static int height => World.CurrentOrNull?.GetService<ScreenState>().Height ?? DefaultHeight;

    /// <summary>Sets the viewport size of <paramref name="world"/> (for runners).</summary>
    public static void SetSize(World world, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var state = world.GetService<ScreenState>();
        state.Width = width;
        state.Height = height;
    }
}
