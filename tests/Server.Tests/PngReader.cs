/*
 * Walks the chunks of a PNG after its 8-byte signature, takes the size from IHDR and gathers the
 * IDAT data, which is inflated only after the last chunk because one zlib stream may span several.
 * Other chunk types are checked and skipped.
 */
using System.IO.Compression;

namespace PanelDiary.Server.Tests;

/// <summary>Reads back a PNG of the kind the seed writes, checking every chunk's CRC.</summary>
internal static class PngReader
{
    public static (int Width, int Height, byte[] Rows) Read(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var position = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        while (position < png.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(position));
            var type = System.Text.Encoding.ASCII.GetString(png, position + 4, 4);
            var data = png.AsSpan(position + 8, length);
            var crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(position + 8 + length));
            // The CRC covers the type and the data but not the length field, hence length + 4
            // bytes from position + 4.
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(position + 4, length + 4)), crc);
            if (type == "IHDR")
            {
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data);
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[4..]);
            }
            else if (type == "IDAT")
            {
                idat.Write(data);
            }
            // Length, type and CRC take 12 bytes: an IHDR of 13 at position 8 leads to 33.
            position += 12 + length;
        }
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        using var rows = new MemoryStream();
        zlib.CopyTo(rows);
        // The rows are returned unfiltered, each still led by its PNG filter byte.
        return (width, height, rows.ToArray());
    }
}
