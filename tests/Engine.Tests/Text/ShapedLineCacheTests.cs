using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;

namespace PanelDiary.Engine.Tests.Text;

/// <summary>
/// The shaped-line cache over real HarfBuzz shaping: texts in use stay shaped while a stream of texts
/// shown once passes through, what it holds stays bounded, and lookups by span find what was shaped.
/// </summary>
public class ShapedLineCacheTests
{
    private static readonly Lazy<ShapingFont> _font = new(() => new ShapingFont(GlyphLayoutTests.DejaVuSans));

    private static ShapedLineCache Cache(int limit) =>
        new((text, _) => GlyphLayout.Shape(text, _font.Value, _ => null), limit);

    // The cache as the window's fonts use it: each generation's glyphs kept in its own store.
    private static ShapedLineCache PooledCache(int limit) =>
        new((text, _, store) => GlyphLayout.Shape(text, _font.Value, _ => null, store), limit);

    private static string Glyphs(ShapedLine line) =>
        string.Join(" ", line.Glyphs.Select(g => $"{g.GlyphId}@{g.Cluster}:{g.Advance:F4}"));

    public static TheoryData<string, int> Streams => new()
    {
        // what the screen shows every other frame, and the generation size
        { "\u0645\u062A\u0627\u0628\u0639\u0629", 2 },
        { "\u0623\u0647\u0644\u0627\u064B \u0628\u0643", 4 },
        // presentation forms are shaped as letters and their clusters mapped back, in the store too
        { "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E", 3 },
        // a line longer than a store's block keeps an array of its own
        { string.Concat(Enumerable.Repeat("\u0634\u0643\u0631\u0627 ", GlyphStore.BlockLength / 4)), 2 },
    };

    [GlyphLayoutTests.DejaVuTheory]
    [MemberData(nameof(Streams))]
    public void Pooled_lines_keep_their_glyphs_through_every_ageing_and_the_stores_stop_growing(string shown, int limit)
    {
        var cache = PooledCache(limit);
        var expected = Glyphs(GlyphLayout.Shape(shown, _font.Value, _ => null));
        var capacity = 0;
        for (var frame = 0; frame < 60 * limit; frame++)
        {
            // A counter changes every frame; the text is drawn every other frame, so it is often found in
            // the old generation and moves back just as that generation's store is reset.
            var counter = "\u0627\u0644\u0646\u0642\u0627\u0637 " + frame;
            Assert.Equal(Glyphs(GlyphLayout.Shape(counter, _font.Value, _ => null)), Glyphs(cache.Get(counter, FontStyle.Regular)));
            if (frame % 2 == 0) Assert.Equal(expected, Glyphs(cache.Get(shown, FontStyle.Regular)));
            if (frame == 20 * limit) capacity = cache.GlyphCapacity(FontStyle.Regular);
        }
        // After the first generations the stores are reused, not grown.
        Assert.Equal(capacity, cache.GlyphCapacity(FontStyle.Regular));
    }

    [GlyphLayoutTests.DejaVuTheory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_pooled_line_dropped_from_the_cache_refuses_its_glyphs_rather_than_show_another_texts(int limit)
    {
        var cache = PooledCache(limit);
        var dropped = cache.Get("\u0634\u0643\u0631\u0627", FontStyle.Regular);
        // Two generations of other texts: the first line's store is reset and written over.
        for (var i = 0; i < 2 * limit; i++) cache.Get("w" + i, FontStyle.Regular);

        var e = Assert.Throws<InvalidOperationException>(() => dropped.Glyphs);
        Assert.Contains("shape the text again", e.Message);
        Assert.Equal(GlyphLayout.Shape("\u0634\u0643\u0631\u0627", _font.Value, _ => null).Width, dropped.Width);
    }

    [GlyphLayoutTests.DejaVuTheory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(64)]
    public void Texts_in_use_every_frame_stay_shaped_while_texts_shown_once_age_out(int limit)
    {
        // The screen's lines and the counter fit in one generation.
        var cache = Cache(limit);
        string[] screen = ["\u0645\u062A\u0627\u0628\u0639\u0629", "\u0623\u0647\u0644\u0627\u064B", "Next"];
        var firstShapes = screen.Select(t => cache.Get(t, FontStyle.Regular)).ToList();
        for (var frame = 0; frame < 20 * limit; frame++)
        {
            // A counter changes every frame; the screen's other lines are drawn every frame.
            cache.Get("\u0627\u0644\u0646\u0642\u0627\u0637 " + frame, FontStyle.Regular);
            for (var i = 0; i < screen.Length; i++)
                Assert.Same(firstShapes[i], cache.Get(screen[i], FontStyle.Regular));
            Assert.InRange(cache.Count(FontStyle.Regular), 1, 2 * limit + screen.Length);
        }
        // Every counter text was shaped once, the screen's lines only the first time.
        Assert.Equal(screen.Length + 20 * limit, cache.ShapedCount);
    }

    [GlyphLayoutTests.DejaVuTheory]
    [InlineData(2)]
    [InlineData(16)]
    public void A_text_not_used_for_two_generations_is_shaped_again(int limit)
    {
        var cache = Cache(limit);
        var once = cache.Get("\u0634\u0643\u0631\u0627", FontStyle.Regular);
        for (var i = 0; i < 2 * limit; i++) cache.Get("w" + i, FontStyle.Regular);
        var again = cache.Get("\u0634\u0643\u0631\u0627", FontStyle.Regular);
        Assert.NotSame(once, again);
        Assert.Equal(once.Width, again.Width);
    }

    [GlyphLayoutTests.DejaVuTheory]
    [InlineData(FontStyle.Bold)]
    [InlineData(FontStyle.Italic)]
    [InlineData(FontStyle.Bold | FontStyle.Italic)]
    public void Styles_are_kept_apart_and_a_span_of_a_longer_text_finds_its_line(FontStyle other)
    {
        var cache = Cache(8);
        var regular = cache.Get("\u0645\u0631\u062D\u0628\u0627", FontStyle.Regular);
        var styled = cache.Get("\u0645\u0631\u062D\u0628\u0627", other);
        Assert.NotSame(regular, styled);
        Assert.Same(styled, cache.Get("\u0645\u0631\u062D\u0628\u0627", other));
        Assert.Same(regular, cache.Get("x \u0645\u0631\u062D\u0628\u0627 y".AsSpan(2, 5), FontStyle.Regular));
        // A string of the same text, another instance, finds the same line; a text first asked for as a
        // string is found by a span of it too.
        Assert.Same(styled, cache.Get(new string("\u0645\u0631\u062D\u0628\u0627".AsSpan()), other));
        var asString = cache.Get("\u0634\u0643\u0631\u0627", other);
        Assert.Same(asString, cache.Get("(\u0634\u0643\u0631\u0627)".AsSpan(1, 4), other));
        Assert.Equal(3, cache.ShapedCount);
    }

    [Fact]
    public void A_limit_below_one_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ShapedLineCache((t, _) => throw new InvalidOperationException(), 0));
}
