using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.Text;

/// <summary>
/// Shaped lines kept per text and style, so a text is shaped once however often it is measured and
/// drawn; looking up a text already shaped allocates nothing. Emptied when it holds
/// <see cref="Limit"/> texts of one style.
/// </summary>
public sealed class ShapedLineCache
{
    public const int Limit = 4096;

    private readonly Func<string, FontStyle, ShapedLine> _shape;
    private readonly Dictionary<string, ShapedLine>[] _lines = new Dictionary<string, ShapedLine>[4];
    private readonly Dictionary<string, ShapedLine>.AlternateLookup<ReadOnlySpan<char>>[] _lookups =
        new Dictionary<string, ShapedLine>.AlternateLookup<ReadOnlySpan<char>>[4];

    /// <param name="shape">Shapes one line of logical text in a style (regular, bold, italic or both).</param>
    public ShapedLineCache(Func<string, FontStyle, ShapedLine> shape)
    {
        _shape = shape;
        for (var s = 0; s < 4; s++)
        {
            _lines[s] = new Dictionary<string, ShapedLine>(StringComparer.Ordinal);
            _lookups[s] = _lines[s].GetAlternateLookup<ReadOnlySpan<char>>();
        }
    }

    /// <summary>Texts shaped so far (cache misses).</summary>
    public int ShapedCount { get; private set; }

    /// <summary>The shaped form of one line of logical text in a style, shaped on first use.</summary>
    public ShapedLine Get(ReadOnlySpan<char> text, FontStyle style)
    {
        var s = (int)style & 3;
        if (_lookups[s].TryGetValue(text, out var line)) return line;
        if (_lines[s].Count >= Limit) _lines[s].Clear();
        var key = text.ToString();
        line = _shape(key, (FontStyle)s);
        ShapedCount++;
        _lines[s][key] = line;
        return line;
    }
}
