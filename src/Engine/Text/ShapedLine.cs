using System.Runtime.CompilerServices;
using System.Text;

namespace PanelDiary.Engine.Text;

/// <summary>
/// A shaped line: its glyphs in display order (left to right), the fonts they come from, its width in
/// ems, and where the caret stands for each logical position.
/// </summary>
public sealed class ShapedLine(string text, ShapedGlyph[] glyphs, ShapingFont[] fonts, float width, bool rightToLeft)
{
    private readonly ShapingFont[] _fonts = fonts;
    private float[]? _carets;

    public string Text { get; } = text;
    public IReadOnlyList<ShapedGlyph> Glyphs { get; } = glyphs;

    /// <summary>The fonts of the line's glyphs, indexed by <see cref="ShapedGlyph.FontIndex"/>.</summary>
    public IReadOnlyList<ShapingFont> Fonts => _fonts;

    /// <summary>The font a glyph of this line comes from.</summary>
    public ShapingFont FontOf(in ShapedGlyph glyph) => _fonts[glyph.FontIndex];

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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
