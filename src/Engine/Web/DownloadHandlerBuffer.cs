using System.Text;

namespace Orv.Engine;

/// <summary>Collects a web request's response body in memory; readable once the request is done.</summary>
public sealed class DownloadHandlerBuffer
{
    private byte[] _data = [];

    /// <summary>The received bytes; empty until the request is done.</summary>
    public byte[] data => _data;

    /// <summary>The received bytes as UTF-8 text (a leading byte-order mark is skipped).</summary>
    public string text => Encoding.UTF8.GetString(_data.AsSpan().StartsWith(Bom) ? _data.AsSpan(Bom.Length) : _data);

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    internal void SetData(byte[] value) => _data = value;
}
