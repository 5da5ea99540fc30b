using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;
using PanelDiary.Server;

namespace PanelDiary.Bench;

/// <summary>
/// Requests per second of "questionnaire/createQuestionnaireResponse" against panel servers on loopback, with a
/// realistic diary product answer (thirteen answers and a scanned barcode picture), each request with its own
/// startedAt so that every one is stored: on SQLite (one in-process server), and, given a PostgreSQL database,
/// on PostgreSQL with one and with two server processes sharing it (requests spread over both in turn). After
/// the figures of each store it checks that the rules hold there: a session cannot post under another
/// respondent's id, an answer sent many times at once is stored and credited once, the last voucher unit is
/// sold once. Prints figures; asserts nothing.
/// Run: dotnet run -c Release --project bench -- server [requests] [--database "Host=...;Username=...;Database=..."]
/// (or PANELDIARY_BENCH_POSTGRES); each PostgreSQL run works in a fresh schema of that database, dropped after.
/// </summary>
public static class ServerBench
{
    public const string DatabaseVariable = "PANELDIARY_BENCH_POSTGRES";

    /// <summary>Entry for the bench program's switch; the bench's own thread may block on its async run.</summary>
    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    public static async Task<int> RunAsync(string[] args)
    {
        var requests = 2000;
        string? database = Environment.GetEnvironmentVariable(DatabaseVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--database" && i + 1 < args.Length)
                database = args[++i];
            else if (int.TryParse(args[i], out var n) && n > 0)
                requests = n;
        }
        var picture = Convert.ToBase64String(RandomBytes(6 * 1024));
        Console.WriteLine($"Panel server bench: createQuestionnaireResponse, {requests} requests per run, body ~{Body(0, picture).Length / 1024} KB, {Environment.ProcessorCount} CPUs");

        var dataDirectory = Path.Combine(Path.GetTempPath(), "paneldiary-bench", Guid.NewGuid().ToString("N"));
        await using (var server = await BenchServer.StartAsync(dataDirectory))
        {
            Console.WriteLine($"SQLite, one server ({BenchServer.Description}):");
            await MeasureAsync([server.BaseAddress], email => Task.FromResult(server.LastOtpFor(email)!), requests, picture, baseline: true);
            Console.WriteLine($"  stored responses: {new FileInfo(server.DatabasePath).Length / 1024} KB database");
            await server.StopAsync();
        }
        Directory.Delete(dataDirectory, recursive: true);

        if (database is null)
        {
            Console.WriteLine($"PostgreSQL: skipped; give --database <connection string> or set {DatabaseVariable}.");
            return 0;
        }
        foreach (var processes in new[] { 1, 2 })
        {
            var schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
            var connection = await CreateSchemaAsync(database, schema);
            var folder = Path.Combine(Path.GetTempPath(), "paneldiary-bench", Guid.NewGuid().ToString("N"));
            var servers = new List<ServerProcess>();
            try
            {
                // One after the other: the first migrates and seeds, the next finds the database ready.
                for (var i = 0; i < processes; i++)
                    servers.Add(await ServerProcess.StartAsync(connection, folder));
                Console.WriteLine($"PostgreSQL, {processes} server process{(processes == 1 ? "" : "es")}:");
                await MeasureAsync(servers.Select(s => s.BaseAddress).ToList(), email => ServerProcess.OtpAsync(servers, email), requests, picture, baseline: false);
            }
            finally
            {
                foreach (var server in servers)
                    server.Dispose();
                await DropSchemaAsync(database, schema);
                if (Directory.Exists(folder))
                    Directory.Delete(folder, recursive: true);
            }
        }
        return 0;
    }

