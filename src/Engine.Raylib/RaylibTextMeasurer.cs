using System.Runtime.CompilerServices;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.Raylib;

/// <summary>Measures text with the same fonts, shaping and glyphs the window draws it with.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer, IDisposable
{
    private readonly FontLibrary _fonts;
    private readonly bool _ownsFonts;

    internal RaylibTextMeasurer(FontLibrary fonts, bool ownsFonts = false)
    {
        _fonts = fonts;
        _ownsFonts = ownsFonts;
    }

    /// <summary>
    /// A measurer with the fonts, fallbacks and shaping a window would use for <paramref name="fontSetting"/>
    /// (a family name or a font file, as in the settings), without a window: it measures text exactly
    /// as the window does, so headless runs see the window's line widths and shaping costs.
    /// </summary>
    public static RaylibTextMeasurer WithoutWindow(string fontSetting = "") => new(new FontLibrary(fontSetting, drawing: false), ownsFonts: true);

    /// <summary>Texts shaped so far by these fonts (cache misses).</summary>
    public int ShapedCount => _fonts.ShapedCount;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) =>
        text.IsEmpty || fontSize <= 0 ? 0 : _fonts.Measure(text, fontSize, style);

    /// <summary>A text shaped for the first time is kept under the caller's string, without a copy.</summary>
    public float MeasureWidth(string text, float fontSize, FontStyle style) =>
        text.Length == 0 || fontSize <= 0 ? 0 : _fonts.Shape(text, style).Width * fontSize;

    /// <summary>
    /// Each piece's width is the advances of the glyphs whose clusters start inside it, in the line
    /// shaped once (and kept for drawing it): no piece is shaped on its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MeasurePieces(ReadOnlySpan<char> text, float fontSize, FontStyle style, ReadOnlySpan<(int Start, int Length)> pieces, Span<float> widths)
    {
        widths[..pieces.Length].Clear();
        if (text.IsEmpty || fontSize <= 0 || pieces.IsEmpty) return;
        var glyphs = _fonts.Shape(text, style).Glyphs;
        for (var g = 0; g < glyphs.Count; g++)
        {
            var cluster = glyphs[g].Cluster;
            // The last piece starting at or before the cluster.
            int low = 0, high = pieces.Length - 1, found = -1;
            while (low <= high)
            {
                var mid = (low + high) >> 1;
                if (pieces[mid].Start <= cluster) { found = mid; low = mid + 1; }
                else high = mid - 1;
            }
            if (found >= 0 && cluster < pieces[found].Start + pieces[found].Length) widths[found] += glyphs[g].Advance;
        }
        for (var i = 0; i < pieces.Length; i++) widths[i] *= fontSize;
    }

    public float LineHeight(float fontSize) => _fonts.LineHeight(fontSize);

    /// <summary>Caret positions at the edges of the shaped glyph clusters, as drawn.</summary>
    public void CaretPositions(ReadOnlySpan<char> text, float fontSize, FontStyle style, Span<float> into)
    {
        into[..(text.Length + 1)].Clear();
        if (text.IsEmpty || fontSize <= 0) return;
        var carets = _fonts.Shape(text, style).CaretPositions;
        for (var i = 0; i <= text.Length; i++) into[i] = carets[i] * fontSize;
    }

    public void Dispose()
    {
        if (_ownsFonts) _fonts.Dispose();
    }
}
