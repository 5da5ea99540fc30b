using System.Globalization;
using System.Text;
using HarfBuzzSharp;

namespace PanelDiary.Engine.Text;

/// <summary>
/// Lays out one line of text in logical order as glyphs: the line is split into runs of one
/// bidirectional level, one script and one font (a mark stays in the font of its letter when that font
/// has it), each run is shaped by HarfBuzz in its direction, and the runs are put in display order by
/// the Unicode bidirectional algorithm.
/// </summary>
public static class GlyphLayout
{
    /// <summary>True for a mark that sits on the character before it: non-spacing and enclosing marks.</summary>
    public static bool IsCombiningMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// Shapes one line (no line break). <paramref name="fontFor"/> names the font for a code point
    /// (null where no font has it: <paramref name="primary"/> then draws its missing-glyph box).
    /// </summary>
    public static ShapedLine Shape(string line, ShapingFont primary, Func<int, ShapingFont?> fontFor)
    {
        var glyphs = new List<ShapedGlyph>(line.Length);
        if (line.Length == 0) return new ShapedLine(line, glyphs, 0, false);
        if (line.AsSpan().IndexOfAnyInRange('\uFB50', '\uFEFE') >= 0 && HasPresentationForm(line))
        {
            // Presentation forms (text joined by hand or by an old tool) are shaped as the letters they
            // stand for, so they join with their neighbours; clusters point back into the text as given.
            var letters = Letters(line, out var toLine);
            var shaped = Shape(letters, primary, fontFor);
            foreach (var g in shaped.Glyphs) glyphs.Add(g with { Cluster = toLine[g.Cluster] });
            return new ShapedLine(line, glyphs, shaped.Width, shaped.RightToLeft);
        }

        var n = 0;
        var codePoints = new int[line.Length];
        var offsets = new int[line.Length + 1];
        var classes = new BidiClass[line.Length];
        var index = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            codePoints[n] = rune.Value;
            classes[n] = UnicodeBidi.ClassOf(rune.Value);
            offsets[n++] = index;
            index += rune.Utf16SequenceLength;
        }
        offsets[n] = index;
        var levels = new byte[n];
        var para = UnicodeBidi.ResolveLevels(classes.AsSpan(0, n), codePoints.AsSpan(0, n), -1, levels);
        UnicodeBidi.ApplyLineEnds(classes.AsSpan(0, n), levels, para, 0, n);

        // Script and font of each code point; common and inherited characters join the run they are in.
        var unicode = UnicodeFunctions.Default;
        var scripts = new Script[n];
        var fonts = new ShapingFont[n];
        var current = Script.Unknown;
        for (var i = 0; i < n; i++)
        {
            var s = unicode.GetScript(codePoints[i]);
            if (s == Script.Common || s == Script.Inherited || s == Script.Unknown) s = current;
            else current = s;
            scripts[i] = s;
        }
        // Leading common characters take the first real script of the line.
        for (var i = n - 1; i >= 0; i--)
            if (scripts[i] == Script.Unknown) scripts[i] = i + 1 < n ? scripts[i + 1] : Script.Unknown;
        for (var i = 0; i < n; i++)
        {
            var cp = codePoints[i];
            // Format characters (joiners, bidi controls) and variation selectors have no ink: they stay in
            // the run they are in, so a joiner joins across them. A mark stays when the font has it.
            var format = i > 0 && (Rune.GetUnicodeCategory(new Rune(cp)) == UnicodeCategory.Format || cp is >= 0xFE00 and <= 0xFE0F);
            var joins = i > 0 && (format || IsCombiningMark(new Rune(cp)));
            if (format || (joins && fonts[i - 1].HasGlyph(cp))) fonts[i] = fonts[i - 1];
            else if (primary.HasGlyph(cp)) fonts[i] = primary;
            else fonts[i] = fontFor(cp) ?? (joins ? fonts[i - 1] : primary);
        }

