using PanelDiary.Engine.Input;
using PanelDiary.Engine.Raylib;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>
/// A test-only window scene: pairs of different texts of equal length in several scripts, one per band,
/// written to a PNG. Run as a child process (<c>dotnet PanelDiary.EndToEnd.Tests.dll --text-probe out.png</c>)
/// because a window needs the display the test chose.
/// </summary>
internal static class TextProbe
{
    public const float FontSize = 40;
    public const int BandHeight = 64;
    public const int Top = 16;

    /// <summary>Pairs of texts that share a length but not their letters: missing glyphs would draw them alike.</summary>
    public static readonly (string Name, string First, string Second)[] Pairs =
    [
        ("accented Latin", "éèêëçñ", "àâäîïô"),
        ("Cyrillic", "Привет", "Съешьж"),
        ("Arabic letters", "\u0627\u0644\u0639\u0631\u0628", "\u0633\u0644\u0627\u0645\u0646"),
        ("Arabic presentation forms", "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E", "\uFEB3\uFEFC\uFEE1\uFE8D\uFEE9"),
    ];

    /// <summary>
    /// A word without and with its marks (fathatan, then shadda with fatha), drawn in the bands after
    /// the pairs: marks take no room, so both are drawn as wide.
    /// </summary>
    public static readonly (string Plain, string Marked) Marks =
        ("\u0645\u0631\u062D\u0628\u0627", "\u0645\u0631\u062D\u0628\u064B\u0627");

    public static int BandY(int pair, int which) => Top + (pair * 2 + which) * BandHeight;

    public static int Run(string pngPath)
    {
        using var window = new RaylibWindow(new RaylibWindowOptions());
        var frame = new DrawList { Background = Color.Black };
        for (var i = 0; i < Pairs.Length; i++)
        {
            frame.Text(new RectF(20, BandY(i, 0), 410, BandHeight), Pairs[i].First, FontSize, FontStyle.Regular, Color.White);
            frame.Text(new RectF(20, BandY(i, 1), 410, BandHeight), Pairs[i].Second, FontSize, FontStyle.Regular, Color.White);
        }
        frame.Text(new RectF(20, BandY(Pairs.Length, 0), 410, BandHeight), Marks.Plain, FontSize, FontStyle.Regular, Color.White);
        frame.Text(new RectF(20, BandY(Pairs.Length, 1), 410, BandHeight), Marks.Marked, FontSize, FontStyle.Regular, Color.White);
        var ok = false;
        window.Captured += (_, written) => ok = written;
        var events = new List<InputEvent>();
        for (var n = 0; n < 3 && !window.ShouldClose; n++)
        {
            events.Clear();
            window.PollInput(events);
            if (n == 2) window.CaptureNextFrame(pngPath);
            window.Render(frame);
        }
        return ok ? 0 : 1;
    }
}
