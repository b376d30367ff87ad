using System.Text;

namespace Orv.Engine;

/// <summary>A text or bytes asset. <see cref="text"/> reads the bytes as UTF-8 (a byte order mark is dropped).</summary>
/// <remarks>Belongs to no world; destroying it releases its data at once.</remarks>
public sealed class TextAsset : Object
{
    private byte[] _bytes;
    private string? _text;

    /// <summary>Creates a text asset holding <paramref name="text"/>.</summary>
    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>Creates an asset over a copy of <paramref name="bytes"/>.</summary>
    public TextAsset(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes.ToArray();
    }

    internal TextAsset(byte[] bytes)
    {
        _bytes = bytes;
    }

    /// <summary>The content as text.</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    /// <summary>A copy of the raw content.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    /// <summary>The size of the content in bytes.</summary>
    public long dataSize => _bytes.LongLength;

    /// <inheritdoc/>
    protected override void OnObjectDestroyed()
    {
        _bytes = Array.Empty<byte>();
        _text = string.Empty;
    }

    private static string DecodeUtf8(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        var bom = Encoding.UTF8.Preamble;
        if (span.StartsWith(bom))
        {
            span = span[bom.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
