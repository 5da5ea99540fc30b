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
/// figure is the median of the pair ratios, printed with their spread (the machine is shared and
/// noisy). Prints figures; asserts nothing.
/// Run: dotnet run -c Release --project bench -- sync [files] [pairs] [warm-up pairs]
/// </summary>
public static class SyncBench
{
    private static readonly TimeSpan FrameInterval = TimeSpan.FromSeconds(1.0 / 60);
    private const string Path = "questionnaire/createQuestionnaireResponse";

    public static async Task<int> RunAsync(string[] args)
    {
        var files = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 1000;
        var pairs = args.Length > 1 && int.TryParse(args[1], out var p) && p > 0 ? p : 7;
        var warmUps = args.Length > 2 && int.TryParse(args[2], out var w) && w >= 0 ? w : 6;
        var dataDirectory = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "paneldiary-bench", Guid.NewGuid().ToString("N"));
        await using var server = await BenchServer.StartAsync(dataDirectory);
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

        Console.WriteLine($"Sync bench: {files} answer files per run, {warmUps} warm-up pairs, {pairs} interleaved pairs, frame loop paced at 60 frames a second, against {BenchServer.Description}");
        long nextStart = 1_800_000_000_000;
        // Warm both paths (connections, the server's statements, and above all the JIT) with pairs of the
        // full size before measuring. The app's own code starts unoptimised and is compiled again only
        // once the process stops meeting new methods for a while; in this process the server keeps
        // meeting them, and with one warm-up pair the app's code still ran unoptimised through the first
        // measured pairs (a reply's envelope took 20 us there against 3 us later), which the bare loop,
        // running precompiled library code, did not pay. The window is a long-running process.
        for (var warm = 0; warm < warmUps; warm++)
        {
            var (appTime, _, _) = await _OnOwnThread(() => _AppRun(app, respondentId, files, ref nextStart, out _));
            recorder.TakeTimes();
            var (bareTime, _) = await _BareRun(bare, recorder.Take(), () => nextStart++);
            Console.WriteLine($"  warm-up {warm + 1}: app {appTime.TotalMilliseconds / files:F3} ms a file, bare {bareTime.TotalMilliseconds / files:F3} ms a file, ratio {appTime / bareTime:F2}");
        }

        var ratios = new List<double>();
        var appPerFile = new List<double>();
        var barePerFile = new List<double>();
        var extraCpu = new List<double>();
        for (var pair = 0; pair < pairs; pair++)
        {
            long frames = 0;
            var cpu = _ProcessorTime();
            var (appTime, started, ended) = await _OnOwnThread(() => _AppRun(app, respondentId, files, ref nextStart, out frames));
            var (firstSend, lastReply, appInFlight) = recorder.TakeTimes();
            var appCpu = _ProcessorTime() - cpu;
            var bodies = recorder.Take();
            if (bodies.Count != files) throw new InvalidOperationException($"The app posted {bodies.Count} responses for {files} files.");
            cpu = _ProcessorTime();
            var (bareTime, bareInFlight) = await _BareRun(bare, bodies, () => nextStart++);
            var bareCpu = _ProcessorTime() - cpu;
            var ratio = appTime / bareTime;
            ratios.Add(ratio);
            appPerFile.Add(appTime.TotalMilliseconds / files);
            barePerFile.Add(bareTime.TotalMilliseconds / files);
            extraCpu.Add((appCpu - bareCpu).TotalMilliseconds * 1000 / files);
            Console.WriteLine($"  pair {pair + 1}: app {appTime.TotalMilliseconds / files:F3} ms a file ({frames} frames), bare {bareTime.TotalMilliseconds / files:F3} ms a file, " +
                $"ratio {ratio:F2}; processor time a file: app {appCpu.TotalMilliseconds * 1000 / files:F0} us, bare {bareCpu.TotalMilliseconds * 1000 / files:F0} us");
            // Where the app's time goes: until its first send, on the way (request out, reply back), between a
            // reply and the next send, and from the last reply until the walk has ended on the frame loop.
            var between = Stopwatch.GetElapsedTime(firstSend, lastReply) - appInFlight;
            Console.WriteLine($"          app: {Stopwatch.GetElapsedTime(started, firstSend).TotalMilliseconds:F1} ms to the first send, " +
                $"{appInFlight.TotalMilliseconds * 1000 / files:F0} us a file on the way, {between.TotalMilliseconds * 1000 / (files - 1):F0} us between a reply and the next send, " +
                $"{Stopwatch.GetElapsedTime(lastReply, ended).TotalMilliseconds:F1} ms after the last reply; " +
                $"bare: {bareInFlight.TotalMilliseconds * 1000 / files:F0} us a file on the way, {(bareTime - bareInFlight).TotalMilliseconds * 1000 / files:F0} us between");
        }
        Console.WriteLine($"  app  ms a file: {_Summary(appPerFile, "F3")}");
        Console.WriteLine($"  bare ms a file: {_Summary(barePerFile, "F3")}");
        // The processor time of the whole process (server included, the same work on both sides): what
        // the app spends over the bare loop, less shaken by a busy machine than the wall-clock figures.
        Console.WriteLine($"  processor time of the app over the bare loop, us a file: {_Summary(extraCpu, "F0")}"
            + (BenchServer.Program is null ? "" : " (this process only: the server runs in a child process)"));
        Console.WriteLine($"  ratio app/bare: {_Summary(ratios, "F2")} (goal 1.3)");

