using PanelDiary.Desktop.Platform;
using StbImageWriteSharp;
using ZXing;
using ZXing.Common;

namespace PanelDiary.App.Tests.ProductSteps;

/// <summary>Barcode pictures as a phone camera gives them: turned, blurred, faint, small, compressed.</summary>
public static class CameraPictures
{
    public const int Width = CameraSamples.Width, Height = CameraSamples.Height;
    private static readonly (byte, byte, byte) Paper = (236, 232, 224);

    public static byte[] CloseUp(string code) => CameraSamples.BarcodeCloseUp(code);

    /// <summary>Turned clockwise about the centre; what comes in from outside is the label's paper.</summary>
    public static byte[] Turned(byte[] rgba, double degrees)
    {
        var dst = new byte[rgba.Length];
        double rad = degrees * Math.PI / 180, cos = Math.Cos(rad), sin = Math.Sin(rad);
        double cx = (Width - 1) / 2.0, cy = (Height - 1) / 2.0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                double dx = x - cx, dy = y - cy;
                // Bilinear, as a lens does not snap to pixels.
                double sx = cx + dx * cos + dy * sin, sy = cy - dx * sin + dy * cos;
                var o = (y * Width + x) * 4;
                for (var c = 0; c < 3; c++) dst[o + c] = Sample(rgba, sx, sy, c, c == 0 ? Paper.Item1 : c == 1 ? Paper.Item2 : Paper.Item3);
                dst[o + 3] = 255;
            }
        return dst;
    }

    private static byte Sample(byte[] rgba, double x, double y, int c, byte outside)
    {
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        double At(int px, int py) => px < 0 || py < 0 || px >= Width || py >= Height ? outside : rgba[(py * Width + px) * 4 + c];
        var v = (At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx) * (1 - fy) + (At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx) * fy;
        return (byte)Math.Clamp(Math.Round(v), 0, 255);
    }

    /// <summary>Three box blurs of the radius: close to a lens out of focus.</summary>
    public static byte[] Blurred(byte[] rgba, int radius)
    {
        var a = (byte[])rgba.Clone();
        for (var pass = 0; pass < 3; pass++)
        {
            a = Box(a, radius, horizontal: true);
            a = Box(a, radius, horizontal: false);
        }
        return a;
    }

    private static byte[] Box(byte[] src, int r, bool horizontal)
    {
        var dst = new byte[src.Length];
        int outer = horizontal ? Height : Width, inner = horizontal ? Width : Height;
        for (var o = 0; o < outer; o++)
            for (var c = 0; c < 4; c++)
            {
                int Index(int i) => (horizontal ? o * Width + i : i * Width + o) * 4 + c;
                var sum = 0;
                for (var i = -r; i <= r; i++) sum += src[Index(Math.Clamp(i, 0, inner - 1))];
                for (var i = 0; i < inner; i++)
                {
                    dst[Index(i)] = (byte)(sum / (2 * r + 1));
                    sum += src[Index(Math.Min(i + r + 1, inner - 1))] - src[Index(Math.Max(i - r, 0))];
                }
            }
        return dst;
    }

    /// <summary>The brightness squeezed into a narrow band round grey, with sensor noise (seeded).</summary>
    public static byte[] Faint(byte[] rgba, double contrast, int noise, int seed)
    {
        var random = new Random(seed);
        var dst = new byte[rgba.Length];
        for (var p = 0; p < rgba.Length; p += 4)
        {
            var n = random.Next(-noise, noise + 1);
            for (var c = 0; c < 3; c++) dst[p + c] = (byte)Math.Clamp(128 + (rgba[p + c] - 128) * contrast + n, 0, 255);
            dst[p + 3] = 255;
        }
        return dst;
    }

    /// <summary>
    /// The code at <paramref name="moduleWidth"/> pixels a bar module on a wall of paper, right of the centre
    /// but inside the middle half of the picture, where a respondent aiming at it holds it.
    /// </summary>
    public static byte[] SmallInLargeFrame(string code, int moduleWidth)
    {
        var rgba = new byte[Width * Height * 4];
        for (var p = 0; p < rgba.Length; p += 4) (rgba[p], rgba[p + 1], rgba[p + 2], rgba[p + 3]) = (Paper.Item1, Paper.Item2, Paper.Item3, (byte)255);
        var drawn = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.EAN_13,
            Options = new EncodingOptions { Width = 105 * moduleWidth, Height = 40 * moduleWidth, Margin = 10, PureBarcode = true },
        }.Write(code);
        int left = Width / 2 + 20, top = Height * 2 / 5;
        for (var y = 0; y < drawn.Height; y++)
            for (var x = 0; x < drawn.Width; x++)
            {
                var v = drawn.Pixels[(y * drawn.Width + x) * 4];
                var p = ((top + y) * Width + left + x) * 4;
                rgba[p] = rgba[p + 1] = rgba[p + 2] = v;
            }
        return rgba;
    }

    public static byte[] Jpeg(byte[] rgba, int quality)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, quality);
        return stream.ToArray();
    }

    public static byte[] Png(byte[] rgba) => new ZlibPngEncoder().EncodePng(Width, Height, rgba, opaque: true);
}
