namespace Orv.Engine;

/// <summary>Sets the scale of the screen-space canvas on its object: constant pixels, or scaled from a reference
/// resolution to the screen, matching its width, its height or a blend of both.</summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>How the scale is chosen.</summary>
    public enum ScaleMode
    {
        /// <summary>A fixed <see cref="scaleFactor"/>.</summary>
        ConstantPixelSize = 0,

        /// <summary>Scaled from <see cref="referenceResolution"/> to the screen.</summary>
        ScaleWithScreenSize = 1,
    }

    /// <summary>How a scaled canvas fits a screen of another aspect.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>Blend width and height by <see cref="matchWidthOrHeight"/> (logarithmically).</summary>
        MatchWidthOrHeight = 0,

        /// <summary>The smaller of the two ratios: the whole reference layout stays visible.</summary>
        Expand = 1,

        /// <summary>The larger of the two ratios: the reference layout covers the screen.</summary>
        Shrink = 2,
    }

    /// <summary>How the scale is chosen.</summary>
    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;

    /// <summary>The scale in constant-pixel mode.</summary>
    public float scaleFactor = 1f;

    /// <summary>The resolution the UI was designed for.</summary>
    public Vector2 referenceResolution = new(800f, 600f);

    /// <summary>How a scaled canvas fits another aspect.</summary>
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, in between blends them.</summary>
    public float matchWidthOrHeight;

    /// <summary>The canvas scale for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ScaleFor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return Positive(scaleFactor);
        }

        var rx = referenceResolution.x;
        var ry = referenceResolution.y;
        if (!(rx > 0f && ry > 0f))
        {
            return 1f;
        }

        var wr = width / rx;
        var hr = height / ry;
        var scale = screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(wr, hr),
            ScreenMatchMode.Shrink => MathF.Max(wr, hr),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(wr), MathF.Log2(hr), Mathf.Clamp01(matchWidthOrHeight))),
        };
        return Positive(scale);
    }

    private static float Positive(float f) => f > 0f && float.IsFinite(f) ? f : 1f;
}
