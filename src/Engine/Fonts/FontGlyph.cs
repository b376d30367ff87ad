namespace Orv.Engine;

/// <summary>One character of a dynamic <see cref="Font"/>, in pixels of the font's <see cref="Font.fontSize"/>.</summary>
/// <param name="Codepoint">The Unicode scalar value.</param>
/// <param name="Source">The font of the fallback chain whose outline this is; none when no font has the character.</param>
/// <param name="X">Left of the bitmap in the atlas.</param>
/// <param name="Y">Top of the bitmap in the atlas (rows from the top).</param>
/// <param name="Width">Bitmap width; 0 for blanks.</param>
/// <param name="Height">Bitmap height; 0 for blanks.</param>
/// <param name="OffsetX">From the pen position to the bitmap's left.</param>
/// <param name="OffsetY">From the top of the line to the bitmap's top.</param>
/// <param name="Advance">How far the pen moves after the character.</param>
/// <param name="InTexture">True when the bitmap is in the atlas now (false for blanks and for glyphs dropped from a
/// full atlas until they are requested again).</param>
/// <param name="RasterSize">Pixel height <see cref="Source"/> is rasterised at: the font's size for its own glyphs; for
/// a fallback's, the size that gives its em square the primary font's em.</param>
public readonly record struct FontGlyph(
    int Codepoint,
    Font? Source,
    int X,
    int Y,
    int Width,
    int Height,
    int OffsetX,
    int OffsetY,
    float Advance,
    bool InTexture,
    int RasterSize)
{
    /// <summary>True when the character has a bitmap to draw.</summary>
    public bool HasBitmap => Width > 0 && Height > 0;
}
