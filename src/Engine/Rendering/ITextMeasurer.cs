using PanelDiary.Engine.Text;

namespace PanelDiary.Engine.Rendering;

/// <summary>Font metrics that layout and text wrapping rely on; the backend that draws text also measures it.</summary>
public interface ITextMeasurer
{
    /// <summary>
    /// Width of a single line of text in logical (typed) order, in logical units. The measurer shapes
    /// it as it would be drawn: right-to-left runs, joining forms, ligatures, marks on their letters.
    /// </summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style);

    /// <summary>
    /// As the span form, for a text the caller holds as a string: a measurer that keeps what it shaped
    /// may keep it under that string instead of a copy. This default measures the span.
    /// </summary>
    float MeasureWidth(string text, float fontSize, FontStyle style) => MeasureWidth(text.AsSpan(), fontSize, style);

    /// <summary>
    /// Widths of pieces of one line of logical text, each given as its start and length in
    /// <paramref name="text"/> (in order, not overlapping), as they stand in the whole line; written to
    /// <paramref name="widths"/>. A shaping measurer shapes the line once for all of them. This default
    /// measures each piece on its own.
    /// </summary>
    void MeasurePieces(ReadOnlySpan<char> text, float fontSize, FontStyle style, ReadOnlySpan<(int Start, int Length)> pieces, Span<float> widths)
    {
        for (var i = 0; i < pieces.Length; i++) widths[i] = MeasureWidth(text.Slice(pieces[i].Start, pieces[i].Length), fontSize, style);
    }

    /// <summary>Distance between the tops of two consecutive lines at this font size.</summary>
    float LineHeight(float fontSize);

    /// <summary>
    /// For each caret position 0..<paramref name="text"/>.Length of one line of logical text, its x
    /// from the line's left edge as drawn (see <see cref="TextShaper.CaretPositions"/>); written to
    /// <paramref name="into"/>, which holds at least text.Length + 1 values. This default places
    /// each letter (with its marks) by its own width in display order.
    /// </summary>
    void CaretPositions(ReadOnlySpan<char> text, float fontSize, FontStyle style, Span<float> into) =>
        TextShaper.CaretPositions(text, letter => MeasureWidth(letter, fontSize, style), into);
}