        await server.StopAsync();
        Directory.Delete(dataDirectory, recursive: true);
        return 0;
    }

    private static TimeSpan _ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    // The median of the values with their spread: the lowest and highest, and the middle half (the
    // quartiles, by the nearest rank) once there are enough values for one.
    private static string _Summary(List<double> values, string format)
    {
        var sorted = values.OrderBy(v => v).ToList();
        string F(double v) => v.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
        double At(double q) => sorted[(int)Math.Round(q * (sorted.Count - 1))];
        var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        var text = $"median {F(median)}, spread {F(sorted[0])}-{F(sorted[^1])}";
        if (sorted.Count >= 4) text += $", middle half {F(At(0.25))}-{F(At(0.75))}";
        return text + $" over {sorted.Count} pairs";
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

    private static (TimeSpan Elapsed, long Started, long Ended) _AppRun(TestApp app, int respondentId, int files, ref long nextStart, out long frames)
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
        var started = Stopwatch.GetTimestamp();
        var clock = Stopwatch.StartNew();
        offline._ManualSync();
        var vsync = new ManualResetEventSlim(false);
        while (true)
        {
            var frameStart = Stopwatch.GetTimestamp();
            loop.RunFrame((float)FrameInterval.TotalSeconds, []);
            // The sync is over with the frame that ended the walk: the rest of that frame's 1/60 s is the
            // display's wait, which the bare loop has no counterpart of (the check came after it, and the
            // app was charged most of a frame it spent idle).
            if (!offline.IsSending && !Directory.EnumerateFiles(folder).Any()) break;
            var left = FrameInterval - Stopwatch.GetElapsedTime(frameStart);
            if (left <= TimeSpan.Zero) continue;
            // A drawn frame ends with the buffer swap, which waits for the display; otherwise the window
            // waits for posted work until the next frame is due.
            if (loop.NeedsDraw) vsync.Wait(left);
            else loop.WaitForPostedWork(left);
            if (clock.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("The sync did not finish within 10 minutes.");
        }
        var elapsed = clock.Elapsed;
        var ended = Stopwatch.GetTimestamp();
        frames = loop.FrameCount - startFrames;
        // The success alert closes, as the respondent would close it.
        app.Services.Popups?.GetPanel<AlertMessageOne>()?.OnButtonClick(new PanelDiary.Engine.UI.UIObject(AlertMessageOne.CloseButtonName));
        loop.RunFrame(1f / 60, []);
        return (elapsed, started, ended);
    }

    private static async Task<(TimeSpan Elapsed, TimeSpan InFlight)> _BareRun(HttpClient http, List<string> bodies, Func<long> nextStart)
    {
        // Each body gets a start time of its own, so the server stores every one as the app's run did.
        var fresh = bodies.Select(b =>
        {
            var node = JsonNode.Parse(b)!;
            node["startedAt"] = nextStart();
            return node.ToJsonString();
        }).ToList();
        long inFlight = 0;
        var clock = Stopwatch.StartNew();
        foreach (var body in fresh)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            var sent = Stopwatch.GetTimestamp();
            using var response = await http.PostAsync(Path, content);
            inFlight += Stopwatch.GetTimestamp() - sent;
            var text = await response.Content.ReadAsStringAsync();
            if (!text.Contains("\"SUCCESS\"", StringComparison.Ordinal)) throw new InvalidOperationException("The bare loop's post failed: " + text);
        }
        return (clock.Elapsed, Stopwatch.GetElapsedTime(0, inFlight));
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
        private long _firstSend, _lastReply, _inFlight;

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

        /// <summary>
        /// When the first response of the run went out and the last reply came back (timestamps), and the
        /// time the responses spent on their way, all sends together; resets them for the next run.
        /// </summary>
        public (long FirstSend, long LastReply, TimeSpan InFlight) TakeTimes()
        {
            lock (_bodies)
            {
                var times = (_firstSend, _lastReply, Stopwatch.GetElapsedTime(0, _inFlight));
                (_firstSend, _lastReply, _inFlight) = (0, 0, 0);
                return times;
            }
        }

        private sealed class Recorder(BodyRecorder owner, HttpMessageHandler inner) : DelegatingHandler(inner)
        {
            // ConfigureAwait(false): the request starts on the frame loop, and a continuation sent back there
            // would hold every reply for a frame that the app's own client does not cost.
            protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            {
                if (request.Content == null || !request.RequestUri!.AbsolutePath.EndsWith(SyncBench.Path, StringComparison.Ordinal))
                    return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
                var body = await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
                var sent = Stopwatch.GetTimestamp();
                var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
                var replied = Stopwatch.GetTimestamp();
                lock (owner._bodies)
                {
                    owner._bodies.Add(body);
                    if (owner._firstSend == 0) owner._firstSend = sent;
                    owner._lastReply = replied;
                    owner._inFlight += replied - sent;
                }
                return response;
            }
        }
    }
}
