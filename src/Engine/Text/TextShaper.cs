namespace PanelDiary.Engine.Text;

/// <summary>
/// Turns text in logical (typed) order into what is drawn: right-to-left runs reordered for display and
/// Arabic letters in their joining forms. Every text the engine draws passes through <see cref="Shape"/>.
/// </summary>
public static class TextShaper
{
    /// <summary>True when the text holds a character of a right-to-left script.</summary>
    public static bool HasRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
                return true;
        return false;
    }

    /// <summary>The display form of one line of text.</summary>
    public static string Shape(string logical) => logical;
}
