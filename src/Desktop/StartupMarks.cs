using System.Diagnostics;

namespace PanelDiary.Desktop;

/// <summary>
/// Where the program's start-up time goes: with <c>PANELDIARY_STARTUP_MARKS=1</c> in the environment each
/// mark prints one line on stderr, the milliseconds since the process started (the runtime's own start
/// included) and since the previous mark, the resident memory then and the managed heap's share of it. Off, a mark costs a field read.
/// </summary>
internal static class StartupMarks
{
    private static readonly bool On = Environment.GetEnvironmentVariable("PANELDIARY_STARTUP_MARKS") == "1";
    private static double _last;

    public static void Mark(string what)
    {
        if (!On) return;
        var sinceStart = (TimeProvider.System.GetUtcNow().UtcDateTime - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
        Console.Error.WriteLine($"[startup] {sinceStart,7:F1} ms (+{sinceStart - _last,6:F1}) {what}; resident {Environment.WorkingSet / (1024.0 * 1024):F1} MB, "
            + $"managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024):F1} MB after {GC.CollectionCount(0)} collections");
        _last = sinceStart;
    }
}
