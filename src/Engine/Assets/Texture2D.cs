using StbImageSharp;

namespace Orv.Engine;

/// <summary>An image of 8-bit RGBA pixels, rows from the top. Bundles hold textures as PNG files.</summary>
/// <remarks>Belongs to no world; destroying it releases its pixels at once.</remarks>
public sealed class Texture2D : Object
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private byte[] _pixels;

    /// <summary>Creates a transparent black texture.</summary>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        _pixels = new byte[checked(width * height * 4)];
    }

    private Texture2D(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        _pixels = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int width { get; }

    /// <summary>Height in pixels.</summary>
    public int height { get; }

    /// <summary>The pixels: 4 bytes (R, G, B, A) each, row by row from the top; empty once destroyed.</summary>
    public ReadOnlyMemory<byte> pixels => _pixels;

    /// <summary>A copy of <see cref="pixels"/>.</summary>
    public byte[] GetRawTextureData() => (byte[])_pixels.Clone();

    /// <summary>The colour at column <paramref name="x"/>, row <paramref name="y"/> (from the top).</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>Sets the colour at column <paramref name="x"/>, row <paramref name="y"/> (from the top).</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        _pixels[i] = ToByte(color.r);
        _pixels[i + 1] = ToByte(color.g);
        _pixels[i + 2] = ToByte(color.b);
        _pixels[i + 3] = ToByte(color.a);
    }

    /// <summary>Decodes a PNG image; throws <see cref="FormatException"/> when the data is not one or is wider or
    /// taller than <see cref="AssetLimits.MaxImageDimension"/>.</summary>
    public static Texture2D FromPng(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (!png.AsSpan().StartsWith(PngSignature))
        {
            throw new FormatException("not a PNG image");
        }

        CheckDimensions(png);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports bad data with plain exceptions; callers get one kind of error.
            throw new FormatException($"PNG image cannot be decoded ({e.Message})");
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Data == null || image.Data.Length != image.Width * image.Height * 4)
        {
            throw new FormatException("PNG image has no pixels");
        }

        return new Texture2D(image.Width, image.Height, image.Data);
    }

    /// <inheritdoc/>
    protected override void OnObjectDestroyed() => _pixels = Array.Empty<byte>();

    // The header states the size, so an oversized image is refused before its pixels are allocated.
    private static void CheckDimensions(byte[] png)
    {
        var header = png.AsSpan();
        if (header.Length < 24 || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new FormatException("PNG image has no header");
        }

        var w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.Slice(16, 4));
        var h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.Slice(20, 4));
        var max = (uint)AssetLimits.MaxImageDimension;
        if (w > max || h > max)
        {
            throw new FormatException($"PNG image is {w}x{h} pixels, over the limit of {max} per side");
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height || _pixels.Length == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {width}x{height} texture");
        }

        return ((y * width) + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
