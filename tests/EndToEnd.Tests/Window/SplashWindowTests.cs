/*
 * Starts the desktop program twice, once with English and once with Arabic stored as the label
 * language, and compares the two splash screenshots band by band. Translated bands must differ and
 * the app's name must not. Each run has its own data folder, settings file and picture, so the
 * stored language is the only intended difference between them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>The splash screen in a real window, with its labels downloaded from the embedded panel server.</summary>
[Collection(WindowCollection.Name)]
public sealed class SplashWindowTests(TestDisplay display) : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("paneldiary-splash-");

    [WindowFact]
    public async Task The_splash_screen_shows_its_labels_in_the_language_chosen_on_the_last_start()
    {
        var english = await ScreenshotOfSplash("English");
        var arabic = await ScreenshotOfSplash("العربية");

        // Bands of the 450 x 800 canvas: the welcome title, the app's name (never translated), the language prompt.
        var title = (Y: 170, Height: 70);
        var appName = (Y: 242, Height: 34);
        var prompt = (Y: 340, Height: 40);
        // Needed besides the comparison below: an empty Arabic title would also differ from the
        // English one.
        Assert.True(arabic.Ink(0, title.Y, 450, title.Height).Others > 300, "the Arabic title drew almost nothing");
        Assert.True(Differing(english, arabic, title) > 300, "the title looks the same in English and Arabic");
        Assert.True(Differing(english, arabic, prompt) > 300, "the language prompt looks the same in English and Arabic");
        // Allows a few stray pixels rather than demanding an exact match.
        Assert.True(Differing(english, arabic, appName) < 20, "the app's name changed with the language");
    }

    private async Task<Png> ScreenshotOfSplash(string language)
    {
        // Anything but "English" maps to "ar", so a third language would need its own name here or
        // it would overwrite the Arabic run's files.
        var name = language == "English" ? "en" : "ar";
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data-" + name)).FullName;
        // Written before the program starts, so that it finds the language as if it had been
        // chosen on an earlier start.
        File.WriteAllText(Path.Combine(data, "settings.json"), new JsonObject { ["LabelLanguage"] = language }.ToJsonString());
        var desktop = typeof(PanelDiary.Desktop.Program).Assembly.Location;
        var settings = Path.Combine(_dir.FullName, "appsettings-" + name + ".json");
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(desktop)!, "appsettings.json")))!;
        // The embedded server comes up on a port of this test's own, whatever else runs on the machine.
        shipped["Settings"]!["availableEnvs"]![0]!["baseURL"] = $"http://127.0.0.1:{FreePort()}/";
        File.WriteAllText(settings, shipped.ToJsonString());
        var png = Path.Combine(_dir.FullName, "splash-" + name + ".png");

        var run = await ChildProcess.RunDotnetAsync(desktop, await display.GetAsync(CancellationToken.None), RunTimeout,
            "--data-dir", data, "--settings", settings, "--env", "Local", "--screenshot", png, "--delay", "6");

        Assert.True(run.ExitCode == 0, run.ToString());
        // A run that never logs this server reply fails, even if it wrote a picture.
        Assert.Contains("getEmojiList reply", run.Output);
        Assert.True(File.Exists(png), $"no screenshot at {png}; {run}");
        return Png.Load(png);
    }

    /// <summary>
    /// Counts pixels that differ at the same coordinates. Width is limited to the narrower image
    /// but rows are not limited, so both images must reach the bottom of the band.
    /// </summary>
    private static int Differing(Png a, Png b, (int Y, int Height) band)
    {
        var n = 0;
        for (var y = band.Y; y < band.Y + band.Height; y++)
            for (var x = 0; x < Math.Min(a.Width, b.Width); x++)
                if (a.Pixel(x, y) != b.Pixel(x, y)) n++;
        return n;
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a port; stopping the listener frees it for the embedded
        // server.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose() => _dir.Delete(recursive: true);
}
