using PanelDiary.Engine.Raylib;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>Letterboxing of the 450 x 800 canvas and the conversions input and clipping rely on (no window needed).</summary>
public sealed class CanvasViewportTests
{
    [Theory]
    [InlineData(450, 800, 1, 0, 0)]       // the default window: canvas fills it
    [InlineData(900, 800, 1, 225, 0)]     // wide window: bars left and right
    [InlineData(450, 1000, 1, 0, 100)]    // tall window: bars top and bottom
    [InlineData(1350, 2400, 3, 0, 0)]     // high-density window
    [InlineData(300, 800, 2f / 3, 0, 133.33333f)]
    public void Canvas_is_scaled_uniformly_and_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var v = CanvasViewport.Fit(width, height, 450, 800);

        Assert.Equal(scale, v.Scale, 4);
        Assert.Equal(offsetX, v.OffsetX, 3);
        Assert.Equal(offsetY, v.OffsetY, 3);
        // The canvas corners land on the window pixels where the canvas is drawn, and back.
        var near = v.ToLogical(offsetX, offsetY);
        Assert.Equal(0, near.X, 2);
        Assert.Equal(0, near.Y, 2);
        var far = v.ToLogical(offsetX + 450 * scale, offsetY + 800 * scale);
        Assert.Equal(450, far.X, 2);
        Assert.Equal(800, far.Y, 2);
    }

    [Fact]
    public void Pointer_on_a_bar_lies_outside_the_canvas()
    {
        var v = CanvasViewport.Fit(900, 800, 450, 800);

        var p = v.ToLogical(100, 400);

        Assert.True(p.X < 0, $"x = {p.X}");
    }

    [Theory]
    [InlineData(10.2f, 20.7f, 5.5f, 5.5f, 2, 20, 41, 12, 12)]   // fractional edges round outwards
    [InlineData(-50, -50, 100, 100, 1, 0, 0, 50, 50)]           // limited to the canvas
    [InlineData(500, 10, 20, 20, 1, 500, 10, 0, 0)]             // wholly outside: nothing left
    public void Clip_rectangles_become_whole_window_pixels(float x, float y, float w, float h, float scale,
        int px, int py, int pw, int ph)
    {
        var v = CanvasViewport.Fit(450 * scale, 800 * scale, 450, 800);

        Assert.Equal((px, py, pw, ph), v.ToPixels(new RectF(x, y, w, h)));
    }

    public static TheoryData<int, int, float, float, float, float, float> Outlines => new()
    {
        // window width and height, outline rectangle x, y, width, height, thickness (logical units)
        { 450, 800, 10, 10, 100, 40, 1 },        // one unit is one pixel
        { 300, 533, 10, 10, 100, 40, 1 },        // smaller than the canvas: one unit is 2/3 of a pixel
        { 225, 400, 24.3f, 133.7f, 402, 48, 1 }, // half scale, fractional edges
        { 1024, 1024, 24, 133, 402, 48, 1 },     // 1.28 pixels a unit, canvas centred at a whole offset
        { 777, 1001, 24.5f, 133.25f, 401.5f, 48, 2 },
        { 300, 533, 50, 50, 0.5f, 0.5f, 1 },     // smaller than a pixel
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Outlines_sit_on_whole_window_pixels_and_are_at_least_one_pixel_wide(int windowWidth, int windowHeight,
        float x, float y, float width, float height, float thickness)
    {
        var v = CanvasViewport.Fit(windowWidth, windowHeight, 450, 800);

        var (rect, lineWidth) = v.SnapOutline(new RectF(x, y, width, height), thickness);

        var pixels = lineWidth * v.Scale;
        Assert.True(pixels >= 1 - 1e-3f, $"outline {pixels} pixels wide");
        Assert.Equal(MathF.Max(1, MathF.Round(thickness * v.Scale)), pixels, 3);
        foreach (var p in new[] { v.OffsetX + rect.X * v.Scale, v.OffsetX + rect.Right * v.Scale, v.OffsetY + rect.Y * v.Scale, v.OffsetY + rect.Bottom * v.Scale })
            Assert.Equal(MathF.Round(p), p, 3);
        Assert.True(rect.Width * v.Scale >= 1 - 1e-3f && rect.Height * v.Scale >= 1 - 1e-3f, $"outline box {rect}");
        // Snapping moves an edge by half a pixel at most (a box smaller than a pixel grows to one).
        Assert.True(MathF.Abs(rect.X - x) * v.Scale <= 0.5f + 1e-3f, $"left edge moved from {x} to {rect.X}");
        Assert.True(MathF.Abs(rect.Y - y) * v.Scale <= 0.5f + 1e-3f, $"top edge moved from {y} to {rect.Y}");
    }

    [Fact]
    public void Nested_clips_intersect_and_extra_pops_are_ignored()
    {
        var clips = new ClipStack();

        clips.Push(new RectF(0, 0, 200, 100));
        var inner = clips.Push(new RectF(150, 50, 200, 200));
        var disjoint = clips.Push(new RectF(300, 300, 10, 10));

        Assert.Equal(new RectF(150, 50, 50, 50), inner);
        Assert.Equal(0, disjoint.Width * disjoint.Height);
        Assert.True(clips.Pop());
        Assert.Equal(inner, clips.Current);
        Assert.True(clips.Pop());
        Assert.True(clips.Pop());
        Assert.False(clips.Pop());
    }
}
