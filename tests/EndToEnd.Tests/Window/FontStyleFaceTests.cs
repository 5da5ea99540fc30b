using System.Diagnostics;
using PanelDiary.Engine.Raylib;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>
/// The window's fonts find each style's face on a worker while they load; whichever asks first, the
/// worker or a text, each style draws from the file fontconfig names for it, one face per file.
/// </summary>
public sealed class FontStyleFaceTests
{
    public static TheoryData<FontStyle, string> Styles => new()
    {
        { FontStyle.Regular, "" },
        { FontStyle.Bold, ":bold" },
        { FontStyle.Italic, ":italic" },
        { FontStyle.BoldItalic, ":bold:italic" },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void Each_style_is_shaped_in_the_file_fontconfig_names_for_it(FontStyle style, string pattern)
    {
        var expected = FcMatch("DejaVu Sans" + pattern);

        // Asked at once, while the worker may still be finding the same face.
        using var fonts = new FontLibrary("", drawing: false);
        var line = fonts.Shape("Ag", style);

        Assert.Equal(expected, line.FontOf(line.Glyphs[0]).Path);
        // A style whose file is another style's (a family without that face) shares that style's face.
        var regular = fonts.Shape("Ag", FontStyle.Regular);
        Assert.Equal(expected == regular.FontOf(regular.Glyphs[0]).Path, ReferenceEquals(line.Fonts[0], regular.Fonts[0]));
    }

    /// <summary>The file fontconfig itself matches for a pattern (.ci/run installs fontconfig and DejaVu).</summary>
    private static string FcMatch(string pattern)
    {
        using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        var file = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0 && file.Length > 0, $"fc-match found no file for '{pattern}'");
        return file;
    }
}
