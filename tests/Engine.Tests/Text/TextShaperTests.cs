using System.Text;
using PanelDiary.Engine.Text;

namespace PanelDiary.Engine.Tests.Text;

public class TextShaperTests
{
    // Logical input -> display string, left to right as drawn.
    [Theory]
    // beh yeh teh: drawn reversed (their joining forms are the font's, see GlyphLayoutTests)
    [InlineData("\u0628\u064A\u062A", "\u062A\u064A\u0628")]
        [InlineData("\u0633\u0644\u0627\u0645", "\u0645\u0627\u0644\u0633")]
        [InlineData("\u0644\u0627", "\u0627\u0644")]
        [InlineData("\u0644\u0623", "\u0623\u0644")]
    [InlineData("\u0628\u0644\u0622", "\u0622\u0644\u0628")]
        [InlineData("\u0645\u0631\u062D\u0628\u0627", "\u0627\u0628\u062D\u0631\u0645")]
        [InlineData("\u0645\u0627\u0621", "\u0621\u0627\u0645")]
        [InlineData("\u0645\u062F\u0631\u0633\u0629", "\u0629\u0633\u0631\u062F\u0645")]
    // Persian letters peh, farsi yeh, keheh
    [InlineData("\u067E\u06CC\u06A9", "\u06A9\u06CC\u067E")]
    // two words: word order reversed
    [InlineData("\u0645\u0646 \u0628\u064A\u062A", "\u062A\u064A\u0628 \u0646\u0645")]
    // a fatha stays after its letter
    [InlineData("\u0628\u064E\u064A\u062A", "\u062A\u064A\u0628\u064E")]
    // a fatha between lam and alef stays after the lam
    [InlineData("\u0644\u064E\u0627", "\u0627\u0644\u064E")]
    // shadda and superscript alef stay after their letter too
    [InlineData("\u0628\u0651\u0670\u062A", "\u062A\u0628\u0651\u0670")]
    // Latin and digits inside a right-to-left paragraph keep their order
    [InlineData("\u0645\u0631\u062D\u0628\u0627 123 ok", "ok 123 \u0627\u0628\u062D\u0631\u0645")]
    // Arabic and a number inside a left-to-right paragraph
    [InlineData("Hello \u0645\u0631\u062D\u0628\u0627 123 world", "Hello 123 \u0627\u0628\u062D\u0631\u0645 world")]
    // decimal separator belongs to the number; after Arabic letters digits are Arabic numbers, which
    // take no terminator, so the percent sign follows the right-to-left text
    [InlineData("\u0633\u0639\u0631 12.5%", "%12.5 \u0631\u0639\u0633")]
    [InlineData("\u062A\u062D\u0645\u064A\u0644 50%", "%50 \u0644\u064A\u0645\u062D\u062A")]
    [InlineData("\u0628\u064A\u062A $30", "30$ \u062A\u064A\u0628")]
    [InlineData("\u0628\u064A\u062A 30\u00B0", "\u00B030 \u062A\u064A\u0628")]
    // and no separator joins Arabic numbers: each digit stands in the right-to-left text
    [InlineData("\u0645\u062B\u0627\u0644 1+2=3", "3=2+1 \u0644\u0627\u062B\u0645")]
    // brackets around Latin after Arabic take the paragraph's direction, mirrored
    [InlineData("\u0645\u0631\u062D\u0628\u0627 [a] b", "b [a] \u0627\u0628\u062D\u0631\u0645")]
    // after Hebrew letters terminators stay with the digits, before or after them
    [InlineData("\u05D0\u05D1 50%", "50% \u05D1\u05D0")]
    [InlineData("\u05D0\u05D1 $30", "$30 \u05D1\u05D0")]
    [InlineData("\u05D0\u05D1 30\u00B0", "30\u00B0 \u05D1\u05D0")]
    // plus and minus between digits join them; the equals sign does not
    [InlineData("\u05D0\u05D1 1-2", "1-2 \u05D1\u05D0")]
    [InlineData("\u05D0\u05D1 1+2=3", "3=1+2 \u05D1\u05D0")]
    // a separator at the end of the line is not part of the number
    [InlineData("\u05D0\u05D1 12,", ",12 \u05D1\u05D0")]
    // digits after left-to-right text inside a right-to-left paragraph follow that text
    [InlineData("\u05D0\u05D1 abc 12", "abc 12 \u05D1\u05D0")]
    // a bracket pair around left-to-right text after right-to-left text takes the paragraph's direction
    [InlineData("\u05D0\u05D1 [a] c", "c [a] \u05D1\u05D0")]
    // letters beyond the first plane are reordered as whole characters
    [InlineData("\uD802\uDC00\uD802\uDC01", "\uD802\uDC01\uD802\uDC00")]
    // an emoji sequence joined by zero width joiners stays whole and in order inside right-to-left text
    [InlineData("\u05D0 \uD83D\uDC68\u200D\uD83D\uDC69 \u05D1", "\u05D1 \uD83D\uDC68\u200D\uD83D\uDC69 \u05D0")]
    // an explicit override turns left-to-right letters around (the invisible controls stay at the ends)
    [InlineData("\u202Eabc\u202C", "\u202Ecba\u202C")]
    // Arabic-Indic digits stay in reading order
    [InlineData("\u0628\u064A\u062A \u0661\u0662", "\u0661\u0662 \u062A\u064A\u0628")]
    // brackets are mirrored in a right-to-left run
    [InlineData("(\u0628\u064A\u062A)", "(\u062A\u064A\u0628)")]
    // closing punctuation goes to the left end of a right-to-left sentence
    [InlineData("\u0628\u064A\u062A!", "!\u062A\u064A\u0628")]
    // ... but stays at the right end when the paragraph is left-to-right
    [InlineData("Hi \u0628\u064A\u062A!", "Hi \u062A\u064A\u0628!")]
    // an emoji (surrogate pair) is moved as one unit
    [InlineData("\u0628\u064A\u062A \uD83D\uDE00", "\uD83D\uDE00 \u062A\u064A\u0628")]
    // Hebrew is reordered only
    [InlineData("\u05E9\u05DC\u05D5\u05DD", "\u05DD\u05D5\u05DC\u05E9")]
    [InlineData("\u05E9\u05DC\u05D5\u05DD 2024", "2024 \u05DD\u05D5\u05DC\u05E9")]
    // Hebrew points stay after their letter
    [InlineData("\u05E9\u05B8\u05DC", "\u05DC\u05E9\u05B8")]
    // each line is its own paragraph
    [InlineData("\u0628\u064A\u062A\nok \u0628\u064A\u062A", "\u062A\u064A\u0628\nok \u062A\u064A\u0628")]
    [InlineData("\u0628\u064A\u062A\r\nok", "\u062A\u064A\u0628\r\nok")]
    public void Shape_gives_the_display_order(string logical, string display)
    {
        Assert.Equal(Escape(display), Escape(TextShaper.Shape(logical)));
    }

