namespace PanelDiary.Bench;

/// <summary>
/// <c>bench -- crash [KILLS] [SEED] [LANES]</c>: the crash harness at length (1,000 kills by default, four
/// lanes side by side, servers on loopback ports 5330-5349), printing its figures and every problem it saw.
/// CRASH_DESKTOP_DLL names another build of the program to kill (a ReadyToRun publish starts each round
/// about 0.2 s sooner); CRASH_FAILURE_LOG a file that gets the script and output of every round that stopped on its own.
/// </summary>
public static class CrashBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var kills = args.Length > 0 && int.TryParse(args[0], out var k) ? k : 1000;
        var seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : Environment.TickCount;
        var lanes = args.Length > 2 && int.TryParse(args[2], out var l) && l > 0 ? l : 4;
        var dir = AppContext.BaseDirectory;
        var harness = new CrashHarness(new CrashOptions
        {
            ServerDll = Path.Combine(dir, "PanelDiary.Server.dll"),
            DesktopDll = Environment.GetEnvironmentVariable("CRASH_DESKTOP_DLL") is { Length: > 0 } other ? Path.GetFullPath(other) : Path.Combine(dir, "PanelDiary.Desktop.dll"),
            Kills = kills,
            Seed = seed,
            Lanes = lanes,
            FirstPort = 5330,
            PortCount = 20,
            Budget = TimeSpan.FromHours(6),
            Log = Console.WriteLine,
            FailureLog = Environment.GetEnvironmentVariable("CRASH_FAILURE_LOG"),
        });
        var started = System.Diagnostics.Stopwatch.StartNew();
        var report = await harness.RunAsync();
        Console.WriteLine($"Crash harness (seed {seed}, {lanes} lanes, {started.Elapsed.TotalSeconds:F0} s, "
            + $"{started.Elapsed.TotalSeconds / Math.Max(1, report.Kills):F2} s a kill): {report}");
        Console.WriteLine($"Where the rounds' time went (summed over {lanes} lanes): start of the program to its first step {report.StartSeconds:F0} s, "
            + $"welcome screen {report.WelcomeSeconds:F0} s, the rest of the rounds {report.PlaySeconds:F0} s; checks and hand-backs between rounds {report.CheckSeconds:F0} s");
        foreach (var problem in report.Problems) Console.WriteLine("  " + problem);
        return report.Clean ? 0 : 1;
    }
}
