using System.Numerics;
using System.Runtime.CompilerServices;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace PanelDiary.Engine.Raylib;

/// <summary>
/// The fonts text is measured and drawn with: the four styles of the main family, and fallback files
/// (through fontconfig) for code points it lacks. Every line is shaped by HarfBuzz (<see cref="GlyphLayout"/>)
/// once per text and style, and drawn glyph by glyph from the <see cref="GlyphAtlas"/>. Font sizes are em
/// sizes in logical units; a line's top is the top of the main face's ascender (plus half its line gap),
/// so measuring and drawing agree glyph for glyph.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private readonly string _fontSetting;
    private readonly FontFace?[] _styles = new FontFace?[4];
    private readonly Dictionary<string, FontFace> _facesByPath = new(StringComparer.Ordinal);
    private readonly Dictionary<(int Style, int CodePoint), FontFace?> _faceFor = new();
    private readonly ShapedLineCache _shaped;
    private readonly Func<int, ShapingFont?>[] _fallbackFor = new Func<int, ShapingFont?>[4];
    // The other styles' faces and fontconfig's fallback list (a fontconfig process each, and a font file
    // read) are made on a worker thread when the fonts load, so the first bold label or the first letter
    // the main font lacks does not wait for them in a frame; a frame that needs one sooner makes or awaits it.
    private readonly Lazy<FontFace?>[] _styleFaces = new Lazy<FontFace?>[4];
    private readonly Lazy<IReadOnlyList<FontFile>> _fallbackFiles;
    private IReadOnlyList<FontFile>? _fallbacks;
    private readonly FontFace _regular;
    private (Texture2D Texture, Rectangle Source) _defaultShapes;
    private GlyphAtlas? _atlas;
    private int _atlasSize = FontFace.BaseAtlasSize;
    // Typefaces opened for drawing before the atlas existed, by file; the atlas takes them when it is made.
    private readonly Dictionary<string, SkiaSharp.SKTypeface> _openedTypefaces = new(StringComparer.Ordinal);
    // The atlas's first page, made ahead with the fonts.
    private GlyphAtlas.PreparedPage? _firstPage;

    /// <param name="drawing">
    /// False for fonts that only measure (no window is open): no glyph atlas is made and
    /// <see cref="Draw"/> may not be called.
    /// </param>
    public FontLibrary(string fontSetting, bool drawing = true) : this(fontSetting)
    {
        if (drawing) StartDrawing();
    }

    /// <summary>
    /// The fonts a window will draw with, found on a worker so that the look-ups (fontconfig's tool, run
    /// for the regular and the bold face) and the opening of the files overlap the window's opening, which
    /// needs none of them, and the glyph atlas's first page made (without GL). The caller makes them draw
    /// with <see cref="StartDrawing"/> once the window is open.
    /// </summary>
    public static Task<FontLibrary> FindForWindowAsync(string fontSetting) => Task.Run(() =>
    {
        var fonts = new FontLibrary(fontSetting);
        try
        {
            // Bold is on the first screen and on most others: found now rather than in the first frame.
            fonts.StyleFace(FontStyle.Bold);
            foreach (var face in fonts._facesByPath.Values)
                fonts._openedTypefaces[face.File.Path] = GlyphAtlas.OpenTypeface(face.File.Path);
            fonts._firstPage = GlyphAtlas.PreparePage(withShapesBlock: true);
            return fonts;
        }
        catch
        {
            fonts.Dispose();
            throw;
        }
    });

    private FontLibrary(string fontSetting)
    {
        _fontSetting = string.IsNullOrWhiteSpace(fontSetting) ? FontLocator.DefaultFamily : fontSetting;
        var regular = FontLocator.Locate(_fontSetting, FontStyle.Regular)
            ?? throw new InvalidOperationException(
                $"No font found for '{_fontSetting}': install fontconfig and a font (fonts-dejavu-core), or pass a font file path");
        _regular = FaceOf(regular);
        _styles[(int)FontStyle.Regular] = _regular;
        for (var s = 0; s < 4; s++)
        {
            var style = s;
            _fallbackFor[s] = cp => Resolve((FontStyle)style, cp)?.Shaping;
        }
        _shaped = new ShapedLineCache((text, style, store) =>
            GlyphLayout.Shape(Printable(text), StyleFace(style).Shaping, _fallbackFor[(int)style & 3], store));
        for (var s = 1; s < 4; s++)
        {
            var style = (FontStyle)s;
            _styleFaces[s] = new Lazy<FontFace?>(() => LoadStyle(style), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        _fallbackFiles = new Lazy<IReadOnlyList<FontFile>>(() => FontLocator.Fallbacks(_fontSetting), LazyThreadSafetyMode.ExecutionAndPublication);
        // The worker's log lines are its own: the loader's listeners on this flow do not hear them.
        using (ExecutionContext.SuppressFlow()) Task.Run(() => WarmUp(regular.Path));
    }

    /// <summary>Makes the glyph atlas (the window's GL context must be current on this thread): from here on the fonts draw.</summary>
    public void StartDrawing()
    {
        if (_atlas != null) return;
        _defaultShapes = (Raylib_cs.Raylib.GetShapesTexture(), Raylib_cs.Raylib.GetShapesTextureRectangle());
        _atlas = new GlyphAtlas(_atlasSize / Metrics.HeightEm, _firstPage);
        _firstPage = null;
        _atlas.UseForShapes();
        foreach (var face in _facesByPath.Values)
            if (_openedTypefaces.Remove(face.File.Path, out var typeface)) _atlas.Adopt(face.Shaping, typeface);
    }

    public FontMetrics Metrics => _regular.Metrics;
    public IEnumerable<FontFace> Faces => _facesByPath.Values;
    public GlyphAtlas Atlas => _atlas ?? throw new InvalidOperationException("These fonts only measure: they have no glyph atlas");

    /// <summary>Texts shaped so far (each costs one HarfBuzz run per piece of one script and font).</summary>
    public int ShapedCount => _shaped.ShapedCount;

    public float LineHeight(float fontSize) => Metrics.LineEm * fontSize;

    /// <summary>
    /// Adapts the atlas resolution to how many window pixels a canvas unit covers, so text on a large or
    /// dense window stays sharp. Changes only across a threshold, since each change rebuilds the atlas.
    /// </summary>
    public void SetDisplayScale(float scale)
    {
        var size = scale > 1.5f ? 2 * FontFace.BaseAtlasSize : FontFace.BaseAtlasSize;
        if (size == _atlasSize) return;
        _atlasSize = size;
        Atlas.Rebuild(size / Metrics.HeightEm);
        Atlas.UseForShapes();
    }

    /// <summary>The shaped form of one line of logical text in a style, shaped on first use.</summary>
    public ShapedLine Shape(ReadOnlySpan<char> text, FontStyle style) => _shaped.Get(text, style);

    /// <summary>As the span form; a text shaped for the first time is kept under this string.</summary>
    public ShapedLine Shape(string text, FontStyle style) => _shaped.Get(text, style);

    /// <summary>Width of one line of logical text.</summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style) => Shape(text, style).Width * fontSize;

    /// <summary>Draws one line of logical text with its top-left corner at <paramref name="position"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float fontSize, FontStyle style, RlColor color)
    {
        var atlas = Atlas;
        var line = Shape(text, style);
        var baseline = position.Y + (Metrics.LineEm - Metrics.HeightEm) / 2 * fontSize + Metrics.AscentEm * fontSize;
        var k = fontSize / atlas.PixelsPerEm;
        // Glyphs new to the atlas are all rasterised first, so its mipmaps are rebuilt once for the line.
        // Indexed loops: a foreach over the glyph list's interface would box an enumerator per line drawn.
        var glyphs = line.Glyphs;
        for (var i = 0; i < glyphs.Count; i++) atlas.Get(line.FontOf(glyphs[i]), glyphs[i].GlyphId);
        var pen = position.X;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var entry = atlas.Get(line.FontOf(g), g.GlyphId);
            if (entry.Source.Width > 0)
            {
                var dest = new Rectangle(pen + g.OffsetX * fontSize + entry.Left * k, baseline - g.OffsetY * fontSize + entry.Top * k,
                    entry.Source.Width * k, entry.Source.Height * k);
                Raylib_cs.Raylib.DrawTexturePro(atlas.Texture(entry.Page), entry.Source, dest, Vector2.Zero, 0, color);
            }
            pen += g.Advance * fontSize;
        }
    }

    /// <summary>
    /// The text HarfBuzz is given: a tab is shaped as a space and other control characters as
    /// zero width spaces, so no missing-glyph box stands for them; the length stays the same.
    /// </summary>
    private static string Printable(string text)
    {
        var i = 0;
        while (i < text.Length && text[i] >= 0x20 && text[i] != 0x7F) i++;
        if (i == text.Length) return text;
        return string.Create(text.Length, text, (span, t) =>
        {
            for (var j = 0; j < t.Length; j++)
                span[j] = t[j] switch { '\t' => ' ', < ' ' or '\u007F' => '\u200B', var c => c };
        });
    }

    /// <summary>
    /// Compiles the text path on a font object of its own, then makes the other styles' faces and reads the
    /// fallback list, off the frame thread.
    /// </summary>
    private void WarmUp(string regularPath)
    {
        try
        {
            using (var font = new ShapingFont(regularPath)) TextWarmUp.Run(font);
            for (var s = 1; s < 4; s++) _ = _styleFaces[s].Value;
            _ = _fallbackFiles.Value;
        }
        catch (Exception e)
        {
            // Nothing is lost: each piece is made again, or its error told, where a frame first needs it.
            PanelDiary.Engine.Debug.LogWarning($"Text warm-up stopped: {e.Message}");
        }
    }

    /// <summary>The face of one style of the family, or null where the family has none (the regular face stands in).</summary>
    private FontFace? LoadStyle(FontStyle style)
    {
        FontFile? file = null;
        try { file = FontLocator.Locate(_fontSetting, style); }
        catch (FileNotFoundException) { /* the regular face stands in */ }
        return file == null || file.Path == _regular.File.Path ? null : new FontFace(file);
    }

    /// <summary>The face that draws a code point in a style: the style's face, the regular face, then the fallbacks.</summary>
    private FontFace? Resolve(FontStyle style, int codePoint)
    {
        var s = (int)style & 3;
        if (_faceFor.TryGetValue((s, codePoint), out var known)) return known;
        FontFace? face = null;
        var styled = StyleFace((FontStyle)s);
        if (styled.Covers(codePoint) && styled.Shaping.HasGlyph(codePoint)) face = styled;
        else if (_regular.Covers(codePoint) && _regular.Shaping.HasGlyph(codePoint)) face = _regular;
        else
        {
            _fallbacks ??= _fallbackFiles.Value.Where(f => !_facesByPath.ContainsKey(f.Path)).ToList();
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
        var s = (int)style & 3;
        if (_styles[s] != null) return _styles[s]!;
        var face = _styleFaces[s].Value;
        if (face == null) return _styles[s] = _regular;
        if (_facesByPath.TryGetValue(face.File.Path, out var known))
        {
            // Another style found the same file first: one face per file.
            if (known != face) face.Dispose();
            return _styles[s] = known;
        }
        _facesByPath[face.File.Path] = face;
        return _styles[s] = face;
    }

    private FontFace FaceOf(FontFile file)
    {
        if (!_facesByPath.TryGetValue(file.Path, out var face))
        {
            face = new FontFace(file);
            _facesByPath[file.Path] = face;
        }
        return face;
    }

    public void Dispose()
    {
        if (_atlas != null)
        {
            Raylib_cs.Raylib.SetShapesTexture(_defaultShapes.Texture, _defaultShapes.Source);
            _atlas.Dispose();
        }
        _firstPage?.Dispose();
        _firstPage = null;
        foreach (var typeface in _openedTypefaces.Values) typeface.Dispose();
        _openedTypefaces.Clear();
        foreach (var face in _facesByPath.Values) face.Dispose();
        // Style faces made by the warm-up that no text asked for yet.
        for (var s = 1; s < 4; s++)
            if (_styleFaces[s].IsValueCreated && _styleFaces[s].Value is { } made && !_facesByPath.ContainsValue(made)) made.Dispose();
        _facesByPath.Clear();
    }
}
