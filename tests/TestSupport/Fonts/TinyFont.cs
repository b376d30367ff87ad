using System.Buffers.Binary;

namespace Orv.TestSupport.Fonts;

/// <summary>Builds small TrueType files glyph by glyph, so a test can hand the reader exactly the outline it means
/// (glyph 0 is an empty .notdef; glyph i is mapped from the character 'A' + i - 1).</summary>
public static class TinyFont
{
    /// <summary>A square of four points.</summary>
    public static byte[] Square()
    {
        var g = Header(1);
        g.AddRange(U16(3));            // end point of the only contour
        g.AddRange(U16(0));            // no instructions
        g.AddRange([0x01, 0x01, 0x01, 0x01]);
        foreach (var x in new short[] { 0, 100, 0, -100 })
        {
            g.AddRange(U16((ushort)x));
        }
        foreach (var y in new short[] { 0, 0, 100, 0 })
        {
            g.AddRange(U16((ushort)y));
        }
        return [.. g];
    }

    /// <summary>A simple glyph whose one contour claims <paramref name="points"/> points, with all their data.</summary>
    public static byte[] WithPoints(int points)
    {
        var g = Header(1);
        g.AddRange(U16((ushort)(points - 1)));
        g.AddRange(U16(0));
        // One flag repeated: on-curve, x and y the same as before, so no coordinate bytes follow.
        for (var left = points; left > 0; left -= 256)
        {
            g.AddRange([0x01 | 0x08 | 0x10 | 0x20, (byte)(Math.Min(left, 256) - 1)]);
        }
        return [.. g];
    }

    /// <summary>A composite glyph placing the named glyphs at offsets.</summary>
    public static byte[] Composite(params int[] parts)
    {
        var g = Header(-1);
        for (var i = 0; i < parts.Length; i++)
        {
            var flags = 0x0002 | (i < parts.Length - 1 ? 0x0020 : 0);
            g.AddRange(U16((ushort)flags));
            g.AddRange(U16((ushort)parts[i]));
            g.AddRange([0, 0]);
        }
        return [.. g];
    }

    /// <summary>The font file: glyph 0 empty, then <paramref name="glyphs"/>.</summary>
    public static byte[] Build(params byte[][] glyphs)
    {
        var count = glyphs.Length + 1;
        var glyf = new List<byte>();
        var loca = new List<byte>([.. U32(0), .. U32(0)]);
        foreach (var g in glyphs)
        {
            glyf.AddRange(g);
            while (glyf.Count % 4 != 0)
            {
                glyf.Add(0);
            }
            loca.AddRange(U32((uint)glyf.Count));
        }

        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(50), 1);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)count);
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)count);
        var hmtx = new List<byte>();
        for (var i = 0; i < count; i++)
        {
            hmtx.AddRange(U16(500));
            hmtx.AddRange(U16(0));
        }

        // Format 4: 'A'.. onto glyphs 1.., then the closing segment.
        var cmap = new List<byte>();
        cmap.AddRange(U16(0));
        cmap.AddRange(U16(1));
        cmap.AddRange(U16(3));
        cmap.AddRange(U16(1));
        cmap.AddRange(U32(12));
        var last = (ushort)('A' + glyphs.Length - 1);
        cmap.AddRange(U16(4));
        cmap.AddRange(U16(32));
        cmap.AddRange(U16(0));
        cmap.AddRange(U16(4));
        cmap.AddRange(U16(4));
        cmap.AddRange(U16(1));
        cmap.AddRange(U16(0));
        cmap.AddRange(U16(last));
        cmap.AddRange(U16(0xFFFF));
        cmap.AddRange(U16(0));
        cmap.AddRange(U16('A'));
        cmap.AddRange(U16(0xFFFF));
        cmap.AddRange(U16(unchecked((ushort)(1 - 'A'))));
        cmap.AddRange(U16(1));
        cmap.AddRange(U16(0));
        cmap.AddRange(U16(0));

        return Assemble(("cmap", [.. cmap]), ("glyf", [.. glyf]), ("head", head), ("hhea", hhea), ("hmtx", [.. hmtx]),
            ("loca", [.. loca]), ("maxp", maxp));
    }

    private static List<byte> Header(short contours)
    {
        var g = new List<byte>(U16((ushort)contours));
        g.AddRange(U16(0));
        g.AddRange(U16(0));
        g.AddRange(U16(100));
        g.AddRange(U16(100));
        return g;
    }

    private static byte[] Assemble(params (string Tag, byte[] Data)[] tables)
    {
        var file = new List<byte>(U32(0x00010000));
        file.AddRange(U16((ushort)tables.Length));
        file.AddRange(new byte[6]);
        var offset = 12 + tables.Length * 16;
        foreach (var (tag, data) in tables)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            file.AddRange(U32(0));
            file.AddRange(U32((uint)offset));
            file.AddRange(U32((uint)data.Length));
            offset += (data.Length + 3) & ~3;
        }
        foreach (var (_, data) in tables)
        {
            file.AddRange(data);
            while (file.Count % 4 != 0)
            {
                file.Add(0);
            }
        }
        return [.. file];
    }

    private static byte[] U16(ushort v) => [(byte)(v >> 8), (byte)v];

    private static byte[] U16(int v) => U16((ushort)v);

    private static byte[] U32(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
}
