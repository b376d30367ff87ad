namespace Orv.Engine;

/// <summary>A named atlas that packs sprites; it knows the names of the sprites it holds.</summary>
/// <remarks>The engine draws no sprites from it; it stands for the atlas a game asks for by name.</remarks>
public sealed class SpriteAtlas : Object
{
    private readonly string[] _spriteNames;

    /// <summary>Creates an atlas; repeated and empty sprite names are dropped, the order is kept.</summary>
    public SpriteAtlas(string name, IEnumerable<string> spriteNames)
    {
        ArgumentNullException.ThrowIfNull(spriteNames);
        this.name = name;
        _spriteNames = spriteNames.Where(n => !string.IsNullOrEmpty(n)).Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Number of sprites in the atlas.</summary>
    public int spriteCount => _spriteNames.Length;

    /// <summary>The sprite names in atlas order (a copy).</summary>
    public string[] GetSpriteNames() => (string[])_spriteNames.Clone();

    /// <summary>True when the atlas holds a sprite of that name.</summary>
    public bool Contains(string spriteName) => Array.IndexOf(_spriteNames, spriteName) >= 0;
}
