/*
 * Checks the text placement arithmetic for nine alignments, without opening a window.
 */
using N = System.Numerics;

namespace Orv.Engine.Desktop.Tests;

public sealed class GuiLayoutTests
{
    /// <summary>
    /// Padding counts only at the edges: left is 10 + 4 = 14, right is 110 - 4 - 8 = 98, and centre
    /// is 10 + (100 - 8) / 2 = 56. Vertically the same steps give 24, 40 and 56.
    /// </summary>
    [Theory]
    [InlineData(GuiTextAlignment.UpperLeft, 14, 24)]
    [InlineData(GuiTextAlignment.UpperCenter, 56, 24)]
    [InlineData(GuiTextAlignment.UpperRight, 98, 24)]
    [InlineData(GuiTextAlignment.MiddleLeft, 14, 40)]
    [InlineData(GuiTextAlignment.MiddleCenter, 56, 40)]
    [InlineData(GuiTextAlignment.MiddleRight, 98, 40)]
    [InlineData(GuiTextAlignment.LowerLeft, 14, 56)]
    [InlineData(GuiTextAlignment.LowerCenter, 56, 56)]
    [InlineData(GuiTextAlignment.LowerRight, 98, 56)]
    public void Text_is_placed_by_its_alignment(GuiTextAlignment alignment, float x, float y)
    {
        // A 100×60 rect at (10, 20) holding text 8 wide and 20 high, with 4 px padding.
        var placed = GuiRenderer.Place(new Rect(10, 20, 100, 60), alignment, new N.Vector2(8, 20), 4f);

        Assert.Equal(new N.Vector2(x, y), placed);
    }
}
