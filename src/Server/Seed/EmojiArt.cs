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

    /// <summary>A row of five star-like dots, <paramref name="lit"/> of them filled.</summary>
    public static string Stars(int lit)
    {
        var canvas = new Canvas(80, 20);
        canvas.Fill(Clear);
        for (var i = 0; i < 5; i++)
        {
            var cx = 8 + i * 16;
            canvas.Shape((x, y) => Star(x - cx, y - 10, 7), i < lit ? 0xF0C020FFu : 0xC8C8C8FFu);
        }
        return canvas.ToDataUrl();
    }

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

    private static bool Star(double x, double y, double r)
    {
        var angle = Math.Atan2(y, x);
        var distance = Math.Sqrt(x * x + y * y);
        var edge = r * (0.55 + 0.45 * Math.Abs(Math.Cos(2.5 * angle)));
        return distance <= edge;
    }
}
