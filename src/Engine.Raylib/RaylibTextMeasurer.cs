using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.Raylib;

/// <summary>Measures text with the same fonts and glyph atlases the window draws it with.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;

    internal RaylibTextMeasurer(FontLibrary fonts) => _fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) =>
        text.IsEmpty || fontSize <= 0 ? 0 : _fonts.Measure(text, fontSize, style);

    public float LineHeight(float fontSize) => _fonts.LineHeight(fontSize);
}
