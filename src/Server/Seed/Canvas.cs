/*
 * Draws flat coloured shapes into an in-memory pixel buffer and exports it as PNG bytes or as a
 * data URL. Drawing ends in Set, reached through the clipped loop of Rect or through Shape, which
 * asks a predicate about each pixel. Colours overwrite without blending, alpha included, so the
 * background has to be drawn first.
 */
namespace PanelDiary.Server.Seed;

/// <summary>A small RGBA drawing surface for the seed pictures (emojis, voucher and project images).</summary>
internal sealed class Canvas(int width, int height)
{
    private readonly byte[] _pixels = new byte[width * height * 4];

    public int Width { get; } = width;
    public int Height { get; } = height;

    public void Fill(uint rgba) => Rect(0, 0, Width, Height, rgba);

    /// <summary>
    /// x1 and y1 are exclusive and the area is clipped to the canvas: x0 = -5 and x1 = 3 paint
    /// columns 0 to 2.
    /// </summary>
    public void Rect(int x0, int y0, int x1, int y1, uint rgba)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                Set(x, y, rgba);
        }
    }

    public void Disc(double cx, double cy, double r, uint rgba) =>
        Shape((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, rgba);

    public void Ring(double cx, double cy, double r, double thickness, uint rgba) =>
        Shape((x, y) =>
        {
            var d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return d <= r && d >= r - thickness;
        }, rgba);

    /// <summary>A mouth: an arc of a parabola, curving up (smile) for positive bend and down for negative.</summary>
    public void Mouth(double cx, double cy, double halfWidth, double bend, double thickness, uint rgba) =>
        Shape((x, y) =>
        {
            if (Math.Abs(x - cx) > halfWidth)
                return false;
            // t runs from -1 to 1 across the mouth, so the offset is 0 at the corners and the full
            // bend in the middle.
            var t = (x - cx) / halfWidth;
            var curveY = cy + bend * (1 - t * t);
            return Math.Abs(y - curveY) <= thickness / 2;
        }, rgba);

    public void Shape(Func<double, double, bool> inside, uint rgba)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // The test point is the pixel's centre, hence the half.
                if (inside(x + 0.5, y + 0.5))
                    Set(x, y, rgba);
            }
        }
    }

    /// <summary>
    /// x and y must lie inside the canvas. The highest byte is red: 0xC0803CFF is stored as C0, 80,
    /// 3C, FF.
    /// </summary>
    public void Set(int x, int y, uint rgba)
    {
        var i = (y * Width + x) * 4;
        _pixels[i] = (byte)(rgba >> 24);
        _pixels[i + 1] = (byte)(rgba >> 16);
        _pixels[i + 2] = (byte)(rgba >> 8);
        _pixels[i + 3] = (byte)rgba;
    }

    public byte[] ToPng() => PngEncoder.Encode(Width, Height, _pixels);

    public string ToDataUrl() => "data:image/png;base64," + Convert.ToBase64String(ToPng());
}
