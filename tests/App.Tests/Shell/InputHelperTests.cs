/*
 * Checks two input helpers: one passes the focus along a row of code boxes, the other moves a form
 * up while a low field is selected. The tests type, clear and click through the app host and then
 * read the focused input and the form's position.
 */
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.Shell;

public class InputHelperTests
{
    /// <summary>
    /// Builds a row of boxes and links them into a chain, where the first box has no previous
    /// neighbour and the last has no next one.
    /// </summary>
    private static InputField[] AddCodeBoxes(AppTestHost app, int count, int characterLimit)
    {
        var row = app.Add(new UIObject("CodeRow") { ChildLayout = ChildLayout.Horizontal, Anchor = Anchors.Top(56, 200), Spacing = 10 });
        var boxes = Enumerable.Range(1, count)
            .Select(i => row.AddChild(new InputField("Box-" + i) { CharacterLimit = characterLimit, Width = 48 }))
            .ToArray();
        for (var i = 0; i < count; i++)
            row.AddChild(new MoveToNextInputField(boxes[i], i > 0 ? boxes[i - 1] : null, i < count - 1 ? boxes[i + 1] : null));
        app.Step();
        return boxes;
    }

    [Fact]
    public void Typing_a_code_fills_the_boxes_one_by_one_and_deleting_goes_back()
    {
        using var app = AppTestHost.Start();
        var boxes = AddCodeBoxes(app, 4, characterLimit: 1);

        // All four digits are sent to the first box, and with a limit of 1 each digit fills its
        // box and moves the focus to the next.
        app.Type("Box-1", "4821");

        Assert.Equal(["4", "8", "2", "1"], boxes.Select(b => b.Text));
        Assert.Same(boxes[3], app.Loop.FocusedInput);

        // Emptying a box hands the focus to the one before it.
        app.Host.ClearText("Box-4");
        Assert.Same(boxes[2], app.Loop.FocusedInput);
        app.Host.ClearText("Box-3");
        Assert.Same(boxes[1], app.Loop.FocusedInput);
        Assert.Equal(["4", "8", "", ""], boxes.Select(b => b.Text));
    }

    [Theory]
    [InlineData(4, "20", 0)]     // not yet full: stays
    [InlineData(4, "2021", 1)]   // full: goes on
    [InlineData(0, "2021", 0)]   // no limit: never full
    public void A_field_hands_the_focus_on_only_once_it_is_full(int characterLimit, string typed, int expectedBox)
    {
        using var app = AppTestHost.Start();
        var boxes = AddCodeBoxes(app, 2, characterLimit);

        app.Type("Box-1", typed);

        Assert.Same(boxes[expectedBox], app.Loop.FocusedInput);
        Assert.Equal(typed, boxes[0].Text);
    }

    /// <summary>
    /// The shift is the field's centre minus the middle of the screen at 400. A 40 high field at
    /// 600 has its centre at 620 and moves by 220; at 760 it moves by 380.
    /// </summary>
    [Theory]
    [InlineData(600, 220)]   // lower half: the form moves up until the field is at the middle
    [InlineData(760, 380)]
    [InlineData(380, 0)]     // centre exactly at the middle: d = 0
    [InlineData(100, 0)]     // upper half: stays
    public void Selecting_a_field_in_the_lower_half_moves_the_form_up_until_it_is_deselected(float fieldTop, float expectedShift)
    {
        using var app = AppTestHost.Start();
        var form = app.Add(new UIObject("Form"));
        var field = form.AddChild(new InputField("Field") { Anchor = Anchors.At(20, fieldTop, 300, 40) });
        var mover = form.AddChild(new MoveTheFieldsUp(form, field));
        app.Step();

        app.Host.Click(field);

        // Moving up means a negative Y, so the form's position is the shift with its sign turned.
        Assert.Equal(-expectedShift, form.Rect.Y, 3);
        Assert.Equal(expectedShift > 0, mover.IsMovedUp);
        Assert.Equal(expectedShift, mover.DifferenceFromCenter, 3);

        // This point lies outside the field in all four cases, so the click takes the focus away
        // and the form returns to 0.
        app.Host.ClickAt(440, 10);

        Assert.Null(app.Loop.FocusedInput);
        Assert.Equal(0, form.Rect.Y, 3);
        Assert.False(mover.IsMovedUp);
    }
}
