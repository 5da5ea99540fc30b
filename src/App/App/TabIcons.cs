/*
 * Draws small one-colour pictures pixel by pixel. Create picks a shape function for the tab, and
 * Draw asks it about each pixel of the grid, colouring those it covers. The shapes are unions of
 * Box and Frame tests, except Gear, which works from distance and angle.
 */
using PanelDiary.Engine.Rendering;

namespace PanelDiary.App;

/// <summary>
/// The pictures of the tab bar, drawn in code (the app ships no image files): one shape per tab, in
/// whatever colour the pressed or released state asks for.
/// </summary>
public static class TabIcons
{
    /// <summary>
    /// The shapes use fixed coordinates for a grid of 0 to 27, so changing this moves the canvas
    /// edge but does not scale them.
    /// </summary>
    public const int Size = 28;

    /// <summary>The tab's picture in <paramref name="color"/>; tab 0 to 4 as the tab bar orders them.</summary>
    public static Texture Create(int tab, Color color) => tab switch
    {
        0 => Draw(color, Calendar),
        1 => Draw(color, Clipboard),
        2 => Draw(color, Gift),
        3 => Draw(color, Chart),
        4 => Draw(color, Gear),
        _ => throw new ArgumentOutOfRangeException(nameof(tab), tab, "The tab bar has tabs 0 to 4"),
    };

    private static Texture Draw(Color color, Func<int, int, bool> covers)
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            // Skipped pixels keep their zero bytes and so stay fully transparent.
            if (!covers(x, y)) continue;
            // Four bytes a pixel, row by row: x 2, y 1 starts at (28 + 2) * 4 = 120.
            var i = (y * Size + x) * 4;
            rgba[i] = color.R;
            rgba[i + 1] = color.G;
            rgba[i + 2] = color.B;
            rgba[i + 3] = color.A;
        }
        return new Texture(Size, Size, rgba);
    }

    /// <summary>
    /// Both corners are inclusive, so 8 to 9 is two pixels wide.
    /// </summary>
    private static bool Box(int x, int y, int x0, int y0, int x1, int y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    /// <summary>
    /// The box without its inside, leaving a border t pixels thick.
    /// </summary>
    private static bool Frame(int x, int y, int x0, int y0, int x1, int y1, int t) =>
        Box(x, y, x0, y0, x1, y1) && !Box(x, y, x0 + t, y0 + t, x1 - t, y1 - t);

    private static bool Calendar(int x, int y) =>
        Frame(x, y, 3, 5, 24, 24, 2) || Box(x, y, 3, 5, 24, 10) || Box(x, y, 8, 2, 9, 7) || Box(x, y, 18, 2, 19, 7)
        || Box(x, y, 7, 14, 9, 16) || Box(x, y, 13, 14, 15, 16) || Box(x, y, 19, 14, 21, 16) || Box(x, y, 7, 19, 9, 21)
        || Box(x, y, 13, 19, 15, 21);

    private static bool Clipboard(int x, int y) =>
        Frame(x, y, 5, 4, 22, 25, 2) || Box(x, y, 10, 2, 17, 6) || Box(x, y, 9, 11, 18, 12) || Box(x, y, 9, 15, 18, 16)
        || Box(x, y, 9, 19, 15, 20);

    private static bool Gift(int x, int y) =>
        Frame(x, y, 5, 12, 22, 25, 2) || Box(x, y, 3, 8, 24, 12) || Box(x, y, 13, 8, 14, 25)
        || (Frame(x, y, 8, 3, 13, 8, 1) || Frame(x, y, 14, 3, 19, 8, 1));

    private static bool Chart(int x, int y) =>
        Box(x, y, 3, 23, 24, 24) || Box(x, y, 5, 15, 8, 22) || Box(x, y, 11, 9, 14, 22) || Box(x, y, 17, 4, 20, 22);

    private static bool Gear(int x, int y)
    {
        // 13.5 is the middle of 0 to 27, so the gear is symmetrical.
        var dx = x - 13.5;
        var dy = y - 13.5;
        var d = Math.Sqrt(dx * dx + dy * dy);
        // The solid ring; nearer the centre is the hole, and teeth reach out to 12.5.
        if (d >= 4.5 && d <= 8.5) return true;
        if (d <= 8.5 || d > 12.5) return false;
        // Eight teeth, one every 45 degrees.
        var angle = Math.Atan2(dy, dx) * 180 / Math.PI + 360;
        // Adding 360 keeps the remainder positive: -10 degrees becomes 350, remainder 35, which
        // lies in the tooth centred on 0.
        var fromTooth = angle % 45;
        return fromTooth < 11 || fromTooth > 34;
    }
}
