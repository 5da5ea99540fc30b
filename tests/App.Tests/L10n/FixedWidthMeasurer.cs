using PanelDiary.Engine.Rendering;

namespace PanelDiary.App.Tests.L10n;

/// <summary>Font metrics for headless frames: every character half the font size wide.</summary>
public sealed class FixedWidthMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) => text.Length * fontSize / 2;

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
