using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace PanelDiary.Engine.Text;

/// <summary>
/// Puts text in logical (typed) order into display order by the Unicode bidirectional algorithm. The
/// draw list and the recording renderer carry this display text; the window's backend shapes the
/// logical text itself (HarfBuzz, through <see cref="GlyphLayout"/>), so joining forms, ligatures and
/// mark positions are the font's and not this class's.
/// </summary>
/// <remarks>
/// Text without a right-to-left character comes back as the same instance without any allocation, so
/// calling <see cref="Shape"/> on every text change costs one scan. Each line (split at '\n') is its own
/// paragraph: wrap the logical text first, then shape each wrapped line.
/// </remarks>
public static class TextShaper
{
    // Hebrew, Arabic, Syriac, Thaana, NKo ... (U+0590..U+08FF), their presentation forms, and the high
    // surrogates of the supplementary right-to-left blocks (U+10800..U+10FFF, U+1E800..U+1EFFF).
    private static readonly SearchValues<char> _rightToLeft = SearchValues.Create(
        Range('\u0590', '\u08FF') + Range('\uFB1D', '\uFDFF') + Range('\uFE70', '\uFEFE')
        + Range('\uD802', '\uD803') + Range('\uD83A', '\uD83B')
        // right-to-left mark, embedding, override and isolates, which can turn any text around
        + "\u200F\u202B\u202E\u2067\u2068");

    /// <summary>True when the text holds a character of a right-to-left script.</summary>
    public static bool HasRightToLeft(ReadOnlySpan<char> text) => text.ContainsAny(_rightToLeft);

    /// <summary>
    /// True when the first strong character of the text is right-to-left, which is the direction the
    /// paragraph is laid out in (and the side it should be aligned to).
    /// </summary>
    public static bool IsRightToLeftParagraph(ReadOnlySpan<char> text) =>
        HasRightToLeft(text) && BidiReorder.StartsRightToLeft(text);

    /// <summary>
    /// The text as it is. Arabic letters are joined by the font's shaping when the text is drawn, so
    /// a text needs no joining beforehand; callers that joined texts early keep working unchanged.
    /// </summary>
    public static string JoinArabic(string logical) => logical;

    /// <summary>The display form of the text: each line in display order.</summary>
    public static string Shape(string logical)
    {
        if (!HasRightToLeft(logical)) return logical;
        return ShapeCore(logical, false, out _);
    }

    /// <summary>
    /// As <see cref="Shape"/>, and for each character of the result the index of the logical
    /// character it was taken from, so styles of the logical text
    /// (rich-text runs, selections) can be carried to the display text. The map is null when the text
    /// comes back unchanged.
    /// </summary>
    public static string ShapeWithMap(string logical, out int[]? displayToLogical)
    {
        displayToLogical = null;
        if (!HasRightToLeft(logical)) return logical;
        return ShapeCore(logical, true, out displayToLogical);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string ShapeCore(string logical, bool mapped, out int[]? displayToLogical)
    {
        var joined = logical;
        var outputBuffer = ArrayPool<char>.Shared.Rent(joined.Length);
        var output = outputBuffer.AsSpan(0, joined.Length);
        var lineMap = mapped ? new int[joined.Length] : null;

        var start = 0;
        while (start <= joined.Length)
        {
            var end = joined.IndexOf('\n', start);
            if (end < 0) end = joined.Length;
            // A carriage return ends the line; it must not be moved to the front of a right-to-left line.
            var lineEnd = end > start && joined[end - 1] == '\r' ? end - 1 : end;
            var length = lineEnd - start;
            BidiReorder.Reorder(joined.AsSpan(start, length), output.Slice(start, length),
                lineMap == null ? default : lineMap.AsSpan(start, length));
            if (lineMap != null)
            {
                for (var i = start; i < lineEnd; i++) lineMap[i] += start;
                for (var i = lineEnd; i < end + 1 && i < joined.Length; i++) lineMap[i] = i;
            }
            for (var i = lineEnd; i < end + 1 && i < joined.Length; i++) output[i] = joined[i];
            start = end + 1;
        }

        displayToLogical = lineMap;
        var display = new string(output);
        ArrayPool<char>.Shared.Return(outputBuffer);
        return display;
    }

    /// <summary>
    /// For each caret position 0..<paramref name="line"/>.Length of one line of logical text, its x from
    /// the line's left edge: the leading edge of the character at that index in display (its right edge
    /// where the character is in a right-to-left run), the end of the text at the trailing edge of the
    /// last character. A mark, or the second half of a surrogate pair, shares its letter's caret.
    /// <paramref name="widthOf"/> measures one letter with its marks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void CaretPositions(ReadOnlySpan<char> line, Func<string, float> widthOf, Span<float> into)
    {
        into[..(line.Length + 1)].Clear();
        if (line.IsEmpty) return;
        var text = line.ToString();
        var display = new char[text.Length];
        var map = new int[text.Length];
        BidiReorder.Reorder(text, display, map);
        var levelsRtl = BidiReorder.RightToLeftCharacters(text);
        var x = 0f;
        var lastLogical = -1;
        var lastTrailing = 0f;
        var i = 0;
        while (i < display.Length)
        {
            // A cluster in display is a run of positions whose logical indexes form one letter and its marks.
            var end = i + 1;
            while (end < display.Length && IsInsideCluster(text, map[end])) end++;
            var low = int.MaxValue;
            var high = -1;
            for (var k = i; k < end; k++)
            {
                low = Math.Min(low, map[k]);
                high = Math.Max(high, map[k]);
            }
            var w = widthOf(text.Substring(low, high - low + 1));
            var rtl = levelsRtl[low];
            var leading = rtl ? x + w : x;
            var trailing = rtl ? x : x + w;
            for (var k = low; k <= high; k++) into[k] = leading;
            if (high > lastLogical) { lastLogical = high; lastTrailing = trailing; }
            x += w;
            i = end;
        }
        into[line.Length] = lastTrailing;
    }

    private static bool IsInsideCluster(string text, int index)
    {
        if (char.IsLowSurrogate(text[index])) return true;
        return Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out _) == OperationStatus.Done && GlyphLayout.IsCombiningMark(rune);
    }

    private static string Range(char first, char last)
    {
        var chars = new char[last - first + 1];
        for (var i = 0; i < chars.Length; i++) chars[i] = (char)(first + i);
        return new string(chars);
    }
}
