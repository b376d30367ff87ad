namespace Orv.Engine.Desktop;

/// <summary>One rasterised glyph: a byte of coverage per pixel, rows from the top.</summary>
internal readonly record struct GlyphBitmap(int Width, int Height, byte[] Pixels);
