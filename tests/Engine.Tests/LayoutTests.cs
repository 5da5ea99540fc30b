using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using static PanelDiary.Engine.Tests.TestLoop;

namespace PanelDiary.Engine.Tests;

/// <summary>Text metrics here are fixed: a character is half the font size wide, a line 1.25 x the font size high.</summary>
public class LayoutTests
{
    private static (FrameLoop Loop, UIObject Stack) Stack(ChildLayout layout, float width = 400, float height = 600)
    {
        var loop = Create();
        var stack = loop.Root.AddChild(new UIObject("Stack")
        {
            Anchor = Anchors.At(10, 20, width, height),
            ChildLayout = layout,
            Padding = new Thickness(5, 10),
            Spacing = 4,
        });
        return (loop, stack);
    }

    [Fact]
    public void A_vertical_stack_places_fixed_preferred_and_stretched_children_with_padding_and_spacing()
    {
        var (loop, stack) = Stack(ChildLayout.Vertical);
        var header = stack.AddChild(new UIObject("Header") { Height = 50 });
        var label = stack.AddChild(new TextLabel("Label", "Hello") { FontSize = 20 });
        var body = stack.AddChild(new UIObject("Body") { Height = Size.Stretch(2) });
        var foot = stack.AddChild(new UIObject("Foot") { Height = Size.Stretch(1) });
        var gone = stack.AddChild(new UIObject("Gone") { Height = 500 });
        gone.SetActive(false);

        loop.Frame();

        // Content is 390 x 580 at (15, 30); 50 + 25 + 3 gaps of 4 leave 493 for the weights 2:1.
        Assert.Equal(R(15, 30, 390, 50), header.Rect);
        Assert.Equal(R(15, 84, 390, 25), label.Rect);
        Assert.Equal(113, body.Rect.Y, 3);
        Assert.Equal(493 * 2 / 3f, body.Rect.Height, 3);
        Assert.Equal(493 / 3f, foot.Rect.Height, 3);
        Assert.Equal(610, foot.Rect.Bottom, 3);
    }

    [Fact]
    public void A_horizontal_stack_shares_width_and_fills_or_aligns_across()
    {
        var (loop, stack) = Stack(ChildLayout.Horizontal, 400, 100);
        stack.CrossAlignment = Align.Center;
        var icon = stack.AddChild(new UIObject("Icon") { Width = 40, Height = 40 });
        var text = stack.AddChild(new TextLabel("Text", "abcd") { FontSize = 20 });
        var fill = stack.AddChild(new UIObject("Fill") { Width = Size.Stretch() });

        loop.Frame();

        Assert.Equal(R(15, 50, 40, 40), icon.Rect);
        Assert.Equal(R(59, 30, 40, 80), text.Rect);
        Assert.Equal(R(103, 30, 302, 80), fill.Rect);
    }

    [Theory]
    [InlineData(Align.Start, 30)]
    [InlineData(Align.Center, 30 + (580 - 100) / 2f)]
    [InlineData(Align.End, 30 + 580 - 100)]
    public void Leftover_space_of_a_stack_goes_where_its_main_alignment_says(Align align, float expectedY)
    {
        var (loop, stack) = Stack(ChildLayout.Vertical);
        stack.MainAlignment = align;
        var only = stack.AddChild(new UIObject("Only") { Height = 100 });
        loop.Frame();
        Assert.Equal(expectedY, only.Rect.Y, 3);
    }

    [Fact]
    public void Wrapped_text_grows_the_stack_item_and_the_next_item_moves_down()
    {
        var (loop, stack) = Stack(ChildLayout.Vertical, 110, 600);
        // Inner width 100: at size 20 a character is 10 wide, so ten characters fit on a line.
        var label = stack.AddChild(new TextLabel("L", "aaaa bbbb cccc dddd") { FontSize = 20 });
        var next = stack.AddChild(new UIObject("Next") { Height = 10 });

        loop.Frame();

        Assert.Equal(new[] { "aaaa bbbb", "cccc dddd" }, label.WrappedLines);
        Assert.Equal(50, label.Rect.Height);
        Assert.Equal(label.Rect.Bottom + 4, next.Rect.Y);
        label.Text = "short";
        loop.Frame();
        Assert.Equal(25, label.Rect.Height);
    }

    [Theory]
    [InlineData("one two three", 100, new[] { "one two", "three" })]
    [InlineData("line\nbreak", 1000, new[] { "line", "break" })]
    [InlineData("abcdefghijklmnopqrstuvwxy", 100, new[] { "abcdefghij", "klmnopqrst", "uvwxy" })]
    [InlineData("<b>bold</b> and plain", 100, new[] { "bold and", "plain" })]
    [InlineData("trailing   ", 1000, new[] { "trailing" })]
    [InlineData("a\n\nb", 1000, new[] { "a", "", "b" })]
    // A long word after a space at the start of a line (a path under its caption) is broken too.
    [InlineData("at\n abcdefghijklmnopqrstuvwxy", 100, new[] { "at", "abcdefghij", "klmnopqrst", "uvwxy" })]
    [InlineData("at abcdefghijklmnopqrstuvwxy", 100, new[] { "at", "abcdefghij", "klmnopqrst", "uvwxy" })]
    public void Text_wraps_at_spaces_and_breaks_words_longer_than_the_line(string text, float width, string[] lines)
    {
        var loop = Create();
        var label = loop.Root.AddChild(new TextLabel("L", text) { FontSize = 20, Anchor = Anchors.At(0, 0, width, 400) });
        loop.Frame();
        Assert.Equal(lines, label.WrappedLines);
    }

