/*
 * Checks the EAN-13 check digits and the PNG encoder without starting a server. The round trip
 * feeds random pixels to the encoder and compares them with what PngReader reads back, so both
 * must agree on the row layout.
 */
using PanelDiary.Server.Seed;

namespace PanelDiary.Server.Tests;

public class EncoderTests
{
    [Theory]
    [InlineData("400638133393", "4006381333931")]
    [InlineData("590123412345", "5901234123457")]
    [InlineData("978020137962", "9780201379624")]
    [InlineData("000000000000", "0000000000000")]
    public void Ean13CheckDigitsMatchKnownCodes(string body, string code)
    {
        Assert.Equal(code, Ean13.Complete(body));
        Assert.True(Ean13.IsValid(code));
        // Raises the check digit by one, with 9 wrapping to 0, so the code keeps 13 digits and is
        // wrong only there: 4006381333931 becomes 4006381333932.
        Assert.False(Ean13.IsValid(code[..12] + (char)('0' + (code[12] - '0' + 1) % 10)));
    }

    [Theory]
    [InlineData("12345678901")]
    [InlineData("12345678901a")]
    public void Ean13RefusesBodiesThatAreNotTwelveDigits(string body) =>
        Assert.Throws<ArgumentException>(() => Ean13.Complete(body));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 5)]
    public void PngRoundTripsItsPixelsWithValidChunks(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(pixels);
        var (readWidth, readHeight, rows) = PngReader.Read(PngEncoder.Encode(width, height, pixels));
        Assert.Equal((width, height), (readWidth, readHeight));
        // At 3 by 2 pixels the stride is 12 and rows holds 26 bytes: row 1 starts at 13 with its
        // filter byte 0.
        var stride = width * 4;
        Assert.Equal(height * (stride + 1), rows.Length);
        for (var y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (stride + 1)]);
            Assert.Equal(pixels.AsSpan(y * stride, stride).ToArray(), rows.AsSpan(y * (stride + 1) + 1, stride).ToArray());
        }
    }

    /// <summary>
    /// Four pixels need 16 bytes, so 15 is one short.
    /// </summary>
    [Fact]
    public void PngRefusesPixelDataOfTheWrongSize() =>
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(2, 2, new byte[15]));
}
