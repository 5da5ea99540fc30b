using System.Globalization;

namespace PanelDiary.Engine.Raylib;

/// <summary>The code points a font file covers, as sorted inclusive ranges (fontconfig's charset text).</summary>
internal sealed class CodePointRanges
{
    private readonly int[] _starts;
    private readonly int[] _ends;

    private CodePointRanges(int[] starts, int[] ends, bool everything)
    {
        _starts = starts;
        _ends = ends;
        CoversEverything = everything;
    }

    /// <summary>Used when a font's coverage could not be read: every code point is tried on it.</summary>
    public static CodePointRanges Everything { get; } = new([], [], true);

    public bool CoversEverything { get; }
    public int RangeCount => _starts.Length;

    /// <summary>Parses fontconfig's charset text: hex code points and ranges separated by spaces ("20-7e a0 3a3-525").</summary>
    public static CodePointRanges Parse(string charset)
    {
        var ranges = new List<(int Start, int End)>();
        foreach (var token in charset.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = token.IndexOf('-');
            var startText = dash < 0 ? token : token[..dash];
            var endText = dash < 0 ? token : token[(dash + 1)..];
            if (!int.TryParse(startText, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start) ||
                !int.TryParse(endText, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end) || end < start)
                throw new FormatException($"'{token}' in a font charset is not a hex code point or range");
            ranges.Add((start, end));
        }
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        var merged = new List<(int Start, int End)>();
        foreach (var r in ranges)
        {
            if (merged.Count > 0 && r.Start <= merged[^1].End + 1)
                merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, r.End));
            else
                merged.Add(r);
        }
        return new CodePointRanges(merged.Select(r => r.Start).ToArray(), merged.Select(r => r.End).ToArray(), false);
    }

    public bool Contains(int codePoint)
    {
        if (CoversEverything) return true;
        var i = Array.BinarySearch(_starts, codePoint);
        if (i >= 0) return true;
        i = ~i - 1; // the range starting before the code point
        return i >= 0 && codePoint <= _ends[i];
    }

    /// <summary>The covered code points from <paramref name="from"/> to <paramref name="to"/> inclusive.</summary>
    public IEnumerable<int> Within(int from, int to)
    {
        for (var cp = from; cp <= to; cp++)
            if (Contains(cp)) yield return cp;
    }
}