    [Fact]
    public void Anchors_place_children_in_strips_boxes_and_explicit_rectangles()
    {
        var loop = Create();
        var top = loop.Root.AddChild(new UIObject("Top") { Anchor = Anchors.Top(60) });
        var bottom = loop.Root.AddChild(new UIObject("Bottom") { Anchor = Anchors.Bottom(80) });
        var middle = loop.Root.AddChild(new UIObject("Middle") { Anchor = Anchors.CenterStrip(100) });
        var box = loop.Root.AddChild(new UIObject("Box") { Anchor = Anchors.Center(200, 100) });
        var at = loop.Root.AddChild(new UIObject("At") { Anchor = Anchors.At(5, 6, 7, 8) });
        var fill = loop.Root.AddChild(new UIObject("Fill") { Anchor = Anchors.Fill(10) });

        loop.Frame();

        Assert.Equal(R(0, 0, 450, 60), top.Rect);
        Assert.Equal(R(0, 720, 450, 80), bottom.Rect);
        Assert.Equal(R(0, 350, 450, 100), middle.Rect);
        Assert.Equal(R(125, 350, 200, 100), box.Rect);
        Assert.Equal(R(5, 6, 7, 8), at.Rect);
        Assert.Equal(R(10, 10, 430, 780), fill.Rect);
    }

    [Fact]
    public void A_button_in_a_stack_takes_the_height_of_its_caption_and_an_ignored_child_fills_it()
    {
        var (loop, stack) = Stack(ChildLayout.Vertical);
        var button = stack.AddChild(new Button("Btn", "Press") { Padding = new Thickness(0, 10) });
        var background = stack.AddChild(new UIObject("Background") { IgnoreLayout = true });
        var after = stack.AddChild(new UIObject("After") { Height = 10 });
        loop.Frame();
        Assert.Equal(18 * 1.25f + 20, button.Rect.Height, 3);
        Assert.Equal(R(15, 30, 390, 580), background.Rect);
        Assert.Equal(button.Rect.Bottom + 4, after.Rect.Y, 3);
    }

    [Fact]
    public void Right_and_centre_alignment_move_each_line_of_a_label()
    {
        var loop = Create();
        var right = loop.Root.AddChild(new TextLabel("Right", "ab") { FontSize = 20, Alignment = TextAlign.Right, Anchor = Anchors.At(0, 0, 100, 50) });
        var centre = loop.Root.AddChild(new TextLabel("Centre", "ab") { FontSize = 20, Alignment = TextAlign.Center, Anchor = Anchors.At(0, 100, 100, 50) });
        loop.Frame();
        var texts = loop.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).ToDictionary(c => c.Source!, c => c.Rect.X);
        Assert.Equal(80, texts["Right"]);
        Assert.Equal(40, texts["Centre"]);
    }

    [Fact]
    public void Rich_text_draws_each_styled_run_as_its_own_command()
    {
        var loop = Create();
        loop.Root.AddChild(new TextLabel("L", "a <b>b</b> <color=#00FF00>c</color>") { FontSize = 20, Color = Color.Black });
        loop.Frame();
        var runs = loop.DrawList.Commands.Where(c => c.Kind == DrawKind.Text)
            .Select(c => (c.Text!, c.Style, c.Color.ToString(), c.Rect.X)).ToList();
        Assert.Equal(new[] { ("a ", FontStyle.Regular, "#000000", 0f), ("b", FontStyle.Bold, "#000000", 20f), (" ", FontStyle.Regular, "#000000", 31f), ("c", FontStyle.Regular, "#00FF00", 41f) }, runs);
    }
}

public class RightToLeftAlignmentTests
{
    [Theory]
    // text, alignment, mirror, where the line starts (content 0..400, 5 units a character at size 10)
    [InlineData("Hello", TextAlign.Left, true, 0f)]
    [InlineData("\u0645\u0631\u062D\u0628\u0627", TextAlign.Left, true, 375f)]
    [InlineData("\u0645\u0631\u062D\u0628\u0627", TextAlign.Left, false, 0f)]
    [InlineData("\u0645\u0631\u062D\u0628\u0627 abc", TextAlign.Left, true, 355f)]
    [InlineData("abc \u0645\u0631\u062D\u0628\u0627", TextAlign.Left, true, 0f)]
    [InlineData("\u0645\u0631\u062D\u0628\u0627", TextAlign.Center, true, 187.5f)]
    [InlineData("Hello", TextAlign.Right, true, 375f)]
    public void A_left_aligned_paragraph_that_starts_right_to_left_is_drawn_from_the_right_edge(string text, TextAlign align, bool mirror, float x)
    {
        var loop = TestLoop.Create();
        loop.Root.AddChild(new TextLabel("Label", text) { FontSize = 10, Alignment = align, MirrorForRightToLeft = mirror, Anchor = Anchors.At(0, 0, 400, 50) });

        TestLoop.Frame(loop);

        var drawn = loop.DrawList.Commands.Where(c => c.Kind == DrawKind.Text && c.Source == "Label").ToList();
        Assert.NotEmpty(drawn);
        Assert.Equal(x, drawn.Min(c => c.Rect.X), 1);
    }
}

public class RightToLeftCaptionTests
{
    [Theory]
    [InlineData("Local", false)]
    [InlineData("\u0627\u0644\u0639\u0631\u0628\u064A\u0629", true)]
    public void A_drop_down_caption_in_a_right_to_left_script_sits_at_the_right(string option, bool fromRight)
    {
        var loop = TestLoop.Create();
        var dropdown = loop.Root.AddChild(new Dropdown("List") { Anchor = Anchors.At(0, 0, 400, 40) });
        dropdown.AddOptions([option]);

        TestLoop.Frame(loop);

        var caption = loop.DrawList.Commands.Single(c => c.Kind == DrawKind.Text && c.Source == "List");
        Assert.Equal(fromRight, caption.Rect.X > 200);
    }
}
