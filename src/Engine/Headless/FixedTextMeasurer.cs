using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;

namespace PanelDiary.Engine.Headless;

/// <summary>
/// Deterministic font metrics for headless runs: every character (code point) is
/// <see cref="CharWidthFactor"/> x the font size wide (bold a little wider), combining marks excepted
/// (they have no advance), and a line is
/// <see cref="LineHeightFactor"/> x the font size high. Text is measured in logical order, as the
/// window's measurer is; caret positions follow the display order of the bidirectional algorithm
/// (<see cref="TextShaper.CaretPositions"/>), as the window's do.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public float CharWidthFactor { get; init; } = 0.5f;
    public float BoldWidthFactor { get; init; } = 0.55f;
    public float LineHeightFactor { get; init; } = 1.25f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        // A combining mark sits on its letter and adds no width.
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
            if (!GlyphLayout.IsCombiningMark(rune)) count++;
        var factor = (style & FontStyle.Bold) != 0 ? BoldWidthFactor : CharWidthFactor;
        return count * fontSize * factor;
    }

    public float LineHeight(float fontSize) => fontSize * LineHeightFactor;
}
