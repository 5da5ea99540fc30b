using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine.Tests.Text;

/// <summary>
/// Lines of rich text with more than one styled piece: the pieces stand left to right as the
/// paragraph's direction orders them, and a style change inside an Arabic word leaves its letters
/// joined when the window shapes each piece (HarfBuzz, DejaVu Sans).
/// </summary>
public class RichTextLineTests
{
    private static readonly Lazy<ShapingFont> _font = new(() => new ShapingFont(GlyphLayoutTests.DejaVuSans));

    private static List<DrawCommand> Drawn(string text)
    {
        var loop = TestLoop.Create();
        loop.Root.AddChild(new TextLabel("L", text) { FontSize = 10, Anchor = Anchors.At(0, 0, 1000, 50) });
        loop.RunFrame(1f / 60, TestLoop.NoInput);
        return loop.DrawList.Commands.Where(c => c.Kind == DrawKind.Text && c.Source == "L").OrderBy(c => c.Rect.X).ToList();
    }

    public static TheoryData<string, string, string[]> Orders => new()
    {
        // what, rich text, the pieces' logical texts from left to right
        { "English paragraph", "<b>Hello</b> world", ["Hello", " world"] },
        { "Arabic paragraph", "<b>\u0645\u0631\u062D\u0628\u0627</b> \u0628\u0643", [" \u0628\u0643", "\u0645\u0631\u062D\u0628\u0627"] },
        { "English paragraph whose first piece holds Arabic", "Hi \u0645\u0631\u062D\u0628\u0627 <b>friend</b>", ["Hi \u0645\u0631\u062D\u0628\u0627 ", "friend"] },
        { "English pieces inside an Arabic paragraph keep their order", "\u0645\u0631\u062D\u0628\u0627 <b>big</b> world", ["big", " world", "\u0645\u0631\u062D\u0628\u0627 "] },
        { "Arabic pieces inside an English paragraph", "Say <b>\u0645\u0631\u062D\u0628\u0627</b> <i>\u0628\u0643</i> now",
            ["Say ", "\u0628\u0643", " ", "\u0645\u0631\u062D\u0628\u0627", " now"] },
        { "a number piece in an Arabic paragraph", "\u0627\u0644\u0646\u0642\u0627\u0637 <b>120</b> \u0627\u0644\u064A\u0648\u0645",
            [" \u0627\u0644\u064A\u0648\u0645", "120", "\u0627\u0644\u0646\u0642\u0627\u0637 "] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Styled_pieces_stand_in_the_order_of_their_paragraph(string what, string text, string[] leftToRight)
    {
        var drawn = Drawn(text);
        Assert.True(leftToRight.SequenceEqual(drawn.Select(c => (c.Logical ?? c.Text)!.Replace("\u200D", ""))),
            $"{what}: drawn {string.Join(" | ", drawn.Select(c => c.Logical ?? c.Text))}");
        // Pieces follow one another without overlapping.
        for (var i = 1; i < drawn.Count; i++) Assert.Equal(drawn[i - 1].Rect.Right, drawn[i].Rect.X, 2);
    }

    public static TheoryData<string, string, string> Joinings => new()
    {
        // what, rich text, glyph names of all the pieces as the window draws them, left to right
        { "bold first letter: meem initial, then medial and final forms", "<b>\u0645</b>\u0631\u062D\u0628\u0627",
            "uniFE8E uniFE92 uniFEA3 uniFEAE | uniFEE3" },
        { "coloured middle letter", "\u0645\u0631<color=red>\u062D</color>\u0628\u0627",
            "uniFE8E uniFE92 | uniFEA4 | uniFEAE uniFEE3" },
        { "a style change after a mark keeps the mark on its letter", "<b>\u0628\u064E</b>\u0627\u0628",
            "uni0628 uniFE8E | uni064E uniFE91" },
        { "a change at a space joins nothing", "<b>\u0628</b> \u0628", "uni0628 space | uni0628" },
        { "Latin pieces are left as they are", "<b>ab</b>cd", "a b | c d" },
    };

    [GlyphLayoutTests.DejaVuTheory]
    [MemberData(nameof(Joinings))]
    public void A_style_change_inside_a_word_keeps_its_letters_joined(string what, string text, string glyphs)
    {
        var drawn = Drawn(text);
        var names = drawn.Select(c =>
        {
            var line = GlyphLayout.Shape((c.Logical ?? c.Text)!, _font.Value, _ => null);
            // Joiners have no ink: HarfBuzz leaves a zero-width glyph for them.
            return string.Join(" ", line.Glyphs.Where(g => g.Advance > 0 || line.FontOf(g).InkExtents(g.GlyphId).Width > 0)
                .Select(g => line.FontOf(g).GlyphName(g.GlyphId)));
        });
        Assert.True(glyphs == string.Join(" | ", names), $"{what}: drawn as {string.Join(" | ", names)}");
    }
}
