using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace PanelDiary.Bench;

/// <summary>
/// <c>bench -- all [PAIRS]</c>: the figures on one page. Frame work, save, sync, server and idle come from the
/// benchmarks of their own (run here with their defaults, their lines printed under one heading each). Cold
/// start and resident memory are new here: the Release program (no embedded server) against the bare
/// Raylib-cs window of bench/BareWindow, in interleaved pairs (app, bare, app, bare, ...) under one virtual
/// screen, each ratio the median of the pair ratios with its spread. Prints figures; asserts nothing.
/// </summary>
public static class AllBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var pairs = args.Length > 0 && int.TryParse(args[0], out var p) && p > 0 ? p : 7;
        var root = RepositoryRoot();
        Console.WriteLine($"PanelDiary figures, {TimeProvider.System.GetUtcNow():yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} CPUs, .NET {Environment.Version}");

        await Section("Frame work: diary tab of 30 days x 3 entries (goal median 1 ms, p99 4 ms)", () => Task.FromResult(DiaryBench.Run([])));
        await Section("Frame work: questionnaire of 5,000 questions", () => Task.FromResult(QuestionnaireBench.Run([])));
        await Section("Frame work: voucher list of 200 offers, a label changed every frame, Arabic and English", () => Task.FromResult(TextScreensBench.RunVouchers([])));
        // One publish of the Release program for the start, memory and idle figures.
        var published = Directory.CreateTempSubdirectory("paneldiary-release-");
        try
        {
            string? native = null;
            await Section("Cold start to the first drawn frame and resident memory, Release, against the bare window", async () =>
            {
                native = await ReleasePublish.NativeAsync(root, Path.Combine(published.FullName, "native"));
                return await StartAndMemoryAsync(root, pairs, native);
            });
            await Section("Idle CPU of the window (goal 3 % of one core)", async () =>
            {
                if (native == null) throw new InvalidOperationException("the Release program was not published");
                Console.WriteLine("  the Release program:");
                var code = await IdleBench.RunAsync([], native);
                Console.WriteLine("  the same program under JIT (its tiered compiler still at work on the language screen's loop):");
                return code | await IdleBench.RunAsync([]);
            });
        }
        finally
        {
            try { published.Delete(recursive: true); } catch (IOException) { }
        }
        await Section("Answer save with fsync (goal p95 20 ms)", () => Task.FromResult(SaveBench.Run([])));
        await Section("1,000-file sync against a bare HttpClient loop (goal ratio 1.3)", () => SyncBench.RunAsync([]));
        await Section("Panel server requests per second", () => ServerBench.RunAsync([]));
        return 0;
    }

    private static async Task Section(string title, Func<Task<int>> run)
    {
        Console.WriteLine();
        Console.WriteLine("## " + title);
        int code;
        try { code = await run(); }
        catch (Exception e) when (e is IOException or InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
        {
            Console.WriteLine($"  not measured: {e.Message}");
            return;
        }
        if (code != 0) Console.WriteLine($"  (exited with {code}: the figures above are incomplete)");
    }

    /// <summary>
    /// One start of a program: wall time from the process start to the line that says its first frame was
    /// drawn, its resident memory then, and its resident memory settled (after two seconds of holding the window).
    /// </summary>
    private sealed record Start(double Seconds, double ResidentMb, double SettledMb);

    /// <summary>The lines each program prints: its first frame drawn, and the end of its two seconds.</summary>
    private const string AppFirstFrame = "first frame drawn", AppSettled = "[script] every step passed",
        BareFirstFrame = "First frame drawn", BareSettled = "Held for";

    internal static Task<int> StartAndMemoryAsync(string root, int pairs) =>
        ReleasePublish.WithNativeAsync(root, native => StartAndMemoryAsync(root, pairs, native));

    /// <summary>The app under JIT (the Release build) and the native Release program <paramref name="native"/>, each beside the bare window.</summary>
    internal static async Task<int> StartAndMemoryAsync(string root, int pairs, string native)
    {
        var desktop = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "PanelDiary.Desktop.dll");
        var bare = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "PanelDiary.BareWindow.dll");
        var server = Path.Combine(root, "src", "Server", "bin", "Release", "net10.0", "PanelDiary.Server.dll");
        foreach (var project in new[] { "src/Desktop/Desktop.csproj", "bench/BareWindow/BareWindow.csproj", "src/Server/Server.csproj" })
        {
            // The programs are measured as a respondent gets them: built for Release.
            using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", Path.Combine(root, project), "-c", "Release", "-v", "q", "-nologo"])
                { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
            var output = await build.StandardOutput.ReadToEndAsync();
            await build.WaitForExitAsync();
            if (build.ExitCode != 0) throw new InvalidOperationException($"dotnet build -c Release {project} failed:\n{output}");
        }

        var work = Directory.CreateTempSubdirectory("paneldiary-figures-");
        Process? xvfb = null;
        Process? panel = null;
        try
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                (xvfb, display) = await IdleBench.StartXvfbAsync();
                if (xvfb == null) return 1;
            }
            var script = Path.Combine(work.FullName, "first-frame.txt");
            // No screenshot: the bare window writes none either, and a PNG's encoding is no part of a start.
            File.WriteAllText(script, "sleep 2\n");
            // The demo respondent signed in on a fresh device, the diary project chosen and its diary tab shown,
            // against a panel server in a process of its own (the program's embedded one is left out).
            var loadedScript = Path.Combine(work.FullName, "diary-loaded.txt");
            File.WriteAllText(loadedScript, string.Join("\n", "wait Dd-Languages 30", "pick Dd-Languages \"English\"", "click Btn-Continue",
                "wait Input-Email 30", "type Input-Email \"demo@paneldiary.dev\"", "type Input-Password \"Demo#2024\"", "click Btn-Submit",
                "wait Dd-Projects 30", "pick Dd-Projects \"Grocery Diary\"", "click Btn-Continue", "wait Btn-Settings 30",
                "expect \"First shopping trip\"", "sleep 2", ""));
            (panel, var panelAddress) = await BenchServer.StartProgramAsync(["--data-dir", Path.Combine(work.FullName, "server")],
                ReleasePublish.StartInfo(server, []));
            var settings = Path.Combine(work.FullName, "appsettings.json");
            var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(desktop)!, "appsettings.json")))!;
            shipped["Settings"]!["availableEnvs"]![0]!["baseURL"] = panelAddress.ToString();
            File.WriteAllText(settings, shipped.ToJsonString());

            var failures = new List<string>();
            var run = 0;
            async Task<Start> Measured(string dll, bool isApp, string? appScript)
            {
                // A start that dies before its first frame is counted and tried again, up to three times.
                for (var attempt = 1; ; attempt++)
                {
                    var a = appScript == null ? ["--hold", "2"] : AppArgs(work.FullName, run++, settings, appScript);
                    try { return await StartAsync(display, dll, isApp, a); }
                    catch (InvalidOperationException e) when (attempt < 3) { failures.Add(e.Message); }
                }
            }

            // One of each before the rounds: the disk cache is warm for all, as for a respondent's second start.
            await Measured(desktop, true, script);
            await Measured(bare, false, null);
            await Measured(native, true, script);
            await Measured(native, true, loadedScript);
            var app = new List<Start>();
            var ahead = new List<Start>();
            var floor = new List<Start>();
            var appLoaded = new List<Start>();
            var aheadLoaded = new List<Start>();
            for (var i = 0; i < pairs; i++)
            {
                app.Add(await Measured(desktop, true, script));
                floor.Add(await Measured(bare, false, null));
                ahead.Add(await Measured(native, true, script));
                appLoaded.Add(await Measured(desktop, true, loadedScript));
                aheadLoaded.Add(await Measured(native, true, loadedScript));
            }

            Console.WriteLine($"  {pairs} interleaved rounds (app under JIT, bare, the Release program, then both signed in with the diary tab shown); each program says"
                + " when its first frame is drawn (the app through its start-up marks), and its memory is read then and again at the end of two seconds with the window"
                + " open; the signed-in runs are read two seconds after the diary tab showed its first entry, their server in a process of its own");
            Print("app (JIT)", app, floor);
            Memory("diary project loaded", appLoaded.Select(s => s.SettledMb).ToList(), floor.Select(s => s.SettledMb).ToList());
            Print("Release program (native)", ahead, floor);
            Memory("diary project loaded", aheadLoaded.Select(s => s.SettledMb).ToList(), floor.Select(s => s.SettledMb).ToList());
            if (failures.Count > 0)
                Console.WriteLine($"  {failures.Count} starts died before their first frame and were tried again: {string.Join("; ", failures.Distinct())}");
            return 0;
        }
        finally
        {
            if (panel is { HasExited: false }) panel.Kill(entireProcessTree: true);
            panel?.Dispose();
            if (xvfb is { HasExited: false }) xvfb.Kill();
            xvfb?.Dispose();
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A program's starts beside the bare window's: medians side by side and the ratios of the pairs, with their spread.</summary>
    private static void Print(string what, List<Start> app, List<Start> floor)
    {
        Console.WriteLine($"  {what,-26}{"app",10}{"bare window",14}   ratio (median of pairs, spread)");
        var startRatios = app.Zip(floor, (a, b) => a.Seconds / b.Seconds).ToList();
        Console.WriteLine($"  {"cold start, median s",-26}{Median(app.Select(s => s.Seconds)),10:F3}{Median(floor.Select(s => s.Seconds)),14:F3}   "
            + $"{Median(startRatios):F2} ({startRatios.Min():F2} to {startRatios.Max():F2})   goal at most 1.5");
        Memory("resident at first frame", app.Select(s => s.ResidentMb).ToList(), floor.Select(s => s.ResidentMb).ToList());
        Memory("resident settled (2 s)", app.Select(s => s.SettledMb).ToList(), floor.Select(s => s.SettledMb).ToList());
    }

    private static void Memory(string what, List<double> app, List<double> floor)
    {
        var extra = app.Zip(floor, (a, b) => a - b).ToList();
        var memoryRatios = app.Zip(floor, (a, b) => a / b).ToList();
        Console.WriteLine($"  {what + ", MB",-26}{Median(app),10:F1}{Median(floor),14:F1}   "
            + $"{Median(memoryRatios):F2} ({memoryRatios.Min():F2} to {memoryRatios.Max():F2}); app minus bare {Median(extra):F1} MB "
            + $"({extra.Min():F1} to {extra.Max():F1})   goal at most +25 MB");
    }

    private static string[] AppArgs(string work, int run, string settings, string script) =>
        ["--no-server", "--env", "Local", "--settings", settings, "--data-dir", Path.Combine(work, $"data-{run}"), "--script", script];

    private static async Task<Start> StartAsync(string display, string dll, bool isApp, string[] args)
    {
        var info = ReleasePublish.StartInfo(dll, args);
        info.Environment["DISPLAY"] = display;
        if (isApp) info.Environment["PANELDIARY_STARTUP_MARKS"] = "1";
        var (firstFrameLine, settledLine) = isApp ? (AppFirstFrame, AppSettled) : (BareFirstFrame, BareSettled);
        var seen = new TaskCompletionSource<(double, double)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var settled = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{dll} did not start");
        void Line(string? line)
        {
            if (line == null) return;
            if (!seen.Task.IsCompleted && line.Contains(firstFrameLine, StringComparison.Ordinal))
            {
                var seconds = clock.Elapsed.TotalSeconds;
                seen.TrySetResult((seconds, ResidentMb(process.Id)));
            }
            else if (seen.Task.IsCompleted && !settled.Task.IsCompleted && line.Contains(settledLine, StringComparison.Ordinal))
                settled.TrySetResult(ResidentMb(process.Id));
        }
        // The app's marks are on stderr, its script's lines on stdout; the bare window writes both on stdout.
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        if (await Task.WhenAny(settled.Task, exited, Task.Delay(TimeSpan.FromSeconds(60))) != settled.Task)
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetRelativePath(Path.GetDirectoryName(Path.GetDirectoryName(dll)!)!, dll)} never said "
                + (seen.Task.IsCompleted ? $"'{settledLine}'" : $"'{firstFrameLine}'") + (process.HasExited ? $" (exit code {process.ExitCode})" : ""));
        }
        var (s, mb) = await seen.Task;
        var settledMb = await settled.Task;
        await exited;
        return new Start(s, mb, settledMb);
    }

    /// <summary>VmRSS of a running process, from /proc.</summary>
    private static double ResidentMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        throw new InvalidOperationException($"/proc/{pid}/status names no resident memory");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PanelDiary.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository (PanelDiary.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
