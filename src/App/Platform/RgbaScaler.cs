namespace PanelDiary.App.Platform;

/// <summary>
/// Resizes RGBA pixels: each target pixel is the average of the source pixels it covers (so a large
/// picture made small keeps its detail instead of shimmering), or the nearest one when enlarging.
/// </summary>
public static class RgbaScaler
{
    /// <summary>The pixels resized to <paramref name="width"/> x <paramref name="height"/> (a new array).</summary>
    public static byte[] Scale(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, int width, int height)
    {
        var target = new byte[checked(width * height * 4)];
        ScaleInto(source, sourceWidth, sourceHeight, target, width, 0, 0, width, height);
        return target;
    }

    /// <summary>
    /// The picture made as large as fits into <paramref name="width"/> x <paramref name="height"/> without
    /// changing its shape, centred on black and opaque: how a camera of that size would show it.
    /// </summary>
    public static byte[] Fit(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, int width, int height)
    {
        var target = new byte[checked(width * height * 4)];
        var scale = Math.Min((double)width / sourceWidth, (double)height / sourceHeight);
        var w = Math.Clamp((int)Math.Round(sourceWidth * scale), 1, width);
        var h = Math.Clamp((int)Math.Round(sourceHeight * scale), 1, height);
        ScaleInto(source, sourceWidth, sourceHeight, target, width, (width - w) / 2, (height - h) / 2, w, h);
        for (var i = 3; i < target.Length; i += 4) target[i] = 255;
        return target;
    }

    /// <summary>Writes the resized picture into <paramref name="target"/> (a picture <paramref name="targetStride"/> pixels wide) at (x, y).</summary>
    private static void ScaleInto(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, Span<byte> target, int targetStride,
        int left, int top, int width, int height)
    {
        if (sourceWidth <= 0 || sourceHeight <= 0 || width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Cannot resize {sourceWidth} x {sourceHeight} pixels to {width} x {height}.");
        if (source.Length != sourceWidth * sourceHeight * 4)
            throw new ArgumentException($"{sourceWidth} x {sourceHeight} RGBA pixels are {sourceWidth * sourceHeight * 4} bytes, not {source.Length}.", nameof(source));
        // Each target column covers source columns [x0, x1): at least one, so enlarging repeats pixels.
        var columnStart = new int[width + 1];
        for (var x = 0; x <= width; x++) columnStart[x] = (int)((long)x * sourceWidth / width);
        var sums = new long[width * 4];
        for (var y = 0; y < height; y++)
        {
            var y0 = (int)((long)y * sourceHeight / height);
            var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sourceHeight / height));
            Array.Clear(sums);
            for (var sy = y0; sy < y1; sy++)
            {
                var row = source.Slice(sy * sourceWidth * 4, sourceWidth * 4);
                for (var x = 0; x < width; x++)
                {
                    var x0 = columnStart[x];
                    var x1 = Math.Max(x0 + 1, columnStart[x + 1]);
                    long r = 0, g = 0, b = 0, a = 0;
                    for (var p = x0 * 4; p < x1 * 4; p += 4)
                    {
                        r += row[p];
                        g += row[p + 1];
                        b += row[p + 2];
                        a += row[p + 3];
                    }
                    sums[x * 4] += r;
                    sums[x * 4 + 1] += g;
                    sums[x * 4 + 2] += b;
                    sums[x * 4 + 3] += a;
                }
            }
            var rows = y1 - y0;
            var outRow = target.Slice(((top + y) * targetStride + left) * 4, width * 4);
            for (var x = 0; x < width; x++)
            {
                var x0 = columnStart[x];
                var count = (long)(Math.Max(x0 + 1, columnStart[x + 1]) - x0) * rows;
                var half = count / 2;
                for (var c = 0; c < 4; c++) outRow[x * 4 + c] = (byte)((sums[x * 4 + c] + half) / count);
            }
        }
    }
}
