using System.Buffers.Binary;
using System.IO.Compression;
using PanelDiary.App.Platform;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// PNG files written with the system's zlib: 8 bits a channel, RGB or RGBA, each row stored as its
/// difference to the pixel on the left (PNG's "Sub" filter, which photos compress well with), one IDAT chunk.
/// </summary>
public sealed class ZlibPngEncoder : IImageEncoder
{
    private static readonly uint[] _crcTable = MakeCrcTable();

    public byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba, bool opaque)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A PNG needs a size, not {width} x {height}.");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{width} x {height} RGBA pixels are {(long)width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        var channels = opaque ? 3 : 4;
        var stride = width * channels;

        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(opaque ? 2 : 6);
        WriteChunk(output, "IHDR"u8, header);

        var rows = (long)height * (1 + stride);
        var compressed = Deflate(width, height, rgba, opaque, CompressionLevel.Fastest);
        // zlib's fastest level writes fixed codes even where they make the data larger (noise grows by
        // about 6 %); stored, the rows keep their size, which is what the bound promises.
        if (compressed.Length > DeflatedBound(rows)) compressed = Deflate(width, height, rgba, opaque, CompressionLevel.NoCompression);
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>
    /// The largest file <see cref="EncodePng"/> can make of a picture this size, whatever its pixels: rows
    /// that do not shrink are stored, so the rows plus the block headers, plus the chunks around them.
    /// </summary>
    public long MaxPngBytes(int width, int height, bool opaque)
    {
        var rows = (long)height * (1 + (long)width * (opaque ? 3 : 4));
        return 8 + 25 + 12 + DeflatedBound(rows) + 12;
    }

    // Stored blocks cost 5 bytes per 64 KiB and the zlib wrapper 6; this leaves room to spare.
    private static long DeflatedBound(long rows) => rows + rows / 4096 + rows / 16384 + 64;

    private static MemoryStream Deflate(int width, int height, ReadOnlySpan<byte> rgba, bool opaque, CompressionLevel level)
    {
        var stride = width * (opaque ? 3 : 4);
        var compressed = new MemoryStream();
        using var zlib = new ZLibStream(compressed, level, leaveOpen: true);
        var row = new byte[1 + stride];
        row[0] = 1; // Sub
        for (var y = 0; y < height; y++)
        {
            var source = rgba.Slice(y * width * 4, width * 4);
            byte pr = 0, pg = 0, pb = 0, pa = 0;
            for (int x = 0, o = 1; x < width; x++)
            {
                var p = x * 4;
                byte r = source[p], g = source[p + 1], b = source[p + 2];
                row[o++] = (byte)(r - pr);
                row[o++] = (byte)(g - pg);
                row[o++] = (byte)(b - pb);
                pr = r;
                pg = g;
                pb = b;
                if (opaque) continue;
                var a = source[p + 3];
                row[o++] = (byte)(a - pa);
                pa = a;
            }
            zlib.Write(row);
        }
        zlib.Dispose();
        return compressed;
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = _crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
