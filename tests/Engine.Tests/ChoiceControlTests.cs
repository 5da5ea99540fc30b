/*
 * Drives toggles, toggle groups and dropdowns with simulated pointer input on a FrameLoop and
 * checks the state and change events that result. The two builders, Group and Countries, return a
 * loop that has already run one frame, so the controls have rectangles by the time a test taps
 * them. Taps go through Tap, which runs a frame of its own, and the control's handlers append to a
 * list that the test then compares in order. A test that moves a control must run another frame
 * before it taps the new place.
 */
using PanelDiary.Engine.Input;
using PanelDiary.Engine.UI;
using static PanelDiary.Engine.Tests.TestLoop;

namespace PanelDiary.Engine.Tests;

public class ChoiceControlTests
{
    /// <summary>
    /// Press and release are delivered in the same frame, so one call makes a complete click and
    /// also advances the loop by 1/60 s.
    /// </summary>
    private static void Tap(FrameLoop loop, float x, float y) => loop.Frame(1f / 60, InputEvent.PointerDown(x, y), InputEvent.PointerUp(x, y));

    /// <summary>
    /// Builds three toggles, A to C, in one group and records their changes as text in a shared
    /// list, for example "A:on" and then "A:off". The order across toggles can be checked because
    /// they write to the same list.
    /// </summary>
    private static (FrameLoop Loop, ToggleGroup Group, Toggle[] Toggles, List<string> Events) Group(bool allowSwitchOff)
    {
        var loop = Create();
        var group = loop.Root.AddChild(new ToggleGroup("Answers") { AllowSwitchOff = allowSwitchOff, ChildLayout = ChildLayout.Vertical });
        var events = new List<string>();
        var toggles = new[] { "A", "B", "C" }.Select(n =>
        {
            var t = group.AddChild(new Toggle(n, $"Option {n}") { Group = group, Height = 40 });
            t.OnValueChanged += on => events.Add($"{n}:{(on ? "on" : "off")}");
            return t;
        }).ToArray();
        // Layout has to run once here, because TapToggle aims by reading the toggle's Rect.
        loop.Frame();
        return (loop, group, toggles, events);
    }

    /// <summary>
    /// Aims 5 units inside the left edge at mid height. The rectangle is read at the time of the
    /// call, so it must be up to date.
    /// </summary>
    private static void TapToggle(FrameLoop loop, Toggle t) => Tap(loop, t.Rect.X + 5, t.Rect.CenterY);