    [Theory]
    [InlineData("Hello, world (1)")]
    [InlineData("Za\u017C\u00F3\u0142\u0107 g\u0119\u015Bl\u0105 ja\u017A\u0144")]
    [InlineData("\u65E5\u672C 12:30 \uD83D\uDE00")]
    [InlineData("")]
    public void Left_to_right_text_comes_back_as_the_same_instance_without_allocating(string text)
    {
        TextShaper.Shape(text);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var shaped = TextShaper.Shape(text);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(text, shaped);
        Assert.Equal(0, allocated);
    }

    // Logical input -> for each display character, the logical index it came from.
    [Theory]
    [InlineData("\u0633\u0644\u0627\u0645", new[] { 3, 2, 1, 0 })]
    [InlineData("ab \u0628\u064A\u062A", new[] { 0, 1, 2, 5, 4, 3 })]
    [InlineData("\u0628\u064E\u062A", new[] { 2, 0, 1 })]
    [InlineData("\u0644\u064E\u0627 1", new[] { 4, 3, 2, 0, 1 })]
    [InlineData("\u0628\u064A\u062A\r\nok", new[] { 2, 1, 0, 3, 4, 5, 6 })]
    public void The_display_map_points_at_the_logical_characters(string logical, int[] expected)
    {
        var shaped = TextShaper.ShapeWithMap(logical, out var map);

        Assert.Equal(TextShaper.Shape(logical), shaped);
        Assert.Equal(expected, map);
    }

    [Fact]
    public void Left_to_right_text_has_no_display_map()
    {
        const string text = "Hello";
        Assert.Same(text, TextShaper.ShapeWithMap(text, out var map));
        Assert.Null(map);
    }

    [Theory]
    [InlineData("\u0633\u0644\u0627\u0645 \u0639\u0644\u064A\u0643\u0645")]
    [InlineData("Welcome \u0623\u0647\u0644\u0627 \u0648\u0633\u0647\u0644\u0627!")]
    public void JoinArabic_leaves_the_text_to_the_font_s_shaping(string logical)
    {
        Assert.Same(logical, TextShaper.JoinArabic(logical));
    }

    [Theory]
    [InlineData("abc\u058F", false)]
    [InlineData("abc\u0590", true)]
    [InlineData("\u08FF", true)]
    [InlineData("\u0915\u093E", false)]      // Devanagari
    [InlineData("\uFEFFabc", false)]          // byte order mark
    [InlineData("\uFEFC", true)]              // lam-alef ligature
    [InlineData("\uD802\uDC00", true)]        // U+10800, Cypriot
    [InlineData("\uD83D\uDE00 :)", false)]    // emoji
    public void HasRightToLeft_finds_right_to_left_scripts_only(string text, bool expected)
    {
        Assert.Equal(expected, TextShaper.HasRightToLeft(text));
    }

    [Theory]
    [InlineData("\u0628\u064A\u062A", true)]
    [InlineData("123 \u05E9\u05DC\u05D5\u05DD", true)]
    [InlineData("Hello \u0628\u064A\u062A", false)]
    [InlineData("\u0628\u064A\u062A Hello", true)]
    [InlineData("123", false)]
    [InlineData("", false)]
    public void Paragraph_direction_comes_from_the_first_strong_character(string text, bool rightToLeft)
    {
        Assert.Equal(rightToLeft, TextShaper.IsRightToLeftParagraph(text));
    }

    private static string Escape(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s)
            sb.Append(c is >= ' ' and < '\u007F' ? c.ToString() : $"\\u{(int)c:X4}");
        return sb.ToString();
    }
}
