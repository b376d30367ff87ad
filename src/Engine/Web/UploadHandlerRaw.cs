namespace Orv.Engine;

/// <summary>Bytes a web request uploads as its body, with their content type.</summary>
public sealed class UploadHandlerRaw
{
    /// <summary>Uploads a copy-free view of <paramref name="data"/>; do not change the array while the request runs.</summary>
    public UploadHandlerRaw(byte[]? data) => this.data = data ?? [];

    /// <summary>The body bytes.</summary>
    public byte[] data { get; }

    /// <summary>The body's content type; none sends the body without one.</summary>
    public string? contentType { get; set; }
}
