using System.Diagnostics;
using PanelDiary.Engine;
using Debug = PanelDiary.Engine.Debug;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// What a log line costs the thread that logs it (the frame loop, mostly): an ordinary line with the
/// app's log ring writing and flushing it, the same with the ring turned off (the masks alone), and a
/// request body of 1,000 characters whose secret members are masked, with the ring on. Batches of lines,
/// interleaved (A, B, C, A, B, C, ...); prints the median per line, the slowest single line and the
/// median ratio; asserts nothing.
/// </summary>
public static class LogBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 60;
        const int linesPerBatch = 500;
        var data = Path.Combine(Path.GetTempPath(), "paneldiary-bench-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var app = TestApp.Start(new TestAppOptions { DataPath = data, WithInterface = false });
            var logs = app.Services.Logs;
            const string ordinary = "GET http://127.0.0.1:5080/offline/getOfflineProjectDetails reply 1,204 characters, respondent 12";
            var body = "Rawbody string  {\"email\":\"demo@paneldiary.dev\",\"password\":\"Demo#2024\",\"deviceId\":\"desktop-0123\",\"notes\":\""
                + new string('x', 900) + "\"}";
            var kinds = new (string Name, bool Ring, string Line)[]
            {
                ("ordinary line, ring on", true, ordinary),
                ("ordinary line, ring off", false, ordinary),
                ("1,000-character body with a password, ring on", true, body),
            };
            var perLine = kinds.Select(_ => new List<double>()).ToArray();
            var slowest = new double[kinds.Length];
            var overOneMs = new int[kinds.Length];
            var rollOvers = 0;
            for (var round = -3; round < rounds; round++)
            {
                for (var k = 0; k < kinds.Length; k++)
                {
                    if (logs.IsExportEnabled != kinds[k].Ring) logs.IsExportEnabled = kinds[k].Ring;
                    var batch = Stopwatch.StartNew();
                    for (var i = 0; i < linesPerBatch; i++)
                    {
                        var index = logs.CurrentIndex;
                        var start = Stopwatch.GetTimestamp();
                        Debug.Log(kinds[k].Line);
                        var took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                        if (logs.CurrentIndex != index) rollOvers++;
                        if (round < 0) continue;
                        slowest[k] = Math.Max(slowest[k], took);
                        if (took > 1) overOneMs[k]++;
                    }
                    // The first rounds warm up (the JIT, the file's first pages) and are not counted.
                    if (round >= 0) perLine[k].Add(batch.Elapsed.TotalMilliseconds * 1000 / linesPerBatch);
                }
            }
            logs.IsExportEnabled = true;

            Console.WriteLine($"log lines: {rounds} interleaved rounds of {linesPerBatch} lines each; ring file {DebugExporter_File(data)}");
            for (var k = 0; k < kinds.Length; k++)
                Console.WriteLine($"  {kinds[k].Name,-48} median {_Median(perLine[k]):0.00} µs a line, slowest line {slowest[k]:0.000} ms, {overOneMs[k]} lines over 1 ms");
            Console.WriteLine($"  roll-overs to the next file: {rollOvers}");
            Console.WriteLine($"  ratio ring on / ring off (ordinary line)          {_Median(perLine[0].Zip(perLine[1], (a, b) => a / b).ToList()):0.00}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (DirectoryNotFoundException) { }
        }
    }

    private static string DebugExporter_File(string data) =>
        string.Join(", ", Directory.GetFiles(Path.Combine(data, "ExportedLogs")).Select(f => Path.GetFileName(f) + " " + new FileInfo(f).Length / 1000 + " kB"));

    private static double _Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
