using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using PanelDiary.Server;

namespace PanelDiary.Bench;

/// <summary>
/// Requests per second of "questionnaire/createQuestionnaireResponse" against an in-process panel server on
/// loopback, with a realistic diary product answer (thirteen answers and a scanned barcode picture), each
/// request with its own startedAt so that every one is stored. Prints figures; asserts nothing.
/// Run: dotnet run -c Release --project bench -- server [requests]
/// </summary>
public static class ServerBench
{
    /// <summary>Entry for the bench program's switch; the bench's own thread may block on its async run.</summary>
    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    public static async Task<int> RunAsync(string[] args)
    {
        var requests = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 2000;
        var dataDirectory = Path.Combine(Path.GetTempPath(), "paneldiary-bench", Guid.NewGuid().ToString("N"));
        await using var server = await PanelServer.StartAsync(new PanelServerOptions
        {
            Url = "http://127.0.0.1:0/",
            DataDirectory = dataDirectory,
            ConfigureLogging = _ => { },
        });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = server.BaseAddress };
        // Answers are stored in the demo respondent's name, so every request carries its session.
        using (var login = await http.PostAsync("respondents/loginRespondent", new StringContent(
            JsonSerializer.Serialize(new { email = PanelServer.DemoEmail, password = PanelServer.DemoPassword, deviceOs = "", deviceId = "" }), Encoding.UTF8, "application/json")))
        {
            using var reply = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", reply.RootElement.GetProperty("data").GetProperty("sessionToken").GetString());
        }
        var picture = Convert.ToBase64String(RandomBytes(6 * 1024));
        long nextStart = 1_780_000_000_000;
        Console.WriteLine($"Panel server bench: createQuestionnaireResponse, {requests} requests per run, body ~{Body(0, picture).Length / 1024} KB");

        await RunAsync(http, picture, 200, 4, () => Interlocked.Increment(ref nextStart));
        foreach (var concurrency in new[] { 1, 8 })
        {
            var (elapsed, latencies) = await RunAsync(http, picture, requests, concurrency, () => Interlocked.Increment(ref nextStart));
            latencies.Sort();
            Console.WriteLine($"  concurrency {concurrency}: {requests / elapsed.TotalSeconds,8:F0} requests/s  " +
                $"p50 {Percentile(latencies, 0.50):F2} ms  p99 {Percentile(latencies, 0.99):F2} ms");
        }

        var probe = Stopwatch.StartNew();
        for (var i = 0; i < requests; i++)
            (await http.GetAsync("")).Dispose();
        Console.WriteLine($"  baseline GET / at concurrency 1: {requests / probe.Elapsed.TotalSeconds,8:F0} requests/s");
        Console.WriteLine($"  stored responses: {new FileInfo(server.DatabasePath).Length / 1024} KB database");

        await server.StopAsync();
        Directory.Delete(dataDirectory, recursive: true);
        return 0;
    }

    private static async Task<(TimeSpan Elapsed, List<double> Latencies)> RunAsync(HttpClient http, string picture, int requests, int concurrency, Func<long> nextStart)
    {
        var latencies = new List<double>(requests);
        var remaining = requests;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, concurrency).Select(async _ =>
        {
            var mine = new List<double>();
            while (Interlocked.Decrement(ref remaining) >= 0)
            {
                using var content = new ByteArrayContent(Body(nextStart(), picture));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                var started = Stopwatch.GetTimestamp();
                using var reply = await http.PostAsync("questionnaire/createQuestionnaireResponse", content);
                var text = await reply.Content.ReadAsStringAsync();
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!text.Contains("\"SUCCESS\"", StringComparison.Ordinal))
                    throw new InvalidOperationException("The server refused a benchmark answer: " + text);
            }
            lock (latencies)
                latencies.AddRange(mine);
        }).ToList();
        await Task.WhenAll(workers);
        return (clock.Elapsed, latencies);
    }

    private static byte[] Body(long startedAt, string picture)
    {
        var answers = new List<object>
        {
            Entry(2021, 20211, 2, "Whole milk", "What is the product called?"),
            Entry(2022, 20221, 0, "Supermarket", "What kind of shop did you buy it in?"),
            new { questionId = 2023, answerList = new[] { AnswerEntry(20231, 1, "Price", "Why did you choose it?"), AnswerEntry(20232, 1, "Brand", "Why did you choose it?") } },
            Entry(2024, 20241, 0, "Every week", "How often do you buy this product?"),
            Entry(2025, 20251, 4, "24-03-2026", "When do you expect to finish it?"),
            Entry(2026, 20261, 3, "4", "How do you rate the product?"),
            Entry(2027, 20271, 5, "9", "How likely are you to recommend it to a friend?"),
            Entry(2028, 20281, 7, "", null),
            Entry(2029, 20291, 8, "Bergquell", "Which brand was it?"),
            Entry(2030, 20301, 9, "7", "How did you feel about this purchase?"),
            Entry(2031, 20311, 10, "2", "How many units did you buy?"),
            Entry(2032, 20321, 0, "Yes", "Would you buy it again?"),
        };
        var body = new Dictionary<string, object?>
        {
            ["projectId"] = 101,
            ["respondentId"] = 1,
            ["questionnaireId"] = 202,
            ["triggerSurveyId"] = 1001 + (int)(startedAt % 14),
            ["questionAnswerList"] = answers,
            ["completedAt"] = startedAt + 95_000,
            ["startedAt"] = startedAt,
            ["attemptedStatus"] = "Completed",
            ["attemptedSequenceId"] = 1,
            ["productSequence"] = 2,
            ["triggerSurveyBarcode"] = new
            {
                attemptedSequenceId = 1, barcodeImage = picture, barcodeNo = "4006381333931", brandName = "Bergquell fresh whole milk 3.5 %",
                catalogSourceId = 1, categoryName = "Whole milk 1 l", createdBy = 0, createdOn = 0, inputSourceType = 1, productSequence = 2,
                projectId = 101, triggerSurveyBarcodeId = 0, triggerSurveyId = 1001, userId = 1,
            },
        };
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body));
    }

    private static object Entry(int questionId, int optionId, int kind, string answer, string? question) =>
        new { questionId, answerList = new[] { AnswerEntry(optionId, kind, answer, question) } };

    private static object AnswerEntry(int optionId, int quesType, string answer, string? question) => new { optionId, quesType, answer, question };

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
