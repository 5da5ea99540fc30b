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
        Assert.Equal(2, cache.ShapedCount);
    }

    [Fact]
    public void A_limit_below_one_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ShapedLineCache((t, _) => throw new InvalidOperationException(), 0));
}
