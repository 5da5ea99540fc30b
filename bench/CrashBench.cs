namespace PanelDiary.Bench;

/// <summary>
/// <c>bench -- crash [KILLS] [SEED]</c>: the crash harness at length (1,000 kills by default), printing its
/// figures and every problem it saw.
/// </summary>
public static class CrashBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var kills = args.Length > 0 && int.TryParse(args[0], out var k) ? k : 1000;
        var seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : Environment.TickCount;
        var dir = AppContext.BaseDirectory;
        var harness = new CrashHarness(new CrashOptions
        {
            ServerDll = Path.Combine(dir, "PanelDiary.Server.dll"),
            DesktopDll = Path.Combine(dir, "PanelDiary.Desktop.dll"),
            Kills = kills,
            Seed = seed,
            Budget = TimeSpan.FromHours(6),
            Log = Console.WriteLine,
        });
        var started = System.Diagnostics.Stopwatch.StartNew();
        var report = await harness.RunAsync();
        Console.WriteLine($"Crash harness (seed {seed}, {started.Elapsed.TotalSeconds:F0} s): {report}");
        foreach (var problem in report.Problems) Console.WriteLine("  " + problem);
        return report.Clean ? 0 : 1;
    }
}
