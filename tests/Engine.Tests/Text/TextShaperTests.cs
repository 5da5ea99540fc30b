using System.Text;
using PanelDiary.Engine.Text;

namespace PanelDiary.Engine.Tests.Text;

public class TextShaperTests
{
    // Logical input -> display string, left to right as drawn.
    [Theory]
    // beh yeh teh: initial, medial, final forms, drawn reversed
    [InlineData("\u0628\u064A\u062A", "\uFE96\uFEF4\uFE91")]
    // seen lam alef meem: lam-alef becomes the final ligature, meem after alef stands isolated
    [InlineData("\u0633\u0644\u0627\u0645", "\uFEE1\uFEFC\uFEB3")]
    // lam alef alone: isolated ligature
    [InlineData("\u0644\u0627", "\uFEFB")]
    // lam with hamza-alef and madda-alef variants
    [InlineData("\u0644\u0623", "\uFEF7")]
    [InlineData("\u0628\u0644\u0622", "\uFEF6\uFE91")]
    // meem reh hah beh alef: reh joins only backwards, so hah starts a new joined group
    [InlineData("\u0645\u0631\u062D\u0628\u0627", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // hamza joins to nothing
    [InlineData("\u0645\u0627\u0621", "\uFE80\uFE8E\uFEE3")]
    // dal, reh and teh marbuta join only backwards: reh after dal stands isolated
    [InlineData("\u0645\u062F\u0631\u0633\u0629", "\uFE94\uFEB3\uFEAD\uFEAA\uFEE3")]
    // Persian letters peh, farsi yeh, keheh
    [InlineData("\u067E\u06CC\u06A9", "\uFB8F\uFBFF\uFB58")]
    // two words: each word joins on its own, word order reversed
    [InlineData("\u0645\u0646 \u0628\u064A\u062A", "\uFE96\uFEF4\uFE91 \uFEE6\uFEE3")]
    // a fatha does not break joining and stays after its letter
    [InlineData("\u0628\u064E\u064A\u062A", "\uFE96\uFEF4\uFE91\u064E")]
    // a fatha between lam and alef keeps the ligature
    [InlineData("\u0644\u064E\u0627", "\uFEFB\u064E")]
    // shadda and superscript alef are transparent too
    [InlineData("\u0628\u0651\u0670\u062A", "\uFE96\uFE91\u0651\u0670")]
    // Latin and digits inside a right-to-left paragraph keep their order
    [InlineData("\u0645\u0631\u062D\u0628\u0627 123 ok", "ok 123 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // Arabic and a number inside a left-to-right paragraph
    [InlineData("Hello \u0645\u0631\u062D\u0628\u0627 123 world", "Hello 123 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3 world")]
    // decimal separator belongs to the number; after Arabic letters digits are Arabic numbers, which
    // take no terminator, so the percent sign follows the right-to-left text
    [InlineData("\u0633\u0639\u0631 12.5%", "%12.5 \uFEAE\uFECC\uFEB3")]
    [InlineData("\u062A\u062D\u0645\u064A\u0644 50%", "%50 \uFEDE\uFEF4\uFEE4\uFEA4\uFE97")]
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
    [InlineData("\u0628\u064A\u062A \u0661\u0662", "\u0661\u0662 \uFE96\uFEF4\uFE91")]
    // brackets are mirrored in a right-to-left run
    [InlineData("(\u0628\u064A\u062A)", "(\uFE96\uFEF4\uFE91)")]
    // closing punctuation goes to the left end of a right-to-left sentence
    [InlineData("\u0628\u064A\u062A!", "!\uFE96\uFEF4\uFE91")]
    // ... but stays at the right end when the paragraph is left-to-right
    [InlineData("Hi \u0628\u064A\u062A!", "Hi \uFE96\uFEF4\uFE91!")]
    // an emoji (surrogate pair) is moved as one unit
    [InlineData("\u0628\u064A\u062A \uD83D\uDE00", "\uD83D\uDE00 \uFE96\uFEF4\uFE91")]
    // Hebrew is reordered only
    [InlineData("\u05E9\u05DC\u05D5\u05DD", "\u05DD\u05D5\u05DC\u05E9")]
    [InlineData("\u05E9\u05DC\u05D5\u05DD 2024", "2024 \u05DD\u05D5\u05DC\u05E9")]
    // Hebrew points stay after their letter
    [InlineData("\u05E9\u05B8\u05DC", "\u05DC\u05E9\u05B8")]
    // each line is its own paragraph
    [InlineData("\u0628\u064A\u062A\nok \u0628\u064A\u062A", "\uFE96\uFEF4\uFE91\nok \uFE96\uFEF4\uFE91")]
    [InlineData("\u0628\u064A\u062A\r\nok", "\uFE96\uFEF4\uFE91\r\nok")]
    public void Shape_gives_joined_forms_in_display_order(string logical, string display)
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
    [InlineData("\u0633\u0644\u0627\u0645", new[] { 3, 1, 0 })]
    [InlineData("ab \u0628\u064A\u062A", new[] { 0, 1, 2, 5, 4, 3 })]
    [InlineData("\u0628\u064E\u062A", new[] { 2, 0, 1 })]
    [InlineData("\u0644\u064E\u0627 1", new[] { 4, 3, 0, 1 })]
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

    // Joining keeps logical order: the resource localizer joins early and the text layer reorders once.
    [Theory]
    [InlineData("\u0644\u0627", "\uFEFB")]
    [InlineData("\u0628\u0640", "\uFE91\u0640")]
    [InlineData("\u0640\u0628\u0640", "\u0640\uFE92\u0640")]
    // a zero width non-joiner stops joining
    [InlineData("\u0628\u200C\u0628", "\uFE8F\u200C\uFE8F")]
    [InlineData("\u0645\u0631\u062D\u0628\u0627 12", "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E 12")]
    // alef maksura joins on both sides
    [InlineData("\u0628\u0649\u0628", "\uFE91\uFBE9\uFE90")]
    public void JoinArabic_sets_forms_and_keeps_order(string logical, string joined)
    {
        Assert.Equal(Escape(joined), Escape(TextShaper.JoinArabic(logical)));
    }

    [Theory]
    [InlineData("\u0633\u0644\u0627\u0645 \u0639\u0644\u064A\u0643\u0645")]
    [InlineData("\u0645\u0631\u062D\u0628\u0627 123 ok (\u0644\u064E\u0627)")]
    [InlineData("Welcome \u0623\u0647\u0644\u0627 \u0648\u0633\u0647\u0644\u0627!")]
    public void Shaping_text_that_was_joined_early_gives_the_same_display(string logical)
    {
        Assert.Equal(Escape(TextShaper.Shape(logical)), Escape(TextShaper.Shape(TextShaper.JoinArabic(logical))));
    }

    [Fact]
    public void JoinArabic_of_text_without_Arabic_letters_is_the_same_instance()
    {
        const string hebrew = "\u05E9\u05DC\u05D5\u05DD";
        Assert.Same(hebrew, TextShaper.JoinArabic(hebrew));
    }

    // Every joining letter in every position must map to a presentation form of that same letter
    // (a wrong table entry shows a different letter).
    [Theory]
    [InlineData("\u0626\u0628\u062A\u062B\u062C\u062D\u062E\u0633\u0634\u0635\u0636\u0637\u0638\u0639\u063A\u0641\u0642\u0643\u0644\u0645\u0646\u0647\u0649\u064A\u0679\u067E\u0686\u06A9\u06AF\u06BE\u06C1\u06CC\u067A\u067B\u067F\u0680\u0683\u0684\u0687\u06A4\u06A6\u06AD\u06B1\u06B3\u06BB\u06D0", true)]
    [InlineData("\u0622\u0623\u0624\u0625\u0627\u0629\u062F\u0630\u0631\u0632\u0648\u0671\u0688\u0691\u0698\u06D2\u068C\u068D\u068E\u06BA\u06C0\u06C5\u06C6\u06C7\u06C8\u06C9\u06CB\u06D3", false)]
    public void Every_form_is_a_presentation_form_of_its_letter(string letters, bool dualJoining)
    {
        foreach (var letter in letters)
        {
            var contexts = dualJoining
                ? new[] { $"{letter}", $"{letter}\u0640", $"\u0640{letter}\u0640", $"\u0640{letter}" }
                : new[] { $"{letter}", $"\u0640{letter}" };
            var forms = new HashSet<char>();
            foreach (var context in contexts)
            {
                var form = TextShaper.JoinArabic(context).Replace("\u0640", "");
                Assert.True(form.Length == 1, $"U+{(int)letter:X4} in '{Escape(context)}' gave '{Escape(form)}'");
                Assert.NotEqual(letter, form[0]);
                Assert.Equal(letter.ToString(), form.Normalize(NormalizationForm.FormKC));
                forms.Add(form[0]);
            }
            Assert.Equal(contexts.Length, forms.Count);
        }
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
