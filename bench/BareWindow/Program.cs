using Raylib_cs;

namespace PanelDiary.BareWindow;

/// <summary>
/// Raylib-cs alone: the app's window (450 x 800, resizable, vsync, same title), one frame cleared and drawn
/// with a line of text in Raylib's own font, then a line on the console with the resident memory at that
/// moment, and exit. With <c>--hold SECONDS</c> it stays open that long after the frame, so its memory can
/// be read from outside as the app's is, at the first frame and again at the end.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var hold = args.Length > 1 && args[0] == "--hold" && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var h) ? h : 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(450, 800, "PanelDiary");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened on display '" + Environment.GetEnvironmentVariable("DISPLAY") + "'");
            return 1;
        }
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("PanelDiary", 20, 20, 28, Color.DarkGray);
        Raylib.EndDrawing();
        Console.WriteLine($"First frame drawn; resident {Environment.WorkingSet / (1024.0 * 1024):F1} MB");
        var until = System.Diagnostics.Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < hold && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
        if (hold > 0) Console.WriteLine($"Held for {hold} s; resident {Environment.WorkingSet / (1024.0 * 1024):F1} MB");
        Raylib.CloseWindow();
        return 0;
    }
}
