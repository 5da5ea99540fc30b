/*
 * Checks which object gets a press, a click or a drag, and what state the loop is in by then. The
 * tests place objects at known rectangles, send pointer events through Frame and read back lists
 * or counters filled by the handlers. A press is matched to the topmost object at its point and
 * can pass up to a parent that handles it; a click follows if the release comes on the same object
 * without a drag. Tap puts press and release in one frame, while tests that need them apart call
 * Frame themselves.
 */
using PanelDiary.Engine.Input;
using PanelDiary.Engine.UI;
using static PanelDiary.Engine.Tests.TestLoop;

namespace PanelDiary.Engine.Tests;

public class InputRoutingTests
{
    /// <summary>
    /// The list notes the name of the object selected at the moment of the click, not the button's
    /// own, so an entry "Btn-Submit" proves that the selection came first. The button covers (100,
    /// 100) to (300, 160).
    /// </summary>
    private static (FrameLoop Loop, Button Button, List<string> Clicks) OneButton()
    {
        var loop = Create();
        var clicks = new List<string>();
        var button = loop.Root.AddChild(new Button("Btn-Submit") { Anchor = Anchors.At(100, 100, 200, 60) });
        button.Clicked += () => clicks.Add(loop.CurrentSelected?.Name ?? "none");
        return (loop, button, clicks);
    }

    private static void Tap(FrameLoop loop, float x, float y) => loop.Frame(1f / 60, InputEvent.PointerDown(x, y), InputEvent.PointerUp(x, y));

    [Fact]
    public void A_click_selects_the_button_before_its_handler_runs()
    {
        var (loop, _, clicks) = OneButton();
        Tap(loop, 150, 120);
        Assert.Equal(new[] { "Btn-Submit" }, clicks);
    }

    public enum Blocker { Hidden, HiddenParent, NotInteractable, NotInteractableParent, OutsideClip }

