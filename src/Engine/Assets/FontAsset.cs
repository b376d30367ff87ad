namespace Orv.Engine;

/// <summary>A font asset: the bytes of a TrueType or OpenType file, for text drawing to rasterise.</summary>
/// <remarks>Belongs to no world; destroying it releases its data at once.</remarks>
public sealed class FontAsset : Object
{
    private byte[] _data;

    /// <summary>Creates a font over a copy of <paramref name="data"/>.</summary>
    public FontAsset(ReadOnlySpan<byte> data)
    {
        _data = data.ToArray();
    }

    internal FontAsset(byte[] data)
    {
        _data = data;
    }

    /// <summary>The font file's bytes; empty once destroyed.</summary>
    public ReadOnlyMemory<byte> data => _data;

    /// <summary>True when the data starts like a TrueType, OpenType or font collection file.</summary>
    public static bool LooksLikeFontFile(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return false;
        }

        var tag = data[..4];
        return tag.SequenceEqual((ReadOnlySpan<byte>)[0x00, 0x01, 0x00, 0x00])
            || tag.SequenceEqual("OTTO"u8)
            || tag.SequenceEqual("true"u8)
            || tag.SequenceEqual("ttcf"u8);
    }

    /// <inheritdoc/>
    protected override void OnObjectDestroyed() => _data = Array.Empty<byte>();
}
