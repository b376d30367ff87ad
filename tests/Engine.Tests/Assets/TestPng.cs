/*
 * Encodes images as minimal PNG files: signature, IHDR, one IDAT and IEND. Both public methods
 * choose a pixel format and a row writer, and the private Encode compresses the rows and assembles
 * the file through Chunk. Chunk frames each block with its length and a CRC computed from the
 * shared lookup table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Orv.Engine.Tests.Assets;

/// <summary>Writes PNG files, so tests make real images without an encoder package.</summary>
internal static class TestPng
{
    private static readonly uint[] CrcTable = MakeTable();

    /// <summary>
    /// Expects four bytes per pixel, row by row from the top. An array shorter than width * height
    /// * 4 throws when the slice for a missing row is taken.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
        => Encode(width, height, bitDepth: 8, colorType: 6, width * 4, (y, row) => rgba.AsSpan(y * width * 4, width * 4).CopyTo(row));

    /// <summary>A valid all-black image of one bit per pixel: a huge size packs into a small file.</summary>
    public static byte[] EncodeBlack(int width, int height)
        => Encode(width, height, bitDepth: 1, colorType: 0, (width + 7) / 8, (_, row) => row.Clear());

    /// <summary>
    /// A span cannot be a type argument of Action here, so the row callback has its own delegate
    /// type.
    /// </summary>
    private delegate void RowWriter(int y, Span<byte> row);

    private static byte[] Encode(int width, int height, byte bitDepth, byte colorType, int rowBytes, RowWriter writeRow)
    {
        using var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, because closing it writes the
        // last compressed data and the checksum; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Byte 0 of each row is the PNG filter type and stays 0, meaning no filter. The buffer
            // is reused, so a row writer must fill or clear its whole span.
            var row = new byte[1 + rowBytes];
            for (var y = 0; y < height; y++)
            {
                writeRow(y, row.AsSpan(1));
                z.Write(row);
            }
        }

        // The last three header bytes stay 0: deflate compression, the standard filter method and
        // no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers the type and the data but not the length, as PNG requires.
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes.Concat(data))
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        BinaryPrimitives.WriteUInt32BigEndian(four, crc ^ 0xFFFFFFFFu);
        s.Write(four);
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Eight shifts, one per bit of the index, using the reflected CRC-32 polynomial.
                // For n = 1 the first pass yields 0xEDB88320 and seven more follow.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
