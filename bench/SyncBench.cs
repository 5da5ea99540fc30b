using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Server;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// The sync of saved answers against a bare serial HttpClient loop: N answer files of the demo
/// respondent written to the answer folder and synced by the app (the shipped interface up, so the wait
/// screen and its bar run as in the window) against the in-process panel server, and the same request
/// bodies (each with a start time of its own, so every one is stored) posted one after another with a
/// bare HttpClient. The app's frame loop is paced as the window paces it: a frame that draws takes the
/// whole 1/60 s (the buffer swap waits for the display), a frame that draws nothing waits for posted
/// work at most until the next frame is due. Runs are interleaved (app, bare, app, bare, ...) and the
/// figure is the median of the pair ratios. Prints figures; asserts nothing.
/// Run: dotnet run -c Release --project bench -- sync [files] [pairs]
/// </summary>
public static class SyncBench
{
    private static readonly TimeSpan FrameInterval = TimeSpan.FromSeconds(1.0 / 60);
    private const string Path = "questionnaire/createQuestionnaireResponse";

    public static async Task<int> RunAsync(string[] args)
    {
        var files = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 1000;
        var pairs = args.Length > 1 && int.TryParse(args[1], out var p) && p > 0 ? p : 3;
        var dataDirectory = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "paneldiary-bench", Guid.NewGuid().ToString("N"));
        await using var server = await PanelServer.StartAsync(new PanelServerOptions
        {
            Url = "http://127.0.0.1:0/",
            DataDirectory = dataDirectory,
            ConfigureLogging = _ => { },
        });
        using var bare = new HttpClient { BaseAddress = server.BaseAddress };
        var (respondentId, token) = await _SignInAsync(bare);
        bare.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);

        var recorder = new BodyRecorder();
        using var app = TestApp.Start(new TestAppOptions
        {
            Http = recorder,
            Settings = new SettingsConfig
            {
                availableEnvs = [new AvailableEnvs { name = "Bench", baseURL = server.BaseAddress.ToString() }],
            },
            ActiveEnvironment = "Bench",
        });
        app.StoredSettings.SetInt(StoredKeys.RespondentId("Bench"), respondentId);
        app.StoredSettings.SetString(StoredKeys.SessionToken("Bench"), token);
        app.Session.OnLoadFromCache(PanelServer.DemoEmail, respondentId);
        app.Loop.RunFrame(1f / 60, []);

        Console.WriteLine($"Sync bench: {files} answer files per run, {pairs} interleaved pairs, frame loop paced at 60 frames a second");
        long nextStart = 1_800_000_000_000;
        // Warm both paths (JIT, connections) before measuring.
        await _OnOwnThread(() => _AppRun(app, respondentId, 50, ref nextStart, out _));
        await _BareRun(bare, recorder.Take(), () => nextStart++);

        var ratios = new List<double>();
        for (var pair = 0; pair < pairs; pair++)
        {
            long frames = 0;
            var appTime = await _OnOwnThread(() => _AppRun(app, respondentId, files, ref nextStart, out frames));
            var bodies = recorder.Take();
            var bareTime = await _BareRun(bare, bodies, () => nextStart++);
            var ratio = appTime / bareTime;
            ratios.Add(ratio);
            Console.WriteLine($"  pair {pair + 1}: app {appTime.TotalMilliseconds / files:F2} ms a file ({frames} frames), bare {bareTime.TotalMilliseconds / files:F2} ms a file, ratio {ratio:F2}");
        }
        ratios.Sort();
        Console.WriteLine($"  median ratio app/bare: {ratios[ratios.Count / 2]:F2}, spread {ratios.Min():F2} to {ratios.Max():F2} (goal 1.3)");

        await server.StopAsync();
        Directory.Delete(dataDirectory, recursive: true);
        return 0;
    }

    // The window's frame loop runs on the program's own thread, from the top of its stack. Run straight
    // from this method after an await, it ran nested in the HTTP completion that resumed the method, some
    // 60 frames deep, and every error line of the sync walked those frames for its trace.
    private static Task<T> _OnOwnThread<T>(Func<T> run)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(run()); }
            catch (Exception e) { done.SetException(e); }
        }) { Name = "frame loop", IsBackground = true };
        thread.Start();
        return done.Task;
    }

    private static TimeSpan _AppRun(TestApp app, int respondentId, int files, ref long nextStart, out long frames)
    {
        var folder = System.IO.Path.Combine(app.DataPath, OfflineJsonParser.ResourcesFolder, respondentId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            StoreKeys.CreateQuestionnaireResponse);
        Directory.CreateDirectory(folder);
        for (var i = 0; i < files; i++)
        {
            var answer = new SurveySubmission
            {
                projectId = 101,
                respondentId = respondentId,
                questionnaireId = 201,
                startedAt = nextStart++,
                fileCreatedAt = new DateTime(2024, 3, 8, 9, 30, 0, DateTimeKind.Local),
                completedAt = nextStart + 60_000,
                productSequence = 1,
                attemptedSequenceId = 1,
                questionAnswerList = [new QuestionAnswerList(1, new QuestionAnswerList.AnswerData(
                    [new QuestionAnswerList.AnswerList(11, QuestionType.SingleChoice, "Supermarket", "Where did you shop?")]))],
                SurveyType = UserInfo.SurveyType.Adhoc,
            };
            File.WriteAllText(System.IO.Path.Combine(folder, "Answers-2010-" + i + ".txt"), answer.ToJson());
        }
        var loop = app.Loop;
        var offline = app.Services.Offline;
        var startFrames = loop.FrameCount;
        var clock = Stopwatch.StartNew();
        offline._ManualSync();
        var vsync = new ManualResetEventSlim(false);
        while (offline.IsSending || Directory.EnumerateFiles(folder).Any())
        {
            var frameStart = Stopwatch.GetTimestamp();
            loop.RunFrame((float)FrameInterval.TotalSeconds, []);
            var left = FrameInterval - Stopwatch.GetElapsedTime(frameStart);
            if (left <= TimeSpan.Zero) continue;
            // A drawn frame ends with the buffer swap, which waits for the display; otherwise the window
            // waits for posted work until the next frame is due.
            if (loop.NeedsDraw) vsync.Wait(left);
            else loop.WaitForPostedWork(left);
            if (clock.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("The sync did not finish within 10 minutes.");
        }
        var elapsed = clock.Elapsed;
        frames = loop.FrameCount - startFrames;
        // The success alert closes, as the respondent would close it.
        app.Services.Popups?.GetPanel<AlertMessageOne>()?.OnButtonClick(new PanelDiary.Engine.UI.UIObject(AlertMessageOne.CloseButtonName));
        loop.RunFrame(1f / 60, []);
        return elapsed;
    }

    private static async Task<TimeSpan> _BareRun(HttpClient http, List<string> bodies, Func<long> nextStart)
    {
        // Each body gets a start time of its own, so the server stores every one as the app's run did.
        var fresh = bodies.Select(b =>
        {
            var node = JsonNode.Parse(b)!;
            node["startedAt"] = nextStart();
            return node.ToJsonString();
        }).ToList();
        var clock = Stopwatch.StartNew();
        foreach (var body in fresh)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(Path, content);
            var text = await response.Content.ReadAsStringAsync();
            if (!text.Contains("\"SUCCESS\"", StringComparison.Ordinal)) throw new InvalidOperationException("The bare loop's post failed: " + text);
        }
        return clock.Elapsed;
    }

    private static async Task<(int Id, string Token)> _SignInAsync(HttpClient http)
    {
        using var reply = await http.PostAsync("respondents/loginRespondent", new StringContent(JsonSerializer.Serialize(
            new { email = PanelServer.DemoEmail, password = PanelServer.DemoPassword, deviceOs = "", deviceId = "" }), Encoding.UTF8, "application/json"));
        var data = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
        return (data.GetProperty("respondentId").GetInt32(), data.GetProperty("sessionToken").GetString()!);
    }

    /// <summary>The platform's HTTP client, keeping the bodies the app posts to the response path.</summary>
    private sealed class BodyRecorder : IHttpClientProvider
    {
        private readonly List<string> _bodies = new();

        public BodyRecorder() => Client = new HttpClient(new Recorder(this, new SocketsHttpHandler()));

        public HttpClient Client { get; }

        public List<string> Take()
        {
            lock (_bodies)
            {
                var taken = _bodies.ToList();
                _bodies.Clear();
                return taken;
            }
        }

        private sealed class Recorder(BodyRecorder owner, HttpMessageHandler inner) : DelegatingHandler(inner)
        {
            // ConfigureAwait(false): the request starts on the frame loop, and a continuation sent back there
            // would hold every reply for a frame that the app's own client does not cost.
            protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            {
                if (request.Content != null && request.RequestUri!.AbsolutePath.EndsWith(SyncBench.Path, StringComparison.Ordinal))
                {
                    var body = await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
                    lock (owner._bodies) owner._bodies.Add(body);
                }
                return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            }
        }
    }
}
