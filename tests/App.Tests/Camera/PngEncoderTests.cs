/*
 * Checks the PNG encoder by decoding its output again and by comparing its size with the upper
 * bound it promises. Pixels makes the test pictures: noise, which barely compresses, a gradient,
 * and one flat colour, which compresses very well. The same pixels come out for the same
 * arguments, so a failure can be repeated.
 */
using PanelDiary.Desktop.Platform;

namespace PanelDiary.App.Tests.Camera;

public sealed class PngEncoderTests
{
    private readonly ZlibPngEncoder _encoder = new();
    private readonly StbImageDecoder _decoder = new();

    public static TheoryData<int, int, bool, string> Cases => new()
    {
        // width, height, opaque, pixels
        { 1, 1, true, "noise" },
        { 3, 2, false, "noise" },
        { 17, 5, true, "gradient" },
        { 17, 5, false, "gradient" },
        { 300, 200, true, "noise" },
        { 300, 200, true, "flat" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_png_decodes_to_the_same_pixels_and_is_never_larger_than_its_bound(int width, int height, bool opaque, string kind)
    {
        var rgba = Pixels(width, height, kind, opaque);

        var png = _encoder.EncodePng(width, height, rgba, opaque);
        var decoded = _decoder.Decode(png);

        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.Equal(rgba, decoded.Rgba);
        Assert.InRange(png.Length, 1, _encoder.MaxPngBytes(width, height, opaque));
        // Byte 25 follows the 8-byte signature, the 8 bytes of IHDR's length and name, 4 each for
        // width and height, and 1 for the bit depth.
        Assert.Equal(opaque ? 2 : 6, png[25]); // colour type: RGB without alpha, else RGBA
    }

    [Fact]
    public void Noise_comes_close_to_the_bound_and_a_flat_picture_far_below_it()
    {
        var bound = _encoder.MaxPngBytes(640, 480, opaque: true);
        var noise = _encoder.EncodePng(640, 480, Pixels(640, 480, "noise", true), opaque: true);
        var flat = _encoder.EncodePng(640, 480, Pixels(640, 480, "flat", true), opaque: true);
        // Staying within 2 % of the bound shows that the bound is tight, not merely large enough.
        Assert.InRange(noise.Length, bound * 0.98, bound);
        Assert.True(flat.Length < bound / 50, flat.Length + " bytes for a flat picture");
    }

    /// <summary>
    /// An empty width is refused even though 0 bytes would match it; 4 x 4 needs 64 bytes, so 63 is
    /// one short.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(4, 4, 63)]
    public void Pixels_that_do_not_match_the_size_are_refused_with_the_sizes(int width, int height, int bytes)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => _encoder.EncodePng(width, height, new byte[bytes], opaque: true));
        Assert.Contains(width + " x " + height, e.Message);
    }

    private static byte[] Pixels(int width, int height, string kind, bool opaque)
    {
        // The seed depends only on the size, which keeps the noise the same from run to run.
        var random = new Random(width * 31 + height);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var p = (y * width + x) * 4;
                for (var c = 0; c < 4; c++)
                    rgba[p + c] = kind switch
                    {
                        "noise" => (byte)random.Next(256),
                        "gradient" => (byte)(x * 13 + y * 7 + c * 50),
                        _ => (byte)(90 + c),
                    };
                // Opaque encoding stores no alpha and decoding gives 255, so the source needs 255
                // too or the round trip would differ.
                if (opaque) rgba[p + 3] = 255;
            }
        return rgba;
    }
}
