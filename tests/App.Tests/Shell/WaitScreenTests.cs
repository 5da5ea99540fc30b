/*
 * Checks the loading bar and the rotating text of APIRequestWaitScreen on a test host with three
 * known texts and a seeded random source. Start builds the app, Show activates the screen and then
 * asks for the bar, and the tests step frames or advance seconds before they read the screen's
 * state. The order inside Show matters: a bar asked for on a hidden screen does not move until the
 * screen is activated, which the last test checks by reversing the two calls.
 */
using PanelDiary.App.L10n;

namespace PanelDiary.App.Tests.Shell;

public class WaitScreenTests
{
    /// <summary>
    /// Two Metadata texts give the rotation something to change between, and the Sync text shows
    /// whether the filter by kind works. No entry has the kind Language, which the test for missing
    /// texts relies on.
    /// </summary>
    private static readonly LoadingBarData[] _entries =
    [
        new() { LabelData = LabelType.METADATA_MSG_1, LoadingText = "Fetching projects", Type = LoadingType.Metadata },
        new() { LabelData = LabelType.SYNC_MSG_1, LoadingText = "Syncing answers", Type = LoadingType.Sync },
        new() { LabelData = LabelType.METADATA_MSG_2, LoadingText = "Preparing surveys", Type = LoadingType.Metadata },
    ];

    private static AppTestHost Start(int seed, Func<LabelType, string>? labels = null) => AppTestHost.Start(
        AppTestHost.ShippedConfig with { LoadingBarData = _entries },
        options =>
        {
            // The seed fixes the bar's stopping point and the text picks, so a failing case can be
            // repeated.
            options.Random = new Random(seed);
            if (labels != null) options.FetchLabel = labels;
        });

    private static APIRequestWaitScreen Show(AppTestHost app, bool active, LoadingType type)
    {
        var wait = app.Screens.Activate<APIRequestWaitScreen>()!;
        wait.ShowLoadingBar(active, type);
        return wait;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(2024)]
    public void The_bar_creeps_a_thousandth_per_frame_to_a_point_between_80_and_90_percent_and_stays(int seed)
    {
        using var app = Start(seed);
        var wait = Show(app, active: true, LoadingType.Metadata);
        Assert.True(wait.HorizontalLoadingBar.ActiveSelf);
        Assert.False(wait.CircularLoadingBar.ActiveSelf);
        Assert.Equal(0f, wait.FillAmount);

        // 500 frames of 0.001 make 0.5; the tolerance takes up the float rounding of repeated
        // addition.
        app.Step(500);
        Assert.InRange(wait.FillAmount, 0.499f, 0.501f);

        // After 1000 frames an unlimited bar would stand near 1.0, so this one must have met its
        // stopping point by now, and 300 more frames must not move it.
        app.Step(500);
        var reached = wait.FillAmount;
        app.Step(300);

        // The last step may pass the chosen point, so the upper bound is one FillStep wider than
        // 0.9.
        Assert.InRange(reached, 0.8f, 0.9f + APIRequestWaitScreen.FillStep);
        Assert.Equal(reached, wait.FillAmount);
    }

    [Fact]
    public void Stopping_the_bar_fills_it_shows_the_spinner_and_ends_both_animations()
    {
        using var app = Start(7);
        var wait = Show(app, active: true, LoadingType.Metadata);
        app.Step(100);

        wait.ShowLoadingBar(false, LoadingType.Metadata);
        // Read after the stop. The 10 s that follow exceed three of the longest waits of 3 s, so a
        // rotation still running would have picked again.
        var text = wait.LoadingText;
        app.Advance(10);

        Assert.Equal(1f, wait.FillAmount);
        Assert.True(wait.CircularLoadingBar.ActiveSelf);
        Assert.False(wait.HorizontalLoadingBar.ActiveSelf);
        Assert.Equal(text, wait.LoadingText);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(99)]
    public void Texts_of_the_requested_kind_rotate_every_one_and_a_half_to_three_seconds(int seed)
    {
        using var app = Start(seed);
        var wait = Show(app, active: true, LoadingType.Metadata);
        var changes = new List<(double Time, string Text)> { (app.Loop.Time, wait.LoadingText) };

        for (var frame = 0; frame < 60 * 60; frame++)
        {
            app.Step();
            // A pick that repeats the current text leaves no entry, so the gap between two entries
            // can span several waits.
            if (wait.LoadingText != changes[^1].Text) changes.Add((app.Loop.Time, wait.LoadingText));
        }

        Assert.All(changes, c => Assert.Contains(c.Text, new[] { "Fetching projects", "Preparing surveys" }));
        Assert.Contains(changes, c => c.Text == "Fetching projects");
        Assert.Contains(changes, c => c.Text == "Preparing surveys");
        // Each text stays at least one wait (1.5 s); a minute holds at most 40 and, by chance, several changes.
        for (var i = 1; i < changes.Count; i++)
            Assert.True(changes[i].Time - changes[i - 1].Time >= 1.5 - 1e-6, $"text changed after {changes[i].Time - changes[i - 1].Time:F3} s");
        Assert.InRange(changes.Count - 1, 5, 40);
    }

    [Fact]
    public void A_translated_label_replaces_its_english_text()
    {
        // Just SYNC_MSG_1 has a translation here; the Metadata labels have none, and GatherTexts
        // must still give their English texts.
        using var app = Start(5, labels => labels == LabelType.SYNC_MSG_1 ? "Antworten werden gesendet" : "");
        var wait = Show(app, active: true, LoadingType.Sync);
        app.Step();

        Assert.Equal("Antworten werden gesendet", wait.LoadingText);
        Assert.Contains("Antworten werden gesendet", app.VisibleTexts);
        Assert.Equal(["Fetching projects", "Preparing surveys"], wait.GatherTexts(LoadingType.Metadata));
    }

    [Fact]
    public void Without_texts_of_the_kind_the_text_is_empty_and_the_bar_still_runs()
    {
        using var app = Start(11);
        var wait = Show(app, active: true, LoadingType.Language);

        app.Advance(5);

        Assert.Equal("", wait.LoadingText);
        Assert.True(wait.FillAmount > 0.1f);
    }

    [Fact]
    public void A_bar_asked_for_before_the_screen_shows_starts_with_the_showing()
    {
        using var app = Start(13);
        // Screen gets the instance without activating it, so the request below reaches a hidden
        // screen.
        var wait = app.Screen<APIRequestWaitScreen>();
        wait.ShowLoadingBar(true, LoadingType.Sync);
        app.Step(30);
        Assert.Equal(0f, wait.FillAmount);

        app.Screens.Activate<APIRequestWaitScreen>();
        app.Step(30);

        // 30 frames of 0.001 make 0.03, counted from the showing; had the 30 hidden frames counted
        // too, the bar would stand at 0.06.
        Assert.InRange(wait.FillAmount, 0.029f, 0.031f);
        Assert.Equal("Syncing answers", wait.LoadingText);
    }
}
