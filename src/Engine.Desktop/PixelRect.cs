namespace Orv.Engine.Desktop;

/// <summary>A rectangle of whole window pixels (origin top-left, y down).</summary>
internal readonly record struct PixelRect(int x, int y, int width, int height)
{
    /// <summary><paramref name="wanted"/> rounded to whole pixels and kept inside a window of
    /// <paramref name="windowWidth"/> × <paramref name="windowHeight"/>, at least one pixel each way; none is the whole window.</summary>
    public static PixelRect Fit(Rect? wanted, int windowWidth, int windowHeight)
    {
        if (wanted is not { } r || !float.IsFinite(r.x) || !float.IsFinite(r.y) || !float.IsFinite(r.width) || !float.IsFinite(r.height))
        {
            return new PixelRect(0, 0, windowWidth, windowHeight);
        }

        var x0 = Math.Clamp((int)MathF.Round(r.xMin), 0, windowWidth - 1);
        var y0 = Math.Clamp((int)MathF.Round(r.yMin), 0, windowHeight - 1);
        var x1 = Math.Clamp((int)MathF.Round(r.xMax), x0 + 1, windowWidth);
        var y1 = Math.Clamp((int)MathF.Round(r.yMax), y0 + 1, windowHeight);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public bool IsWhole(int windowWidth, int windowHeight) => x == 0 && y == 0 && width == windowWidth && height == windowHeight;
}
