using System.Buffers.Binary;

namespace Orv.Engine;

/// <summary>The metrics side of one TrueType file: which glyph a character maps to, its advance and its bitmap box at
/// a pixel height, computed the way stb_truetype (Raylib's rasteriser) computes them, so a headless atlas lays out
/// exactly the bitmaps the window will draw.</summary>
/// <remarks>Every offset read from the file is checked against its table first; a damaged file fails with a
/// <see cref="FormatException"/> on open, or maps the damaged glyph to nothing. Every outline is walked on open as
/// the native rasteriser will walk it, which trusts the file: a font it could not draw safely never reaches it.</remarks>
internal sealed partial class FontFace
{
    private readonly byte[] _data;
    private readonly int _glyf;
    private readonly int _glyfLength;
    private readonly int _loca;
    private readonly int _locaLength;
    private readonly bool _longLoca;
    private readonly int _hmtx;
    private readonly int _hmtxLength;
    private readonly int _hMetricCount;
    private readonly int _cmapTable;
    private readonly int _cmapEnd;

    private FontFace(byte[] data, Dictionary<string, (int Offset, int Length)> tables)
    {
        _data = data;
        var head = Table(tables, "head", 54);
        var hhea = Table(tables, "hhea", 36);
        var maxp = Table(tables, "maxp", 6);
        var cmap = Table(tables, "cmap", 4);
        (_hmtx, _hmtxLength) = Table(tables, "hmtx", 4);
        (_loca, _locaLength) = Table(tables, "loca", 2);
        (_glyf, _glyfLength) = Table(tables, "glyf", 0);

        UnitsPerEm = U16(head.Offset + 18);
        _longLoca = S16(head.Offset + 50) != 0;
        Ascent = S16(hhea.Offset + 4);
        Descent = S16(hhea.Offset + 6);
        LineGap = S16(hhea.Offset + 8);
        _hMetricCount = U16(hhea.Offset + 34);
        GlyphCount = U16(maxp.Offset + 4);
        if (Ascent - Descent <= 0 || _hMetricCount == 0 || _hMetricCount * 4 > _hmtxLength)
        {
            throw new FormatException("its line metrics are damaged");
        }

        (_cmapTable, _cmapEnd) = FindUnicodeCmap(cmap.Offset, cmap.Offset + cmap.Length);
        CheckOutlines();
    }

    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Ascent above the baseline, in font units.</summary>
    public int Ascent { get; }

    /// <summary>Descent below the baseline, in font units (negative).</summary>
    public int Descent { get; }

    /// <summary>Gap between lines, in font units.</summary>
    public int LineGap { get; }

    /// <summary>Glyphs in the file.</summary>
    public int GlyphCount { get; }

    /// <summary>Reads a TrueType file; throws <see cref="FormatException"/> with a one-line reason when it is not
    /// one this engine can draw.</summary>
    public static FontFace Open(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12)
        {
            throw new FormatException("it is too short to be a font file");
        }

        var tag = data.AsSpan(0, 4);
        if (tag.SequenceEqual("ttcf"u8))
        {
            throw new FormatException("it is a font collection (.ttc); use one .ttf file per font");
        }

        if (tag.SequenceEqual("OTTO"u8))
        {
            throw new FormatException("it has CFF outlines; only TrueType outlines are supported");
        }

        if (!tag.SequenceEqual((ReadOnlySpan<byte>)[0x00, 0x01, 0x00, 0x00]) && !tag.SequenceEqual("true"u8))
        {
            throw new FormatException("it is not a TrueType file");
        }

        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        if (12 + count * 16 > data.Length)
        {
            throw new FormatException("its table directory runs past the end of the file");
        }

        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = data.AsSpan(12 + i * 16, 16);
            var name = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
            {
                throw new FormatException($"its table '{name.Trim()}' runs past the end of the file");
            }