    [Theory]
    [InlineData(Blocker.Hidden)]
    [InlineData(Blocker.HiddenParent)]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.NotInteractableParent)]
    [InlineData(Blocker.OutsideClip)]
    public void Hidden_or_non_interactable_buttons_and_their_children_get_no_click(Blocker blocker)
    {
        var loop = Create();
        var clicks = 0;
        var parent = loop.Root.AddChild(new UIObject("Parent") { Anchor = Anchors.At(0, 0, 300, 300) });
        var button = parent.AddChild(new Button("B") { Anchor = Anchors.At(0, 0, 100, 100) });
        button.Clicked += () => clicks++;
        switch (blocker)
        {
            case Blocker.Hidden: button.SetActive(false); break;
            case Blocker.HiddenParent: parent.SetActive(false); break;
            case Blocker.NotInteractable: button.Interactable = false; break;
            case Blocker.NotInteractableParent: parent.Interactable = false; break;
            // The button's own rectangle still contains the tapped point (50, 50), but the parent
            // now shows just the first 30 by 30, so that part of the button is cut away.
            case Blocker.OutsideClip:
                parent.ClipChildren = true;
                parent.Anchor = Anchors.At(0, 0, 30, 30);
                break;
        }
        Tap(loop, 50, 50);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_non_interactable_panel_on_top_swallows_the_press_instead_of_passing_it_beneath()
    {
        var (loop, _, clicks) = OneButton();
        loop.Root.AddChild(new Panel("Popup") { Interactable = false });
        Tap(loop, 150, 120);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The first tap lies on four buttons at once. InOverlay wins over AddedLater, though that one
    /// was added to the root after it, because the overlay ranks above the root's other children.
    /// The second tap at y = 300 is below InOverlay, which ends at 200, and AddedLater, which ends
    /// at 150, so Cover gets it.
    /// </summary>
    [Fact]
    public void The_topmost_object_takes_the_press_and_the_overlay_is_above_everything()
    {
        var (loop, _, clicks) = OneButton();
        var cover = loop.Root.AddChild(new Button("Cover") { Anchor = Anchors.At(0, 0, 450, 400) });
        cover.Clicked += () => clicks.Add("Cover");
        var overlayButton = loop.Root.Overlay.AddChild(new Button("InOverlay") { Anchor = Anchors.At(0, 0, 450, 200) });
        overlayButton.Clicked += () => clicks.Add("InOverlay");
        loop.Root.AddChild(new Button("AddedLater") { Anchor = Anchors.At(0, 0, 450, 150) });

        Tap(loop, 150, 120);
        Tap(loop, 150, 300);

        Assert.Equal(new[] { "InOverlay", "Cover" }, clicks);
    }

    /// <summary>
    /// (110, 110) is on the icon and (200, 130) is beside it, in the middle of the button; a press
    /// that meets a child passes up to the button.
    /// </summary>
    [Fact]
    public void A_press_on_a_buttons_caption_or_icon_clicks_the_button()
    {
        var (loop, button, clicks) = OneButton();
        button.Text = "Submit";
        button.AddChild(new ImageView("Icon") { Anchor = Anchors.At(0, 0, 30, 30) });
        Tap(loop, 110, 110);
        Tap(loop, 200, 130);
        Assert.Equal(new[] { "Btn-Submit", "Btn-Submit" }, clicks);
    }

    [Fact]
    public void Releasing_on_another_object_is_no_click()
    {
        var (loop, _, clicks) = OneButton();
        loop.Frame(1f / 60, InputEvent.PointerDown(150, 120));
        loop.Frame(1f / 60, InputEvent.PointerUp(150, 400));
        Assert.Empty(clicks);
    }

    private sealed class Swipe : DragArea
    {
        public List<string> Journal { get; } = new();
        public override void OnBeginDrag(DragEventData e) => Journal.Add($"begin {e.StartX},{e.StartY}");
        public override void OnDrag(DragEventData e) => Journal.Add($"drag {e.X},{e.Y}");
        public override void OnEndDrag(DragEventData e) => Journal.Add($"end {e.StartX},{e.StartY}->{e.X},{e.Y}");
    }

    /// <summary>
    /// The press lands on Day, and its parent area gets the drag. Moving by 2 is too little to
    /// start; moving to 20 begins the drag with the place of the press, not of the move, and
    /// reports the move straight after. The release at (10, 55) brings one more OnDrag before
    /// OnEndDrag, and although it is still over Day there is no click.
    /// </summary>
    [Fact]
    public void A_drag_goes_to_the_nearest_drag_handler_with_screen_positions_and_cancels_the_click()
    {
        var loop = Create();
        var area = loop.Root.AddChild(new Swipe { Name = "Calendar", Anchor = Anchors.At(0, 0, 450, 300) });
        var day = area.AddChild(new Button("Day") { Anchor = Anchors.At(0, 0, 100, 100) });
        var clicks = 0;
        day.Clicked += () => clicks++;

        loop.Frame(1f / 60, InputEvent.PointerDown(50, 50));
        loop.Frame(1f / 60, InputEvent.PointerMove(52, 50));
        loop.Frame(1f / 60, InputEvent.PointerMove(20, 50));
        loop.Frame(1f / 60, InputEvent.PointerUp(10, 55));

        Assert.Equal(new[] { "begin 50,50", "drag 20,50", "drag 10,55", "end 50,50->10,55" }, area.Journal);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The button is put under a DragArea so that there is something to take a drag; the pointer
    /// moves by (3, 1), which is not enough to begin one.
    /// </summary>
    [Fact]
    public void A_small_wobble_under_the_threshold_still_clicks()
    {
        var (loop, _, clicks) = OneButton();
        loop.Root.Find("Btn-Submit")!.SetParent(loop.Root.AddChild(new DragArea("Area")));
        loop.Frame(1f / 60, InputEvent.PointerDown(150, 120), InputEvent.PointerMove(153, 121), InputEvent.PointerUp(153, 121));
        Assert.Single(clicks);
    }

    [Fact]
    public void Pressing_empty_space_clears_the_selection_and_the_text_focus()
    {
        var loop = Create();
        var field = loop.Root.AddChild(new InputField("Email") { Anchor = Anchors.At(0, 0, 200, 40) });
        Tap(loop, 20, 20);
        Assert.Same(field, loop.CurrentSelected);
        Assert.True(field.IsFocused);
        Tap(loop, 300, 500);
        Assert.Null(loop.CurrentSelected);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Input of one frame as a window delivers it when presses and releases come faster than it polls:
    /// a button that opens a second one, then a tap on that second one, all in one event list.
    /// </summary>
    public static TheoryData<string, InputEvent[], string[]> TapsInOneFrame => new()
    {
        { "one tap", [InputEvent.PointerDown(50, 30), InputEvent.PointerUp(50, 30)], ["open"] },
        { "moved there, tapped", [InputEvent.PointerMove(40, 20), InputEvent.PointerDown(50, 30), InputEvent.PointerUp(50, 30)], ["open"] },
        { "double tap", [InputEvent.PointerDown(50, 30), InputEvent.PointerUp(50, 30), InputEvent.PointerDown(50, 30), InputEvent.PointerUp(50, 30)], ["open", "open"] },
        { "tap, then tap what it showed",
            [InputEvent.PointerDown(50, 30), InputEvent.PointerUp(50, 30), InputEvent.PointerDown(50, 130), InputEvent.PointerUp(50, 130)],
            ["open", "item"] },
        { "a press whose release was lost, then a tap",
            [InputEvent.PointerDown(50, 30), InputEvent.PointerDown(50, 130), InputEvent.PointerUp(50, 130)],
            ["open", "item"] },
    };

    /// <summary>
    /// Events have to act on the state left by the one before: item is hidden until the handler of
    /// open has run, in the middle of the list. In the row with the lost release, the second press
    /// first completes the earlier one as a click on open, which shows item in time to be pressed
    /// itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(TapsInOneFrame))]
    public void Presses_and_releases_in_one_frame_each_click_what_is_under_them_at_that_moment(string what, InputEvent[] input, string[] expected)
    {
        var loop = Create();
        var clicks = new List<string>();
        var open = loop.Root.AddChild(new Button("Btn-Open") { Anchor = Anchors.At(0, 0, 200, 60) });
        var item = loop.Root.AddChild(new Button("Btn-Item") { Anchor = Anchors.At(0, 100, 200, 60) });
        item.SetActive(false);
        open.Clicked += () => { clicks.Add("open"); item.SetActive(true); };
        item.Clicked += () => clicks.Add("item");
        loop.Frame();

        loop.Frame(1f / 60, input);

        Assert.True(expected.SequenceEqual(clicks), $"{what}: clicked {string.Join(", ", clicks)}");
    }
}
