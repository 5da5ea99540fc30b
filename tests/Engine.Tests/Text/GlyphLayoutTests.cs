using System.Text;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;
using PanelDiary.Engine.UI;
using static PanelDiary.Engine.Tests.TestLoop;

namespace PanelDiary.Engine.Tests.Text;

/// <summary>Combining marks (harakat, tanween, accents) sit on their letter and take no room of their own.</summary>
public class GlyphLayoutTests
{
    // Letters 10 wide, the ink of a mark 4 wide: a centred mark starts 3 into its letter.
    private const float Advance = 10;
    private const float MarkInk = 4;

    private static List<PlacedGlyph> Place(string display, out float width)
    {
        var placed = new List<PlacedGlyph>();
        width = GlyphLayout.Place(display, _ => Advance, _ => MarkInk, placed);
        return placed;
    }

    public static TheoryData<string, string> MarkedWords => new()
    {
        // what, logical text holding marks
        { "Latin with a combining acute", "cafe\u0301s" },
        { "Arabic with fatha and tanween", "\u0643\u064E\u062A\u064E\u0628\u064C" },
        { "Arabic with shadda over a letter, then kasratan", "\u0645\u064F\u062D\u064E\u0645\u0651\u064E\u062F\u064D" },
        { "Arabic with a superscript alef and sukun", "\u0647\u0670\u0630\u064E\u0627 \u0642\u064F\u0645\u0652" },
        { "Arabic inside an English sentence", "say \u0634\u064F\u0643\u0652\u0631\u064B\u0627 now" },
    };

    [Theory]
    [MemberData(nameof(MarkedWords))]
    public void Marks_have_no_advance_and_sit_centred_over_the_letter_they_belong_to(string what, string logical)
    {
        var display = TextShaper.ShapeWithMap(logical, out var map);
        var placed = Place(display, out var width);

        var letters = display.EnumerateRunes().Count(r => !GlyphLayout.IsCombiningMark(r));
        Assert.True(letters * Advance == width, $"{what}: width {width} for {letters} letters");
        var marks = placed.Where(p => p.IsMark).ToList();
        Assert.NotEmpty(marks);
        foreach (var mark in marks)
        {
            // The letter the mark was typed after, wherever display order put it.
            var markLogical = map?[mark.Index] ?? mark.Index;
            var baseLogical = markLogical - 1;
            while (GlyphLayout.IsCombiningMark(Rune.GetRuneAt(logical, baseLogical))) baseLogical--;
            var letter = Assert.Single(placed, p => !p.IsMark && (map?[p.Index] ?? p.Index) == baseLogical);
            Assert.True(letter.X + (Advance - MarkInk) / 2 == mark.X, $"{what}: mark U+{mark.Rune.Value:X4} at {mark.X}, its letter at {letter.X}");
        }
    }

    [Fact]
    public void Every_arabic_mark_is_a_combining_mark_and_letters_are_not()
    {
        for (var cp = 0x064B; cp <= 0x065F; cp++) Assert.True(GlyphLayout.IsCombiningMark(new Rune(cp)), $"U+{cp:X4}");
        Assert.True(GlyphLayout.IsCombiningMark(new Rune(0x0670)));
        Assert.False(GlyphLayout.IsCombiningMark(new Rune(0x0628)));
        Assert.False(GlyphLayout.IsCombiningMark(new Rune('e')));
    }

    [Fact]
    public void A_mark_with_no_letter_before_it_sits_at_the_pen()
    {
        var placed = Place("\u064Bab", out var width);

        Assert.Equal([0f, 0f, 10f], placed.Select(p => p.X));
        Assert.Equal(20, width);
    }

    [Theory]
    [InlineData("\u0643\u062A\u0627\u0628", "\u0643\u062A\u0627\u0628\u064C")]
    [InlineData("cafe", "cafe\u0301")]
    public void Headless_labels_measure_marked_text_as_wide_as_its_letters(string plain, string marked)
    {
        var m = new FixedTextMeasurer();
        Assert.Equal(m.MeasureWidth(TextShaper.Shape(plain), 18, FontStyle.Regular), m.MeasureWidth(TextShaper.Shape(marked), 18, FontStyle.Regular));

        var loop = Create();
        var label = loop.Root.AddChild(new TextLabel("Label", marked) { WordWrap = false, Anchor = Anchors.At(0, 0, 400, 40) });
        loop.Frame();
        var drawn = Assert.Single(loop.DrawList.Commands, c => c.Source == "Label" && c.Kind == DrawKind.Text);
        Assert.Equal(plain.Length * 9, drawn.Rect.Width);
    }

    [Fact]
    public void A_word_broken_across_lines_keeps_each_mark_with_its_letter()
    {
        var loop = Create();
        // Six letters, each with a fatha, in a label three letters wide.
        var word = string.Concat(Enumerable.Repeat("\u0628\u064E", 6));
        var label = loop.Root.AddChild(new TextLabel("Label", word) { Anchor = Anchors.At(0, 0, 27, 200) });
        loop.Frame();

        Assert.Equal(["\u0628\u064E\u0628\u064E\u0628\u064E", "\u0628\u064E\u0628\u064E\u0628\u064E"], label.WrappedLines);
    }
}
