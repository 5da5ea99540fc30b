using System.Runtime.CompilerServices;
using System.Text;

namespace PanelDiary.Engine.Text;

/// <summary>
/// A shaped line: its glyphs in display order (left to right), the fonts they come from, its width in
/// ems, and where the caret stands for each logical position. A line kept by a <see cref="ShapedLineCache"/>
/// may hold its glyphs in the cache's <see cref="GlyphStore"/>: once the cache drops it, its glyphs are
/// no longer there, and reading them says so.
/// </summary>
public sealed class ShapedLine
{
    private readonly ShapingFont[] _fonts;
    private float[]? _carets;
    private ArraySegment<ShapedGlyph> _glyphs;
    // The store the glyphs are pooled in, and its epoch when they were put there (null: an array of the line's own).
    private GlyphStore? _store;
    private int _epoch;

    public ShapedLine(string text, ShapedGlyph[] glyphs, ShapingFont[] fonts, float width, bool rightToLeft)
        : this(text, new ArraySegment<ShapedGlyph>(glyphs), null, fonts, width, rightToLeft)
    {
    }

    internal ShapedLine(string text, ArraySegment<ShapedGlyph> glyphs, GlyphStore? store, ShapingFont[] fonts, float width, bool rightToLeft)
    {
        Text = text;
        _glyphs = glyphs;
        _store = store;
        _epoch = store?.Epoch ?? 0;
        _fonts = fonts;
        Width = width;
        RightToLeft = rightToLeft;
    }

    public string Text { get; }

    /// <summary>The glyphs, left to right.</summary>
    public ArraySegment<ShapedGlyph> Glyphs
    {
        get
        {
            if (_store != null && _store.Epoch != _epoch)
                throw new InvalidOperationException($"The shaped line '{Text}' was dropped from its cache and its glyphs reused: shape the text again");
            return _glyphs;
        }
    }

    /// <summary>
    /// Copies the glyphs into <paramref name="store"/> (a line moving to a newer generation of its cache),
    /// reading them from <paramref name="glyphs"/>, a copy taken before their old store was reset.
    /// </summary>
    internal void MoveTo(GlyphStore store, ReadOnlySpan<ShapedGlyph> glyphs)
    {
        if (_store == null) return;
        _glyphs = store.Keep(glyphs, out var pooled);
        _store = pooled ? store : null;
        _epoch = store.Epoch;
    }

    /// <summary>True when the glyphs live in a store rather than in an array of the line's own.</summary>
    internal bool IsPooled => _store != null;

    /// <summary>The glyphs as they are now, without the check (the cache moves them before it resets their store).</summary>
    internal ReadOnlySpan<ShapedGlyph> RawGlyphs => _glyphs;

    /// <summary>The fonts of the line's glyphs, indexed by <see cref="ShapedGlyph.FontIndex"/>.</summary>
    public IReadOnlyList<ShapingFont> Fonts => _fonts;

    /// <summary>The font a glyph of this line comes from.</summary>
    public ShapingFont FontOf(in ShapedGlyph glyph) => _fonts[glyph.FontIndex];

    /// <summary>Width in ems.</summary>
    public float Width { get; }

    /// <summary>True when the paragraph runs right to left.</summary>
    public bool RightToLeft { get; }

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
