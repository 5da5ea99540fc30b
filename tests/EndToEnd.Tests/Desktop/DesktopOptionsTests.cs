/*
 * Covers two things a screenshot run depends on: what DesktopOptions.Parse makes of the arguments,
 * and on which frame ScreenshotPlan says the capture is due. The parsing tests compare the
 * properties of the result or a fragment of the ArgumentException's message. The plan test feeds
 * frame times to CountFrame one after another and looks for the first true.
 */
using PanelDiary.Desktop;

namespace PanelDiary.EndToEnd.Tests.Desktop;

/// <summary>The program's command line and when a screenshot run captures its frame.</summary>
public sealed class DesktopOptionsTests
{
    [Fact]
    public void Known_options_are_read_and_unknown_ones_kept_in_order()
    {
        // Both ways of giving a value are mixed here, "--frames=5" and "--delay 1.5". The parser
        // does not know "--env", so its value "demo" has to come back as an entry of its own right
        // after it.
        var o = DesktopOptions.Parse(["--screenshot", "out/a.png", "--env", "demo", "--frames=5", "--data-dir", "/tmp/d",
            "--font", "Noto Sans", "--delay", "1.5", "--window-size", "900x1600", "--script", "docs/scripts/a.txt", "--verbose"]);

        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal(5, o.Frames);
        Assert.Equal(1.5, o.DelaySeconds);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("Noto Sans", o.Font);
        Assert.Equal((900, 1600), o.WindowSize);
        Assert.Equal("docs/scripts/a.txt", o.ScriptPath);
        Assert.False(o.Headless);
        Assert.Equal(["--env", "demo", "--verbose"], o.Unrecognised);
    }

    /// <summary>
    /// The third column is a fragment of the message, so some cases check the stated need and
    /// others the quoted value. "--screenshot --frames" shows that a following option is not taken
    /// as a value.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames needs a whole number")]
    [InlineData("--frames", "ten", "got 'ten'")]
    [InlineData("--delay", "-1", "--delay needs a number of seconds")]
    [InlineData("--delay", "NaN", "got 'NaN'")]
    [InlineData("--screenshot", "--frames", "Option --screenshot needs a value")]
    [InlineData("--window-size", "900", "--window-size needs WIDTHxHEIGHT")]
    [InlineData("--window-size", "20x20", "got '20x20'")]
    public void Bad_values_are_refused_with_the_reason(string option, string value, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([option, value]));

        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Headless_runs_take_a_script_but_no_screenshot()
    {
        Assert.True(DesktopOptions.Parse(["--headless", "--script", "s.txt"]).Headless);
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--headless", "--screenshot", "a.png"]));
        Assert.Contains("--screenshot needs a window and cannot be combined with --headless", e.Message);
    }

    [Fact]
    public void Option_without_a_value_at_the_end_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--data-dir"]));

        Assert.Contains("--data-dir needs a value", e.Message);
    }

    [Theory]
    [InlineData(3, null, new[] { 0.016, 0.016, 0.016 }, 3)]      // the third frame is captured
    [InlineData(30, 0.05, new[] { 0.02, 0.02, 0.02, 0.02 }, 3)]  // a delay overrides the frame count
    [InlineData(30, 0.0, new[] { 0.02 }, 1)]                      // no delay: the first frame
    public void Screenshot_is_taken_on_the_planned_frame(int frames, double? delay, double[] deltas, int expected)
    {
        var plan = new ScreenshotPlan("x.png", frames, delay);

        // The plan keeps count between calls, so ToList runs CountFrame once per delta, in order.
        // With a delay of 0.05 and frames of 0.02 the sums are 0.02, 0.04 and 0.06, so the third
        // call is the first to reach it.
        var due = deltas.Select(d => plan.CountFrame(d)).ToList();

        // IndexOf counts from zero, so adding one gives the frame's number; a plan that never came
        // due would give 0.
        Assert.Equal(expected, due.IndexOf(true) + 1);
    }
}
