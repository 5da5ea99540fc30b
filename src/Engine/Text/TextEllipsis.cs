using System.Globalization;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.Text;

/// <summary>Shortens one line of text to a width, ending it in an ellipsis.</summary>
internal static class TextEllipsis
{
    public const string Mark = "\u2026";

    /// <summary>
    /// The text when it fits in <paramref name="width"/>; otherwise its longest start (whole characters
    /// with their marks, trailing spaces dropped) that fits with "…" after it, or "…" alone. The result is
    /// logical text: in a right-to-left line the ellipsis is drawn at the left end.
    /// </summary>
    public static string Fit(string logical, float width, ITextMeasurer measurer, float fontSize, FontStyle style)
    {
        if (Fits(logical, width, measurer, fontSize, style)) return logical;
        // Cut only between text elements, so a letter keeps its marks and a surrogate pair stays whole.
        var cuts = new List<int>();
        for (var i = 0; i < logical.Length; i += StringInfo.GetNextTextElementLength(logical, i)) cuts.Add(i);
        // Longer starts are never narrower, so the longest that fits is found by halving.
        int lo = 1, hi = cuts.Count - 1;
        string? best = null;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var candidate = logical[..cuts[mid]].TrimEnd() + Mark;
            if (Fits(candidate, width, measurer, fontSize, style))
            {
                best = candidate;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return best ?? Mark;
    }

    private static bool Fits(string logical, float width, ITextMeasurer measurer, float fontSize, FontStyle style) =>
        measurer.MeasureWidth(logical, fontSize, style) <= width + 0.01f;
}
