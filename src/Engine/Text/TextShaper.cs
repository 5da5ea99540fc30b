using System.Buffers;

namespace PanelDiary.Engine.Text;

/// <summary>
/// Turns text in logical (typed) order into what is drawn: right-to-left runs reordered for display and
/// Arabic letters in their joining forms. Every text the engine draws passes through <see cref="Shape"/>.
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
    /// Arabic letters in their contextual presentation forms (with lam-alef ligatures), still in logical
    /// order. <see cref="Shape"/> of the result gives the same display text as <see cref="Shape"/> of the
    /// input, so a text joined early (for example by a resource localizer) is still drawn correctly.
    /// </summary>
    public static string JoinArabic(string logical) => ArabicJoining.Join(logical);

    /// <summary>The display form of the text: joining forms, then each line in display order.</summary>
    public static string Shape(string logical)
    {
        if (!HasRightToLeft(logical)) return logical;
        return ShapeCore(logical, false, out _);
    }

    /// <summary>
    /// As <see cref="Shape"/>, and for each character of the result the index of the logical
    /// character it was made from (a lam-alef ligature points at its lam), so styles of the logical text
    /// (rich-text runs, selections) can be carried to the display text. The map is null when the text
    /// comes back unchanged.
    /// </summary>
    public static string ShapeWithMap(string logical, out int[]? displayToLogical)
    {
        displayToLogical = null;
        if (!HasRightToLeft(logical)) return logical;
        return ShapeCore(logical, true, out displayToLogical);
    }

    private static string ShapeCore(string logical, bool mapped, out int[]? displayToLogical)
    {
        var joinMap = mapped ? new int[logical.Length] : null;
        var joined = ArabicJoining.Join(logical, joinMap);
        var output = new char[joined.Length];
        var lineMap = mapped ? new int[joined.Length] : null;

        var start = 0;
        while (start <= joined.Length)
        {
            var end = joined.IndexOf('\n', start);
            if (end < 0) end = joined.Length;
            // A carriage return ends the line; it must not be moved to the front of a right-to-left line.
            var lineEnd = end > start && joined[end - 1] == '\r' ? end - 1 : end;
            var length = lineEnd - start;
            BidiReorder.Reorder(joined.AsSpan(start, length), output.AsSpan(start, length),
                lineMap == null ? default : lineMap.AsSpan(start, length));
            if (lineMap != null)
            {
                for (var i = start; i < lineEnd; i++) lineMap[i] += start;
                for (var i = lineEnd; i < end + 1 && i < joined.Length; i++) lineMap[i] = i;
            }
            for (var i = lineEnd; i < end + 1 && i < joined.Length; i++) output[i] = joined[i];
            start = end + 1;
        }

        displayToLogical = null;
        if (lineMap != null)
        {
            for (var i = 0; i < lineMap.Length; i++) lineMap[i] = joinMap![lineMap[i]];
            displayToLogical = lineMap;
        }
        return new string(output);
    }

    private static string Range(char first, char last)
    {
        var chars = new char[last - first + 1];
        for (var i = 0; i < chars.Length; i++) chars[i] = (char)(first + i);
        return new string(chars);
    }
}
