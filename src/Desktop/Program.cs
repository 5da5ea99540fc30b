/*
 * Starts the desktop program and maps its outcome to an exit code. Main reads the options and
 * settings, starts the embedded servers on a worker, then hands over to HeadlessRun or opens a
 * window and enters Run, whose loop polls input, runs a frame and draws or waits. Unusable options
 * or settings end with 2, and a window that cannot be opened with 1; otherwise the code comes from
 * the headless run, the script's report or the screenshot's success. Shutdown goes inwards out:
 * app, window, then servers.
 */
using PanelDiary.Desktop.Platform;
using PanelDiary.App;
using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Raylib;
using PanelDiary.Engine.Scripting;
using PanelDiary.Server;

namespace PanelDiary.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupMarks.Mark("main entered");
        DesktopOptions options;
        StartupOptions startup;
        SettingsConfig settingsConfig;
        string dataPath;
        string settingsFile;
        string settingsText;
        UiScript? script;
        try
        {
            options = DesktopOptions.Parse(args);
            // A bad script stops the program before any window opens.
            script = options.ScriptPath is { } scriptPath ? UiScript.Load(scriptPath) : null;
            // StartupOptions gets only what DesktopOptions did not recognise, while
            // LocalDataFolder.Resolve searches the full argument list for its own option.
            startup = StartupOptions.Parse(options.Unrecognised);
            dataPath = Path.GetFullPath(LocalDataFolder.Resolve(args, Environment.GetEnvironmentVariable));
            settingsFile = Path.GetFullPath(startup.SettingsFile ?? Scene.SettingsFile);
            // The text is kept because it is parsed twice: here for the settings and later, on a
            // worker, for the interface section.
            settingsText = File.ReadAllText(settingsFile);
            settingsConfig = BindEnvironment(SettingsConfigLoader.Load(settingsText), startup.Environment);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or ScriptFormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        ConsoleLog.Attach();
        Debug.Log("Data folder: " + dataPath);
        StartupMarks.Mark("options and settings read");

        // The embedded server starts while the window opens; both are ready before the first frame.
        var servers = startup.NoServer || startup.ResourceEditor
            ? Task.FromResult(new List<PanelServer>())
            : Task.Run(() => EmbeddedServer.StartForAsync(settingsConfig.availableEnvs, dataPath));
        // The servers may already be starting at this point, so every way out from here passes
        // through the finally block that stops them.
        try
        {
            if (options.Headless)
            {
                // No window is being opened meanwhile, so the wait comes first. GetResult also
                // rethrows a failed start as its own exception, not wrapped in an
                // AggregateException.
                servers.GetAwaiter().GetResult();
                return HeadlessRun.Run(settingsFile, settingsConfig, dataPath, script, CameraFolder(startup), startup.ResourceEditor);
            }
            // The interface section is read on a worker while the window opens; a wrong one fails where it did, as the scene is built.
            var interfaceConfig = startup.ResourceEditor ? null : Task.Run(() => InterfaceConfigLoader.Load(settingsText));
            RaylibWindow window;
            try
            {
                var (width, height) = options.WindowSize ?? (450, 800);
                window = new RaylibWindow(new RaylibWindowOptions
                {
                    Font = options.Font ?? RaylibWindowOptions.DefaultFont,
                    Width = width,
                    Height = height,
                });
            }
            catch (Exception e) when (e is InvalidOperationException or FileNotFoundException)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            StartupMarks.Mark("window open, fonts found");
            servers.GetAwaiter().GetResult();
            // The using ends before the outer finally runs, so the window is gone before the
            // servers stop.
            using (window)
                return Run(window, options, settingsFile, settingsConfig, interfaceConfig, dataPath, script, CameraFolder(startup), startup.ResourceEditor);
        }
        finally
        {
            // If the window failed to open, the start may still be under way; waiting for it gives
            // the list of servers to dispose. The calls block because Main is not async.
            foreach (var server in servers.GetAwaiter().GetResult())
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>With <c>--env NAME</c> the run is bound to that environment, as a build bound to it is.</summary>
    internal static SettingsConfig BindEnvironment(SettingsConfig config, string? environment)
    {
        // Without a name the same object is returned. Otherwise the first exact, case-sensitive
        // match wins: with environments "test" and "live", "live" gives SelectedEnv 1, while
        // "Live" throws. The new config shares the environment list and BuildConfig with the old
        // one.
        if (environment == null) return config;
        var envs = config.availableEnvs;
        for (var i = 0; i < envs.Count; i++)
        {
            if (envs[i].name == environment)
                return new SettingsConfig
                {
                    availableEnvs = envs,
                    IsEnvironmentSpecific = true,
                    SelectedEnv = i,
                    BuildConfig = config.BuildConfig,
                };
        }
        // Also reached when no environments are configured. Main catches this type, prints the
        // message and returns 2.
        throw new ArgumentException($"No environment is named '{environment}'; configured: {string.Join(", ", envs.Select(e => e.name))}");
    }


    /// <summary>
    /// A relative folder is taken from the current directory; null means that none was given.
    /// </summary>
    private static string? CameraFolder(StartupOptions startup) => startup.CameraDir is { } dir ? Path.GetFullPath(dir) : null;

    private static int Run(RaylibWindow window, DesktopOptions options, string settingsFile, SettingsConfig settingsConfig, Task<InterfaceConfig>? interfaceConfig,
        string dataPath, UiScript? script, string? cameraFolder, bool resourceEditor)
    {
        // Input the app produces itself is collected through Add and joins the window's events in
        // the next pass of the loop.
        var pendingInput = new PendingInput();
        var loop = new FrameLoop(window.TextMeasurer, window.Clipboard, TimeProvider.System);
        StartupMarks.Mark("frame loop made");
        // Taking the interface result here waits for the worker if it is still parsing, and a
        // malformed section throws at this point. It is null for the resource editor, which never
        // starts that worker.
        using var app = DesktopApp.Start(loop, dataPath, settingsFile, settingsConfig, pendingInput.Add, cameraFolder, resourceEditor,
            interfaceConfig?.GetAwaiter().GetResult(), makeScreensLater: true);
        // After the first frame, the screens it did not need are made one a frame, on the loop.
        var screens = app.App.Screens;
        void MakeNextScreen() => screens.MakeNextLater();
        StartupMarks.Mark("app composed");

        var screenshot = options.ScreenshotPath is { } path ? new ScreenshotPlan(path, options.Frames, options.DelaySeconds) : null;
        var run = script == null ? null : ScriptRun.Start(script, loop, window.CaptureNextFrame);
        var written = true;
        // With a script, the player is told of the capture and the run goes on. Without one, the
        // screenshot was the purpose of the run, so its success becomes the exit code and the
        // window closes.
        window.Captured += (file, ok) =>
        {
            if (ok) Console.WriteLine($"Screenshot written to {file}");
            else Console.Error.WriteLine($"Screenshot could not be written to {file}");
            if (run != null)
            {
                run.Player.ScreenshotWritten(file, ok);
                return;
            }
            written = ok;
            window.RequestClose();
        };

        // One list serves the whole loop and is cleared at the start of each pass.
        var events = new List<InputEvent>();
        var pacing = new IdlePacing();
        var frames = 0;
        while (!window.ShouldClose)
        {
            var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            events.Clear();
            window.PollInput(events);
            pendingInput.DrainInto(events);
            // The player comes after both input sources, so it sees the frame's real events before
            // the loop does.
            run?.Player.BeforeFrame(events);
            // Held back until one frame has passed, so that these screens do not delay the first
            // picture. One is posted per pass, and posting stops when LaterCount reaches zero.
            if (frames > 0 && screens.LaterCount > 0) loop.Post(MakeNextScreen);
            loop.RunFrame(window.FrameDeltaSeconds, events);
            run?.Player.AfterFrame(window.FrameDeltaSeconds);
            if (screenshot?.CountFrame(window.FrameDeltaSeconds) == true) window.CaptureNextFrame(screenshot.Path);
            if (frames == 0) StartupMarks.Mark("first frame laid out");
            // Asked after RunFrame, because handling the events may be what makes a redraw
            // necessary.
            var drew = loop.NeedsDraw || window.NeedsRedraw;
            var interval = pacing.After(drew, events.Count > 0);
            if (drew)
            {
                window.Render(loop.DrawList);
                if (frames == 0) StartupMarks.Mark("first frame drawn");
            }
            else
            {
                // Nothing to show: no buffer swap (which is what costs), input is polled at the pacing's
                // rate, and work posted from another thread ends the wait at once.
                var left = interval - System.Diagnostics.Stopwatch.GetElapsedTime(frameStart);
                // Time already spent in this pass counts against the interval: with 50 ms allowed
                // and 4 ms used, 46 ms are left. A pass that overran does not wait at all.
                if (left > TimeSpan.Zero) loop.WaitForPostedWork(left);
            }
            // A finished script ends the loop without the window having been asked to close.
            if (run?.Player.IsFinished == true) break;
            frames++;
        }
        StartupMarks.Mark("window closing");
        // The script's verdict takes precedence; the screenshot flag counts only in a run without
        // a script, and starts as true so that a plain run returns 0.
        if (run != null) return run.Report();
        return written ? 0 : 1;
    }
}
