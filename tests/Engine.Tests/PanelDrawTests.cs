/*
 * Runs one frame over rows of panels and reads the draw list to see which panels still produce
 * commands when layout leaves them no width.
 */
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using static PanelDiary.Engine.Tests.TestLoop;

namespace PanelDiary.Engine.Tests;

public class PanelDrawTests
{
    [Fact]
    public void A_row_squeezed_to_no_width_lists_no_fills_while_outlines_and_panels_with_room_still_draw()
    {
        var loop = Create();
        // 300 stretched markers with 3 px between them in a 200 px row: none has any width left.
        var crowded = loop.Root.AddChild(new UIObject("Crowded") { ChildLayout = ChildLayout.Horizontal, Spacing = 3, Anchor = Anchors.At(0, 0, 200, 10) });
        // 300 markers have 299 gaps between them, 299 * 3 = 897 px against 200, so stretching has
        // nothing to share out.
        for (var i = 0; i < 300; i++) crowded.AddChild(new Panel("Item-" + i) { BackgroundColor = Color.Green, Width = Size.Stretch() });
        var roomy = loop.Root.AddChild(new UIObject("Roomy") { ChildLayout = ChildLayout.Horizontal, Spacing = 3, Anchor = Anchors.At(0, 20, 200, 10) });
        // Three gaps take 9 px and leave 191, so each of the four gets about 47.75 px.
        for (var i = 0; i < 4; i++) roomy.AddChild(new Panel("Wide-" + i) { BackgroundColor = Color.Green, Width = Size.Stretch() });
        loop.Root.AddChild(new Panel("Line") { BackgroundColor = Color.Green, OutlineColor = Color.Black, OutlineThickness = 2, Anchor = Anchors.At(0, 40, 0, 10) });

        // The commands exist only once a frame has run over the finished tree.
        loop.Frame();

        var commands = loop.DrawList.Commands;
        Assert.DoesNotContain(commands, c => c.Source?.StartsWith("Item-", StringComparison.Ordinal) == true);
        Assert.Equal(4, commands.Count(c => c.Kind == DrawKind.FillRect && c.Source?.StartsWith("Wide-", StringComparison.Ordinal) == true));
        // Its width is 0, so the green fill is dropped and the outline is the single command left.
        Assert.Equal([DrawKind.StrokeRect], commands.Where(c => c.Source == "Line").Select(c => c.Kind));
    }
}
