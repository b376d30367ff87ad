namespace Orv.Engine;

/// <summary>A region of a texture drawn by UI images.</summary>
/// <remarks>The rectangle is in texture pixels with the origin top-left, as the texture's rows are stored.</remarks>
public sealed class Sprite : Object
{
    private Sprite(Texture2D texture, Rect rect)
    {
        this.texture = texture;
        this.rect = rect;
    }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D texture { get; }

    /// <summary>The region in texture pixels (origin top-left).</summary>
    public Rect rect { get; }

    /// <summary>Cuts a sprite from <paramref name="texture"/>; the rectangle must lie inside it.</summary>
    public static Sprite Create(Texture2D texture, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.width > 0f && rect.height > 0f) || rect.xMin < 0f || rect.yMin < 0f
            || rect.xMax > texture.width || rect.yMax > texture.height)
        {
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.width}x{texture.height} texture", nameof(rect));
        }

        return new Sprite(texture, rect) { name = texture.name };
    }

    /// <summary>A sprite of the whole texture.</summary>
    public static Sprite Create(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new Rect(0, 0, texture.width, texture.height));
    }
}
