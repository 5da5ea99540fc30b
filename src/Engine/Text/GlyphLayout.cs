using System.Globalization;
using System.Text;

namespace PanelDiary.Engine.Text;

/// <summary>One character of a shaped line and where its ink starts, from the line's left edge.</summary>
public readonly record struct PlacedGlyph(int Index, Rune Rune, float X, bool IsMark);

/// <summary>
/// Places the characters of one shaped line (display order, as <see cref="TextShaper.Shape"/> gives
/// it): each base character takes its advance; a combining mark (Arabic harakat and tanween, the
/// superscript alef, accents typed after their letter) takes none and is centred over the base
/// character it follows. Display order keeps a mark right after its base in both directions.
/// </summary>
public static class GlyphLayout
{
    /// <summary>True for a mark that sits on the character before it: non-spacing and enclosing marks.</summary>
    public static bool IsCombiningMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// Appends the position of every character of the line and returns its width. <paramref name="advanceOf"/>
    /// gives a base character's advance, <paramref name="markWidthOf"/> the width of a mark's ink; a mark
    /// with no base before it sits at the pen.
    /// </summary>
    public static float Place(ReadOnlySpan<char> display, Func<Rune, float> advanceOf, Func<Rune, float> markWidthOf, List<PlacedGlyph> into)
    {
        var pen = 0f;
        var baseX = float.NaN;
        var baseAdvance = 0f;
        var index = 0;
        foreach (var rune in display.EnumerateRunes())
        {
            if (IsCombiningMark(rune))
            {
                var x = float.IsNaN(baseX) ? pen : baseX + (baseAdvance - markWidthOf(rune)) / 2;
                into.Add(new PlacedGlyph(index, rune, x, true));
            }
            else
            {
                var advance = advanceOf(rune);
                into.Add(new PlacedGlyph(index, rune, pen, false));
                baseX = pen;
                baseAdvance = advance;
                pen += advance;
            }
            index += rune.Utf16SequenceLength;
        }
        return pen;
    }
}
