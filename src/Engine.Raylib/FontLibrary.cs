using System.Globalization;
using System.Numerics;
using System.Text;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace PanelDiary.Engine.Raylib;

/// <summary>
/// The fonts text is measured and drawn with: the four styles of the main family, and fallback files
/// for code points it lacks. Font sizes are em sizes in logical units; a line's top is the top of the
/// main face's ascender (plus half its line gap), so measuring and drawing agree glyph for glyph.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private readonly string _fontSetting;
    private readonly FontFace?[] _styles = new FontFace?[4];
    private readonly Dictionary<string, FontFace> _facesByPath = new(StringComparer.Ordinal);
    private readonly Dictionary<(int Style, int CodePoint), FontFace?> _faceFor = new();
    private readonly List<FontFace> _stale = new();
    private IReadOnlyList<FontFile>? _fallbacks;
    private int _atlasSize = FontFace.BaseAtlasSize;
    private readonly FontFace _regular;
    private readonly (Texture2D Texture, Rectangle Source) _defaultShapes;
    private readonly List<PlacedGlyph> _placed = new();

    public FontLibrary(string fontSetting)
    {
        _fontSetting = string.IsNullOrWhiteSpace(fontSetting) ? FontLocator.DefaultFamily : fontSetting;
        var regular = FontLocator.Locate(_fontSetting, FontStyle.Regular)
            ?? throw new InvalidOperationException(
                $"No font found for '{_fontSetting}': install fontconfig and a font (fonts-dejavu-core), or pass a font file path");
        _regular = FaceOf(regular);
        _regular.ProvidesShapesTexture = true;
        _defaultShapes = (Raylib_cs.Raylib.GetShapesTexture(), Raylib_cs.Raylib.GetShapesTextureRectangle());
        _styles[(int)FontStyle.Regular] = _regular;
    }

    public FontMetrics Metrics => _regular.Metrics;
    public IEnumerable<FontFace> Faces => _facesByPath.Values;

    public float LineHeight(float fontSize) => Metrics.LineEm * fontSize;

    /// <summary>
    /// Adapts the atlas resolution to how many window pixels a canvas unit covers, so text on a large or
    /// dense window stays sharp. Changes only across a threshold, since each change rebuilds the atlases.
    /// </summary>
    public void SetDisplayScale(float scale)
    {
        var size = scale > 1.5f ? 2 * FontFace.BaseAtlasSize : FontFace.BaseAtlasSize;
        if (size == _atlasSize) return;
        _atlasSize = size;
        foreach (var face in _facesByPath.Values) face.SetAtlasSize(size);
    }

    /// <summary>Width of one line of text, loading any glyphs it needs first.</summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        Prepare(text, style);
        // Combining marks have no advance: they sit on the letter before them.
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
            if (!GlyphLayout.IsCombiningMark(rune)) width += Advance(rune, fontSize, style, out _, out _, out _);
        return width;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float fontSize, FontStyle style, RlColor color)
    {
        Prepare(text, style);
        var baseline = position.Y + (Metrics.LineEm - Metrics.HeightEm) / 2 * fontSize + Metrics.AscentEm * fontSize;
        _placed.Clear();
        // Marks are centred over their base by the width of their ink, whatever offset the font gives
        // them (fonts design zero-advance marks for a shaper's positioning, which is not done here).
        GlyphLayout.Place(text, rune => Advance(rune, fontSize, style, out _, out _, out _),
            rune => InkWidth(rune, fontSize, style), _placed);
        foreach (var placed in _placed)
        {
            var rune = placed.Rune;
            var advance = Advance(rune, fontSize, style, out var face, out var glyph, out var source);
            if (placed.IsMark) advance = 0;
            var pen = position.X + placed.X;
            if (face != null && source.Width > 0)
            {
                var k = fontSize / face.AtlasPixelsPerEm;
                float pad = face.Font.GlyphPadding;
                var top = baseline - face.Metrics.AscentEm * fontSize;
                var left = placed.IsMark ? pen - pad * k : pen + (glyph.OffsetX - pad) * k;
                var dest = new Rectangle(left, top + (glyph.OffsetY - pad) * k,
                    (source.Width + 2 * pad) * k, (source.Height + 2 * pad) * k);
                var src = new Rectangle(source.X - pad, source.Y - pad, source.Width + 2 * pad, source.Height + 2 * pad);
                Raylib_cs.Raylib.DrawTexturePro(face.Font.Texture, src, dest, Vector2.Zero, 0, color);
            }
            else if (face == null && advance > 0)
            {
                // No installed font has this character: a hollow box keeps its place visible.
                var box = new Rectangle(pen + advance * 0.15f, baseline - Metrics.AscentEm * fontSize * 0.75f,
                    advance * 0.7f, Metrics.AscentEm * fontSize * 0.75f);
                Raylib_cs.Raylib.DrawRectangleLinesEx(box, MathF.Max(1, fontSize / 16), color);
            }
        }
    }

    /// <summary>Queues the glyphs a text needs that no atlas has yet, then rebuilds the atlases concerned.</summary>
    public void Prepare(ReadOnlySpan<char> text, FontStyle style)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsInvisible(rune)) continue;
            var face = Resolve(style, rune.Value);
            if (face == null || face.IsWanted(rune.Value)) continue;
            face.Want(rune.Value);
            if (!_stale.Contains(face)) _stale.Add(face);
        }
        foreach (var face in _stale) face.EnsureLoaded();
        _stale.Clear();
    }

    private float Advance(Rune rune, float fontSize, FontStyle style, out FontFace? face, out GlyphInfo glyph, out Rectangle source)
    {
        glyph = default;
        source = default;
        face = null;
        if (IsInvisible(rune)) return 0;
        if (rune.Value == '\t') return 4 * Advance(new Rune(' '), fontSize, style, out _, out _, out _);
        face = Resolve(style, rune.Value);
        if (face == null) return 0.6f * fontSize;
        face.EnsureLoaded();
        if (!face.TryGetGlyph(rune.Value, out glyph, out source))
        {
            face = null;
            return 0.6f * fontSize;
        }
        var k = fontSize / face.AtlasPixelsPerEm;
        return (glyph.AdvanceX != 0 ? glyph.AdvanceX : source.Width) * k;
    }

    /// <summary>Width of a character's drawn ink (its bitmap), which for a combining mark is not its advance.</summary>
    private float InkWidth(Rune rune, float fontSize, FontStyle style)
    {
        Advance(rune, fontSize, style, out var face, out _, out var source);
        return face == null ? 0 : source.Width * fontSize / face.AtlasPixelsPerEm;
    }

    private static bool IsInvisible(Rune rune) =>
        rune.Value < 0x20 && rune.Value != '\t' || rune.Value == 0x7F ||
        Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format;

    /// <summary>The face that draws a code point in a style: the style's face, the regular face, then the fallbacks.</summary>
    private FontFace? Resolve(FontStyle style, int codePoint)
    {
        var s = (int)style & 3;
        if (_faceFor.TryGetValue((s, codePoint), out var known)) return known;
        FontFace? face = null;
        var styled = StyleFace((FontStyle)s);
        if (styled.Covers(codePoint)) face = styled;
        else if (_regular.Covers(codePoint)) face = _regular;
        else
        {
            _fallbacks ??= FontLocator.Fallbacks(_fontSetting)
                .Where(f => !_facesByPath.ContainsKey(f.Path)).ToList();
            foreach (var file in _fallbacks)
            {
                if (!file.Coverage.Contains(codePoint)) continue;
                face = FaceOf(file);
                break;
            }
        }
        _faceFor[(s, codePoint)] = face;
        return face;
    }

    private FontFace StyleFace(FontStyle style)
    {
        var s = (int)style;
        if (_styles[s] != null) return _styles[s]!;
        FontFile? file = null;
        try { file = FontLocator.Locate(_fontSetting, style); }
        catch (FileNotFoundException) { /* the regular face stands in */ }
        _styles[s] = file == null ? _regular : FaceOf(file);
        return _styles[s]!;
    }

    private FontFace FaceOf(FontFile file)
    {
        if (!_facesByPath.TryGetValue(file.Path, out var face))
        {
            face = new FontFace(file);
            face.SetAtlasSize(_atlasSize);
            _facesByPath[file.Path] = face;
        }
        return face;
    }

    public void Dispose()
    {
        Raylib_cs.Raylib.SetShapesTexture(_defaultShapes.Texture, _defaultShapes.Source);
        foreach (var face in _facesByPath.Values) face.Dispose();
        _facesByPath.Clear();
    }
}
