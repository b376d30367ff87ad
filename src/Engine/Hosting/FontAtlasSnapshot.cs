namespace Orv.Engine.Hosting;

/// <summary>A consistent copy of a font's atlas for a rasteriser: its version, size, re-pack count and the glyphs in it.</summary>
public readonly record struct FontAtlasSnapshot(int Version, int Width, int Height, int Rebuilds, FontGlyph[] Glyphs);
