using ZXing;

namespace PanelDiary.App.Products;

/// <summary>
/// The check that an EAN or UPC read stands on its own: on the line through its guard patterns, the
/// picture is light and even for several modules beyond both ends. Other formats carry their own checks
/// (Code 128 a weighted check symbol and a quiet zone of its own, QR error correction) and pass as read.
/// </summary>
internal static class QuietZone
{
    // From the first guard's middle to the last guard's middle, in modules; and from each middle to the guard's outer end.
    private static (double Span, double StartHalf, double EndHalf)? Geometry(BarcodeFormat format) => format switch
    {
        BarcodeFormat.EAN_13 or BarcodeFormat.UPC_A => (92, 1.5, 1.5),
        BarcodeFormat.EAN_8 => (64, 1.5, 1.5),
        BarcodeFormat.UPC_E => (46.5, 1.5, 3),
        _ => null,
    };

    /// <summary>The zone starts this many modules past a guard's end (a blurred edge spreads) and runs this far.</summary>
    private const double Gap = 2, Length = 5;

    public static bool Clear(byte[] luminance, int width, int height, Result result)
    {
        if (Geometry(result.BarcodeFormat) is not { } g) return true;
        var points = result.ResultPoints;
        if (points is not { Length: >= 2 } || points[0] == null || points[1] == null) return false;
        double x0 = points[0].X, y0 = points[0].Y, x1 = points[1].X, y1 = points[1].Y;
        var length = Math.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        if (length < 1) return false;
        double ux = (x1 - x0) / length, uy = (y1 - y0) / length;
        var module = length / g.Span;

        // The bars' own dark and light, along the code between the guards.
        double dark = 255, light = 0;
        for (var t = 0.0; t <= length; t += Math.Max(0.5, module / 2))
        {
            var v = Band(luminance, width, height, x0 + ux * t, y0 + uy * t, -uy, ux, module);
            if (v < 0) return false;
            dark = Math.Min(dark, v);
            light = Math.Max(light, v);
        }
        var contrast = light - dark;
        if (contrast < 8) return false;
        return Even(-(g.StartHalf + Gap) * module, -(g.StartHalf + Gap + Length) * module)
            && Even(length + (g.EndHalf + Gap) * module, length + (g.EndHalf + Gap + Length) * module);

        bool Even(double from, double to)
        {
            double lo = 255, hi = 0;
            var step = Math.Sign(to - from) * Math.Max(0.5, module / 2);
            for (var t = from; Math.Abs(t - from) <= Math.Abs(to - from); t += step)
            {
                var v = Band(luminance, width, height, x0 + ux * t, y0 + uy * t, -uy, ux, module);
                if (v < 0) return false; // beyond the picture: nothing to show the code ends there
                lo = Math.Min(lo, v);
                hi = Math.Max(hi, v);
            }
            return hi - lo <= 0.35 * contrast && lo >= dark + 0.5 * contrast;
        }
    }

    // The mean brightness across the line at one point, over a module's height each side; -1 outside the picture.
    private static double Band(byte[] luminance, int width, int height, double x, double y, double nx, double ny, double module)
    {
        var reach = Math.Max(1.0, module);
        double sum = 0;
        var n = 0;
        for (var k = -2; k <= 2; k++)
        {
            var px = (int)Math.Round(x + nx * reach * k / 2);
            var py = (int)Math.Round(y + ny * reach * k / 2);
            if (px < 0 || py < 0 || px >= width || py >= height) return -1;
            sum += luminance[py * width + px];
            n++;
        }
        return sum / n;
    }
}
