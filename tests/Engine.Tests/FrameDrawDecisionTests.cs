/*
 * Checks FrameLoop's decision whether a frame has to be presented, read from NeedsDraw and Changes
 * after a frame. Most cases start from Screen, which is drawn and then left alone for a frame, so
 * whatever is reported next comes from the one thing the test did. The theory pairs an action with
 * the change flags and the decision it must lead to, and the single tests cover sequences of
 * several frames. Both properties describe the latest frame, so a test must read them before it
 * runs the next one.
 */
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine.Tests;

/// <summary>Whether a frame must be presented: only when what it shows changed, input came or posted work ran.</summary>
public class FrameDrawDecisionTests
{
    /// <summary>A settled screen: a label, a picture and a panel, drawn once and then left alone for a frame.</summary>
    public sealed class Screen
    {
        public readonly FrameLoop Loop = TestLoop.Create();
        public readonly TextLabel Label;
        public readonly ImageView Picture;
        /// <summary>
        /// Two by two pixels at four bytes each make the 16 bytes that the texture is given here
        /// and in its update.
        /// </summary>
        public readonly Texture Pixels = new(2, 2, new byte[16]);

        public Screen()
        {
            var panel = Loop.Root.AddChild(new Panel("Card") { ChildLayout = ChildLayout.Vertical, Padding = 10 });
            Label = panel.AddChild(new TextLabel("Title", "Today"));
            Picture = panel.AddChild(new ImageView("Picture") { Texture = Pixels, Height = 50 });
            Loop.Frame();
            // The first frame draws the new screen. This second one changes nothing, which leaves
            // NeedsDraw false as the starting point for the tests.
            Loop.Frame();
        }
    }

    /// <summary>
    /// Each row gives a name for the failure message, the action, the expected flags and whether to
    /// draw. The actions take the screen as a parameter because the rows are built before a screen
    /// exists. Posted work asks for a draw even when it alters nothing, whereas a wait that comes
    /// due does so only if the draw list changed too, as the last two rows show.
    /// </summary>
    public static TheoryData<string, Action<Screen>, FrameChanges, bool> Frames => new()
    {
        { "nothing happens", _ => { }, FrameChanges.None, false },
        { "a text changes", s => s.Label.Text = "Tomorrow", FrameChanges.DrawList, true },
        { "a text is set to what it was", s => s.Label.Text = "Today", FrameChanges.None, false },
        { "a colour changes", s => s.Label.Color = Color.White, FrameChanges.DrawList, true },
        { "an object is hidden", s => s.Picture.SetActive(false), FrameChanges.DrawList, true },
        { "a texture gets new pixels", s => s.Pixels.Update(new byte[16]), FrameChanges.DrawList, true },
        { "the canvas background changes", s => s.Loop.Root.Background = Color.Black, FrameChanges.DrawList, true },
        { "posted work changes nothing", s => s.Loop.Post(() => { }), FrameChanges.PostedWork, true },
        { "a wait comes due and changes nothing", s => s.Loop.StartCoroutine(Tick(s.Loop)), FrameChanges.Waits, false },
        { "a wait comes due and moves the title", s => s.Loop.StartCoroutine(Tick(s.Loop, () => s.Label.OffsetX = 5)), FrameChanges.Waits | FrameChanges.DrawList, true },
    };

    /// <summary>
    /// Waits for one frame and then runs the given action, if there is one. Without an action, the
    /// frame contains a wait that came due and nothing else.
    /// </summary>
    private static System.Collections.IEnumerator Tick(FrameLoop loop, Action? then = null)
    {
        yield return loop.NextFrame();
        then?.Invoke();
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_needs_drawing_only_when_it_changed_what_is_seen(string what, Action<Screen> happen, FrameChanges changes, bool draw)
    {
        var screen = new Screen();
        // Guards the starting point: if the settled screen still wanted drawing, a later true
        // could not be put down to the action.
        Assert.False(screen.Loop.NeedsDraw, "a settled screen asked to be drawn again");

        happen(screen);
        screen.Loop.Frame();

        // Comparing both values as one pair lets the message report the actual flags and decision
        // along with the name of the case.
        Assert.True((changes, draw) == (screen.Loop.Changes, screen.Loop.NeedsDraw), $"{what}: {screen.Loop.Changes}, draw {screen.Loop.NeedsDraw}");
    }

    [Fact]
    public void Input_is_drawn_and_the_next_quiet_frame_is_not()
    {
        var screen = new Screen();

        screen.Loop.Frame(1f / 60, InputEvent.PointerMove(400, 700));
        // Kept in a local because the quiet frame that follows replaces both values.
        var withInput = (screen.Loop.Changes, screen.Loop.NeedsDraw);
        screen.Loop.Frame();

        Assert.Equal((FrameChanges.Input, true), withInput);
        Assert.False(screen.Loop.NeedsDraw);
    }

    [Fact]
    public void The_first_frame_is_drawn_and_an_animation_is_drawn_every_frame_until_it_ends()
    {
        var loop = TestLoop.Create();
        var label = loop.Root.AddChild(new TextLabel("Title", "Today"));

        loop.Frame();
        Assert.True(loop.NeedsDraw, "the first frame was not drawn");
        label.Animate(0.125f, t => label.OffsetY = 100 * t);
        // Ten frames are run so that the list shows the end of the movement as well as the
        // movement itself: five draws, then five frames at rest.
        var drawn = new List<bool>();
        for (var i = 0; i < 10; i++)
        {
            loop.Frame(0.025f);
            drawn.Add(loop.NeedsDraw);
        }

        // 0.125 s at 0.025 s a frame (both exact in binary): five frames move the title, then it rests.
        Assert.Equal([true, true, true, true, true, false, false, false, false, false], drawn);
    }

    [Fact]
    public void A_change_undone_before_the_frame_ends_is_not_drawn_but_a_change_between_skipped_frames_is()
    {
        var screen = new Screen();

        screen.Label.Text = "Tomorrow";
        screen.Label.Text = "Today";
        screen.Loop.Frame();
        // Read now, before the later frames overwrite it. The text went to "Tomorrow" and back
        // between two frames, so the frame looks the same as the one drawn before.
        var undone = screen.Loop.NeedsDraw;
        // Compared with the last frame that was drawn, not merely the one before.
        screen.Loop.Frame();
        // This change follows frames that were not presented, and it must still be noticed.
        screen.Label.Color = Color.White;
        screen.Loop.Frame();

        Assert.False(undone);
        Assert.True(screen.Loop.NeedsDraw);
    }
}
