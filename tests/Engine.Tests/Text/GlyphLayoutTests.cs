/*
 * Checks shaping at two levels: GlyphLayout.Shape called directly with a real font, and headless
 * labels with a fixed character width. The direct tests compare glyph names, the place of marks
 * and caret positions, where a pen summing advances from left to right turns glyphs into
 * positions. The cluster ties these checks together: it is the index in the logical string that a
 * glyph came from, and a mark and its letter, or the letters of a ligature, share one. Tests that
 * need the font are skipped where it is not installed, and the others still run.
 */
using System.Text;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;
using PanelDiary.Engine.UI;
using static PanelDiary.Engine.Tests.TestLoop;

namespace PanelDiary.Engine.Tests.Text;

/// <summary>
/// Lines shaped by HarfBuzz with DejaVu Sans (the default font): the glyphs, left to right as drawn, of
/// the demo panel's Arabic and of the cases a code point table gets wrong; marks sit on their letters
/// and take no room of their own.
/// </summary>
public class GlyphLayoutTests
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>A theory skipped, saying why, where the default font is not installed.</summary>
    public sealed class DejaVuTheoryAttribute : TheoryAttribute
    {
        public DejaVuTheoryAttribute()
        {
            if (!File.Exists(DejaVuSans)) Skip = $"{DejaVuSans} is missing: install fonts-dejavu-core";
        }
    }

    /// <summary>
    /// Loaded on first use and shared by the tests. Loading it directly in the static initialiser
    /// would throw where the font is missing and take down the tests here that do not need it.
    /// </summary>
    private static readonly Lazy<ShapingFont> _font = new(() => new ShapingFont(DejaVuSans));

    /// <summary>
    /// Writes each glyph as name@cluster, asking the font that shaped it for the name, since a
    /// glyph number has meaning only within its own font.
    /// </summary>
    private static string Glyphs(ShapedLine line) =>
        string.Join(" ", line.Glyphs.Select(g => $"{line.FontOf(g).GlyphName(g.GlyphId)}@{g.Cluster}"));

    public static TheoryData<string, string, string> Shapings => new()
    {
        // what, logical text, glyph names with the index of their cluster, left to right
        { "demo: welcome, tanween on the lam-alef ligatures", "\u0623\u0647\u0644\u0627\u064B \u0648\u0633\u0647\u0644\u0627\u064B",
            "uni064B@9 uniFEFC@9 uniFEEC@8 uniFEB3@7 uni0648@6 space@5 uni064B@2 uniFEFC@2 uniFEEB@1 uni0623@0" },
        { "demo: loading, kasratan under the reh, dots at the left end", "\u062C\u0627\u0631\u064D \u0627\u0644\u062A\u062D\u0645\u064A\u0644...",
            "period@14 period@13 period@12 uniFEDE@11 uniFEF4@10 uniFEE4@9 uniFEA4@8 uniFE98@7 uniFEDF@6 uni0627@5 space@4 uni064D@2 uni0631@2 uniFE8E@1 uniFE9F@0" },
        { "demo: reward, final alef with hamza and teh marbuta", "\u0645\u0643\u0627\u0641\u0623\u0629",
            "uni0629@5 uniFE84@4 uniFED3@3 uniFE8E@2 uniFEDC@1 uniFEE3@0" },
        { "isolated alef with hamza above is the letter's own glyph", "\u0623", "uni0623@0" },
        { "alef with hamza after a joining letter", "\u0628\u0623", "uniFE84@1 uniFE91@0" },
        { "lam-alef isolated", "\u0644\u0627", "uniFEFB@0" },
        { "lam-alef final", "\u0628\u0644\u0627", "uniFEFC@1 uniFE91@0" },
        { "lam-alef with hamza above, isolated and final", "\u0644\u0623 \u0628\u0644\u0623", "uniFEF8@4 uniFE91@3 space@2 uniFEF7@0" },
        { "lam-alef with hamza below, isolated and final", "\u0644\u0625 \u0628\u0644\u0625", "uniFEFA@4 uniFE91@3 space@2 uniFEF9@0" },
        { "lam-alef with madda, isolated and final", "\u0644\u0622 \u0628\u0644\u0622", "uniFEF6@4 uniFE91@3 space@2 uniFEF5@0" },
        { "lam-alef starting a word leaves the next letter unjoined", "\u0644\u0627\u0628", "uni0628@2 uniFEFB@0" },
        { "shadda with fatha is the font's one combined mark", "\u0628\u064E\u0651", "uni0651064E@0 uni0628@0" },
        { "Kurdish yeh with small v and ae join", "\u0628\u06CE\u0628 \u06CE\u06D5", "uni06D5.fina@5 uni06CE.init@4 space@3 uniFE90@2 uni06CE.medi@1 uniFE91@0" },
        { "keheh joins with its neighbour", "\u06A9\u06A9", "uniFB8F@1 uniFB90@0" },
        { "alef and a combining hamza are composed", "\u0627\u0654", "uni0623@0" },
        { "lam, alef and a combining hamza make the hamza ligature", "\u0644\u0627\u0654", "uniFEF7@0" },
        { "isolated presentation forms are joined as their letters", "\uFE8F\uFEF1\uFE95", "uniFE96@2 uniFEF4@1 uniFE91@0" },
        { "a lam-alef ligature character joins to the letter before it", "\uFE8F\uFEFB", "uniFEFC@1 uniFE91@0" },
        { "fathatan on the letter before the final alef", "\u0645\u0631\u062D\u0628\u064B\u0627",
            "uniFE8E@5 uni064B@3 uniFE92@3 uniFEA3@2 uniFEAE@1 uniFEE3@0" },
        { "superscript alef on alef maksura", "\u0649\u0670", "uni0670@0 uni0649@0" },
        { "Arabic and its digits inside an English sentence", "Hello \u0645\u0631\u062D\u0628\u0627 123",
            "H@0 e@1 l@2 l@3 o@4 space@5 one@12 two@13 three@14 space@11 uniFE8E@10 uniFE92@9 uniFEA3@8 uniFEAE@7 uniFEE3@6" },
        { "letters no font has keep their right-to-left order", "\u0750\u0751", ".notdef@1 .notdef@0" },
        { "Hebrew with a point", "\u05E9\u05B8\u05DC", "uni05DC@2 uni05B8@0 uni05E9@0" },
    };

    [DejaVuTheory]
    [MemberData(nameof(Shapings))]
    public void Lines_are_shaped_into_the_glyphs_HarfBuzz_gives(string what, string logical, string glyphs)
    {
        // The fallback offers no font, so characters that DejaVu Sans lacks come out as .notdef.
        var line = GlyphLayout.Shape(logical, _font.Value, _ => null);

        Assert.True(glyphs == Glyphs(line), $"{what}: {Glyphs(line)}");
        Assert.Equal(line.Glyphs.Sum(g => g.Advance), line.Width, 4);
    }

    /// <summary>
    /// M marks glyphs from the main font and S those from the fallback. The Arabic word moves over
    /// whole, its mark included, so that beh, yeh and teh still take their initial, medial and
    /// final forms. In the second row the joiner leaves a glyph named space in cluster 0 and gives
    /// the beh its initial form.
    /// </summary>
    [DejaVuTheory]
    [InlineData("ab \u0628\u064E\u064A\u062A cd", "a@0:M b@1:M space@2:M uniFE96@6:S uniFEF4@5:S uni064E@3:S uniFE91@3:S space@7:M c@8:M d@9:M")]
    [InlineData("\u0628\u200D", "space@0:S uniFE91@0:S")]
    // Presentation forms are shaped as their letters; each glyph still names the font it came from.
    [InlineData("ab \uFE91\uFEF4\uFE96 cd", "a@0:M b@1:M space@2:M uniFE96@5:S uniFEF4@4:S uniFE91@3:S space@6:M c@7:M d@8:M")]
    public void Characters_the_font_lacks_are_shaped_in_the_fallback_font_without_breaking_their_word(string logical, string glyphs)
    {
        // DejaVu Serif, from the same folder, is the main font here, so the Arabic has to come
        // from the shared DejaVu Sans.
        using var mono = new ShapingFont(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(DejaVuSans)!, "DejaVuSerif.ttf"));
        var asked = new List<int>();
        var line = GlyphLayout.Shape(logical, mono, cp =>
        {
            asked.Add(cp);
            return _font.Value.HasGlyph(cp) ? _font.Value : null;
        });

        var shown = string.Join(" ", line.Glyphs.Select(g => $"{line.FontOf(g).GlyphName(g.GlyphId)}@{g.Cluster}:{(line.FontOf(g) == mono ? "M" : "S")}"));
        Assert.Equal(glyphs, shown);
        // The main font covers ASCII, so the fallback must not be asked for it, even for
        // characters beside Arabic.
        Assert.DoesNotContain(asked, cp => cp < 0x80);
    }

    public static TheoryData<string, string> MarkedWords => new()
    {
        // what, logical text holding marks
        { "Latin with a combining acute that has no precomposed letter", "q\u0301s" },
        { "Arabic with fatha and tanween", "\u0643\u064E\u062A\u064E\u0628\u064C" },
        { "Arabic with shadda over a letter, then kasratan", "\u0645\u064F\u062D\u064E\u0645\u0651\u064E\u062F\u064D" },
        { "Arabic with a superscript alef and sukun", "\u0647\u0670\u0630\u064E\u0627 \u0642\u064F\u0645\u0652" },
        { "Arabic inside an English sentence", "say \u0634\u064F\u0643\u0652\u0631\u064B\u0627 now" },
        { "the demo's greeting", "\u0645\u0631\u062D\u0628\u064B\u0627" },
    };

    [DejaVuTheory]
    [MemberData(nameof(MarkedWords))]
    public void Marks_take_no_advance_and_their_ink_sits_over_their_letter(string what, string logical)
    {
        var font = _font.Value;
        var line = GlyphLayout.Shape(logical, font, _ => null);
        var pen = 0f;
        var boxes = new List<(ShapedGlyph Glyph, float X)>();
        foreach (var g in line.Glyphs)
        {
            boxes.Add((g, pen));
            pen += g.Advance;
        }
        // A mark merged into its letter's cluster has the letter at that index, so it is found by
        // its zero advance. The rune test catches a mark that starts a cluster of its own,
        // whatever its advance, and the loop below then insists on zero.
        var marks = boxes.Where(b => GlyphLayout.IsCombiningMark(Rune.GetRuneAt(logical, b.Glyph.Cluster)) || b.Glyph.Advance == 0).ToList();
        Assert.NotEmpty(marks);
        foreach (var (mark, x) in marks)
        {
            Assert.True(mark.Advance == 0, $"{what}: a mark of cluster {mark.Cluster} advances {mark.Advance}");
            // The letter of the same cluster: the middle of the mark's ink, where its offset puts it, lies over it.
            var letter = boxes.First(b => b.Glyph.Cluster == mark.Cluster && b.Glyph.Advance > 0);
            var (left, width) = font.InkExtents(mark.GlyphId);
            Assert.True(width > 0, $"{what}: the mark of cluster {mark.Cluster} has no ink");
            // Ink extents are measured from the glyph's origin, so the pen, the shaping offset and
            // the left extent add up to the left edge of the ink, and half the width leads to its
            // middle.
            var at = x + mark.OffsetX + left + width / 2;
            Assert.True(at >= letter.X && at <= letter.X + letter.Glyph.Advance,
                $"{what}: mark ink centred at {at:0.###} em, its letter from {letter.X:0.###} to {letter.X + letter.Glyph.Advance:0.###}");
        }
    }

    /// <summary>
    /// A row has one stop more than the text has UTF-16 units. In the mixed row position 3 stands
    /// before the first Hebrew letter, which is drawn last, so the caret jumps to that letter's
    /// right edge at the end of the line. Position 2 of the last row falls inside the surrogate
    /// pair and repeats the stop of position 1.
    /// </summary>
    public static TheoryData<string, string, string> CaretStops => new()
    {
        // what, logical text, where the caret stands before each position 0..length: L, R or M (middle)
        // of the shaped cluster that starts at the index given
        { "left to right", "ab", "L0 L1 R1" },
        { "right to left: the first letter is at the right end", "\u05D0\u05D1", "R0 R1 L1" },
        { "mixed: the Hebrew after Latin is shown reversed, its end at its left edge", "ab \u05D0\u05D1", "L0 L1 L2 R3 R4 L4" },
        { "a mark shares its letter's caret", "\u0628\u064E\u062A", "R0 R0 R2 L2" },
        { "a lam-alef ligature is split in the middle", "\u0644\u0627", "R0 M0 L0" },
        { "a surrogate pair is one stop", "a\uD83D\uDE00b", "L0 L1 L1 L3 R3" },
    };

    /// <summary>
    /// Expected stops are worked out from the glyph advances alone and compared with
    /// CaretPositions. Clicks are checked by going from a place, nudged by 0.001 em, to an index
    /// and back to a place. A stop equal to the one before it is passed over, since that place has
    /// been tried already.
    /// </summary>
    [DejaVuTheory]
    [MemberData(nameof(CaretStops))]
    public void Carets_stand_at_the_edges_of_the_shaped_clusters_in_logical_order(string what, string logical, string stops)
    {
        var line = GlyphLayout.Shape(logical, _font.Value, _ => null);
        var boxes = new Dictionary<int, (float Left, float Right)>();
        var pen = 0f;
        foreach (var g in line.Glyphs)
        {
            // A cluster may have several glyphs, so its box grows to cover them; a mark with no
            // advance does not widen it.
            boxes[g.Cluster] = boxes.TryGetValue(g.Cluster, out var b) ? (Math.Min(b.Left, pen), Math.Max(b.Right, pen + g.Advance)) : (pen, pen + g.Advance);
            pen += g.Advance;
        }
        var expected = stops.Split(' ').Select(s =>
        {
            // R3 means the right edge of cluster 3; a letter other than L or R gives the middle.
            var (left, right) = boxes[int.Parse(s[1..], System.Globalization.CultureInfo.InvariantCulture)];
            return s[0] switch { 'L' => left, 'R' => right, _ => (left + right) / 2 };
        }).ToArray();

        Assert.True(expected.Length == line.CaretPositions.Count, $"{what}: {line.CaretPositions.Count} positions");
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - line.CaretPositions[i]) < 1e-4, $"{what}: position {i} at {line.CaretPositions[i]:0.####}, expected {expected[i]:0.####}");
        // A click lands on the nearest stop.
        for (var i = 0; i < expected.Length; i++)
            if (i == 0 || expected[i] != expected[i - 1])
                Assert.Equal(line.CaretPositions[line.CaretIndexAt(expected[i] + 0.001f)], expected[i], 4);
    }

    [Fact]
    public void Every_arabic_mark_is_a_combining_mark_and_letters_are_not()
    {
        // Both ends are included, 21 marks in all. U+0670 lies outside that range and is tested by
        // itself, and U+0628 is a plain letter.
        for (var cp = 0x064B; cp <= 0x065F; cp++) Assert.True(GlyphLayout.IsCombiningMark(new Rune(cp)), $"U+{cp:X4}");
        Assert.True(GlyphLayout.IsCombiningMark(new Rune(0x0670)));
        Assert.False(GlyphLayout.IsCombiningMark(new Rune(0x0628)));
        Assert.False(GlyphLayout.IsCombiningMark(new Rune('e')));
    }

    /// <summary>
    /// Marks must add nothing to the width: both rows have four letters, so 4 * 9 = 36. The
    /// measurer is asked directly first, then the same width is expected of the label's draw
    /// command.
    /// </summary>
    [Theory]
    [InlineData("\u0643\u062A\u0627\u0628", "\u0643\u062A\u0627\u0628\u064C")]
    [InlineData("cafe", "cafe\u0301")]
    public void Headless_labels_measure_marked_text_as_wide_as_its_letters(string plain, string marked)
    {
        var m = new FixedTextMeasurer();
        Assert.Equal(m.MeasureWidth(plain, 18, FontStyle.Regular), m.MeasureWidth(marked, 18, FontStyle.Regular));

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
        // A width of 27 holds three letters at 9 each, which is six characters with their marks.
        // Breaking after three characters instead would part the second letter from its fatha.
        var label = loop.Root.AddChild(new TextLabel("Label", word) { Anchor = Anchors.At(0, 0, 27, 200) });
        loop.Frame();

        Assert.Equal(["\u0628\u064E\u0628\u064E\u0628\u064E", "\u0628\u064E\u0628\u064E\u0628\u064E"], label.WrappedLines);
    }
}
