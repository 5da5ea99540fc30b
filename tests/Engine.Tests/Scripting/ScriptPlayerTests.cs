/*
 * Plays UI scripts against a small sign-in form on a headless host and checks what the form
 * received, or how the run failed. Form builds the screen and starts a coroutine that changes it
 * over time; its Play method then drives the player and the host together, one frame at a time.
 * The lists and counters on Form record what happened, and the tests read them after Play returns.
 * Each test makes its own Form, so no run sees another's records.
 */
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Scripting;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine.Tests.Scripting;

public class ScriptPlayerTests
{
    /// <summary>
    /// A sign-in form whose title appears 2 s after start, under a cover that takes the pointer for the
    /// first second (as a wait screen does), with a drop-down longer than its list and a disabled button.
    /// </summary>
    private sealed class Form
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Submitted = new();
        public readonly List<InputEvent> Delivered = new();
        public readonly List<string> Shots = new();
        public int BackPresses;
        /// <summary>
        /// Given to the parser as the script's folder and used again to build the expected
        /// screenshot path, so both sides agree on any machine.
        /// </summary>
        public static readonly string ScriptFolder = Path.Combine(Path.GetTempPath(), "scripts");

        public Form()
        {
            var root = Host.Root;
            var form = root.AddChild(new Panel("SignIn") { ChildLayout = ChildLayout.Vertical, Padding = 20, Spacing = 10 });
            var title = form.AddChild(new TextLabel("Title", "<b>Welcome</b> back"));
            title.SetActive(false);
            form.AddChild(new InputField("Email") { Placeholder = "Email" });
            form.AddChild(new InputField("Password") { ContentType = ContentType.Password, Placeholder = "Password" });
            var country = form.AddChild(new Dropdown("Country"));
            // Twenty options are more than the open list shows, so picking a late one has to
            // scroll.
            country.AddOptions(Enumerable.Range(1, 20).Select(i => $"Country {i}"));
            form.AddChild(new Button("Btn-Disabled", "Later") { Height = 40, Interactable = false });
            var submit = form.AddChild(new Button("Btn-Submit", "Sign in") { Height = 48 });
            // Reads the form at the moment of the click, as email|password|country|selected
            // object. An untouched form gives "||Country 1|Btn-Submit": two empty inputs, the
            // first option as caption, and the button itself selected.
            submit.Clicked += () => Submitted.Add(
                $"{root.Find<InputField>("Email")!.Text}|{root.Find<InputField>("Password")!.Text}|{country.CaptionText}|{Host.Loop.CurrentSelected?.Name}");
            var cover = root.AddChild(new Panel("Cover") { RaycastTarget = true, BackgroundColor = new(0, 0, 0, 10) });
            Host.Loop.BackPressed += () => BackPresses++;
            Host.Loop.StartCoroutine(Reveal(Host.Loop, title, cover));
        }

        /// <summary>
        /// The two waits add up: the cover goes at about 1 s and the title shows at about 2 s. The
        /// timeouts and sleeps in the scripts below depend on these times.
        /// </summary>
        private static System.Collections.IEnumerator Reveal(FrameLoop loop, UIObject title, UIObject cover)
        {
            yield return loop.Seconds(1);
            cover.SetActive(false);
            yield return loop.Seconds(1);
            title.SetActive(true);
        }

