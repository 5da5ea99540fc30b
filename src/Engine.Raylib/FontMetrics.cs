using System.Buffers.Binary;

namespace PanelDiary.Engine.Raylib;

/// <summary>
/// Vertical metrics of a TrueType/OpenType font in font units (hhea and head tables), the numbers the
/// atlas rasteriser scales with.
/// </summary>
internal readonly record struct FontMetrics(int UnitsPerEm, int Ascender, int Descender, int LineGap)
{
    public static readonly FontMetrics Default = new(1000, 800, -200, 0);

    /// <summary>Ascender above the baseline, in ems.</summary>
    public float AscentEm => (float)Ascender / UnitsPerEm;

    /// <summary>Ascender to descender, in ems: what the rasteriser maps to its pixel size.</summary>
    public float HeightEm => (float)(Ascender - Descender) / UnitsPerEm;

    /// <summary>Baseline to baseline, in ems.</summary>
    public float LineEm => (float)(Ascender - Descender + Math.Max(0, LineGap)) / UnitsPerEm;

    public static FontMetrics Read(string path)
    {
        try { return Parse(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Default; }
    }

    /// <summary>Reads the metrics from font file bytes; a file it cannot read yields <see cref="Default"/>.</summary>
    public static FontMetrics Parse(ReadOnlySpan<byte> data)
    {
        try
        {
            var font = 0;
            if (data.Length >= 16 && data[..4].SequenceEqual("ttcf"u8))
                font = (int)BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(font + 4)..]);
            int head = -1, hhea = -1;
            for (var i = 0; i < tables; i++)
            {
                var record = data[(font + 12 + i * 16)..];
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                if (record[..4].SequenceEqual("head"u8)) head = offset;
                else if (record[..4].SequenceEqual("hhea"u8)) hhea = offset;
            }
            if (head < 0 || hhea < 0) return Default;
            int upm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
            int asc = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
            int desc = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
            int gap = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 8)..]);
            if (upm <= 0 || asc - desc <= 0) return Default;
            return new FontMetrics(upm, asc, desc, gap);
        }
        catch (ArgumentOutOfRangeException)
        {
            return Default;
        }
    }
}
