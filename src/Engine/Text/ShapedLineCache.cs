using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.Text;

/// <summary>
/// Shaped lines kept per text and style, so a text is shaped once however often it is measured and
/// drawn; looking up a text already shaped allocates nothing. Each style keeps two generations: new
/// lines go into the recent one, and when it holds <see cref="Limit"/> texts it becomes the old one
/// and the former old one is dropped. A line found in the old generation moves back to the recent
/// one, so the lines a screen draws every frame stay while texts shown once (a counter, a clock) age
/// out. At most twice <see cref="Limit"/> lines per style are held, which also bounds what a garbage
/// collection has to keep alive after a burst of new texts.
/// </summary>
public sealed class ShapedLineCache
{
    public const int Limit = 512;

    private readonly Func<string, FontStyle, ShapedLine> _shape;
    private readonly int _limit;
    private readonly Generation[] _recent = new Generation[4];
    private readonly Generation[] _old = new Generation[4];

    /// <param name="shape">Shapes one line of logical text in a style (regular, bold, italic or both).</param>
    /// <param name="limit">Texts per style in the recent generation before it ages.</param>
    public ShapedLineCache(Func<string, FontStyle, ShapedLine> shape, int limit = Limit)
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

    /// <summary>Texts of a style held now, in both generations.</summary>
    public int Count(FontStyle style) => _recent[(int)style & 3].Lines.Count + _old[(int)style & 3].Lines.Count;

    /// <summary>The shaped form of one line of logical text in a style, shaped on first use.</summary>
    public ShapedLine Get(ReadOnlySpan<char> text, FontStyle style)
    {
        var s = (int)style & 3;
        var recent = _recent[s];
        if (recent.Lookup.TryGetValue(text, out var line)) return line;
        if (_old[s].Lookup.TryGetValue(text, out var known, out line))
        {
            Add(s, known, line);
            return line;
        }
        var key = text.ToString();
        line = _shape(key, (FontStyle)s);
        ShapedCount++;
        Add(s, key, line);
        return line;
    }

    private void Add(int style, string key, ShapedLine line)
    {
        var recent = _recent[style];
        if (recent.Lines.Count >= _limit)
        {
            // The recent generation ages; the old one's dictionary is emptied and reused.
            var old = _old[style];
            old.Lines.Clear();
            _old[style] = recent;
            _recent[style] = old;
            recent = old;
        }
        recent.Lines[key] = line;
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
    }
}
