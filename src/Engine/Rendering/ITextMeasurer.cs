namespace PanelDiary.Engine.Rendering;

/// <summary>Font metrics that layout and text wrapping rely on; the backend that draws text also measures it.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a single line of (already shaped) text, in logical units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style);

    /// <summary>Distance between the tops of two consecutive lines at this font size.</summary>
    float LineHeight(float fontSize);
}
