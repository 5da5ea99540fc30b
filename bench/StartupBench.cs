using System.Diagnostics;
using PanelDiary.App;
using PanelDiary.App.L10n;
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// Start-up of the app's interface, headless: the shipped interface configuration read, every screen and
/// popup built by the composition on the app's services (the test builder's: a temporary data folder), and the first frame laid out and drawn (the welcome screen). The first
/// run includes the JIT, as a real start does; later runs show the steady cost. The window itself (Raylib
/// and the X server) is not part of this figure. With <c>window [PAIRS]</c> instead: the figures page's
/// section of the real Release program's cold start and memory beside the bare window, alone.
/// Prints figures; asserts nothing.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "window")
            return AllBench.StartAndMemoryAsync(AllBench.RepositoryRoot(), args.Length > 1 && int.TryParse(args[1], out var p) && p > 0 ? p : 7)
                .GetAwaiter().GetResult();
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 20;
        var configText = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        var times = new List<double>();
        var drawn = 0;
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var config = InterfaceConfigLoader.Load(configText);
            using var app = TestApp.Start(new TestAppOptions { Interface = config });
            app.Loop.RunFrame(1f / 60, []);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            drawn = app.Loop.DrawList.Count;
        }
        var first = times[0];
        var rest = times.Skip(1).Order().ToList();
        Console.WriteLine($"Start-up to the first drawn frame (headless, {drawn} draw commands): first {first:F1} ms (with JIT), then median {rest[rest.Count / 2]:F2} ms over {rest.Count} runs");
        return 0;
    }
}
