using PanelDiary.Engine;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Raylib;

namespace PanelDiary.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        ConsoleLog.Attach();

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
        using (window)
            return Run(window, options);
    }

    private static int Run(RaylibWindow window, DesktopOptions options)
    {
        var loop = new FrameLoop(window.TextMeasurer, window.Clipboard, TimeProvider.System);
        Scene.BuildScene(loop);

        var screenshot = options.ScreenshotPath is { } path ? new ScreenshotPlan(path, options.Frames, options.DelaySeconds) : null;
        var written = true;
        window.Captured += (file, ok) =>
        {
            written = ok;
            if (ok) Console.WriteLine($"Screenshot written to {file}");
            else Console.Error.WriteLine($"Screenshot could not be written to {file}");
            window.RequestClose();
        };

        var events = new List<InputEvent>();
        while (!window.ShouldClose)
        {
            events.Clear();
            window.PollInput(events);
            loop.RunFrame(window.FrameDeltaSeconds, events);
            if (screenshot?.CountFrame(window.FrameDeltaSeconds) == true) window.CaptureNextFrame(screenshot.Path);
            window.Render(loop.DrawList);
        }
        return written ? 0 : 1;
    }
}
