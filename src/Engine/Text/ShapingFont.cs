using System.Runtime.CompilerServices;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace PanelDiary.Engine.Text;

/// <summary>
/// One font file opened for shaping through HarfBuzz: which code points it has a glyph for, and the
/// glyph ids, advances and offsets (in ems) HarfBuzz gives a run of text in it.
/// </summary>
public sealed class ShapingFont : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly Font _font;
    private readonly HbBuffer _buffer = new();
    private readonly Dictionary<int, bool> _has = new();

    public ShapingFont(string path, int faceIndex = 0)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Font file '{path}' does not exist", path);
        Path = path;
        _blob = Blob.FromFile(path);
        _face = new Face(_blob, faceIndex);
        UnitsPerEm = _face.UnitsPerEm > 0 ? _face.UnitsPerEm : 1000;
        _font = new Font(_face);
        _font.SetScale(UnitsPerEm, UnitsPerEm);
    }

    public string Path { get; }
    public int UnitsPerEm { get; }

    /// <summary>True when the font maps the code point to a glyph.</summary>
    public bool HasGlyph(int codePoint)
    {
        if (_has.TryGetValue(codePoint, out var known)) return known;
        var has = _font.TryGetGlyph(codePoint, out var glyph) && glyph != 0;
        _has[codePoint] = has;
        return has;
    }

    /// <summary>This font alone, the font list shared by every line shaped in it only.</summary>
    internal ShapingFont[] Alone => field ??= [this];

    /// <summary>Reused space for the glyphs of a line being shaped with this font as its primary.</summary>
    internal List<ShapedGlyph> GlyphScratch { get; } = [];

    /// <summary>The font's name for a glyph (its post table name, or "gid" and the id).</summary>
    public string GlyphName(uint glyph) =>
        _font.TryGetGlyphName(glyph, out var name) && !string.IsNullOrEmpty(name) ? name : "gid" + glyph;

    /// <summary>Left edge and width of a glyph's ink from its origin, in ems (zero for a glyph with none).</summary>
    public (float Left, float Width) InkExtents(uint glyph)
    {
        if (!_font.TryGetGlyphExtents(glyph, out var e)) return (0, 0);
        return ((float)e.XBearing / UnitsPerEm, (float)e.Width / UnitsPerEm);
    }

    /// <summary>
    /// Shapes <paramref name="length"/> characters of <paramref name="text"/> from
    /// <paramref name="start"/> (the rest of the text is context for joining) and appends the glyphs
    /// in visual order, left to right. Clusters are indexes into <paramref name="text"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shape(string text, int start, int length, bool rightToLeft, Script script, byte fontIndex, List<ShapedGlyph> into)
    {
        var buffer = _buffer;
        buffer.ClearContents();
        buffer.AddUtf16(text, start, length);
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.Script = script;
        buffer.GuessSegmentProperties();
        _font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var k = 1f / UnitsPerEm;
        for (var i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            into.Add(new ShapedGlyph(infos[i].Codepoint, (int)infos[i].Cluster, p.XAdvance * k, p.XOffset * k, p.YOffset * k, fontIndex, rightToLeft));
        }
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}
