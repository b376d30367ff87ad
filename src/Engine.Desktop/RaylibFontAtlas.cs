using Raylib_cs;
namespace Orv.Engine.Desktop;

using EngineFont = Orv.Engine.Font;
using Image = Raylib_cs.Image;
using Texture2D = Raylib_cs.Texture2D;

/// <summary>The window's copy of one dynamic font's atlas: glyph bitmaps rasterised by Raylib (stb_truetype) from
/// the file of each glyph's source font, copied into the rectangles the engine laid out, and uploaded as a texture.</summary>
/// <remarks>The engine decides which glyphs exist and where they go; this only follows its atlas version. Bitmaps
/// are rasterised once per glyph and copied again after a re-pack. <see cref="Refresh"/> works without a window;
/// <see cref="Sync"/> needs the window's GL context.</remarks>
internal sealed unsafe class RaylibFontAtlas : IDisposable
{
    private readonly EngineFont _font;
    private readonly Dictionary<int, GlyphBitmap> _bitmaps = new();
    private readonly HashSet<int> _copied = new();
    private int _version = -1;
    private int _rebuilds = -1;
    private int _uploadedVersion = -1;
    private Texture2D _texture;

    public RaylibFontAtlas(EngineFont font)
    {
        _font = font;
    }

    /// <summary>Atlas pixels, two bytes each (white, coverage), rows from the top.</summary>
    public byte[] Pixels { get; private set; } = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Glyphs whose Raylib bitmap size differed from the engine's layout (clipped to it); 0 when the two agree.</summary>
    public int Mismatches { get; private set; }

    /// <summary>Brings <see cref="Pixels"/> up to the font's atlas; true when they changed.</summary>
    public bool Refresh()
    {
        // Called for every text drawn each frame: a font whose atlas has not moved is not copied out again.
        if (_font.atlasVersion == _version)
        {
            return false;
        }

        var (version, width, height, rebuilds, glyphs) = _font.SnapshotAtlas();
        if (version == _version)
        {
            return false;
        }

        if (rebuilds != _rebuilds || width != Width || height != Height)
        {
            Pixels = new byte[checked(width * height * 2)];
            Width = width;
            Height = height;
            _copied.Clear();
            _rebuilds = rebuilds;
        }

        RasteriseMissing(glyphs);
        foreach (var g in glyphs)
        {
            if (_copied.Add(g.Codepoint) && _bitmaps.TryGetValue(g.Codepoint, out var bitmap))
            {
                Copy(g, bitmap);
            }
        }

        _version = version;
        return true;
    }

    /// <summary>The atlas texture, uploaded again when the font's atlas changed since the last call.</summary>
    public Texture2D Sync()
    {
        Refresh();
        if (_uploadedVersion == _version && _texture.Id != 0)
        {
            return _texture;
        }

        fixed (byte* data = Pixels)
        {
            if (_texture.Id != 0 && _texture.Width == Width && _texture.Height == Height)
            {
                Raylib.UpdateTexture(_texture, data);
            }
            else
            {
                Unload();
                var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                _texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            }
        }

        _uploadedVersion = _version;
        return _texture;
    }

    public void Dispose() => Unload();

    private void Unload()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
            _texture = default;
        }
    }

    private void RasteriseMissing(FontGlyph[] glyphs)
    {
        var missing = glyphs.Where(g => g.Source is not null && !_bitmaps.ContainsKey(g.Codepoint));
        foreach (var group in missing.GroupBy(g => (Source: g.Source!, g.RasterSize)))
        {
            var codepoints = group.Select(g => g.Codepoint).ToArray();
            var bitmaps = Rasterise(group.Key.Source, group.Key.RasterSize, codepoints);
            for (var i = 0; i < codepoints.Length; i++)
            {
                _bitmaps[codepoints[i]] = bitmaps[i];
            }
        }
    }

    /// <summary>Raylib's bitmaps of <paramref name="codepoints"/> in <paramref name="source"/> at
    /// <paramref name="fontSize"/> pixels: one byte of coverage per pixel, rows from the top.</summary>
    internal static GlyphBitmap[] Rasterise(EngineFont source, int fontSize, int[] codepoints)
    {
        var result = new GlyphBitmap[codepoints.Length];
        var file = source.data;
        // Only a file the engine's reader accepted, outlines and all, reaches the native rasteriser.
        if (file.IsEmpty || codepoints.Length == 0 || !source.CanBeDrawn)
        {
            return result;
        }

        GlyphInfo* infos;
        fixed (byte* bytes = file.Span)
        fixed (int* cps = codepoints)
        {
            infos = Raylib.LoadFontData(bytes, file.Length, fontSize, cps, codepoints.Length, FontType.Default);
        }

        if (infos == null)
        {
            Debug.LogError($"Font \"{source.name}\": Raylib could not rasterise its glyphs.");
            return result;
        }

        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var image = infos[i].Image;
                var size = image.Width * image.Height;
                var pixels = new byte[Math.Max(0, size)];
                if (image.Data != null && size > 0 && image.Format == PixelFormat.UncompressedGrayscale)
                {
                    new ReadOnlySpan<byte>(image.Data, size).CopyTo(pixels);
                }

                result[i] = new GlyphBitmap(image.Width, image.Height, pixels);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }

        return result;
    }

    private void Copy(FontGlyph g, GlyphBitmap bitmap)
    {
        if (bitmap.Width != g.Width || bitmap.Height != g.Height)
        {
            Mismatches++;
        }

        var w = Math.Min(bitmap.Width, g.Width);
        var h = Math.Min(bitmap.Height, g.Height);
        for (var row = 0; row < h; row++)
        {
            var dst = ((g.Y + row) * Width + g.X) * 2;
            var src = row * bitmap.Width;
            for (var col = 0; col < w; col++)
            {
                Pixels[dst + col * 2] = 255;
                Pixels[dst + col * 2 + 1] = bitmap.Pixels[src + col];
            }
        }
    }
}
