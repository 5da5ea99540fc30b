/*
 * Turns each data line of a conformance file into classes, a direction and expected results, and
 * hands them to Check, which returns null or a description of the mismatch. Failures are collected
 * instead of asserted one by one, and Report fails the test once at the end. In BidiTest.txt the
 * expected levels and order stand on lines of their own and hold for the data lines after them
 * until replaced, so lines must be read in sequence; each line of BidiCharacterTest.txt is
 * complete in itself.
 */
using System.Globalization;
using PanelDiary.Engine.Text;
using Xunit.Abstractions;

namespace PanelDiary.Engine.Tests.Text;

/// <summary>
/// The bidirectional algorithm against the Unicode conformance files (BidiTest.txt: sequences of
/// bidi classes; BidiCharacterTest.txt: code points with paired brackets), as installed by the
/// unicode-data package. Every case is run; the failures are listed.
/// </summary>
public class BidiConformanceTests(ITestOutputHelper output)
{
    public const string Folder = "/usr/share/unicode";

    /// <summary>A fact that is skipped, saying why, where the conformance files are not installed.</summary>
    public sealed class UnicodeFileFactAttribute : FactAttribute
    {
        public UnicodeFileFactAttribute(string file)
        {
            if (!File.Exists(Path.Combine(Folder, file)))
                Skip = $"{Path.Combine(Folder, file)} is missing: install the unicode-data package (apt-get install unicode-data)";
        }
    }

    [UnicodeFileFact("BidiTest.txt")]
    public void Every_case_of_BidiTest_gives_its_levels_and_order()
    {
        // Only the major version has to agree: a UnicodeVersion of the form X.Y.Z gives the prefix
        // "X.", whose dot keeps a shorter number from matching a longer one.
        Assert.StartsWith(BidiData.UnicodeVersion.Split('.')[0] + ".", FileVersion("BidiTest.txt"));
        var failures = new List<string>();
        var cases = 0;
        string[] expectedLevels = [];
        int[] expectedOrder = [];
        foreach (var line in File.ReadLines(Path.Combine(Folder, "BidiTest.txt")))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.StartsWith("@Levels:", StringComparison.Ordinal))
            {
                expectedLevels = line[8..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                continue;
            }
            if (line.StartsWith("@Reorder:", StringComparison.Ordinal))
            {
                expectedOrder = [.. line[9..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
                continue;
            }
            if (line[0] == '@') continue;
            var parts = line.Split(';');
            var classes = parts[0].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<BidiClass>).ToArray();
            // The second field is a hexadecimal set of paragraph directions: 1 is automatic (-1),
            // 2 left to right (0) and 4 right to left (1). A value of 3 runs two cases, so the
            // count is of directions run, not of lines.
            var bits = int.Parse(parts[1].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            foreach (var (bit, direction) in new[] { (1, -1), (2, 0), (4, 1) })
            {
                if ((bits & bit) == 0) continue;
                cases++;
                // The file names classes only, so no code points are passed and no paragraph level
                // is compared.
                var failure = Check(classes, [], direction, null, expectedLevels, expectedOrder);
                if (failure != null) failures.Add($"{line.Trim()} (paragraph {direction}): {failure}");
            }
        }
        Report("BidiTest.txt", cases, failures);
    }

    [UnicodeFileFact("BidiCharacterTest.txt")]
    public void Every_case_of_BidiCharacterTest_gives_its_levels_and_order()
    {
        var failures = new List<string>();
        var cases = 0;
        foreach (var line in File.ReadLines(Path.Combine(Folder, "BidiCharacterTest.txt")))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(';');
            var codePoints = f[0].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)
                .Select(h => int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
            // A value other than 0 or 1, which in this file is 2, asks for automatic direction,
            // passed on as -1.
            var direction = int.Parse(f[1], CultureInfo.InvariantCulture) switch { 0 => 0, 1 => 1, _ => -1 };
            var paragraph = byte.Parse(f[2], CultureInfo.InvariantCulture);
            var levels = f[3].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            var order = f[4].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            // The classes are looked up from the code points, so a wrong class from that lookup
            // can also show up here as a failed case.
            var classes = codePoints.Select(UnicodeBidi.ClassOf).ToArray();
            cases++;
            var failure = Check(classes, codePoints, direction, paragraph, levels, order);
            if (failure != null) failures.Add($"{f[0]}; {f[1]}: {failure}");
        }
        Report("BidiCharacterTest.txt", cases, failures);
    }

    /// <summary>
    /// Null means the case passed. The order of calls matters: ResolveLevels fills levels and
    /// returns the paragraph level, ApplyLineEnds then adjusts those levels for one line spanning
    /// the whole text, and Reorder works from the adjusted levels.
    /// </summary>
    private static string? Check(BidiClass[] classes, int[] codePoints, int direction, byte? paragraph,
        string[] expectedLevels, int[] expectedOrder)
    {
        var levels = new byte[classes.Length];
        var para = UnicodeBidi.ResolveLevels(classes, codePoints, direction, levels);
        if (paragraph is { } p && p != para) return $"paragraph level {para}, expected {p}";
        UnicodeBidi.ApplyLineEnds(classes, levels, para, 0, classes.Length);
        for (var i = 0; i < classes.Length; i++)
        {
            // An "x" stands for a character that rule X9 removes, which has no level to compare.
            // The expected levels need an entry for each class, since both are read with the same
            // index.
            var want = expectedLevels[i];
            if (want == "x") continue;
            if (levels[i].ToString(CultureInfo.InvariantCulture) != want)
                return $"levels {Levels(classes, levels)}, expected {string.Join(' ', expectedLevels)}";
        }
        var order = new int[classes.Length];
        UnicodeBidi.Reorder(levels, order);
        // The values in order are logical indexes listed in visual order. The expected list leaves
        // out characters removed by X9, so they are dropped here before comparing.
        var shown = order.Where(i => !UnicodeBidi.IsRemovedByX9(classes[i])).ToArray();
        return shown.SequenceEqual(expectedOrder) ? null
            : $"order {string.Join(' ', shown)}, expected {string.Join(' ', expectedOrder)}";
    }

    private static string Levels(BidiClass[] classes, byte[] levels) =>
        string.Join(' ', classes.Select((c, i) => UnicodeBidi.IsRemovedByX9(c) ? "x" : levels[i].ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Takes the version from the end of the file's first line: an ending of "-X.Y.Z.txt" yields
    /// "X.Y.Z".
    /// </summary>
    private static string FileVersion(string file) =>
        File.ReadLines(Path.Combine(Folder, file)).First().Split('-').Last().Replace(".txt", "", StringComparison.Ordinal);

    private void Report(string file, int cases, List<string> failures)
    {
        // Written before the assertion, so the pass count appears in the output of a failing run
        // too.
        output.WriteLine($"{file}: {cases - failures.Count} of {cases} cases pass");
        Assert.True(failures.Count == 0,
            $"{failures.Count} of {cases} cases of {file} fail, the first:\n" + string.Join('\n', failures.Take(15)));
    }
}
