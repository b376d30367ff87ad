namespace Orv.Engine;

/// <summary>A dynamic font's atlas as a texture: its size follows the atlas as it grows. Headless it has no pixels;
/// the window rasterises them.</summary>
internal sealed class FontTexture : Texture
{
    private readonly Font _font;

    public FontTexture(Font font)
    {
        _font = font;
        name = font.name;
    }

    public override int width => _font.AtlasWidth;

    public override int height => _font.AtlasHeight;
}
