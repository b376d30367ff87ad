namespace Orv.Engine;

/// <summary>What an entry of an asset bundle holds. The manifest names each kind in lower case
/// ("text", "bytes", "texture", "template", "scene", "font").</summary>
public enum BundleAssetKind
{
    /// <summary>UTF-8 text, loaded as a <see cref="TextAsset"/>.</summary>
    Text = 0,

    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/> (read <see cref="TextAsset.bytes"/>).</summary>
    Bytes = 1,

    /// <summary>A PNG image, loaded as a <see cref="Texture2D"/>.</summary>
    Texture = 2,

    /// <summary>An object template (a <see cref="SceneData"/> document with one root), loaded as a <see cref="GameObjectTemplate"/>.</summary>
    Template = 3,

    /// <summary>A scene document; not an asset: the scene loader finds it by name while the bundle is loaded.</summary>
    Scene = 4,

    /// <summary>TrueType or OpenType font data, loaded as a dynamic <see cref="Font"/>.</summary>
    Font = 5,
}
