/*
 * Checks shortening by laying out a label or drop-down of known width on a headless loop, then
 * comparing the text shown and the draw command. The fixed character width makes the expected cuts
 * exact, with the ellipsis taking up one character's room itself. Shortening changes only what is
 * displayed, so the tests also check that the full text or option is still held.
 */
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;
using PanelDiary.Engine.UI;
using static PanelDiary.Engine.Tests.TestLoop;

namespace PanelDiary.Engine.Tests.Text;

/// <summary>A single line too long for its label or drop-down ends in "…" (headless metrics: 9 units a character).</summary>
public class EllipsisTests
{
    /// <summary>
    /// Dividing by 9 gives the room: 117 holds the 13 characters of "Grocery Diary" exactly, and 90
    /// holds ten, nine of text and the ellipsis. 72 would hold "Weekly", its space and the
    /// ellipsis, and the space is then dropped. Marks count for nothing and the surrogate pair
    /// counts as one character, which is why 54 and 135 are enough.
    /// </summary>
    public static TheoryData<string, float, string> Lines => new()
    {
        // text, width of the label, what is shown
        { "Grocery Diary", 200, "Grocery Diary" },
        { "Grocery Diary", 117, "Grocery Diary" },
        { "Weekly grocery and household diary", 90, "Weekly gr\u2026" },
        // A cut after a space drops the space.
        { "Weekly grocery and household diary", 72, "Weekly\u2026" },
        // Marks stay on their letter: the cut falls between whole letters.
        { "\u0643\u0650\u062A\u064E\u0627\u0628\u064C \u0643\u064E\u0628\u0650\u064A\u0631\u064C", 54, "\u0643\u0650\u062A\u064E\u0627\u0628\u064C\u2026" },
        // An emoji (a surrogate pair) is kept whole.
        { "Cr\u00E8me br\u00FBl\u00E9e \uD83C\uDF6E tasting", 135, "Cr\u00E8me br\u00FBl\u00E9e \uD83C\uDF6E\u2026" },
        { "Weekly grocery", 9, "\u2026" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_that_does_not_fit_is_shortened_to_what_fits_with_an_ellipsis(string text, float width, string shown)
    {
        var loop = Create();
        var label = loop.Root.AddChild(new TextLabel("Name", text) { Overflow = TextOverflow.Ellipsis, Anchor = Anchors.At(0, 0, width, 40) });

        loop.Frame();

        Assert.Equal(shown, label.ShownText);
        Assert.Equal(text, label.PlainText);
        var drawn = Assert.Single(loop.DrawList.Commands, c => c.Source == "Name" && c.Kind == DrawKind.Text);
        // The draw command holds text already shaped for display, so the expected string goes
        // through the shaper too; the Arabic row would not match as written.
        Assert.Equal(TextShaper.Shape(shown), drawn.Text);
        Assert.True(drawn.Rect.Width <= width + 0.01f, $"drawn {drawn.Rect.Width} wide in {width}");
    }

    [Fact]
    public void A_right_to_left_name_shows_its_ellipsis_at_the_left_end()
    {
        var loop = Create();
        var label = loop.Root.AddChild(new TextLabel("Name", "\u0645\u0634\u0631\u0648\u0639 \u0627\u0644\u062A\u0633\u0648\u0642 \u0627\u0644\u0623\u0633\u0628\u0648\u0639\u064A")
        {
            Overflow = TextOverflow.Ellipsis,
            Anchor = Anchors.At(0, 0, 100, 40),
        });

        loop.Frame();

        var drawn = Assert.Single(loop.DrawList.Commands, c => c.Source == "Name" && c.Kind == DrawKind.Text);
        // The drawn text is in visual order, so the ellipsis, last in reading order, comes first.
        Assert.StartsWith("\u2026", drawn.Text);
        // Mirrored to the right edge, as a right-to-left paragraph is.
        Assert.Equal(100, drawn.Rect.Right, 2);
    }

    [Fact]
    public void An_ellipsis_label_stays_one_line_high_where_it_would_wrap()
    {
        var loop = Create();
        var column = loop.Root.AddChild(new UIObject("Column") { ChildLayout = ChildLayout.Vertical, Anchor = Anchors.At(0, 0, 90, 400) });
        var label = column.AddChild(new TextLabel("Name", "Weekly grocery and household diary") { Overflow = TextOverflow.Ellipsis });

        loop.Frame();

        // One line at size 18 with a line height of 1.25 is 22.5 high; these 34 characters need
        // 306 units and would otherwise wrap in 90.
        Assert.Equal(18 * 1.25f, label.Rect.Height, 2);
    }

    [Fact]
    public void A_drop_down_shortens_its_caption_and_its_items_but_keeps_the_full_options()
    {
        const string name = "Weekly grocery and household shopping diary";
        var loop = Create();
        var dropdown = loop.Root.AddChild(new Dropdown("Dd-Projects") { Overflow = TextOverflow.Ellipsis, Anchor = Anchors.At(0, 0, 200, 40) });
        dropdown.AddOptions([name, "Grocery Diary"]);
        loop.Frame();

        // The caption has the box less its padding and the arrow: 200 - 16 - 24 = 160, room for 17 characters.
        Assert.Equal("Weekly grocery a\u2026", dropdown.ShownCaption);
        Assert.Equal(name, dropdown.CaptionText);

        // The press and release open the list, and another frame runs before the shown text of its
        // items is read.
        loop.Frame(1f / 60, InputEvent.PointerDown(100, 20), InputEvent.PointerUp(100, 20));
        loop.Frame();
        var items = dropdown.List!.GetComponentsInChildren<TextLabel>().Select(l => l.ShownText).ToList();
        // Nineteen characters, 171 units, fit here against 17 in the caption, so an item has more
        // room than the caption's 160.
        Assert.Equal(["Weekly grocery and\u2026", "Grocery Diary"], items);
        Assert.NotNull(dropdown.List.Find($"Item 0: {name}"));
    }
}
