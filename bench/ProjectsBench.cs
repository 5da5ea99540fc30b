using System.Diagnostics;
using System.Text;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// Reading and rewriting a project details file of about 5 MB through the file store, as project
/// choice and registration do; then the catalogue download that brings such a file, its frames run back
/// to back as the window runs them: the longest frame, and the time until the details file is on disk. The reply
/// comes from a canned HTTP handler in the process (the figure is the app's frame work, not the
/// network). Prints medians; asserts nothing.
/// </summary>
public static class ProjectsBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 20;
        using var app = TestApp.Start(new TestAppOptions { WithInterface = false });
        {
            var files = app.Services.Files;
            app.Session.RespondantId = 1;
            var location = app.Services.Offline.DetailsFileLocation(101);
            var path = files._GetLocation(location, true, false);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, _DetailsText(5_000_000));
            Console.WriteLine($"details file: {new FileInfo(path).Length / 1_000_000.0:0.00} MB");

            OfflineProjectDetailsList? details = null;
            Measure("read (parse) the details file", rounds, () =>
                files._ReadData<OfflineProjectDetailsList>(location, d => details = d,
                    m => throw new InvalidOperationException(m), true, false));
            Measure("rewrite it (serialise, atomic replace)", rounds, () => files._ReplaceFile(details!, location, true, false));
        }
        _Download(rounds);
        return 0;
    }

    private static void _Download(int rounds)
    {
        var details = _DetailsText(5_000_000);
        var reply = Encoding.UTF8.GetBytes("{\"data\":{\"projectList\":[{\"projectId\":101,\"projectName\":\"Grocery Diary\",\"version\":2}],"
            + "\"offlineProjectDetailsList\":[" + details + "]},\"status\":{\"responseStatus\":\"SUCCESS\",\"responseMessage\":\"OK\"}}");
        Console.WriteLine($"catalogue download: reply of {reply.Length / 1_000_000.0:0.00} MB, {rounds} rounds");
        var longest = new List<double>();
        var totals = new List<double>();
        for (var round = 0; round <= rounds; round++)
        {
            var (frame, total) = _DownloadOnce(reply);
            // The first round warms the code up.
            if (round == 0) continue;
            longest.Add(frame);
            totals.Add(total);
        }
        static double Median(List<double> values) => values.OrderBy(v => v).ElementAt(values.Count / 2);
        Console.WriteLine($"catalogue download: longest frame median {Median(longest):0.0} ms (worst {longest.Max():0.0} ms), "
            + $"{Median(totals):0} ms until the file is on disk");
    }

    private static (double Longest, double Total) _DownloadOnce(byte[] reply)
    {
        using var http = new CannedCatalogue(reply);
        using var app = TestApp.Start(new TestAppOptions
        {
            WithInterface = false,
            Http = http,
            Settings = new SettingsConfig { availableEnvs = [new AvailableEnvs { name = "Bench", baseURL = "http://catalogue.bench.invalid/" }] },
            ActiveEnvironment = "Bench",
        });
        app.Session.RespondantId = 1;
        app.Session._networkStatus = UserInfo.NetworkStatus.Online;
        var offline = app.Services.Offline;
        var path = app.Services.Files._GetLocation(offline.DetailsFileLocation(101), true, false);
        var loop = app.Loop;
        var longest = 0.0;
        var total = Stopwatch.StartNew();
        double Frame(Action? action)
        {
            var watch = Stopwatch.StartNew();
            if (action != null) app.Host.Run(action);
            app.Host.Step();
            return watch.Elapsed.TotalMilliseconds;
        }
        longest = Frame(offline._ReadProjectVersions);
        for (var spins = 0; loop.PendingBackgroundWork > 0 || loop.HasPostedWork || !File.Exists(path); spins++)
        {
            if (spins > 100_000) throw new TimeoutException("The download did not finish.");
            loop.WaitForPostedWork(TimeSpan.FromMilliseconds(16));
            var frame = Frame(null);
            longest = Math.Max(longest, frame);
        }
        if (new FileInfo(path).Length < 4_000_000) throw new InvalidOperationException("The details file was not written whole.");
        return (longest, total.Elapsed.TotalMilliseconds);
    }

    /// <summary>The platform's HTTP client answering the catalogue download with a canned reply and anything else with an empty success.</summary>
    private sealed class CannedCatalogue(byte[] reply) : IHttpClientProvider, IDisposable
    {
        private readonly Handler _handler = new(reply);

        public HttpClient Client => _client ??= new HttpClient(_handler);
        private HttpClient? _client;

        public void Dispose() => _client?.Dispose();

        private sealed class Handler(byte[] reply) : HttpMessageHandler
        {
            // The reply comes on another thread, as a network's does; one made at once on the caller's thread
            // would run the whole completion inside the frame that sent the request.
            protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
                Task.Run(() => _Reply(request), cancellationToken);

            private HttpResponseMessage _Reply(HttpRequestMessage request)
            {
                var catalogue = request.RequestUri!.AbsolutePath.EndsWith("offline/getOfflineProjectDetails", StringComparison.Ordinal);
                var body = catalogue ? reply : "{\"data\":null,\"status\":{\"responseStatus\":\"SUCCESS\",\"responseMessage\":\"OK\"}}"u8.ToArray();
                var response = new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
                response.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                return response;
            }
        }
    }

    // A project with diary days and questionnaires whose questions carry translations, up to the size.
    private static string _DetailsText(int size)
    {
        var text = new StringBuilder();
        text.Append("""{"project":{"projectId":101,"projectName":"Grocery Diary","projectLanguages":[{"languageId":1,"languageDesc":"English"}]},""");
        text.Append("""{"respondentDetails":{"success":true,"points":1200,"isProjectRegistered":true},"dairySurveyList":[{"surveyId":301,"surveyDiary":{"surveyDiaryDays":[""".Substring(1));
        for (var d = 0; d < 60; d++)
        {
            if (d > 0) text.Append(',');
            text.Append($$"""{"dayOrder":{{d + 1}},"surveyDiaryDayDetails":[{"triggerSurveyId":{{1000 + d}},"questionnaire_id":202,"completedCount":0}]}""");
        }
        text.Append("]}}],\"questionnaireList\":[");
        DetailsFiller.AppendQuestionnairesUpTo(text, size, listHasItems: false);
        text.Append("],\"barcodeHistoryList\":[]}");
        return text.ToString();
    }

    private static void Measure(string what, int rounds, Action action)
    {
        action();
        var times = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"{what}: median {times[times.Count / 2]:0.0} ms, slowest {times[^1]:0.0} ms over {rounds} rounds");
    }
}