        /// <summary>Plays the script as the program does, frame by frame; a screenshot is "written" on the frame after it is asked for.</summary>
        public ScriptPlayer Play(string script, double actionTimeout = 10)
        {
            // Shots.Add is the player's screenshot callback: it only notes the path, and the loop
            // below answers for it.
            var player = new ScriptPlayer(UiScript.Parse(script, ScriptFolder), Host.Loop, Shots.Add) { ActionTimeoutSeconds = actionTimeout };
            var events = new List<InputEvent>();
            var answered = 0;
            // The frame limit turns a script that hangs into a failed assertion instead of an
            // endless test.
            for (var frame = 0; frame < 5000 && !player.IsFinished; frame++)
            {
                // The list is reused, so without clearing it the last frame's events would be
                // delivered again.
                events.Clear();
                player.BeforeFrame(events);
                Delivered.AddRange(events);
                // The player's events go in before the frame runs and AfterFrame follows it, so
                // the player judges a screen that has already reacted to its input.
                Host.RunFrame(events.ToArray());
                // The answered index outlives the frame, so each requested path is reported once.
                // A path containing "readonly" is reported as not written, which plays out a
                // failed save without touching the disk.
                for (; answered < Shots.Count; answered++) player.ScreenshotWritten(Shots[answered], !Shots[answered].Contains("readonly"));
                player.AfterFrame(Host.FrameStep);
            }
            // Finished covers success and failure alike; the caller checks which one it was.
            Assert.True(player.IsFinished, "the script never finished");
            return player;
        }
    }

    [Fact]
    public void A_script_fills_the_form_through_pointer_and_key_events_and_waits_in_frame_time()
    {
        var form = new Form();

        // The steps build on each other: ctrl+x acts on the Email input that was just typed into,
        // and "typo" must be gone from it before absent is reached. The text "ana@exa" is only
        // part of the address, which is enough for expect.
        var player = form.Play("""
            click "Sign in"          # covered for the first second: the click waits for the cover to go
            wait "Welcome back" 5
            type Email "typo"
            key ctrl+x
            type Email "ana@example.org"
            type Password "Demo#2024"
            pick Country "Country 17"
            expect "ana@exa"
            absent "typo"
            screenshot shots/form.png
            key Escape
            sleep 0.5
            click Btn-Submit
            """);

        // The failure is passed as the message, so a broken run shows its reason in the test
        // output.
        Assert.True(player.Succeeded, player.Failure?.ToString());
        // The first click landed when the cover went, before the title was shown; the second once everything was filled in.
        Assert.Equal(["||Country 1|Btn-Submit", "ana@example.org|Demo#2024|Country 17|Btn-Submit"], form.Submitted);
        // A relative path starts from the script's folder.
        Assert.Equal([Path.Combine(Form.ScriptFolder, "shots", "form.png")], form.Shots);
        // Escape reaches the loop as a back press, not as an ordinary key.
        Assert.Equal(1, form.BackPresses);
        // The cut took the whole text of the input, so the second address did not land beside the
        // first.
        Assert.Equal("typo", form.Host.Clipboard.GetText());
        // The title comes at 2 s and the sleep adds 0.5 s, which gives the lower bound of 2.5.
        Assert.True(form.Host.Loop.Time >= 2.5, $"the waits took {form.Host.Loop.Time} s of frame time");
        // Everything arrived as input: the option out of the list's view was reached with the wheel.
        Assert.Contains(form.Delivered, e => e.Kind == InputKind.Wheel);
        // Six clicks (submit twice, the two inputs, the drop-down and its option), each a press and a release on one point.
        var presses = form.Delivered.Where(e => e.Kind is InputKind.PointerDown or InputKind.PointerUp).ToList();
        // Email is typed into twice but clicked once, so the second type step adds no press.
        Assert.Equal(12, presses.Count);
        for (var i = 0; i < presses.Count; i += 2)
            Assert.Equal((InputKind.PointerDown, InputKind.PointerUp, presses[i].X, presses[i].Y), (presses[i].Kind, presses[i + 1].Kind, presses[i + 1].X, presses[i + 1].Y));
    }

    /// <summary>
    /// Each row holds a script, the line of the step that must fail, and a part of the reason. The
    /// sleeps of 1.1 s and the waits for Title let the cover go first, so that the failure is the
    /// one the row is about. A wait with its own number, such as 3, is not bound by the short
    /// action timeout.
    /// </summary>
    public static TheoryData<string, int, string> FailingScripts => new()
    {
        { "wait \"Welcome back\" 5\nwait Btn-Missing 0.5", 2, "Btn-Missing was not visible after 0.5 s" },
        { "click Btn-Disabled", 1, "'Btn-Disabled' is not interactable (tried for 1" },
        { "click Title", 1, "No visible object is named Title" },
        { "sleep 1.2\nclick \"Welcome home\"", 2, "Nothing visible shows \"Welcome home\"" },
        { "wait Title 3\nclick Title", 2, "'Title' is a TextLabel, which takes no clicks" },
        { "wait Email\ntype Btn-Submit \"x\"", 2, "Btn-Submit is a Button, not a text input" },
        { "sleep 1.1\npick Country \"Atlantis\"", 2, "Country has no option \"Atlantis\"; its options are: \"Country 1\"" },
        { "sleep 1.1\npick Email \"x\"", 2, "Email is a InputField, not a drop-down" },
        { "wait Title 3\nexpect \"Welcome back\"\nexpect \"Goodbye\"", 3, "No visible text contains \"Goodbye\". Visible texts: \"Welcome back\"" },
        { "wait Title 3\nabsent \"Welcome\"", 2, "A visible text contains \"Welcome\": \"Welcome back\"" },
        { "screenshot /readonly/shot.png", 1, "The screenshot could not be written to /readonly/shot.png" },
    };

    [Theory]
    [MemberData(nameof(FailingScripts))]
    public void The_first_failing_step_ends_the_run_with_its_line_the_reason_and_the_screen(string script, int line, string problem)
    {
        var form = new Form();

        // One second is shorter than the 2 s the title needs, so "click Title" on its own gives up
        // while the title is still hidden.
        var player = form.Play(script, actionTimeout: 1);

        Assert.False(player.Succeeded);
        var failure = Assert.IsType<ScriptFailure>(player.Failure);
        Assert.Equal(line, failure.Step.Line);
        Assert.Contains(problem, failure.Problem);
        // The submit button is visible in every row, so it serves as a fixed mark that the failure
        // lists the screen's objects with their types.
        Assert.Contains("Btn-Submit [Button]", failure.Screen);
        // Also shows that typing into Btn-Submit is refused without pressing it.
        Assert.Empty(form.Submitted);
    }
}
