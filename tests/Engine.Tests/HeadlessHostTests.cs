/*
 * Checks HeadlessHost, which runs a UI without a window and operates it by object name or visible
 * text as a user would. A test builds its objects under host.Root, steps a frame to lay them out,
 * acts through calls such as Click or Type, and then reads the controls, the visible texts or the
 * log. Failures must explain themselves, so several tests check the exception text. The clock
 * tests separate virtual time, which the host advances, from the real time taken by sockets and
 * tasks. The host is disposable and each test owns its own.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine.Tests;

public class HeadlessHostTests
{
    /// <summary>A tiny sign-in form: email, password, a country, terms, a submit button and a message label.</summary>
    private static HeadlessHost SignInForm(out List<string> submitted)
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var form = host.Root.AddChild(new Panel("SignIn") { ChildLayout = ChildLayout.Vertical, Padding = 20, Spacing = 10 });
        form.AddChild(new TextLabel("Title", "<b>Welcome</b> back"));
        form.AddChild(new InputField("Email") { ContentType = ContentType.Email, Placeholder = "Email" });
        form.AddChild(new InputField("Password") { ContentType = ContentType.Password, Placeholder = "Password" });
        var country = form.AddChild(new Dropdown("Country"));
        country.AddOptions(new[] { "Austria", "Belgium", "Chile" });
        form.AddChild(new Toggle("Terms", "I accept the terms"));
        var message = form.AddChild(new TextLabel("Message"));
        var submit = form.AddChild(new Button("Btn-Submit", "Sign in") { Height = 48 });
        submit.Clicked += () =>
        {
            var f = host.Root;
            log.Add($"{f.Find<InputField>("Email")!.Text}|{f.Find<InputField>("Password")!.Text}|{country.CaptionText}|{f.Find<Toggle>("Terms")!.IsOn}|{host.Loop.CurrentSelected?.Name}");
            message.Text = "Signing in...";
        };
        submitted = log;
        // Gives the form its first layout, so that callers can click at once.
        host.Step();
        return host;
    }

    [Fact]
    public void A_respondent_fills_the_form_and_submits_it_through_real_input()
    {
        using var host = SignInForm(out var submitted);

        host.Type("Email", "ana@example.org");
        host.Type("Password", "Secret-1");
        host.PickOption("Country", "Chile");
        host.SetToggle("Terms", true);
        host.Click("Btn-Submit");

        Assert.Equal(new[] { "ana@example.org|Secret-1|Chile|True|Btn-Submit" }, submitted);
        // The texts come in layout order, with markup removed and the eight characters of the
        // password shown as eight asterisks. "Signing in..." stands before the button's own text
        // because the message label was added first.
        Assert.Equal(
            new[] { "Welcome back", "ana@example.org", "********", "Chile", "I accept the terms", "Signing in...", "Sign in" },
            host.VisibleTexts());
        // Looks at what was actually drawn, so a password that slipped past the masking would be
        // found here.
        Assert.DoesNotContain(host.Renderer.Texts(), t => t.Text.Contains("Secret"));
    }

    [Fact]
    public void A_control_can_be_clicked_by_the_text_it_shows()
    {
        using var host = SignInForm(out var submitted);
        host.ClickText("I accept the terms");
        host.ClickText("Sign in");
        // Nothing was typed, so both fields are empty, and the country is the first option, which
        // a dropdown shows without being touched.
        Assert.Equal(new[] { "||Austria|True|Btn-Submit" }, submitted);
        // The title is on screen but is a plain label, so finding the text is not enough: it must
        // belong to something clickable.
        Assert.Contains("Nothing clickable shows \"Welcome back\"", Assert.Throws<InvalidOperationException>(() => host.ClickText("Welcome back")).Message);
    }

    [Fact]
    public void Clearing_a_field_deletes_its_text_with_the_keyboard()
    {
        using var host = SignInForm(out _);
        host.Type("Email", "typo@x.org");
        host.ClearText("Email");
        // Typing again shows that the field is really empty; leftover characters would end up in
        // the final text.
        host.Type("Email", "ok@x.org");
        Assert.Equal("ok@x.org", host.Find<InputField>("Email").Text);
    }

    [Fact]
    public void Clicking_a_hidden_a_non_interactable_or_a_covered_button_fails_with_the_reason()
    {
        using var host = SignInForm(out var submitted);
        var submit = host.Find<Button>("Btn-Submit");

        // Each obstacle is removed before the next one is set up, so that the reason reported can
        // come only from the current one.
        submit.Interactable = false;
        Assert.Contains("not interactable", Assert.Throws<InvalidOperationException>(() => host.Click("Btn-Submit")).Message);
        submit.Interactable = true;

        var popup = host.Root.AddChild(new Panel("Popup"));
        var covered = Assert.Throws<InvalidOperationException>(() => host.Click("Btn-Submit")).Message;
        Assert.Contains("covered by 'Root/Popup'", covered);
        popup.Destroy();

        // The form is hidden and not the button itself, so the message has to name the ancestor
        // that is responsible.
        host.Find("SignIn").SetActive(false);
        Assert.Contains("'SignIn' around it is hidden", Assert.Throws<InvalidOperationException>(() => host.Click("Btn-Submit")).Message);
        // No refused click may have reached the handler.
        Assert.Empty(submitted);
    }

    [Fact]
    public void A_missing_name_fails_with_the_visible_names()
    {
        using var host = SignInForm(out _);
        var e = Assert.Throws<InvalidOperationException>(() => host.Find("Btn-Nope"));
        Assert.Contains("No object is named 'Btn-Nope'", e.Message);
        Assert.Contains("Btn-Submit", e.Message);
    }

    [Fact]
    public void A_button_far_down_a_scroll_list_is_scrolled_into_view_and_clicked()
    {
        using var host = new HeadlessHost();
        var list = host.Root.AddChild(new ScrollList("List"));
        var clicked = "";
        // At 60 units an item, 1800 units of buttons lie above Item-30, which puts it out of view
        // until the list scrolls.
        for (var i = 0; i < 40; i++)
        {
            var b = list.AddChild(new Button($"Item-{i}", $"Item {i}") { Height = 60 });
            // Takes the name from the loop's selection, which shows that the click went to the
            // intended button after scrolling.
            b.Clicked += () => clicked = host.Loop.CurrentSelected!.Name;
        }
        host.Step();
        Assert.False(host.IsVisible("Item-30"));

        host.Click("Item-30");

        Assert.Equal("Item-30", clicked);
        Assert.True(host.IsVisible("Item-30"));
        Assert.True(list.ScrollPosition > 0);
    }

    [Fact]
    public void Advance_moves_the_frame_clock_and_a_fake_calendar_clock_together()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 8, 0, 0, TimeSpan.Zero));
        // The host is given the fake clock and also the means to advance it, so that calendar time
        // keeps pace with the frames.
        using var host = new HeadlessHost(time, time.Advance);
        var fired = false;
        host.Run(async () =>
        {
            await host.Loop.Seconds(3);
            fired = true;
        });

        // 2.9 s must not be enough for a wait of 3 s, and the further 0.1 s must complete it.
        host.Advance(2.9f);
        Assert.False(fired);
        host.Advance(0.1f);
        Assert.True(fired);
        Assert.Equal(3.0, host.Loop.Time, 2);
        // The tolerance leaves room for rounding when the time is added up from many small frame
        // deltas.
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 8, 0, 3, TimeSpan.Zero), time.GetUtcNow(), TimeSpan.FromMilliseconds(50));
    }

    [Fact]
    public async Task Wait_until_holds_the_virtual_clock_while_tracked_real_io_is_outstanding()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose a free port, which can be read only once the listener has
        // started.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[1];
            await stream.ReadExactlyAsync(buffer);
            // Adding one turns the 41 that is sent into the 42 that is awaited, so the label
            // proves a full round trip.
            buffer[0]++;
            await stream.WriteAsync(buffer);
        });
        using var host = new HeadlessHost();
        var label = host.Root.AddChild(new TextLabel("Reply"));
        int? replyThread = null;

        host.Run(async () =>
        {
            using var client = new TcpClient();
            var io = Task.Run(async () =>
            {
                await client.ConnectAsync(IPAddress.Loopback, port);
                var stream = client.GetStream();
                await stream.WriteAsync(new byte[] { 41 });
                var buffer = new byte[1];
                await stream.ReadExactlyAsync(buffer);
                return buffer[0];
            });
            // Tracking tells the host that real work is outstanding. While it is, WaitUntil holds
            // the virtual clock, so a slow reply does not use up the 10 s limit.
            host.Loop.TrackBackgroundWork(io);
            var reply = await io;
            // Recorded after the await to show that the continuation, which touches the label,
            // runs on the thread that drives the host.
            replyThread = Environment.CurrentManagedThreadId;
            label.Text = $"reply {reply}";
        });
        var before = host.Loop.Time;

        host.WaitUntil(() => host.ShowsText("reply 42"), 10, "the reply");

        Assert.Equal(Environment.CurrentManagedThreadId, replyThread);
        Assert.True(host.Loop.Time - before < 0.5, $"{host.Loop.Time - before} s of virtual time passed while waiting");
        // Brings out a fault on the server side, which would otherwise go unnoticed.
        await server;
    }

    [Fact]
    public void Wait_until_fails_with_what_was_on_screen()
    {
        using var host = SignInForm(out _);
        // The condition can never hold, so the limit of 0.2 s runs out. The message must then give
        // the awaited thing, the objects on screen with their types, and their texts.
        var e = Assert.Throws<TimeoutException>(() => host.WaitUntil(() => false, 0.2f, "a miracle"));
        Assert.Contains("a miracle", e.Message);
        Assert.Contains("Btn-Submit [Button]", e.Message);
        Assert.Contains("\"Sign in\"", e.Message);
    }

    [Fact]
    public void Wait_until_gives_up_on_tracked_work_that_never_finishes_after_the_real_timeout()
    {
        using var host = new HeadlessHost();
        var never = new TaskCompletionSource();
        // This task never ends by itself, so the virtual clock stays held and the limit has to be
        // measured in real time instead.
        host.Loop.TrackBackgroundWork(never.Task);
        var real = System.Diagnostics.Stopwatch.StartNew();

        var e = Assert.Throws<TimeoutException>(() => host.WaitUntil(() => false, 0.3f, "a reply"));

        Assert.Contains("1 background operation(s) never finished", e.Message);
        // The limit is 0.3 s; the wide margin keeps a busy machine from failing the test.
        Assert.True(real.Elapsed < TimeSpan.FromSeconds(3), $"gave up only after {real.Elapsed}");
        Assert.True(host.Loop.Time < 0.3, "the virtual clock ran on while the reply was outstanding");
        never.SetResult();
    }

    [Fact]
    public void The_host_keeps_the_log_of_its_own_flow()
    {
        using var host = new HeadlessHost();
        var button = host.Root.AddChild(new Button("Btn-Fail", "Fail"));
        // The handler's fault goes to the log and is not thrown out of Click, so the test can
        // carry on and inspect the entry.
        button.Clicked += () => throw new InvalidOperationException("handler broke");
        // Another test runs on a flow of control of its own, not started from this one.
        Thread other;
        // Starting the thread without the execution context keeps it out of this test's flow, so
        // its message must be missing from host.Logs.
        using (ExecutionContext.SuppressFlow())
        {
            other = new Thread(() => Debug.Log("another test's message"));
            other.Start();
        }
        other.Join();

        host.Click("Btn-Fail");
        host.Step();

        // Exactly one entry means that the handler's fault was kept and the other thread's message
        // was not.
        var entry = Assert.Single(host.Logs);
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.Contains("handler broke", entry.Message);
    }

    [Fact]
    public void Back_and_focus_are_pressed_as_device_input()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Loop.BackPressed += () => journal.Add("back");
        host.Loop.ApplicationFocusChanged += f => journal.Add($"focus {f}");
        host.PressBack();
        host.LoseFocus();
        host.GainFocus();
        Assert.Equal(new[] { "back", "focus False", "focus True" }, journal);
    }

    [Fact]
    public void Dragging_by_name_scrolls_a_list()
    {
        using var host = new HeadlessHost();
        var list = host.Root.AddChild(new ScrollList("List"));
        for (var i = 0; i < 30; i++) list.AddChild(new TextLabel($"Line-{i}", $"Line {i}") { Height = 50 });
        host.Step();
        // Dragging up by 200 moves the content with the pointer, so the scroll position grows by
        // exactly 200.
        host.Drag("List", 0, -200);
        Assert.Equal(200, list.ScrollPosition);
        host.Scroll("List", 2);
        // Two wheel steps take the position from 200 back to 120, which is 40 units a step; a
        // positive amount scrolls towards the start.
        Assert.Equal(120, list.ScrollPosition);
    }
}