            tables.TryAdd(name, ((int)offset, (int)length));
        }

        return new FontFace(data, tables);
    }

    /// <summary>The glyph of <paramref name="codepoint"/>, or 0 when the font has none.</summary>
    public int FindGlyph(int codepoint)
    {
        var glyph = _cmapTable < 0 ? 0 : Lookup(codepoint);
        return glyph > 0 && glyph < GlyphCount ? glyph : 0;
    }

    /// <summary>The scale from font units to pixels for glyphs <paramref name="pixelHeight"/> pixels from the top of
    /// the ascent to the bottom of the descent.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / (Ascent - Descent);

    /// <summary>Advance width of <paramref name="glyph"/> in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        var index = Math.Min(glyph, _hMetricCount - 1);
        return U16(_hmtx + index * 4);
    }

    /// <summary>The bitmap box of <paramref name="glyph"/> at <paramref name="scale"/>, y down from the baseline;
    /// empty for a glyph without outline.</summary>
    public (int X0, int Y0, int X1, int Y1) BitmapBox(int glyph, float scale)
    {
        if (!TryGlyphBox(glyph, out var xMin, out var yMin, out var xMax, out var yMax))
        {
            return default;
        }

        return ((int)MathF.Floor(xMin * scale), (int)MathF.Floor(-yMax * scale),
            (int)MathF.Ceiling(xMax * scale), (int)MathF.Ceiling(-yMin * scale));
    }

    private bool TryGlyphBox(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        if (glyph < 0 || glyph >= GlyphCount)
        {
            return false;
        }

        var entry = _longLoca ? 4 : 2;
        if ((glyph + 2) * entry > _locaLength)
        {
            return false;
        }

        long start = _longLoca ? U32(_loca + glyph * 4) : U16(_loca + glyph * 2) * 2L;
        long end = _longLoca ? U32(_loca + glyph * 4 + 4) : U16(_loca + glyph * 2 + 2) * 2L;
        if (start >= end || end > _glyfLength || end - start < 10)
        {
            return false;
        }

        var at = _glyf + (int)start;
        xMin = S16(at + 2);
        yMin = S16(at + 4);
        xMax = S16(at + 6);
        yMax = S16(at + 8);
        return true;
    }

    // The last Unicode subtable wins, as in stb_truetype: Windows full repertoire follows Windows BMP in sorted files.
    private (int Table, int End) FindUnicodeCmap(int cmap, int cmapEnd)
    {
        var count = U16(cmap + 2);
        if (cmap + 4 + count * 8 > cmapEnd)
        {
            throw new FormatException("its character map is damaged");
        }

        var chosen = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(record);
            var encoding = U16(record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
            {
                var offset = U32(record + 4);
                if (offset < (uint)(cmapEnd - cmap))
                {
                    chosen = cmap + (int)offset;
                }
            }
        }

        return (chosen, cmapEnd);
    }

    private int Lookup(int codepoint)
    {
        var t = _cmapTable;
        if (!Fits(t, 2))
        {
            return 0;
        }

        switch (U16(t))
        {
            case 0:
                return codepoint is >= 0 and < 256 && Fits(t + 6 + codepoint, 1) ? _data[t + 6 + codepoint] : 0;
            case 4:
                return codepoint is >= 0 and <= 0xFFFF ? LookupFormat4(t, codepoint) : 0;
            case 6:
            {
                if (!Fits(t, 10))
                {
                    return 0;
                }

                var first = U16(t + 6);
                var count = U16(t + 8);
                var i = codepoint - first;
                return i >= 0 && i < count && Fits(t + 10 + i * 2, 2) ? U16(t + 10 + i * 2) : 0;
            }

            case 12:
            case 13:
                return LookupGroups(t, codepoint, U16(t) == 13);
            default:
                return 0;
        }
    }

    private int LookupFormat4(int t, int codepoint)
    {
        if (!Fits(t, 14))
        {
            return 0;
        }

        var segments = U16(t + 6) / 2;
        var ends = t + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        if (!Fits(ends, segments * 8 + 2))
        {
            return 0;
        }

        // Segments are sorted by end code: find the first whose end is at or past the character.
        int lo = 0, hi = segments - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(ends + mid * 2) >= codepoint)
            {
                found = mid;
                hi = mid - 1;
            }
            else
            {
                lo = mid + 1;
            }
        }

        if (found < 0 || U16(starts + found * 2) > codepoint)
        {
            return 0;
        }

        var start = U16(starts + found * 2);
        var delta = S16(deltas + found * 2);
        var rangeOffsetAt = rangeOffsets + found * 2;
        var rangeOffset = U16(rangeOffsetAt);
        if (rangeOffset == 0)
        {
            return (codepoint + delta) & 0xFFFF;
        }

        var at = rangeOffsetAt + rangeOffset + (codepoint - start) * 2;
        if (!Fits(at, 2))
        {
            return 0;
        }

        var glyph = U16(at);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int LookupGroups(int t, int codepoint, bool sameGlyph)
    {
        if (!Fits(t, 16))
        {
            return 0;
        }

        var count = U32(t + 12);
        if (count > (uint)((_cmapEnd - t - 16) / 12))
        {
            return 0;
        }

        int lo = 0, hi = (int)count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var group = t + 16 + mid * 12;
            var first = U32(group);
            var last = U32(group + 4);
            if ((uint)codepoint < first)
            {
                hi = mid - 1;
            }
            else if ((uint)codepoint > last)
            {
                lo = mid + 1;
            }
            else
            {
                var glyph = U32(group + 8) + (sameGlyph ? 0 : (uint)codepoint - first);
                return glyph > int.MaxValue ? 0 : (int)glyph;
            }
        }

        return 0;
    }

    private bool Fits(int at, int length) => at >= 0 && length >= 0 && at <= _cmapEnd - length;

    private (int Offset, int Length) Table(Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var table) || table.Length < minLength)
        {
            throw new FormatException($"it has no usable '{tag}' table");
        }

        return table;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));

    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
}
