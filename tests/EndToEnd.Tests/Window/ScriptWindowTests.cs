/*
 * Runs the desktop program as a child process with a UI script and judges the run from outside:
 * its exit code, its console text and the files it leaves behind. Three tests copy a shipped
 * script into a temporary folder and play it in a window on the shared display. Two write a faulty
 * script inline and pass an empty display name, since those runs must end without a window. Runs
 * that use the embedded server get a settings copy pointing at a free loopback port. Everything a
 * run writes is directed under one temporary directory, deleted when the test ends.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>The program playing UI scripts: the README's screenshot script in a real window, and the ways a script fails.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScriptWindowTests(TestDisplay display) : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);
    /// <summary>
    /// File names, without extension, that the script must leave in the screenshots folder. A name
    /// here has to match the script's own, and a picture missing from this list goes unchecked.
    /// </summary>
    private static readonly string[] Shots = ["welcome", "environment", "language", "sign-in", "projects", "home"];
    /// <summary>
    /// xunit builds a new instance for each test, so no two tests share this directory or the data,
    /// scripts and pictures in it.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("paneldiary-script-");

    [WindowFact]
    public async Task The_screenshot_script_signs_the_demo_respondent_in_and_reaches_home_in_the_window()
    {
        // The script writes its pictures to ../screenshots beside itself.
        var scripts = Directory.CreateDirectory(Path.Combine(_dir.FullName, "scripts")).FullName;
        var script = Path.Combine(scripts, "readme-screenshots.txt");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "scripts", "readme-screenshots.txt"), script);

        // The first call to the display fixture may start a virtual screen; later calls return the
        // same name.
        var run = await ChildProcess.RunDotnetAsync(DesktopAssembly, await display.GetAsync(CancellationToken.None), RunTimeout,
            "--data-dir", Path.Combine(_dir.FullName, "data"), "--settings", SettingsWithFreePort(), "--script", script);

        // Uses True rather than Equal so that a failure prints the whole run, not just two
        // numbers.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[script] every step passed", run.Output);
        foreach (var shot in Shots)
        {
            var png = Path.Combine(_dir.FullName, "screenshots", shot + ".png");
            Assert.True(File.Exists(png), $"no {shot} screenshot; {run}");
            var image = Png.Load(png);
            // The canvas size is checked exactly, so a scaled or resized window fails here.
            Assert.Equal((450, 800), (image.Width, image.Height));
            // Anti-aliased text gives a real screen many shades; a blank or single-colour frame has a few.
            Assert.True(image.DistinctColours(0, 0, image.Width, image.Height) >= 16, $"the {shot} screenshot is nearly blank");
        }
    }

    [WindowFact]
    public async Task After_a_sign_in_in_the_window_the_log_ring_holds_its_lines_and_no_secret_and_its_export_is_a_zip_that_opens()
    {
        var scripts = Directory.CreateDirectory(Path.Combine(_dir.FullName, "scripts")).FullName;
        var script = Path.Combine(scripts, "export-logs.txt");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "scripts", "export-logs.txt"), script);
        // HOME is pointed at an empty folder of the test's own, so the exported zip can be found
        // below and nothing lands in the real home directory.
        var home = Directory.CreateDirectory(Path.Combine(_dir.FullName, "home")).FullName;
        var data = Path.Combine(_dir.FullName, "data");

        var run = await ChildProcess.RunDotnetWithAsync(DesktopAssembly, await display.GetAsync(CancellationToken.None), RunTimeout,
            new Dictionary<string, string> { ["HOME"] = home },
            "--data-dir", data, "--settings", SettingsWithFreePort(), "--env", "Local", "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Read after the program has exited; the values the run stored are the ones searched for
        // in its logs.
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!.AsObject();
        var secrets = stored.Where(s => s.Key.EndsWith("session_token", StringComparison.Ordinal) || s.Key == "push-token")
            .Select(s => (s.Key, Value: (string)s.Value!)).Append(("password", PanelDiary.Server.PanelServer.DemoPassword)).ToList();
        // Two stored tokens plus the demo password. Without this count, a sign-in that stored no
        // token would leave the loop below with little to look for, and it would still pass.
        Assert.Equal(3, secrets.Count);
        // Sorting by path puts the numbered log files in sequence before they are joined, which
        // the prefix comparison below depends on.
        var ring = string.Join("\n", Directory.GetFiles(Path.Combine(data, "ExportedLogs")).Order().Select(File.ReadAllText));
        Assert.Contains("Log : POST http://127.0.0.1:", ring);
        Assert.Contains("/respondents/loginRespondent : ", ring);
        // Exactly one export is expected; none or a second one fails.
        var zipPath = Assert.Single(Directory.GetFiles(home, "PanelDiary-logs-*.zip"));
        using var zip = System.IO.Compression.ZipFile.OpenRead(zipPath);
        Assert.Equal(["quillo_log_file001.txt"], zip.Entries.Select(e => e.FullName));
        using var entry = new StreamReader(zip.Entries[0].Open());
        var zipped = entry.ReadToEnd();
        // The expected prefix comes first: the ring must begin with the exported text but may run
        // on, because lines can still be logged after the export.
        Assert.StartsWith(zipped, ring);
        foreach (var (what, secret) in secrets)
        {
            // The messages name the key and leave out its value, so a failure here does not itself
            // print the secret.
            Assert.False(ring.Contains(secret, StringComparison.Ordinal), "the log ring holds " + what);
            Assert.False(zipped.Contains(secret, StringComparison.Ordinal), "the exported logs hold " + what);
            Assert.False(run.Output.Contains(secret, StringComparison.Ordinal), "the console shows " + what);
        }
    }

    [WindowFact]
    public async Task The_diary_script_shows_the_demo_diary_and_adhoc_tabs_and_starts_todays_trip_in_the_window()
    {
        var scripts = Directory.CreateDirectory(Path.Combine(_dir.FullName, "scripts")).FullName;
        var script = Path.Combine(scripts, "diary-tab.txt");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "scripts", "diary-tab.txt"), script);

        var run = await ChildProcess.RunDotnetAsync(DesktopAssembly, await display.GetAsync(CancellationToken.None), RunTimeout,
            "--data-dir", Path.Combine(_dir.FullName, "data"), "--settings", SettingsWithFreePort(), "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[script] every step passed", run.Output);
        // Checks only that the two pictures exist and are not nearly blank; unlike the sign-in
        // test, it does not check their size.
        foreach (var shot in new[] { "diary-tab", "adhoc-tab" })
        {
            var png = Path.Combine(_dir.FullName, "screenshots", shot + ".png");
            Assert.True(File.Exists(png), $"no {shot} screenshot; {run}");
            var image = Png.Load(png);
            Assert.True(image.DistinctColours(0, 0, image.Width, image.Height) >= 16, $"the {shot} screenshot is nearly blank");
        }
    }

    [Fact]
    public async Task A_failing_step_ends_a_headless_run_with_its_line_and_what_was_on_screen()
    {
        var script = Path.Combine(_dir.FullName, "fails.txt");
        File.WriteAllText(script, "# the welcome screen comes first\nwait Dd-Environment 15\nclick \"No such button\"\n");

        // Headless: no display is needed.
        var run = await ChildProcess.RunDotnetAsync(DesktopAssembly, "", RunTimeout,
            "--headless", "--data-dir", Path.Combine(_dir.FullName, "data"), "--settings", SettingsWithFreePort(), "--script", script);

        // A step that fails while playing gives exit code 1; a script that cannot be parsed gives
        // 2, as the next test expects.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Script step failed at line 3: click \"No such button\"", run.Output);
        Assert.Contains("Nothing visible shows \"No such button\"", run.Output);
        Assert.Contains("Dd-Environment [Dropdown]", run.Output);
    }

    [Fact]
    public async Task A_bad_script_stops_the_program_before_any_window_opens()
    {
        var script = Path.Combine(_dir.FullName, "bad.txt");
        File.WriteAllText(script, "wait Dd-Environment\ntype Input-Email \"demo@paneldiary.dev\n");

        // No display is given: the script must be refused before one is needed.
        var run = await ChildProcess.RunDotnetAsync(DesktopAssembly, "", RunTimeout,
            "--data-dir", Path.Combine(_dir.FullName, "data"), "--no-server", "--script", script);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Script line 2: the quote opened at column 18 is never closed", run.Output);
    }

    /// <summary>The shipped settings with the local environment on a port of this test's own.</summary>
    private string SettingsWithFreePort()
    {
        // Starts from the settings file beside the desktop assembly and replaces only the base URL
        // of the first environment, so that entry must stay the one the runs use. The copy gets a
        // unique name in the test's directory, and the shipped file is left untouched.
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(DesktopAssembly)!, "appsettings.json")))!;
        shipped["Settings"]!["availableEnvs"]![0]!["baseURL"] = $"http://127.0.0.1:{FreePort()}/";
        var path = Path.Combine(_dir.FullName, $"appsettings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, shipped.ToJsonString());
        return path;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number is known only after Start, and the listener is
        // stopped before returning so that the child process can bind the port itself.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string DesktopAssembly => typeof(PanelDiary.Desktop.Program).Assembly.Location;

    public void Dispose() => _dir.Delete(recursive: true);
}
