/*
 * Pins the arithmetic, conversions and text forms of Color and Color32, and the edge rules of
 * Rect. Most expected values are compared exactly, using inputs with simple results, while the HSV
 * round trip allows a small tolerance. The Rect setter checks run in sequence on one rectangle, so
 * each expected value builds on the step before.
 */
namespace Orv.Engine.Tests.MathTypes;

public class ColorRectTests
{
    [Fact]
    public void Color_constants_and_operators()
    {
        Assert.Equal(1f, new Color(0.1f, 0.2f, 0.3f).a);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Color.clear);
        Assert.Equal(Color.gray, Color.grey);
        // Both sides have alpha 1 + 1 = 2, so addition does not clamp.
        Assert.True(Color.red + Color.blue == Color.magenta + new Color(0f, 0f, 0f, 1f));
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.red * 0.5f);
        // Multiplication works channel by channel: red and green share only alpha.
        Assert.Equal(new Color(0f, 0f, 0f, 1f), Color.red * Color.green);
        Assert.Equal(new Color(0f, 1f, 1f, 0f), Color.white - Color.red);
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 1f), Color.Lerp(Color.red, Color.green, 0.5f));
        // Lerp clamps its factor, so 4 gives the end colour.
        Assert.Equal(Color.green, Color.Lerp(Color.red, Color.green, 4f));
        Assert.False(new Color(0.5f, 0.5f, 0.5f) == new Color(0.5f, 0.5f, 0.50001f));
    }

    [Fact]
    public void Color_ToString_uses_F3()
    {
        Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.red.ToString());
        Assert.Equal("RGBA(0.250, 0.500, 0.125, 0.000)", new Color(0.25f, 0.5f, 0.125f, 0f).ToString());
    }

    [Fact]
    public void Color32_converts_both_ways()
    {
        // 0.5 × 255 = 127.5 becomes 128, and the alpha of 2 is clamped to 255.
        Color32 c32 = new Color(1f, 0.5f, 0f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), c32);
        // Going back divides by 255, so 51 becomes 0.2.
        Color back = new Color32(255, 0, 51, 0);
        Assert.Equal(new Color(1f, 0f, 0.2f, 0f), back);
        Assert.Equal("RGBA(255, 128, 0, 255)", c32.ToString());
    }

    [Fact]
    public void Color_hsv_round_trip()
    {
        Color.RGBToHSV(new Color(0.2f, 0.6f, 0.4f), out var h, out var s, out var v);
        var back = Color.HSVToRGB(h, s, v);
        MathAssert.Near(0.2f, back.r, 1e-5f);
        MathAssert.Near(0.6f, back.g, 1e-5f);
        MathAssert.Near(0.4f, back.b, 1e-5f);
    }

    [Fact]
    public void Rect_edges_and_contains()
    {
        var r = new Rect(1f, 2f, 3f, 4f);
        Assert.Equal(1f, r.xMin);
        Assert.Equal(4f, r.xMax);
        Assert.Equal(2f, r.yMin);
        Assert.Equal(6f, r.yMax);
        Assert.Equal(new Vector2(2.5f, 4f), r.center);
        Assert.Equal(new Vector2(1f, 2f), r.position);
        Assert.Equal(new Vector2(3f, 4f), r.size);

        Assert.True(r.Contains(new Vector2(1f, 2f)));   // min inclusive
        Assert.False(r.Contains(new Vector2(4f, 3f)));  // max x exclusive
        Assert.False(r.Contains(new Vector2(2f, 6f)));  // max y exclusive
        Assert.True(r.Contains(new Vector2(3.999f, 5.999f)));
        Assert.False(r.Contains(new Vector2(0.999f, 3f)));
    }

    [Fact]
    public void Rect_overlaps_and_setters()
    {
        var a = new Rect(0f, 0f, 2f, 2f);
        Assert.True(a.Overlaps(new Rect(1f, 1f, 2f, 2f)));
        Assert.False(a.Overlaps(new Rect(2f, 0f, 1f, 1f))); // touching edge only
        Assert.False(a.Overlaps(new Rect(5f, 5f, 1f, 1f)));
        // The negative size spans 1 to 3 on both axes. Passing true makes the test accept such
        // inverted rectangles.
        Assert.True(a.Overlaps(new Rect(3f, 3f, -2f, -2f), true));

        Assert.Equal(new Rect(1f, 2f, 3f, 4f), Rect.MinMaxRect(1f, 2f, 4f, 6f));
        Assert.Equal(new Rect(0f, 0f, 0f, 0f), Rect.zero);

        var r = new Rect(0f, 0f, 10f, 10f);
        // Moving xMin keeps xMax at 10, so the width shrinks to 8.
        r.xMin = 2f;
        Assert.Equal(new Rect(2f, 0f, 8f, 10f), r);
        // Moving yMax keeps yMin, so only the height changes.
        r.yMax = 5f;
        Assert.Equal(new Rect(2f, 0f, 8f, 5f), r);
        // Moving the centre keeps the size: x = 0 - 8 / 2 = -4 and y = 0 - 5 / 2 = -2.5.
        r.center = Vector2.zero;
        Assert.Equal(new Rect(-4f, -2.5f, 8f, 5f), r);
        Assert.Equal("(x:-4.00, y:-2.50, width:8.00, height:5.00)", r.ToString());
    }
}
