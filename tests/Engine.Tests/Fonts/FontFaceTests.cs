/*
 * Opens the shipped fonts with FontFace and checks character lookup, metrics and the handling of
 * corrupted bytes. Open fetches a shipped font by name and parses a fresh copy of its data. The
 * damage test instead works on one byte array, which it corrupts, tries to open and restores in
 * each round, with TableRanges telling it where the tables lie.
 */
using System.Buffers.Binary;

namespace Orv.Engine.Tests.Fonts;

/// <summary>The TrueType reader against real and damaged files.</summary>
public sealed class FontFaceTests
{
    public static TheoryData<string, int, bool> Coverage => new()
    {
        { BuiltinFonts.LatinName, 'A', true },
        { BuiltinFonts.LatinName, 'é', true },
        { BuiltinFonts.LatinName, 0x1F600, true }, // a smiley, past the 16-bit character map
        { BuiltinFonts.LatinName, '中', false },
        { BuiltinFonts.ChineseName, '中', true },
        { BuiltinFonts.ChineseName, 'A', false },
        { BuiltinFonts.ChineseName, 0x10FFFF, false },
    };

    [Theory]
    [MemberData(nameof(Coverage))]
    public void Characters_map_to_glyphs_through_the_unicode_character_map(string fontName, int codepoint, bool present)
    {
        var face = Open(fontName);

        Assert.Equal(present, face.FindGlyph(codepoint) > 0);
    }

    [Fact]
    public void Metrics_of_the_shipped_Latin_font_are_read_from_its_tables()
    {
        var face = Open(BuiltinFonts.LatinName);

        Assert.Equal((2048, 1901, -483), (face.UnitsPerEm, face.Ascent, face.Descent));
        var space = face.FindGlyph(' ');
        // A space has a glyph but no outline, so its box is all zeros.
        Assert.Equal(default, face.BitmapBox(space, face.ScaleForPixelHeight(32)));
        var h = face.FindGlyph('H');
        var (x0, y0, x1, y1) = face.BitmapBox(h, face.ScaleForPixelHeight(32));
        // Y runs downwards from the baseline at 0: the top of the H lies more than 15 pixels above
        // it, hence negative, and its bottom at most one pixel below.
        Assert.True(x1 > x0 && y1 > y0 && y1 <= 1 && y0 < -15, $"box ({x0},{y0})-({x1},{y1})");
        Assert.True(face.AdvanceWidth(h) > face.AdvanceWidth(face.FindGlyph('i')));
    }

    [Fact]
    public void Damaged_tables_fail_to_open_or_map_to_nothing_but_never_crash()
    {
        var data = BuiltinFonts.CreateLatin().data.ToArray();
        var tables = TableRanges(data);
        // The fixed seed makes each run damage the same bytes, so a failing round can be repeated.
        var random = new System.Random(19);
        var probes = new[] { 'A', 'z', ' ', 'é', '中', 0x1F600, 0xFFFF, 0 };
        var opened = 0;
        for (var round = 0; round < 600; round++)
        {
            var (start, length) = tables[round % tables.Count];
            var saved = new List<(int, byte)>();
            for (var k = 0; k < 6; k++)
            {
                // Every fifth round hits the file header and table directory, 12 bytes plus 16 per
                // table. The others hit the first 400 bytes of one table, taking the tables in
                // turn.
                var at = round % 5 == 0 ? random.Next(0, 12 + tables.Count * 16) : start + random.Next(0, Math.Min(length, 400));
                saved.Add((at, data[at]));
                data[at] = (byte)random.Next(256);
            }

            // FormatException is the one accepted way to fail; anything else, such as an index out
            // of range, escapes and fails the test.
            try
            {
                var face = FontFace.Open(data);
                opened++;
                foreach (var c in probes)
                {
                    var glyph = face.FindGlyph(c);
                    // An unmapped character gives glyph 0, so even in a damaged font the result
                    // must be a valid index.
                    Assert.InRange(glyph, 0, face.GlyphCount - 1);
                    _ = face.BitmapBox(glyph, face.ScaleForPixelHeight(32));
                    _ = face.AdvanceWidth(glyph);
                }
            }
            catch (FormatException)
            {
            }

            // Backwards, so a byte hit twice gets its original value back.
            for (var k = saved.Count - 1; k >= 0; k--)
            {
                data[saved[k].Item1] = saved[k].Item2;
            }
        }

        // If nearly all rounds failed to open, the lookups above would hardly run, so at least 100
        // must get that far.
        Assert.InRange(opened, 100, 600);
    }

    private static FontFace Open(string name) =>
        FontFace.Open((name == BuiltinFonts.LatinName ? BuiltinFonts.CreateLatin() : BuiltinFonts.CreateChinese()).data.ToArray());

    /// <summary>
    /// Reads the table directory: the table count is at byte 4, and from byte 12 on come records of
    /// 16 bytes, each with the table's offset at byte 8 and its length at byte 12, all big-endian.
    /// </summary>
    private static List<(int Start, int Length)> TableRanges(byte[] data)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        var result = new List<(int, int)>();
        for (var i = 0; i < count; i++)
        {
            var record = data.AsSpan(12 + i * 16);
            result.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..])));
        }

        return result;
    }
}
