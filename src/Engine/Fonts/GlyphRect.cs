namespace Orv.Engine;

/// <summary>A glyph bitmap's rectangle in a font atlas, in pixels from the top-left; <see cref="Key"/> is its character.</summary>
internal readonly record struct GlyphRect(int Key, int X, int Y, int Width, int Height);
