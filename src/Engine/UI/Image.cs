namespace Orv.Engine;

/// <summary>A coloured rectangle, optionally filled with a sprite or a whole texture (a panel is an image that
/// stretches over its parent).</summary>
public sealed class Image : Graphic
{
    /// <summary>The sprite drawn, tinted by the colour; wins over <see cref="texture"/>.</summary>
    public Sprite? sprite;

    /// <summary>A whole texture drawn when there is no sprite.</summary>
    public Texture2D? texture;

    /// <summary>The texture drawn and its region in texture pixels (origin top-left), or none for a plain colour.</summary>
    public (Texture2D Texture, Rect Region)? DrawnTexture()
    {
        if (sprite && sprite!.texture)
        {
            return (sprite.texture, sprite.rect);
        }

        if (texture)
        {
            return (texture!, new Rect(0, 0, texture!.width, texture.height));
        }

        return null;
    }
}
