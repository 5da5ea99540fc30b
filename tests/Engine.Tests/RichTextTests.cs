/*
 * Checks how rich text markup is split into styled runs and how the same markup is stripped to
 * plain text. Both keep a tag they don't know as literal text.
 */
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;

namespace PanelDiary.Engine.Tests;

public class RichTextTests
{
    // Each run written as text|style|colour ("-" for the label's own colour).
    [Theory]
    [InlineData("plain", "plain|Regular|-")]
    [InlineData("a <b>bold</b> word", "a |Regular|-", "bold|Bold|-", " word|Regular|-")]
    [InlineData("<b><i>both</i> bold</b>", "both|BoldItalic|-", " bold|Bold|-")]
    [InlineData("<color=#FF0000>red</color>", "red|Regular|#FF0000")]
    [InlineData("<color=red>named</color>", "named|Regular|#FF0000")]
    [InlineData("<color=\"#00FF0080\">quoted</color>", "quoted|Regular|#00FF0080")]
    [InlineData("<color=#FF0000>r<color=blue>b</color>r</color>", "r|Regular|#FF0000", "b|Regular|#0000FF", "r|Regular|#FF0000")]
    [InlineData("<B>upper</B>", "upper|Bold|-")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0|Regular|-")]
    [InlineData("<u>under</u>", "<u>under</u>|Regular|-")]
    [InlineData("</b>stray", "</b>stray|Regular|-")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x</color>|Regular|-")]
    [InlineData("<b>unclosed", "unclosed|Bold|-")]
    [InlineData("<b></b>", new string[0])]
    public void Parses_tags_into_runs(string text, params string[] expected)
    {
        // Each run is flattened to one string so that a row can state text, style and colour
        // together; a null colour, meaning no colour tag applies, becomes "-".
        var runs = RichText.Parse(text).Select(r => $"{r.Text}|{r.Style}|{(r.Color?.ToString() ?? "-")}");
        // Order and number of runs count too: a nested colour gives three runs, the last back in
        // the outer colour, and an empty pair of tags gives none.
        Assert.Equal(expected, runs);
    }

    [Theory]
    [InlineData("<color=#FFAA00>Sync</color> done in <b>3</b> s", "Sync done in 3 s")]
    [InlineData("keep <tags> unknown", "keep <tags> unknown")]
    [InlineData("", "")]
    public void Strip_leaves_the_plain_text(string text, string plain) => Assert.Equal(plain, RichText.Strip(text));
}
