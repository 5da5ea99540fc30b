using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.Text;

/// <summary>
/// Shaped lines kept per text and style, so a text is shaped once however often it is measured and
/// drawn; looking up a text already shaped allocates nothing. Each style keeps two generations: new
/// lines go into the recent one, and when it holds <see cref="Limit"/> texts it becomes the old one
/// and the former old one is dropped. A line found in the old generation moves back to the recent
/// one, so the lines a screen draws every frame stay while texts shown once (a counter, a clock) age
/// out. At most twice <see cref="Limit"/> lines per style are held, which also bounds what a garbage
/// collection has to keep alive after a burst of new texts. Each generation keeps its lines' glyphs in
/// a <see cref="GlyphStore"/> of its own, reused when the generation is dropped, so shaping new texts
/// allocates no glyph arrays once the stores have grown; a line moving back to the recent generation
/// takes its glyphs with it.
/// </summary>
public sealed class ShapedLineCache
{
    public const int Limit = 512;

    private readonly Func<string, FontStyle, GlyphStore, ShapedLine> _shape;
    private readonly int _limit;
    private readonly Generation[] _recent = new Generation[4];
    private readonly Generation[] _old = new Generation[4];

    /// <param name="shape">Shapes one line of logical text in a style (regular, bold, italic or both).</param>
    /// <param name="limit">Texts per style in the recent generation before it ages.</param>
    public ShapedLineCache(Func<string, FontStyle, ShapedLine> shape, int limit = Limit)
        : this((text, style, _) => shape(text, style), limit)
    {
    }

    /// <param name="shape">
    /// Shapes one line of logical text in a style, keeping its glyphs in the store given (the generation
    /// the line goes into; <see cref="GlyphLayout.Shape(string, ShapingFont, Func{int, ShapingFont?}, GlyphStore?)"/> does).
    /// </param>
    /// <param name="limit">Texts per style in the recent generation before it ages.</param>
    public ShapedLineCache(Func<string, FontStyle, GlyphStore, ShapedLine> shape, int limit = Limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        _shape = shape;
        _limit = limit;
        for (var s = 0; s < 4; s++)
        {
            _recent[s] = new Generation(limit);
            _old[s] = new Generation(limit);
        }
    }

    /// <summary>Texts shaped so far (cache misses).</summary>
    public int ShapedCount { get; private set; }

    /// <summary>Glyph slots the stores of a style hold, in both generations.</summary>
    public int GlyphCapacity(FontStyle style) => _recent[(int)style & 3].Glyphs.Capacity + _old[(int)style & 3].Glyphs.Capacity;

    /// <summary>Texts of a style held now, in both generations.</summary>
    public int Count(FontStyle style) => _recent[(int)style & 3].Lines.Count + _old[(int)style & 3].Lines.Count;

    /// <summary>The shaped form of one line of logical text in a style, shaped on first use.</summary>
    public ShapedLine Get(ReadOnlySpan<char> text, FontStyle style) => Get(text, style, null);

    /// <summary>As <see cref="Get(ReadOnlySpan{char}, FontStyle)"/>; a text shaped for the first time is kept under this string, not a copy.</summary>
    public ShapedLine Get(string text, FontStyle style) => Get(text, style, text);

    private ShapedLine Get(ReadOnlySpan<char> text, FontStyle style, string? asString)
    {
        var s = (int)style & 3;
        var recent = _recent[s];
        if (recent.Lookup.TryGetValue(text, out var line)) return line;
        if (_old[s].Lookup.TryGetValue(text, out var known, out line))
        {
            if (!line.IsPooled)
            {
                Age(s);
                _recent[s].Lines[known] = line;
                return line;
            }
            // The glyphs are copied out first: ageing may reset the store they are in.
            var glyphs = line.RawGlyphs;
            var copy = System.Buffers.ArrayPool<ShapedGlyph>.Shared.Rent(glyphs.Length);
            glyphs.CopyTo(copy);
            Age(s);
            line.MoveTo(_recent[s].Glyphs, copy.AsSpan(0, glyphs.Length));
            System.Buffers.ArrayPool<ShapedGlyph>.Shared.Return(copy);
            _recent[s].Lines[known] = line;
            return line;
        }
        var key = asString ?? text.ToString();
        Age(s);
        line = _shape(key, (FontStyle)s, _recent[s].Glyphs);
        ShapedCount++;
        _recent[s].Lines[key] = line;
        return line;
    }

    /// <summary>
    /// When the recent generation is full it becomes the old one, and the old one is dropped: its
    /// dictionary emptied and its glyph store reset, both reused as the new recent generation.
    /// </summary>
    private void Age(int style)
    {
        var recent = _recent[style];
        if (recent.Lines.Count < _limit) return;
        var old = _old[style];
        old.Lines.Clear();
        old.Glyphs.Reset();
        _old[style] = recent;
        _recent[style] = old;
    }

    private sealed class Generation
    {
        public Generation(int capacity)
        {
            Lines = new Dictionary<string, ShapedLine>(capacity, StringComparer.Ordinal);
            Lookup = Lines.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        public Dictionary<string, ShapedLine> Lines { get; }
        public Dictionary<string, ShapedLine>.AlternateLookup<ReadOnlySpan<char>> Lookup { get; }
        public GlyphStore Glyphs { get; } = new();
    }
}
