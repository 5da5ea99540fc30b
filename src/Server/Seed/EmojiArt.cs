namespace PanelDiary.Server.Seed;

/// <summary>The seed pictures, drawn at seed time and kept as PNG data addresses.</summary>
internal static class EmojiArt
{
    private const uint Ink = 0x302820FFu;
    private const uint White = 0xFFFFFFFFu;
    private const uint Clear = 0x00000000u;

    /// <summary>A round face; <paramref name="bend"/> above zero smiles, below zero frowns.</summary>
    public static string Face(uint colour, double bend)
    {
        var canvas = new Canvas(48, 48);
        canvas.Fill(Clear);
        canvas.Disc(24, 24, 22, colour);
        canvas.Ring(24, 24, 22, 2, Ink);
        canvas.Disc(16, 18, 3, Ink);
        canvas.Disc(32, 18, 3, Ink);
        canvas.Mouth(24, bend >= 0 ? 30 : 34, 10, bend, 3, Ink);
        return canvas.ToDataUrl();
    }

    /// <summary>
    /// Five stars, <paramref name="lit"/> of them gold and the rest grey, three above and two below so
    /// that each star stays large in the near-square space a picture of an emoji row gets.
    /// </summary>
    public static string Stars(int lit)
    {
        var canvas = new Canvas(StarsWidth, StarsHeight);
        canvas.Fill(Clear);
        (double X, double Y)[] centres = [(16, 14), (44, 14), (72, 14), (30, 37), (58, 37)];
        for (var i = 0; i < centres.Length; i++)
        {
            var (cx, cy) = centres[i];
            canvas.Shape((x, y) => Star(x - cx, y - cy, StarRadius), i < lit ? 0xF0C020FFu : 0xC8C8C8FFu);
        }
        return canvas.ToDataUrl();
    }

    private const int StarsWidth = 88;
    private const int StarsHeight = 50;
    private const double StarRadius = 12.5;

    public static string Voucher(uint colour)
    {
        var canvas = new Canvas(120, 60);
        canvas.Fill(colour);
        canvas.Rect(6, 6, 114, 54, White);
        canvas.Rect(10, 10, 110, 50, colour);
        canvas.Disc(0, 30, 8, Clear);
        canvas.Disc(120, 30, 8, Clear);
        for (var x = 30; x < 90; x += 8)
            canvas.Rect(x, 28, x + 4, 32, White);
        return canvas.ToDataUrl();
    }

    public static string ProjectBanner()
    {
        var canvas = new Canvas(300, 120);
        for (var y = 0; y < canvas.Height; y++)
        {
            var shade = (uint)(90 + y);
            canvas.Rect(0, y, canvas.Width, y + 1, (0x30u << 24) | (shade << 16) | (0xB0u << 8) | 0xFF);
        }
        // A shopping basket.
        canvas.Rect(110, 60, 190, 100, 0xF0A030FFu);
        canvas.Ring(150, 60, 34, 5, 0xF0A030FFu);
        canvas.Rect(110, 60, 190, 62, Ink);
        for (var x = 122; x < 190; x += 14)
            canvas.Rect(x, 66, x + 4, 96, 0xC07818FFu);
        canvas.Disc(60, 40, 14, 0xF0E060FFu);
        return canvas.ToDataUrl();
    }

    // A five-pointed star, point up: inside when the point lies within the ten-cornered outline whose
    // inner corners sit at 0.45 of the radius.
    private static bool Star(double x, double y, double r)
    {
        var angle = Math.Atan2(x, -y); // 0 at the top point, clockwise
        var distance = Math.Sqrt(x * x + y * y);
        if (distance > r) return false;
        const double step = Math.PI / 5;
        var within = ((angle % (2 * step)) + 2 * step) % (2 * step); // angle past the last point
        var fromPoint = within <= step ? within : 2 * step - within;   // 0 at a point, step at an inner corner
        // The edge between a point (radius r) and an inner corner (radius 0.45 r) is straight.
        var inner = 0.45 * r;
        var (px, py) = (r, 0.0);
        var (qx, qy) = (inner * Math.Cos(step), inner * Math.Sin(step));
        var (ux, uy) = (Math.Cos(fromPoint), Math.Sin(fromPoint));
        // Where the ray at fromPoint meets the segment from p to q.
        var denominator = ux * (qy - py) - uy * (qx - px);
        var t = (px * (qy - py) - py * (qx - px)) / denominator;
        return distance <= t;
    }
}
