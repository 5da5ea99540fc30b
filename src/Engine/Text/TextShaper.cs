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
    /// <summary>True when the text holds a character of a right-to-left script.</summary>
    public static bool HasRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE'
                // high surrogates of the supplementary right-to-left blocks (U+10800..U+10FFF, U+1E800..U+1EFFF)
                or >= '\uD802' and <= '\uD803' or >= '\uD83A' and <= '\uD83B')
                return true;
        return false;
    }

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
        var joined = ArabicJoining.Join(logical);
        if (joined.IndexOf('\n') < 0) return ReorderLine(joined);

        var lines = joined.Split('\n');
        for (var i = 0; i < lines.Length; i++) lines[i] = ReorderLine(lines[i]);
        return string.Join('\n', lines);
    }

    private static string ReorderLine(string line)
    {
        // A carriage return ends the line; it must not be moved to the front of a right-to-left line.
        if (line.EndsWith('\r')) return BidiReorder.Reorder(line[..^1]) + "\r";
        return BidiReorder.Reorder(line);
    }
}
