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
