/*
 * Runs programs as child processes on the shared display and judges them by their screenshots,
 * exit codes and output. The desktop program is checked for a plausible first screen and for
 * refusing a missing font or a bad option. Glyph drawing is checked through the text probe in this
 * test assembly, whose band layout the test reads from the same constants the probe draws with.
 * Files go to a temporary directory that is deleted after each test.
 */
namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>The real program in a real window, looked at through its screenshots.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(TestDisplay display) : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("paneldiary-window-");

    [WindowFact]
    public async Task Program_writes_a_screenshot_of_its_first_screen_and_exits()
    {
        var png = Path.Combine(_dir.FullName, "welcome.png");
        // No server is started, so this first screen has to be drawn without one.
        var run = await ChildProcess.RunDotnetAsync(DesktopAssembly, await display.GetAsync(CancellationToken.None), RunTimeout,
            "--screenshot", png, "--frames", "20", "--data-dir", Path.Combine(_dir.FullName, "data"), "--no-server");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(png), $"no screenshot at {png}; {run}");
        var image = Png.Load(png);
        Assert.Equal((450, 800), (image.Width, image.Height));
        // Text is drawn anti-aliased: a real screen has many shades, and its words stand out from the background.
        Assert.True(image.DistinctColours(0, 0, image.Width, image.Height) >= 16, "the screenshot has almost no colours");
        var (_, ink) = image.Ink(0, 0, image.Width, image.Height);
        // For 450 x 800 the threshold is 360000 / 300 = 1200 pixels.
        Assert.True(ink > image.Width * image.Height / 300, $"only {ink} pixels differ from the background");
    }

    [WindowFact]
    public async Task Text_in_other_scripts_is_drawn_with_its_own_glyphs()
    {
        var png = Path.Combine(_dir.FullName, "scripts.png");
        // The test assembly itself is the program run here. It exits with 0 only if the picture
        // was written.
        var probe = typeof(TextProbe).Assembly.Location;

        var run = await ChildProcess.RunDotnetAsync(probe, await display.GetAsync(CancellationToken.None), RunTimeout, "--text-probe", png);

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = Png.Load(png);
        var failures = new List<string>();
        // Failures are gathered rather than asserted one by one, so a single run reports every
        // script that is drawn wrongly.
        for (var i = 0; i < TextProbe.Pairs.Length; i++)
        {
            var (name, first, second) = TextProbe.Pairs[i];
            // Each pair takes two bands of 64 rows below a margin of 16: pair 1 starts at rows 144
            // and 208.
            int a = TextProbe.BandY(i, 0), b = TextProbe.BandY(i, 1), h = TextProbe.BandHeight;
            var inkFirst = image.Ink(0, a, image.Width, h).Others;
            var inkSecond = image.Ink(0, b, image.Width, h).Others;
            // Missing glyphs draw as identical boxes or nothing: two different words would then look the same.
            var differ = image.Difference(0, a, 0, b, image.Width, h);
            // Both words need real ink, and at least a third of the smaller amount must differ.
            // With 900 and 1200 pixels of ink, fewer than 300 differing pixels is a failure.
            if (inkFirst < 300 || inkSecond < 300 || differ < Math.Min(inkFirst, inkSecond) / 3)
                failures.Add($"{name} ('{first}' / '{second}'): ink {inkFirst} / {inkSecond}, differing pixels {differ}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // Marks sit on their letters: the marked word is drawn as wide as the plain one, with the marks' ink added.
        var plain = Extent(image, TextProbe.BandY(TextProbe.Pairs.Length, 0), TextProbe.BandHeight);
        // The marked words follow the last pair, so the pair count serves as their index: with
        // four pairs the bands start at 528 and 592.
        var marked = Extent(image, TextProbe.BandY(TextProbe.Pairs.Length, 1), TextProbe.BandHeight);
        // Must come before the width comparison, because two empty bands would have equal extents
        // and pass it.
        Assert.True(plain.Right > plain.Left, "the plain word drew no ink");
        Assert.True(Math.Abs(plain.Left - marked.Left) <= 2 && Math.Abs(plain.Right - marked.Right) <= 2,
            $"plain word from x {plain.Left} to {plain.Right}, marked word from {marked.Left} to {marked.Right}");
        var plainInk = image.Ink(0, TextProbe.BandY(TextProbe.Pairs.Length, 0), image.Width, TextProbe.BandHeight).Others;
        var markedInk = image.Ink(0, TextProbe.BandY(TextProbe.Pairs.Length, 1), image.Width, TextProbe.BandHeight).Others;
        // Equal width alone would also hold if the marks were dropped; the extra ink shows that
        // they were drawn.
        Assert.True(markedInk > plainInk + 20, $"ink of the plain word {plainInk} pixels, of the marked word {markedInk}");
    }

    /// <summary>The first and last columns holding ink in one band.</summary>
    private static (int Left, int Right) Extent(Png image, int y, int height)
    {
        // The band's top left pixel stands for the background, so no text may touch that corner;
        // the probe starts its text at x 20.
        var background = image.Pixel(0, y);
        // An empty band keeps these starting values, which leaves Right below Left, and callers
        // can test for that.
        int left = int.MaxValue, right = -1;
        for (var row = 0; row < height; row++)
            for (var x = 0; x < image.Width; x++)
            {
                if (image.Pixel(x, y + row) == background) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        return (left, right);
    }

    [WindowFact]
    public async Task A_font_file_that_does_not_exist_stops_the_program_with_its_path()
    {
        var missing = Path.Combine(_dir.FullName, "no-such-font.ttf");

        var run = await ChildProcess.RunDotnetAsync(DesktopAssembly, await display.GetAsync(CancellationToken.None), RunTimeout,
            "--font", missing, "--screenshot", Path.Combine(_dir.FullName, "never.png"), "--frames", "1",
            "--data-dir", Path.Combine(_dir.FullName, "data"), "--no-server");

        // A missing font gives exit code 1, while a malformed option gives 2 in the test below.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"Font file '{missing}' does not exist", run.Output);
        // The program must stop before it captures a frame, not merely report the font and carry
        // on.
        Assert.False(File.Exists(Path.Combine(_dir.FullName, "never.png")));
    }

    [Fact]
    public async Task A_bad_option_stops_the_program_before_any_window_opens()
    {
        // No display is given: the program must refuse the option before it needs one.
        var run = await ChildProcess.RunDotnetAsync(DesktopAssembly, "", RunTimeout, "--frames", "-3");

        // The message must quote '-3', so the leading dash may not turn the value into another
        // option.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a whole number of frames of at least 1, got '-3'", run.Output);
    }

    private static string DesktopAssembly => typeof(PanelDiary.Desktop.Program).Assembly.Location;

    public void Dispose() => _dir.Delete(recursive: true);
}