        // Runs of one level, script and font, in logical order.
        var runStarts = new List<int>();
        var runLevels = new List<byte>();
        for (var i = 0; i < n; i++)
        {
            if (i == 0 || levels[i] != levels[i - 1] || scripts[i] != scripts[i - 1] || fonts[i] != fonts[i - 1])
            {
                runStarts.Add(i);
                runLevels.Add(levels[i]);
            }
        }
        runStarts.Add(n);
        var order = new int[runLevels.Count];
        UnicodeBidi.Reorder(runLevels.ToArray(), order);
        var width = 0f;
        foreach (var r in order)
        {
            var first = runStarts[r];
            var start = offsets[first];
            var length = offsets[runStarts[r + 1]] - start;
            var before = glyphs.Count;
            fonts[first].Shape(line, start, length, (runLevels[r] & 1) == 1, scripts[first], glyphs);
            for (var g = before; g < glyphs.Count; g++) width += glyphs[g].Advance;
        }
        return new ShapedLine(line, glyphs, width, para == 1);
    }

    private static bool IsPresentationForm(char c) => c is >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE';

    private static bool HasPresentationForm(string line)
    {
        foreach (var c in line)
            if (IsPresentationForm(c)) return true;
        return false;
    }

    /// <summary>The text with each Arabic presentation form replaced by its letters, and for each index the index it came from.</summary>
    private static string Letters(string line, out int[] toLine)
    {
        var sb = new StringBuilder(line.Length + 8);
        var map = new List<int>(line.Length + 8);
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            var letters = IsPresentationForm(c) ? c.ToString().Normalize(NormalizationForm.FormKC) : null;
            if (string.IsNullOrEmpty(letters)) letters = c.ToString();
            sb.Append(letters);
            for (var k = 0; k < letters.Length; k++) map.Add(i);
        }
        map.Add(line.Length);
        toLine = map.ToArray();
        return sb.ToString();
    }
}

/// <summary>
/// A shaped line: its glyphs in display order (left to right), its width in ems, and where the caret
/// stands for each logical position.
/// </summary>
public sealed class ShapedLine(string text, List<ShapedGlyph> glyphs, float width, bool rightToLeft)
{
    private float[]? _carets;

    public string Text { get; } = text;
    public IReadOnlyList<ShapedGlyph> Glyphs { get; } = glyphs;

    /// <summary>Width in ems.</summary>
    public float Width { get; } = width;

    /// <summary>True when the paragraph runs right to left.</summary>
    public bool RightToLeft { get; } = rightToLeft;

    /// <summary>
    /// For each caret position 0..<see cref="Text"/>.Length (before the character at that index, in
    /// logical order) its x in ems from the line's left edge: the leading edge of the cluster holding
    /// that character (the right edge in right-to-left runs), split evenly inside a ligature; the end of
    /// the text sits at the trailing edge of the last character.
    /// </summary>
    public IReadOnlyList<float> CaretPositions => _carets ??= ComputeCarets();

    private float[] ComputeCarets()
    {
        var carets = new float[Text.Length + 1];
        carets.AsSpan().Fill(float.NaN);
        if (Glyphs.Count == 0)
        {
            carets.AsSpan().Fill(0);
            return carets;
        }
        // Cluster boxes in display order: consecutive glyphs of one cluster form one box.
        var boxes = new List<(int Cluster, float Left, float Right, bool Rtl)>();
        var pen = 0f;
        foreach (var g in Glyphs)
        {
            if (boxes.Count > 0 && boxes[^1].Cluster == g.Cluster)
                boxes[^1] = (g.Cluster, boxes[^1].Left, pen + g.Advance, g.RightToLeft);
            else boxes.Add((g.Cluster, pen, pen + g.Advance, g.RightToLeft));
            pen += g.Advance;
        }
        var starts = boxes.Select(b => b.Cluster).Distinct().Order().ToList();
        foreach (var (cluster, left, right, rtl) in boxes)
        {
            var next = starts.BinarySearch(cluster) + 1;
            var end = next < starts.Count ? starts[next] : Text.Length;
            // Caret stops inside a cluster at character (not surrogate) boundaries, spread evenly.
            var stops = new List<int>();
            for (var i = cluster; i < end; i++)
                if (!char.IsLowSurrogate(Text[i]) && !(i > cluster && IsMarkAt(i))) stops.Add(i);
            for (var s = 0; s < stops.Count; s++)
            {
                var f = (float)s / stops.Count;
                var x = rtl ? right - f * (right - left) : left + f * (right - left);
                if (float.IsNaN(carets[stops[s]])) carets[stops[s]] = x;
            }
            // The position after the cluster: its trailing edge, used for the end of the text.
            if (end == Text.Length) carets[end] = rtl ? left : right;
        }
        // Positions without a stop of their own (low surrogates, marks) share the caret before them.
        var last = RightToLeft ? Width : 0f;
        for (var i = 0; i <= Text.Length; i++)
        {
            if (float.IsNaN(carets[i])) carets[i] = last;
            else last = carets[i];
        }
        return carets;
    }

    private bool IsMarkAt(int i) =>
        Rune.DecodeFromUtf16(Text.AsSpan(i), out var rune, out _) == System.Buffers.OperationStatus.Done
        && GlyphLayout.IsCombiningMark(rune);

    /// <summary>The caret position nearest to <paramref name="x"/> (ems from the left edge).</summary>
    public int CaretIndexAt(float x)
    {
        var carets = CaretPositions;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < carets.Count; i++)
        {
            if (i > 0 && i < Text.Length && (char.IsLowSurrogate(Text[i]) || IsMarkAt(i))) continue;
            var d = Math.Abs(carets[i] - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }
}
