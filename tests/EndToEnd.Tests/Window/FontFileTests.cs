/*
 * Tests the two font readers on small inputs made in memory. Charset strings go through
 * CodePointRanges.Parse and are probed on both sides of each range's edges, and malformed ones
 * must name the offending token. The metrics tests use MinimalFont, which lays out just the bytes
 * FontMetrics.Parse needs, alone or inside a collection, and cut such a font short to reach the
 * default metrics.
 */
using System.Buffers.Binary;
using PanelDiary.Engine.Raylib;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>Reading font coverage (fontconfig charsets) and vertical metrics (font tables) without a window.</summary>
public sealed class FontFileTests
{
    [Fact]
    public void Charset_ranges_are_merged_and_looked_up_at_their_edges()
    {
        // fontconfig prints sorted ranges; overlapping and unsorted input must still give the same answers.
        var ranges = CodePointRanges.Parse("fe70-fe74 20-7e 7f a0-17f 400-4ff 450-460 fe76-fefc");

        // Seven tokens become five ranges: 7f touches 20-7e and joins it, 450-460 lies inside
        // 400-4ff, and the missing fe75 keeps the last two apart.
        Assert.Equal(5, ranges.RangeCount); // 20-7f, a0-17f, 400-4ff, fe70-fe74, fe76-fefc
        Assert.All(new[] { 0x20, 0x7F, 0xA0, 0x17F, 0x416, 0xFE70, 0xFEFC }, cp => Assert.True(ranges.Contains(cp), $"U+{cp:X4}"));
        Assert.All(new[] { 0x1F, 0x80, 0x180, 0x3FF, 0xFE75, 0xFEFD, 0x10000 }, cp => Assert.False(ranges.Contains(cp), $"U+{cp:X4}"));
    }

    [Theory]
    [InlineData("20-7e zz")]
    [InlineData("7e-20")]
    public void A_malformed_charset_names_the_bad_token(string charset)
    {
        var e = Assert.Throws<FormatException>(() => CodePointRanges.Parse(charset));

        // The bad token is the last one in both cases: "zz" is not hexadecimal and "7e-20" runs
        // backwards.
        Assert.Contains(charset.Split(' ')[^1], e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Vertical_metrics_come_from_the_head_and_hhea_tables(bool collection)
    {
        var font = MinimalFont(unitsPerEm: 2048, ascender: 1901, descender: -483, lineGap: 67, collection);

        var m = FontMetrics.Parse(font);

        Assert.Equal(new FontMetrics(2048, 1901, -483, 67), m);
        // The descender is negative, so it is subtracted: 2451 / 2048, about 1.197 em.
        Assert.Equal((1901 + 483 + 67) / 2048f, m.LineEm, 5);
    }

    [Fact]
    public void A_truncated_font_falls_back_to_default_metrics()
    {
        var font = MinimalFont(2048, 1901, -483, 0, false);

        // The directory alone takes 12 + 2 * 16 = 44 bytes, so a cut at 40 falls inside the second
        // table record.
        Assert.Equal(FontMetrics.Default, FontMetrics.Parse(font.AsSpan(0, 40)));
    }

    /// <summary>A table directory with just head and hhea, enough for the metrics reader.</summary>
    private static byte[] MinimalFont(int unitsPerEm, int ascender, int descender, int lineGap, bool collection)
    {
        // A collection puts a 16-byte header first, whose last four bytes, at offset 12, point to
        // the font's directory.
        var start = collection ? 16 : 0;
        // Tables start after the 12-byte header and two 16-byte records: at 44, or at 60 in a
        // collection. Table offsets count from the start of the file, so this value is written as
        // it is.
        var dir = start + 12 + 2 * 16;
        // 54 bytes for head and 36 for hhea; whatever is not written below, such as checksums and
        // table lengths, stays zero.
        var data = new byte[dir + 54 + 36];
        var s = data.AsSpan();
        if (collection)
        {
            "ttcf"u8.CopyTo(s);
            BinaryPrimitives.WriteUInt32BigEndian(s[12..], (uint)start);
        }
        BinaryPrimitives.WriteUInt16BigEndian(s[(start + 4)..], 2);
        "head"u8.CopyTo(s[(start + 12)..]);
        BinaryPrimitives.WriteUInt32BigEndian(s[(start + 12 + 8)..], (uint)dir);
        "hhea"u8.CopyTo(s[(start + 28)..]);
        BinaryPrimitives.WriteUInt32BigEndian(s[(start + 28 + 8)..], (uint)(dir + 54));
        // unitsPerEm sits 18 bytes into head; ascender, descender and line gap sit at 4, 6 and 8
        // in hhea. All are big-endian, the last three signed.
        BinaryPrimitives.WriteUInt16BigEndian(s[(dir + 18)..], (ushort)unitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(s[(dir + 54 + 4)..], (short)ascender);
        BinaryPrimitives.WriteInt16BigEndian(s[(dir + 54 + 6)..], (short)descender);
        BinaryPrimitives.WriteInt16BigEndian(s[(dir + 54 + 8)..], (short)lineGap);
        return data;
    }
}
