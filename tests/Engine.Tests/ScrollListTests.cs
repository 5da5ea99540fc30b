/*
 * Drives a scrolling list with synthetic wheel and pointer events on a headless frame loop, then
 * reads back its scroll position, row rectangles and draw commands. Rows gives each test its own
 * loop and list, laid out by one frame before any event arrives. Where a row's rectangle is
 * checked after scrolling, another frame runs first so that the layout reflects the new position.
 */
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using static PanelDiary.Engine.Tests.TestLoop;

namespace PanelDiary.Engine.Tests;

public class ScrollListTests
{
    /// <summary>A 400-high list of twenty 50-high rows: 1000 of content, so at most 600 to scroll.</summary>
    private static (FrameLoop Loop, ScrollList List) Rows(int rows = 20)
    {
        var loop = Create();
        var list = loop.Root.AddChild(new ScrollList("List") { Anchor = Anchors.At(0, 100, 450, 400) });
        for (var i = 0; i < rows; i++)
            list.AddChild(new Button($"Row {i}", $"Row {i}") { Height = 50 });
        loop.Frame();
        return (loop, list);
    }

    /// <summary>
    /// One wheel unit moves the list by 40 and a negative delta moves it down, so -3 gives 120.
    /// Results stay within 0 to 600: a delta of 2 would give -80 and ends at 0, and -100 would give
    /// 4000 and ends at 600.
    /// </summary>
    [Theory]
    [InlineData(-1f, 40f)]
    [InlineData(-3f, 120f)]
    [InlineData(2f, 0f)]
    [InlineData(-100f, 600f)]
    public void The_wheel_over_the_list_scrolls_it_within_its_content(float delta, float expected)
    {
        var (loop, list) = Rows();
        loop.Frame(1f / 60, InputEvent.Wheel(200, 300, delta));
        Assert.Equal(expected, list.ScrollPosition);
        loop.Frame();
        Assert.Equal(100 - expected, list.Find("Row 0")!.Rect.Y, 3);
    }

    [Fact]
    public void The_wheel_over_a_row_reaches_the_list_and_the_wheel_elsewhere_does_nothing()
    {
        var (loop, list) = Rows();
        // The list covers y 100 to 500, so 650 misses it, while 130 falls on Row 0, which spans
        // 100 to 150.
        loop.Frame(1f / 60, InputEvent.Wheel(10, 650, -1));
        Assert.Equal(0, list.ScrollPosition);
        loop.Frame(1f / 60, InputEvent.Wheel(10, 130, -1));
        Assert.Equal(40, list.ScrollPosition);
    }

    [Fact]
    public void Dragging_a_row_upwards_scrolls_the_list_and_clicks_no_row()
    {
        var (loop, list) = Rows();
        var clicks = 0;
        foreach (var b in list.GetComponentsInChildren<Button>()) b.Clicked += () => clicks++;

        // The content follows the pointer, and the release counts as movement too: 400 to 230
        // scrolls 170. The pressed row is then still under the pointer, so zero clicks shows that
        // the drag cancels the click, not that the release missed the row.
        loop.Frame(1f / 60, InputEvent.PointerDown(200, 400));
        loop.Frame(1f / 60, InputEvent.PointerMove(200, 350));
        Assert.Equal(50, list.ScrollPosition);
        loop.Frame(1f / 60, InputEvent.PointerMove(200, 250));
        loop.Frame(1f / 60, InputEvent.PointerUp(200, 230));

        Assert.Equal(170, list.ScrollPosition);
        Assert.Equal(0, clicks);
        Assert.False(list.IsDragging);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_from_drawing_and_from_input()
    {
        var (loop, list) = Rows();
        // Eight 50-high rows fill the 400-high viewport; Row 8 starts exactly at its bottom edge,
        // 500, and draws no text.
        var drawn = loop.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"Row {i}"), drawn);
        Assert.Contains(loop.DrawList.Commands, c => c.Kind == DrawKind.PushClip && c.Rect == new RectF(0, 100, 450, 400));
        Assert.False(list.Find("Row 9")!.IsVisible);
        Assert.True(list.Find("Row 7")!.IsVisible);

        // Row 8 hangs below the bottom edge of the list: a press there does not reach it.
        var clicked = new List<string>();
        list.Find<Button>("Row 8")!.Clicked += () => clicked.Add("Row 8");
        loop.Frame(1f / 60, InputEvent.PointerDown(100, 525), InputEvent.PointerUp(100, 525));
        Assert.Empty(clicked);
    }

    [Fact]
    public void Scroll_to_top_and_bringing_a_row_into_view()
    {
        var (loop, list) = Rows();
        // Row 12 spans 600 to 650 of the content, so the least scroll that shows it whole is 650 -
        // 400 = 250.
        list.ScrollIntoView(list.Find("Row 12")!);
        Assert.Equal(12 * 50 + 50 - 400, list.ScrollPosition);
        Assert.True(list.Find("Row 12")!.IsVisible);
        list.ScrollToTop();
        loop.Frame();
        Assert.Equal(0, list.ScrollPosition);
        Assert.Equal(100, list.Find("Row 0")!.Rect.Y);
    }

    [Fact]
    public void When_the_content_shrinks_the_position_settles_at_the_new_end()
    {
        var (loop, list) = Rows();
        list.ScrollToBottom();
        loop.Frame();
        Assert.Equal(600, list.ScrollPosition);
        // Ten rows leave 500 of content, so the furthest position is now 100 and the old 600 must
        // come down to it.
        for (var i = 19; i >= 10; i--) list.Find($"Row {i}")!.Destroy();
        loop.Frame();
        Assert.Equal(100, list.ScrollPosition);
        Assert.Equal(100 + 400 - 50, list.Find("Row 9")!.Rect.Y, 3);
    }
}
