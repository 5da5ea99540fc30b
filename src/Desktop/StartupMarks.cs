using System.Diagnostics;

namespace PanelDiary.Desktop;

/// <summary>
/// Where the program's start-up time goes: with <c>PANELDIARY_STARTUP_MARKS=1</c> in the environment each
/// mark prints one line on stderr, the milliseconds since the first mark (Main entered; the runtime's own
/// start before it is not counted) and since the previous mark, the resident memory then and the managed
/// heap's share of it. A mark costs little (no process object, memory read from <c>/proc/self/statm</c>),
/// since the figures page times the program with the marks on. Off, a mark costs a field read.
/// </summary>
internal static class StartupMarks
{
    private static readonly bool On = Environment.GetEnvironmentVariable("PANELDIARY_STARTUP_MARKS") == "1";
    private static long _first, _last;

    public static void Mark(string what)
    {
        if (!On) return;
        var now = Stopwatch.GetTimestamp();
        if (_first == 0) _first = _last = now;
        var sinceFirst = Stopwatch.GetElapsedTime(_first, now).TotalMilliseconds;
        var sinceLast = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        Console.Error.WriteLine($"[startup] {sinceFirst,7:F1} ms (+{sinceLast,6:F1}) {what}; resident {ResidentMb():F1} MB, "
            + $"managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024):F1} MB after {GC.CollectionCount(0)} collections");
    }

    private static double ResidentMb()
    {
        try
        {
            // The second number is the resident set in pages.
            var statm = File.ReadAllText("/proc/self/statm");
            var first = statm.IndexOf(' ');
            var second = statm.IndexOf(' ', first + 1);
            return long.Parse(statm.AsSpan(first + 1, second - first - 1), System.Globalization.CultureInfo.InvariantCulture) * Environment.SystemPageSize / (1024.0 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
        {
            return Environment.WorkingSet / (1024.0 * 1024);
        }
    }
}
