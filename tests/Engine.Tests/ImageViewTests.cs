/*
 * Checks how images are drawn and how an offset places an object. The tests build a loop with
 * Create, add objects under its root and run one frame. Layout and drawing happen in that frame,
 * so rectangles and draw commands are read after it.
 */
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using static PanelDiary.Engine.Tests.TestLoop;

namespace PanelDiary.Engine.Tests;

public class ImageViewTests
{
    private static Texture Pixels(int w, int h) => new(w, h, new byte[w * h * 4]);

    /// <summary>
    /// The second number is the expected clip width: 0 means drawn whole without a clip, -1 means
    /// nothing is drawn, and 0.25 of the 200 wide bar gives 50.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.25f, 50)]
    [InlineData(0f, -1)]
    public void Fill_amount_clips_the_image_to_its_left_part(float fill, float clipWidth)
    {
        var loop = Create();
        loop.Root.AddChild(new ImageView("Bar") { Color = Color.Green, FillAmount = fill, Anchor = Anchors.At(10, 10, 200, 20) });
        loop.Frame();
        var commands = loop.DrawList.Commands.Where(c => c.Source == "Bar" || c.Kind is DrawKind.PushClip or DrawKind.PopClip).ToList();
        if (clipWidth < 0) Assert.Empty(commands);
        else if (clipWidth == 0) Assert.Equal(new[] { DrawKind.FillRect }, commands.Select(c => c.Kind));
        else
        {
            Assert.Equal(new[] { DrawKind.PushClip, DrawKind.FillRect, DrawKind.PopClip }, commands.Select(c => c.Kind));
            Assert.Equal(new RectF(10, 10, clipWidth, 20), commands[0].Rect);
        }
    }

    /// <summary>
    /// 100x50 in a 200x250 box scales by min(2, 5) = 2 to 200x100, leaving 75 above and below. The
    /// rotation is passed along in the command and does not alter the rectangle.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 0, 75, 200, 100)]
    [InlineData(50, 100, 37.5f, 0, 125, 250)]
    public void Preserve_aspect_fits_the_texture_centred(int tw, int th, float x, float y, float w, float h)
    {
        var loop = Create();
        loop.Root.AddChild(new ImageView("Logo") { Texture = Pixels(tw, th), PreserveAspect = true, Rotation = 90, Anchor = Anchors.At(0, 0, 200, 250) });
        loop.Frame();
        var image = Assert.Single(loop.DrawList.Commands, c => c.Kind == DrawKind.Image);
        Assert.Equal(new RectF(x, y, w, h), image.Rect);
        Assert.Equal(90, image.Rotation);
    }

    [Fact]
    public void An_offset_moves_an_object_and_its_children_from_their_layout_place()
    {
        var loop = Create();
        var form = loop.Root.AddChild(new UIObject("Form") { ChildLayout = ChildLayout.Vertical, OffsetY = -120 });
        var field = form.AddChild(new InputField("Field") { Height = 40 });
        loop.Frame();
        Assert.Equal(new RectF(0, -120, 450, 40), field.Rect);
    }
}
