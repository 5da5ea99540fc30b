using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.Raylib;

/// <summary>Measures text with the same fonts, shaping and glyphs the window draws it with.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;

    internal RaylibTextMeasurer(FontLibrary fonts) => _fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) =>
        text.IsEmpty || fontSize <= 0 ? 0 : _fonts.Measure(text, fontSize, style);

    public float LineHeight(float fontSize) => _fonts.LineHeight(fontSize);

    /// <summary>Caret positions at the edges of the shaped glyph clusters, as drawn.</summary>
    public void CaretPositions(ReadOnlySpan<char> text, float fontSize, FontStyle style, Span<float> into)
    {
        into[..(text.Length + 1)].Clear();
        if (text.IsEmpty || fontSize <= 0) return;
        var carets = _fonts.Shape(text, style).CaretPositions;
        for (var i = 0; i <= text.Length; i++) into[i] = carets[i] * fontSize;
    }
}