    [Fact]
    public void Turning_a_toggle_on_turns_the_others_of_its_group_off_first()
    {
        var (loop, group, t, events) = Group(allowSwitchOff: false);
        TapToggle(loop, t[0]);
        TapToggle(loop, t[1]);
        // "A:off" has to come before "B:on": a listener that reacts to B must not find two answers
        // switched on.
        Assert.Equal(new[] { "A:on", "A:off", "B:on" }, events);
        Assert.Equal(new[] { t[1] }, group.ActiveToggles());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Pressing_the_toggle_that_is_on_switches_it_off_only_when_the_group_allows(bool allowSwitchOff, bool stillOn)
    {
        var (loop, group, t, _) = Group(allowSwitchOff);
        TapToggle(loop, t[2]);
        TapToggle(loop, t[2]);
        Assert.Equal(stillOn, t[2].IsOn);
        Assert.Equal(stillOn, group.AnyTogglesOn());
    }

    [Fact]
    public void Removing_all_listeners_silences_a_toggle_without_changing_it()
    {
        var (loop, _, t, events) = Group(allowSwitchOff: true);
        t[0].RemoveAllListeners();
        TapToggle(loop, t[0]);
        Assert.True(t[0].IsOn);
        Assert.Empty(events);
    }

    [Fact]
    public void A_toggle_without_a_group_flips_and_setting_it_quietly_raises_nothing()
    {
        var loop = Create();
        var toggle = loop.Root.AddChild(new Toggle("Terms", "I agree") { Anchor = Anchors.At(0, 0, 300, 40) });
        var changes = new List<bool>();
        toggle.OnValueChanged += changes.Add;
        // The point (10, 20) lies inside the toggle's 300 by 40 area. The first tap turns it on
        // and the second turns it off.
        Tap(loop, 10, 20);
        Tap(loop, 10, 20);
        // The quiet set turns the toggle on again, yet the recorded changes stay at true, false.
        // The final IsOn check shows that the value itself did move.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, changes);
        Assert.True(toggle.IsOn);
    }

    private static (FrameLoop Loop, Dropdown Dropdown, List<int> Changes) Countries(int count = 3)
    {
        var loop = Create();
        var dropdown = loop.Root.AddChild(new Dropdown("Country") { Anchor = Anchors.At(50, 100, 300, 40) });
        // The count is how many names are taken from the front, so it can be at most ten; the
        // default of 3 gives Austria, Belgium and Chile.
        dropdown.AddOptions(new[] { "Austria", "Belgium", "Chile", "Denmark", "Egypt", "France", "Greece", "Hungary", "India", "Japan" }.Take(count));
        var changes = new List<int>();
        dropdown.OnValueChanged += changes.Add;
        loop.Frame();
        return (loop, dropdown, changes);
    }

    [Fact]
    public void Picking_an_option_from_the_opened_list_sets_the_value_and_closes_the_list()
    {
        var (loop, dropdown, changes) = Countries();
        // The dropdown covers x 50 to 350 and y 100 to 140, so this tap opens it.
        Tap(loop, 100, 120);
        Assert.True(dropdown.IsExpanded);
        // The open list lives in the root's overlay, not under the dropdown, and its item names
        // carry the zero-based index: Chile is item 2.
        var item = loop.Root.Overlay.Find("Item 2: Chile")!;
        Assert.True(item.Rect.Y >= dropdown.Rect.Bottom);

        Tap(loop, item.Rect.CenterX, item.Rect.CenterY);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Chile", dropdown.CaptionText);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Empty(loop.Root.Overlay.Children);
    }

    [Fact]
    public void The_open_list_is_above_everything_and_a_press_outside_closes_it_without_a_click_beneath()
    {
        var (loop, dropdown, changes) = Countries();
        var clicks = 0;
        // The button covers y 500 to 600, so the second tap, at (100, 550), lands right on it.
        // Zero clicks therefore means that the open list took the press.
        loop.Root.AddChild(new Button("Btn-Under") { Anchor = Anchors.At(0, 500, 450, 100) }).Clicked += () => clicks++;
        Tap(loop, 100, 120);
        Tap(loop, 100, 550);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, clicks);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_list_near_the_bottom_opens_above_the_control()
    {
        var (loop, dropdown, _) = Countries();
        // The control now ends at y 780. The frame that follows has to lay it out there before the
        // tap at y 760 can hit it.
        dropdown.Anchor = Anchors.At(50, 740, 300, 40);
        loop.Frame();
        Tap(loop, 100, 760);
        var list = dropdown.List!;
        // The small tolerance allows for float rounding where the list's bottom edge meets the
        // control's top edge.
        Assert.True(list.Rect.Bottom <= dropdown.Rect.Y + 0.01f);
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(-3, 0)]
    public void Value_is_kept_within_the_options(int set, int expected)
    {
        var (_, dropdown, _) = Countries(2);
        // With two options the valid values are 0 and 1, so 5 is pulled down to 1 and -3 is raised
        // to 0.
        dropdown.Value = set;
        Assert.Equal(expected, dropdown.Value);
    }

    [Fact]
    public void Clearing_the_options_resets_the_value_and_caption()
    {
        var (_, dropdown, _) = Countries();
        dropdown.Value = 2;
        dropdown.ClearOptions();
        Assert.Equal((0, ""), (dropdown.Value, dropdown.CaptionText));
        // The value is 0 after clearing, so adding options to the empty list must bring the
        // caption to the first one without the value being set again.
        dropdown.AddOptions(new[] { "Yes", "No" });
        Assert.Equal("Yes", dropdown.CaptionText);
    }

    [Fact]
    public void Hiding_the_control_closes_its_open_list()
    {
        var (loop, dropdown, _) = Countries();
        Tap(loop, 100, 120);
        dropdown.SetActive(false);
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(loop.Root.Overlay.Children);
    }
}
