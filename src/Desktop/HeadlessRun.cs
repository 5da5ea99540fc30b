using System.Diagnostics;
using System.Runtime.InteropServices;
using PanelDiary.App;
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Scripting;

namespace PanelDiary.Desktop;

/// <summary>
/// The program without a window (<c>--headless</c>): the same composition on a frame loop paced at 60
/// frames a second of real time, with fixed text metrics and an in-memory clipboard, never touching
/// Raylib. It runs until its script ends, or until it is interrupted (Ctrl+C, SIGTERM), saving the
/// stored settings on the way out. A script's screenshot step writes a text picture of the screen.
/// </summary>
internal static class HeadlessRun
{
    private static readonly TimeSpan FrameInterval = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>
    /// Environment variable: the frame clock of a headless run goes this many times as fast as the wall
    /// clock (the welcome screen's pause, coroutine waits, tweens), while the script's waits and sleeps, the
    /// app's clock, files and HTTP stay on the wall clock. A harness that starts the program hundreds of
    /// times sets it; unset, the frame clock is the wall clock.
    /// </summary>
    public const string FrameClockRateVariable = "PANELDIARY_FRAME_CLOCK_RATE";

    public const double MaxFrameClockRate = 20;

    /// <summary>The rate <paramref name="text"/> names (1 when empty); anything but a number from 1 to <see cref="MaxFrameClockRate"/> throws with the reason.</summary>
    public static double FrameClockRate(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 1;
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var rate)
            || !(rate >= 1 && rate <= MaxFrameClockRate))
            throw new ArgumentException($"{FrameClockRateVariable} must be a number from 1 to {MaxFrameClockRate} (how many times the frame clock goes as fast as the wall clock), got '{text}'");
        return rate;
    }

    public static int Run(string settingsFile, SettingsConfig settingsConfig, string dataPath, UiScript? script, string? cameraFolder,
        bool resourceEditor = false)
    {
        double rate;
        try
        {
            rate = FrameClockRate(Environment.GetEnvironmentVariable(FrameClockRateVariable));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var pendingInput = new PendingInput();
        var loop = HeadlessHost.CreateLoop(TimeProvider.System);
        using var app = DesktopApp.Start(loop, dataPath, settingsFile, settingsConfig, pendingInput.Add, cameraFolder, resourceEditor);

        var stop = false;
        void Interrupt(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref stop, true);
            loop.Post(() => { });
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);

        ScriptRun? run = null;
        run = script == null ? null : ScriptRun.Start(script, loop, path => run!.Player.ScreenshotWritten(path, WriteDescription(loop, path)));
        Console.WriteLine("Running headless" + (script == null ? "; stop with Ctrl+C" : ""));

        var events = new List<InputEvent>();
        var last = Stopwatch.GetTimestamp();
        while (!Volatile.Read(ref stop) && run?.Player.IsFinished != true)
        {
            var now = Stopwatch.GetTimestamp();
            var delta = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            events.Clear();
            pendingInput.DrainInto(events);
            run?.Player.BeforeFrame(events);
            loop.RunFrame((float)(delta * rate), events);
            run?.Player.AfterFrame(delta);
            var left = FrameInterval - Stopwatch.GetElapsedTime(now);
            if (left > TimeSpan.Zero) loop.WaitForPostedWork(left);
        }
        return run?.Report() ?? 0;
    }

    private static bool WriteDescription(FrameLoop loop, string path)
    {
        var file = Path.ChangeExtension(Path.GetFullPath(path), ".txt");
        try
        {
            var dir = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(file, ScreenText.Describe(loop));
            Console.WriteLine($"No window to take a picture of: the screen's description was written to {file}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The screen's description could not be written to {file}: {e.Message}");
            return false;
        }
    }
}
