namespace PanelDiary.App.Products;

/// <summary>
/// The cheap changes of a brightness picture that give the barcode reader a second look. Each writes into
/// <c>into</c> when that is large enough (a decoder reuses its buffers from frame to frame, so a camera's
/// frames make no garbage here) and into a new array otherwise; <c>into</c> must not be the source.
/// </summary>
internal static class LuminanceOps
{
    private static byte[] Buffer(byte[]? into, int length) => into != null && into.Length >= length ? into : new byte[length];

    /// <summary>
    /// Spreads the brightness between the darkest and the lightest percent of the pixels over 0 to 255. The
    /// reader's row threshold works on a coarse histogram, so a faint code spans too few of its buckets.
    /// </summary>
    public static byte[] Stretch(byte[] src, int width, int height, byte[]? into = null)
    {
        var count = width * height;
        Span<int> histogram = stackalloc int[256];
        // Every fourth pixel is plenty for the percentiles.
        for (var i = 0; i < count; i += 4) histogram[src[i]]++;
        var total = (count + 3) / 4;
        int low = 0, high = 255, seen = 0;
        for (; low < 255; low++) if ((seen += histogram[low]) > total / 100) break;
        seen = 0;
        for (; high > 0; high--) if ((seen += histogram[high]) > total / 100) break;
        var dst = Buffer(into, count);
        if (high <= low)
        {
            Array.Copy(src, dst, count);
            return dst;
        }
        Span<byte> map = stackalloc byte[256];
        for (var v = 0; v < 256; v++) map[v] = (byte)Math.Clamp((v - low) * 255 / (high - low), 0, 255);
        for (var i = 0; i < count; i++) dst[i] = map[src[i]];
        return dst;
    }

    /// <summary>An unsharp mask over the four neighbours: blurred bar edges come back steep.</summary>
    public static byte[] Sharpen(byte[] src, int width, int height, byte[]? into = null)
    {
        var dst = Buffer(into, width * height);
        Array.Copy(src, dst, width * height);
        for (var y = 1; y < height - 1; y++)
        {
            var row = y * width;
            for (var x = 1; x < width - 1; x++)
            {
                var i = row + x;
                var v = 5 * src[i] - src[i - 1] - src[i + 1] - src[i - width] - src[i + width];
                dst[i] = (byte)Math.Clamp(v, 0, 255);
            }
        }
        return dst;
    }

    /// <summary>Half the size, each pixel the mean of four: speckle and compression noise average out.</summary>
    public static (byte[], int, int) Half(byte[] src, int width, int height, byte[]? into = null)
    {
        int w = width / 2, h = height / 2;
        var dst = Buffer(into, w * h);
        for (var y = 0; y < h; y++)
        {
            int a = 2 * y * width, b = a + width, o = y * w;
            for (var x = 0; x < w; x++, a += 2, b += 2)
                dst[o + x] = (byte)((src[a] + src[a + 1] + src[b] + src[b + 1] + 2) >> 2);
        }
        return (dst, w, h);
    }

    /// <summary>
    /// The middle half of the picture (half its width and height) at twice the size, interpolated: bars one
    /// pixel wide become two, which the reader's edge search needs.
    /// </summary>
    public static (byte[], int, int) DoubleMiddle(byte[] src, int width, int height, byte[]? into = null)
    {
        int cw = width / 2, ch = height / 2, left = width / 4, top = height / 4;
        int w = cw * 2, h = ch * 2;
        var dst = Buffer(into, w * h);
        for (var y = 0; y < h; y++)
        {
            int y0 = top + y / 2, y1 = Math.Min(y0 + (y & 1), height - 1);
            int r0 = y0 * width, r1 = y1 * width, o = y * w;
            for (var x = 0; x < w; x++)
            {
                int x0 = left + x / 2, x1 = Math.Min(x0 + (x & 1), width - 1);
                dst[o + x] = (byte)((src[r0 + x0] + src[r0 + x1] + src[r1 + x0] + src[r1 + x1] + 2) >> 2);
            }
        }
        return (dst, w, h);
    }
}
