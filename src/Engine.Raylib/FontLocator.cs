using System.Diagnostics;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.Raylib;

/// <summary>
/// Finds font files through fontconfig (<c>fc-match</c>, <c>fc-query</c>): the four faces of a family,
/// or one file given by path, and the machine's fallback fonts for code points the main font lacks.
/// </summary>
internal static class FontLocator
{
    public const string DefaultFamily = "DejaVu Sans";
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The file for one style of <paramref name="familyOrPath"/>, or null when fontconfig is missing and
    /// the value is not a file. A path is used for every style.
    /// </summary>
    public static FontFile? Locate(string familyOrPath, FontStyle style)
    {
        if (LooksLikePath(familyOrPath))
        {
            if (!File.Exists(familyOrPath))
                throw new FileNotFoundException($"Font file '{familyOrPath}' does not exist", familyOrPath);
            var charset = Run("fc-query", "-f", "%{charset}", familyOrPath);
            return new FontFile(Path.GetFullPath(familyOrPath), ParseOrEverything(charset));
        }
        var pattern = familyOrPath + style switch
        {
            FontStyle.Bold => ":bold",
            FontStyle.Italic => ":italic",
            FontStyle.BoldItalic => ":bold:italic",
            _ => "",
        };
        var output = Run("fc-match", "-f", "%{file}\\n%{family}\\n%{charset}\\n", pattern);
        if (output == null) return WellKnownFile(style);
        var lines = output.Split('\n');
        if (lines.Length < 3 || lines[0].Length == 0 || !File.Exists(lines[0])) return null;
        if (style == FontStyle.Regular && !lines[1].Contains(familyOrPath, StringComparison.OrdinalIgnoreCase))
            PanelDiary.Engine.Debug.LogWarning($"Font family '{familyOrPath}' is not installed; fontconfig chose '{lines[1]}' ({lines[0]})");
        return new FontFile(lines[0], ParseOrEverything(lines[2]));
    }

    /// <summary>Fontconfig's fallback order for the family (the files after the family itself), best first.</summary>
    public static IReadOnlyList<FontFile> Fallbacks(string familyOrPath)
    {
        var family = LooksLikePath(familyOrPath) ? DefaultFamily : familyOrPath;
        var output = Run("fc-match", "-s", "-f", "%{file}\\t%{charset}\\n", family);
        if (output == null) return [];
        var files = new List<FontFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var tab = line.IndexOf('\t');
            if (tab <= 0) continue;
            var path = line[..tab];
            // Collections and bitmap formats are left out: the atlas loader reads single TrueType/OpenType files.
            if (!path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                continue;
            if (!seen.Add(path) || !File.Exists(path)) continue;
            try { files.Add(new FontFile(path, CodePointRanges.Parse(line[(tab + 1)..]))); }
            catch (FormatException) { /* an unreadable charset: skip that file */ }
        }
        return files;
    }

    /// <summary>Where fontconfig is missing (Windows, macOS): the system's usual sans-serif files.</summary>
    private static FontFile? WellKnownFile(FontStyle style)
    {
        var i = (int)style & 3;
        string[][] candidates =
        [
            [.. new[] { "segoeui.ttf", "segoeuib.ttf", "segoeuii.ttf", "segoeuiz.ttf" }
                .Select(f => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), f))],
            [.. new[] { "Arial.ttf", "Arial Bold.ttf", "Arial Italic.ttf", "Arial Bold Italic.ttf" }
                .Select(f => Path.Combine("/System/Library/Fonts/Supplemental", f))],
            [.. new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf" }
                .Select(f => Path.Combine("/usr/share/fonts/truetype/dejavu", f))],
        ];
        foreach (var set in candidates)
            if (Path.IsPathRooted(set[i]) && File.Exists(set[i])) return new FontFile(set[i], CodePointRanges.Everything);
        return null;
    }

    private static bool LooksLikePath(string value) =>
        value.Contains('/') || value.Contains('\\') ||
        value.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || value.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static CodePointRanges ParseOrEverything(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return CodePointRanges.Everything;
        try { return CodePointRanges.Parse(charset); }
        catch (FormatException) { return CodePointRanges.Everything; }
    }

    private static string? Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process == null) return null;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(ToolTimeout))
            {
                process.Kill(entireProcessTree: true);
                PanelDiary.Engine.Debug.LogWarning($"{tool} did not answer within {ToolTimeout.TotalSeconds:0} s");
                return null;
            }
            process.WaitForExit();
            return process.ExitCode == 0 ? stdout.GetAwaiter().GetResult() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fontconfig is not installed
            return null;
        }
    }
}