    /// <summary>
    /// Figures at concurrency 1 and 8 for the demo respondent, and at 8 for eight respondents (one each), requests
    /// spread over the servers in turn; then the rules. One respondent's answers take turns on its standing in the
    /// project (every stored answer moves its revision), so only answers of several respondents can run side by side.
    /// </summary>
    private static async Task MeasureAsync(IReadOnlyList<Uri> servers, Func<string, Task<string>> otpOf, int requests, string picture, bool baseline)
    {
        var clients = servers.Select(address => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = address }).ToList();
        try
        {
            // Answers are stored in the demo respondent's name, so every request carries its session; one sign-in serves every server.
            using (var login = await clients[0].PostAsync("respondents/loginRespondent", Json(new { email = PanelServer.DemoEmail, password = PanelServer.DemoPassword, deviceOs = "", deviceId = "" })))
            {
                using var reply = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
                var token = reply.RootElement.GetProperty("data").GetProperty("sessionToken").GetString()!;
                foreach (var client in clients)
                    client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }
            (int, string?)[] demo = [(1, null)];
            var eight = new List<(int, string?)>();
            for (var i = 0; i < 8; i++)
                eight.Add(await NewRespondentAsync(clients[i % clients.Count], otpOf, $"bench{i}@panel.dev"));

            long nextStart = 1_780_000_000_000;
            await RunAsync(clients, demo, picture, 200, 4, () => Interlocked.Increment(ref nextStart));
            foreach (var (concurrency, respondents, what) in new[] { (1, demo, "one respondent"), (8, demo, "one respondent"), (8, eight.ToArray(), "eight respondents") })
            {
                var (elapsed, latencies) = await RunAsync(clients, respondents, picture, requests, concurrency, () => Interlocked.Increment(ref nextStart));
                latencies.Sort();
                Console.WriteLine($"  concurrency {concurrency}, {what,-17}: {requests / elapsed.TotalSeconds,8:F0} requests/s  " +
                    $"p50 {Percentile(latencies, 0.50):F2} ms  p99 {Percentile(latencies, 0.99):F2} ms");
            }
            if (baseline)
            {
                var probe = Stopwatch.StartNew();
                for (var i = 0; i < requests; i++)
                    (await clients[0].GetAsync("")).Dispose();
                Console.WriteLine($"  baseline GET / at concurrency 1: {requests / probe.Elapsed.TotalSeconds,8:F0} requests/s");
            }
            Console.WriteLine("  rules: " + await RulesAsync(clients));
        }
        finally
        {
            foreach (var client in clients)
                client.Dispose();
        }
    }

    /// <summary>
    /// On the freshly seeded panel: an answer under another respondent's id is refused through every server;
    /// sixteen copies of one ad-hoc answer sent at once are stored once (the version moves by one) and credited once
    /// (its 100 points); of eight requests at once for the cinema ticket's last unit, one buys it.
    /// </summary>
    private static async Task<string> RulesAsync(IReadOnlyList<HttpClient> clients)
    {
        var faults = new List<string>();
        var adhoc = """{"projectId":101,"respondentId":%R,"questionnaireId":203,"triggerSurveyId":2001,"questionAnswerList":[],"completedAt":1780100060000,"startedAt":1780100000000,"productSequence":1}""";

        var hidden = await Task.WhenAll(clients.Select(c => SendAsync(c, "questionnaire/createQuestionnaireResponse", adhoc.Replace("%R", "2"))));
        if (!hidden.All(r => r.Status == 401))
            faults.Add("an answer under another respondent's id was not refused: " + string.Join(", ", hidden.Select(r => r.Status)));

        var (versionBefore, pointsBefore) = await StandingAsync(clients[0]);
        var copies = await Task.WhenAll(Enumerable.Range(0, 16).Select(n => SendAsync(clients[n % clients.Count], "questionnaire/createQuestionnaireResponse", adhoc.Replace("%R", "1"))));
        var (versionAfter, pointsAfter) = await StandingAsync(clients[0]);
        if (!copies.All(r => r.Success))
            faults.Add("a copy of an answer was refused");
        if (versionAfter - versionBefore != 1)
            faults.Add($"sixteen copies of one answer were stored {versionAfter - versionBefore} times");
        if (pointsAfter - pointsBefore != 100)
            faults.Add($"sixteen copies of one answer credited {pointsAfter - pointsBefore} points instead of 100");

        const string cinema = """{"projectId":101,"respondentId":1,"redeemItems":[{"voucherId":502,"quantity":%Q}]}""";
        if (!(await SendAsync(clients[0], "redeem/postRedeem", cinema.Replace("%Q", "2"))).Success)
            faults.Add("two of the three cinema tickets could not be bought");
        var race = await Task.WhenAll(Enumerable.Range(0, 8).Select(n => SendAsync(clients[n % clients.Count], "redeem/postRedeem", cinema.Replace("%Q", "1"))));
        var sold = race.Count(r => r.Success);
        if (sold != 1 || race.Any(r => !r.Success && r.Status != 409))
            faults.Add($"the last cinema ticket was sold {sold} times ({string.Join(", ", race.Select(r => r.Status))})");
        using (var list = JsonDocument.Parse(await clients[0].GetStringAsync("voucher/getVoucherList/101")))
        {
            var left = list.RootElement.GetProperty("data").GetProperty("trnVoucher").EnumerateArray()
                .Single(v => v.GetProperty("voucherId").GetInt32() == 502).GetProperty("availableVouchersCount").GetInt32();
            if (left != 0)
                faults.Add($"{left} cinema tickets are left instead of none");
        }
        return faults.Count == 0
            ? "hold (another respondent's id refused; 16 copies of an answer stored and credited once; the last voucher unit sold once of 8 requests)"
            : "BROKEN: " + string.Join("; ", faults);
    }

    private static async Task<(int Version, int Points)> StandingAsync(HttpClient client)
    {
        var reply = await SendAsync(client, "offline/getOfflineProjectDetails", """{"respondentId":1,"projectList":[]}""");
        using var document = JsonDocument.Parse(reply.Text);
        var data = document.RootElement.GetProperty("data");
        var version = data.GetProperty("projectList").EnumerateArray().Single(p => p.GetProperty("projectId").GetInt32() == 101).GetProperty("version").GetInt32();
        var points = data.GetProperty("offlineProjectDetailsList").EnumerateArray()
            .Single(d => d.GetProperty("project").GetProperty("projectId").GetInt32() == 101).GetProperty("respondentDetails").GetProperty("points").GetInt32();
        return (version, points);
    }

    private static async Task<(int Status, bool Success, string Text)> SendAsync(HttpClient client, string path, string body)
    {
        using var reply = await client.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await reply.Content.ReadAsStringAsync();
        return ((int)reply.StatusCode, text.Contains("\"SUCCESS\"", StringComparison.Ordinal), text);
    }

    private static StringContent Json(object value) => new(JsonSerializer.Serialize(value), Encoding.UTF8, "application/json");

    private static async Task<string> CreateSchemaAsync(string database, string schema)
    {
        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(database) { SearchPath = schema }.ConnectionString;
    }

    private static async Task DropSchemaAsync(string database, string schema)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The stand-alone server program (<see cref="BenchServer.Program"/>, else the one built beside the bench),
    /// started as a process of its own on a loopback port.
    /// </summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;
        private readonly string _dataDirectory;

        private ServerProcess(Process process, Uri baseAddress, string dataDirectory)
        {
            _process = process;
            BaseAddress = baseAddress;
            _dataDirectory = dataDirectory;
        }

        /// <summary>
        /// The one-time password last mailed to the address by any of the processes, read from the development
        /// mailbox's file in their shared data folder (written before the registration's reply).
        /// </summary>
        public static Task<string> OtpAsync(IReadOnlyList<ServerProcess> servers, string email) =>
            Task.FromResult(BenchServer.LastOtpIn(servers[0]._dataDirectory, email)
                ?? throw new InvalidOperationException("No one-time password was mailed to " + email));

        public Uri BaseAddress { get; }

        public static async Task<ServerProcess> StartAsync(string database, string dataDirectory)
        {
            var program = Path.Combine(AppContext.BaseDirectory, "PanelDiary.Server");
            var fallback = File.Exists(program) ? new ProcessStartInfo(program) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "PanelDiary.Server.dll") } };
            var (process, address) = await BenchServer.StartProgramAsync(["--data-dir", dataDirectory, "--database", database], fallback);
            return new ServerProcess(process, address, dataDirectory);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }

    /// <summary>Registers a respondent and validates the mailed one-time password: the respondent's id and session token.</summary>
    private static async Task<(int, string?)> NewRespondentAsync(HttpClient client, Func<string, Task<string>> otpOf, string email)
    {
        var registered = await SendAsync(client, "respondents/registerRespondent",
            JsonSerializer.Serialize(new { email, password = "Bench#2024", firstName = "Bench", lastName = "Respondent", deviceOs = "", deviceId = "" }));
        if (!registered.Success)
            throw new InvalidOperationException("The bench respondent could not register: " + registered.Text);
        var validated = await SendAsync(client, "respondents/validateRegistrationOTP",
            JsonSerializer.Serialize(new { email, otp = await otpOf(email), deviceOs = "", deviceId = "" }));
        using var reply = JsonDocument.Parse(validated.Text);
        var data = reply.RootElement.GetProperty("data");
        return (data.GetProperty("respondentId").GetInt32(), data.GetProperty("sessionToken").GetString());
    }

    /// <summary>Worker n answers as respondents[n % count], with that respondent's session (null: the client's own).</summary>
    private static async Task<(TimeSpan Elapsed, List<double> Latencies)> RunAsync(IReadOnlyList<HttpClient> clients, IReadOnlyList<(int Id, string? Token)> respondents,
        string picture, int requests, int concurrency, Func<long> nextStart)
    {
        var latencies = new List<double>(requests);
        var remaining = requests;
        var turn = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, concurrency).Select(async worker =>
        {
            var mine = new List<double>();
            var (respondent, token) = respondents[worker % respondents.Count];
            while (Interlocked.Decrement(ref remaining) >= 0)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "questionnaire/createQuestionnaireResponse")
                {
                    Content = new ByteArrayContent(Body(nextStart(), picture, respondent)),
                };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                if (token is not null)
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                var started = Stopwatch.GetTimestamp();
                var http = clients[(Interlocked.Increment(ref turn) & int.MaxValue) % clients.Count];
                using var reply = await http.SendAsync(request);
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

    private static byte[] Body(long startedAt, string picture, int respondentId = 1)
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
            ["respondentId"] = respondentId,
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
