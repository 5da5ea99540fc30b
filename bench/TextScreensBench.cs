using System.Diagnostics;
using System.Text.Json;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Rewards;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Raylib;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;
using PanelDiary.Engine.UI;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// Label changes on the app's busiest screens, measured with the window's own measurer (its fonts,
/// fallbacks and HarfBuzz shaping, without a window): in Arabic the diary tab of 30 days of 3 entries and
/// the first question of a long questionnaire, and in Arabic and in English the rewards tab's list of
/// 200 voucher offers. Each frame one of the screen's visible labels is given a text it has not shown
/// before (taken from a pool made before timing, so the bench's own strings are not counted) and the
/// frame is run: update, layout, measuring and the draw list. Prints first how long the first texts
/// after the fonts loaded took, then per screen the median, p99 and worst frame, the frames over 1 ms
/// without and with a collection, the bytes allocated per frame and the collections during the run
/// with their pause. Asserts nothing.
/// With <c>--window</c> (and a display, Xvfb will do) every frame is also drawn by the Raylib window
/// with its glyph atlas, so the figures include the drawing path (on Xvfb the drawing itself is
/// software rendering: read the allocations and collections there, not the times).
/// With <c>--marks</c> each frame over 1 ms is split: the layout pass, the time in the measurer, the methods
/// compiled during it and whether a collection ran.
/// <c>--warm-up SECONDS</c> (2 by default) runs the warm-up frames for at least that long before the timing.
/// Run: dotnet run -c Release --project bench -- text-screens [frames] [--window] [--marks] [--warm-up SECONDS]
/// </summary>
public static class TextScreensBench
{
    private const int ProjectId = 7;
    private const int VoucherOffers = 200;

    public static int Run(string[] args) => Run(args, vouchersOnly: false);

    /// <summary>The voucher list of 200 offers alone, in Arabic and in English: the figures page's rows.</summary>
    public static int RunVouchers(string[] args) => Run(args, vouchersOnly: true);

    private static int Run(string[] args, bool vouchersOnly)
    {
        var drawing = args.Contains("--window");
        var marks = args.Contains("--marks");
        // Warm-up time: a running app's screen has been up for a while, and the runtime's tiered compilation
        // has replaced the first quick code of the text path by then; 0 measures as soon as 3000 frames ran.
        var settle = 2.0;
        var at = Array.IndexOf(args, "--warm-up");
        if (at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds >= 0)
        {
            settle = seconds;
            args = args.Where((_, i) => i != at && i != at + 1).ToArray();
        }
        args = args.Where(a => a != "--window" && a != "--marks").ToArray();
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 5000;
        if (drawing && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("text-screens --window needs a display: run it under xvfb-run");
            return 2;
        }
        using var window = drawing ? new RaylibWindow(new RaylibWindowOptions { TargetFps = 0 }) : null;
        using var headless = drawing ? null : RaylibTextMeasurer.WithoutWindow();
        var measurer = (RaylibTextMeasurer)(window?.TextMeasurer ?? headless!);
        var arabic = Texts(SupportedLanguage.Arabic);
        var english = Texts(SupportedLanguage.English);
        // Only the first run of a process sees its fonts' first texts.
        if (!vouchersOnly) FirstTexts(measurer);
        Console.WriteLine($"Label changes on the busiest screens, the window's measurer{(drawing ? ", every frame drawn by the window (buffer swap included)" : "")}; "
            + $"{frames} frames each after a warm-up of 3000 frames and at least {settle:0.#} s");
        var timed = marks ? new TimedMeasurer(measurer) : null;
        if (!vouchersOnly)
        {
            Measure("diary tab, 30 days x 3 entries, Arabic", SupportedLanguage.Arabic, measurer, timed, window, settle, arabic, frames, app => OpenDiary(app, arabic));
            Measure("question screen, questionnaire of 2000 questions, Arabic", SupportedLanguage.Arabic, measurer, timed, window, settle, arabic, frames, app => OpenQuestion(app, arabic));
        }
        Measure($"voucher list, {VoucherOffers} offers, Arabic", SupportedLanguage.Arabic, measurer, timed, window, settle, arabic, frames, app => OpenVouchers(app, arabic));
        Measure($"voucher list, {VoucherOffers} offers, English", SupportedLanguage.English, measurer, timed, window, settle, english, frames, app => OpenVouchers(app, english));
        return 0;
    }

    /// <summary>
    /// The first texts measured after the fonts loaded, as a window's first frames measure them: the text
    /// path compiled and the other styles and fallbacks found on the fonts' worker meanwhile, or not.
    /// </summary>
    private static void FirstTexts(RaylibTextMeasurer measurer)
    {
        // About what a window's opening and its first screen take before a label asks for a second style.
        using (var pause = new ManualResetEventSlim()) pause.Wait(500);
        double Time(string text, FontStyle style)
        {
            var start = Stopwatch.GetTimestamp();
            measurer.MeasureWidth(text, 18, style);
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Console.WriteLine($"First texts 0.5 s after the fonts loaded: Latin {Time("Hello world", FontStyle.Regular):F2} ms, "
            + $"Arabic {Time("تستخدم إجاباتك لأبحاث السوق 123", FontStyle.Regular):F2} ms, bold {Time("مرحبا بك", FontStyle.Bold):F2} ms, "
            + $"italic {Time("مرحبا بك", FontStyle.Italic):F2} ms, a letter of a fallback font {Time("漢字", FontStyle.Regular):F2} ms");
    }

    private static void Measure(string what, SupportedLanguage language, RaylibTextMeasurer measurer, TimedMeasurer? timed, RaylibWindow? window, double settle, List<string> texts, int frames, Action<TestApp> open)
    {
        using var app = TestApp.Start(new TestAppOptions
        {
            Interface = TestApp.ShippedConfig with { DefaultScreen = null },
            TextMeasurer = (ITextMeasurer?)timed ?? measurer,
        });
        void Frame(TestApp a, InputEvent[] input)
        {
            TextScreensBench.Frame(a, input);
            window?.Render(a.Loop.DrawList);
        }
        app.Session.MaiId = "r@example.org";
        app.Session.RespondantId = 42;
        app.Session.ProjectId = ProjectId;
        app.Session.AvailablePoints = 5000;
        app.Host.Step(2);
        app.Services.Texts!.CurrentLanguage = language;
        open(app);
        for (var i = 0; i < 10; i++) Frame(app, []);
        app.Loop.UpdateLayout();
        var labels = app.Loop.Root.FindAll(o => o is TextLabel { IsVisible: true } l && l.VisibleRect.Width > 0).Cast<TextLabel>().ToList();
        if (labels.Count == 0) throw new InvalidOperationException("No label is shown on the " + what + ".");

        // Texts each label has not shown: a resource text and a running number, made before the timing.
        var pool = new string[3000 + frames];
        for (var i = 0; i < pool.Length; i++) pool[i] = texts[(i * 7) % texts.Count] + " " + i;
        var none = Array.Empty<InputEvent>();
        var warmStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < 3000 || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < settle; i++)
        {
            labels[i % labels.Count].Text = i < 3000 ? pool[i] : texts[(i * 7) % texts.Count] + " w" + i;
            Frame(app, none);
        }

        // What the screen's setup and the pool left in the young generation is promoted now, as a running
        // app's screens were long ago: a collection during the run then has only the run's own garbage.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var times = new double[frames];
        var slowWithCollection = 0;
        var withCollection = 0;
        var worstWithCollection = 0.0;
        var shapedBefore = measurer.ShapedCount;
        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        var pausedBefore = GC.GetTotalPauseDuration();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var marked = new List<string>();
        var layoutTimes = timed == null ? null : new double[frames];
        var slowAt = new List<(int Frame, DateTime From, DateTime To)>();
        using var jit = timed == null ? null : new JitListener();
        var thread = timed == null ? 0 : (long)OsThread();
        if (jit != null) jit.Sampling = true;
        for (var i = 0; i < frames; i++)
        {
            var label = labels[i % labels.Count];
            var collections = GC.CollectionCount(0);
            timed?.Reset();
            var jitted = timed == null ? 0 : System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var jitTime = timed == null ? TimeSpan.Zero : System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            var from = timed == null ? default : TimeProvider.System.GetUtcNow().UtcDateTime;
            var start = Stopwatch.GetTimestamp();
            label.Text = pool[3000 + i];
            var laidOut = 0L;
            if (timed != null)
            {
                // The layout pass on its own first; the frame's own pass then finds every text measured.
                app.Loop.UpdateLayout();
                laidOut = Stopwatch.GetTimestamp();
            }
            Frame(app, none);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (layoutTimes != null) layoutTimes[i] = Stopwatch.GetElapsedTime(start, laidOut).TotalMilliseconds;
            var collected = GC.CollectionCount(0) != collections;
            if (times[i] > 1 && collected) slowWithCollection++;
            if (collected)
            {
                withCollection++;
                worstWithCollection = Math.Max(worstWithCollection, times[i]);
            }
            if (timed != null && times[i] > 1) slowAt.Add((marked.Count, from, TimeProvider.System.GetUtcNow().UtcDateTime));
            if (timed != null && times[i] > 1)
                marked.Add($"    #{i} {times[i]:F2} ms: layout {Stopwatch.GetElapsedTime(start, laidOut).TotalMilliseconds:F2} ms, "
                    + $"measuring {Stopwatch.GetElapsedTime(0, timed.Ticks).TotalMilliseconds:F2} ms in {timed.Calls} calls, "
                    + $"JIT {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted} methods "
                    + $"{(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMilliseconds:F2} ms, "
                    + $"{(collected ? "a collection" : "no collection")}; {label.Name} set to {pool[3000 + i].Length} characters, {label.WrappedLines.Count} lines");
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (jit != null) jit.Sampling = false;
        var paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
        var last = GC.GetGCMemoryInfo(GCKind.Any);
        // The same screen with no label changed: what a frame allocates without any text work.
        var quietBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++) Frame(app, none);
        var quiet = (GC.GetAllocatedBytesForCurrentThread() - quietBefore) / 500.0;
        var over = times.Count(t => t > 1);
        // Which frames were slow, so a first frame after the setup is told from one in the run's middle.
        var slowFrames = string.Join(", ", Enumerable.Range(0, frames).Where(i => times[i] > 1).Take(10).Select(i => $"#{i} {times[i]:F1} ms"));
        // The slowest frame's new text, shortened: a long paragraph costs its wrapping as well as its shaping.
        var slowest = Array.IndexOf(times, times.Max());
        var slowestText = pool[3000 + slowest].Length > 40 ? pool[3000 + slowest][..40] + "..." : pool[3000 + slowest];
        Array.Sort(times);
        Console.WriteLine($"  {what} ({labels.Count} labels shown, {(measurer.ShapedCount - shapedBefore) / (double)frames:F1} texts shaped per frame): " +
            $"median {times[frames / 2]:F3} ms, p99 {times[(int)(frames * 0.99)]:F3} ms, worst {times[^1]:F3} ms, " +
            $"frames over 1 ms: {over - slowWithCollection} without a collection, {slowWithCollection} with one " +
            $"({withCollection} frames ran a collection{(withCollection > 0 ? $", the longest {worstWithCollection:F2} ms" : "")}); " +
            $"{allocated / (double)frames / 1024:F2} KiB allocated per frame ({quiet / 1024:F2} KiB in a frame with no change); collections during the run: " +
            $"gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2} ({paused:F2} ms paused in all; the last collection kept {last.PromotedBytes / 1024} KiB, of a {last.HeapSizeBytes / 1024 / 1024} MiB heap)" +
            (over > 0 ? $"; slow frames: {slowFrames}; the slowest set a text of {pool[3000 + slowest].Length} characters (\"{slowestText}\")" : ""));
        if (jit != null)
        {
            // The runtime's events arrive a little later, on a thread of their own.
            using (var pause = new ManualResetEventSlim()) pause.Wait(1500);
            foreach (var (m, from, to) in slowAt) marked[m] += "; compiled: " + string.Join(", ", jit.CompiledOn(thread, from, to));
        }
        if (layoutTimes != null)
        {
            Array.Sort(layoutTimes);
            Console.WriteLine($"    the label change and the layout pass after it: median {layoutTimes[frames / 2]:F3} ms, p99 {layoutTimes[(int)(frames * 0.99)]:F3} ms");
        }
        foreach (var m in marked) Console.WriteLine(m);
        if (jit != null)
            Console.WriteLine("    allocated during the run, sampled by type: " + string.Join(", ", jit.AllocatedByType.Take(12).Select(p => $"{p.Type} {p.Bytes / 1024} KiB")));
        if (timed != null)
        {
            // What a young collection costs here: with only garbage young, and with a thousand new shaped lines young.
            double Young()
            {
                var start = Stopwatch.GetTimestamp();
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            double Median(Action young)
            {
                var t = new double[31];
                for (var k = 0; k < t.Length; k++)
                {
                    young();
                    t[k] = Young();
                }
                Array.Sort(t);
                return t[t.Length / 2];
            }
            GC.Collect();
            var garbage = Median(() => { for (var i = 0; i < 20000; i++) _ = new byte[64]; });
            var n = 0;
            var lines = Median(() => { for (var i = 0; i < 300; i++) measurer.MeasureWidth(pool[n++ % pool.Length] + " x" + n, 18, FontStyle.Regular); });
            Console.WriteLine($"    a young collection (median of 31) with only garbage young: {garbage:F2} ms; with 300 new shaped lines young: {lines:F2} ms");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int OsThread();

    private static void Frame(TestApp app, InputEvent[] input)
    {
        app.Time.Advance(TimeSpan.FromSeconds(1.0 / 60));
        app.Loop.RunFrame(1f / 60, input);
    }

    private static void OpenDiary(TestApp app, List<string> texts)
    {
        var session = app.Session;
        session._availableProjects = [new ProjectDetail { projectId = ProjectId, projectName = texts[0] }];
        session.ActiveProject = session._availableProjects[0];
        var offline = app.Services.Offline;
        offline.chosenProjectId = ProjectId;
        var path = app.Services.Files._GetLocation(offline.DetailsFileLocation(ProjectId), true, false);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, StoreJson.Serialize(DiaryBench._Details(app.Time.GetLocalNow().Date, k => texts[k % texts.Count] + " " + k)));
        app.Services.Screens!.Activate<HomeScreen>();
        Frame(app, []);
        Frame(app, []);
        var diary = app.Services.Screens.GetPanel<HomeScreen>()!.CalenderView;
        if (diary.Entries.Count != 90) throw new InvalidOperationException("The diary has " + diary.Entries.Count + " entries, not 90.");
    }

    private static void OpenQuestion(TestApp app, List<string> texts)
    {
        app.Session.ActiveProject = new ProjectDetail { projectId = ProjectId, projectName = texts[0] };
        app.Services.Labels.SetLanguageId(1);
        var data = QuestionnaireBench._Generate(2000);
        var n = 0;
        foreach (var q in data.trnQuestions!)
        {
            q.validation = "{}";
            q.questionDescTranslationList![0].questionDesc = texts[n++ % texts.Count] + "؟";
            foreach (var o in q.trnQuestionOptions!) o.optionDescTranslationList![0].optionDesc = texts[n++ % texts.Count];
        }
        data = StoreJson.Deserialize<SurveyQuestionnaireData>(StoreJson.Serialize(data))!;
        app.Session.SetQuestionnaireSurveyId(data.questionnaireId);
        app.Session.SetTriggerSurveyId(0);
        if (!app.Services.Surveys._BuildQuestions(data, () => { }, 0)) throw new InvalidOperationException("The questionnaire did not start.");
        var screen = app.Services.Screens!.AllPanels.OfType<SurveyScreen>().Single();
        for (var i = 0; i < 100 && screen.ActiveView?.ActiveQuestion.QuestionId != 1; i++) Frame(app, []);
        if (screen.ActiveView?.ActiveQuestion.QuestionId != 1) throw new InvalidOperationException("The first question was not shown.");
    }

    // The rewards tab with the list of vouchers as the tab builds it from a voucher list reply: one
    // voucher item per offer in a scrolling list.
    private static void OpenVouchers(TestApp app, List<string> texts)
    {
        var session = app.Session;
        session._availableProjects = [new ProjectDetail { projectId = ProjectId, projectName = texts[0] }];
        session.ActiveProject = session._availableProjects[0];
        app.Services.Screens!.Activate<HomeScreen>();
        Frame(app, []);
        var home = app.Services.Screens.GetPanel<HomeScreen>()!;
        var rewards = home.RewardsView;
        app.Loop.UpdateLayout();
        var tab = app.Loop.Root.FindAll(o => o.Name == TopNavigationPanel.RewardsButtonName && o.IsVisible).FirstOrDefault()
            ?? throw new InvalidOperationException("The rewards tab button is not shown.");
        var rect = tab.VisibleRect;
        Frame(app, [InputEvent.PointerDown(rect.CenterX, rect.CenterY), InputEvent.PointerUp(rect.CenterX, rect.CenterY)]);
        Frame(app, []);
        var view = rewards.AvailableVouchers;
        view.SetActive(true);
        var list = view.AddChild(new ScrollList("List-BenchVouchers") { Spacing = 10, Padding = new Thickness(12, 12) });
        for (var i = 0; i < VoucherOffers; i++)
        {
            var offer = new TrnVoucher
            {
                voucherId = i + 1, projectId = ProjectId, voucherName = texts[i % texts.Count], voucherAmount = 10 + i,
                voucherPoints = 100 + 10 * i, availableVouchersCount = 5, totalQuantity = 10,
            };
            list.AddChild(new VoucherUIItem()).Show(offer, rewards.OnUseRedeemablePoints, rewards.OnPutBackRedeemablePoints, rewards);
        }
    }

    /// <summary>The one-line texts of a language's resource file (in Arabic, those with Arabic letters).</summary>
    private static List<string> Texts(SupportedLanguage language)
    {
        var assembly = typeof(Localizer).Assembly;
        var file = language == SupportedLanguage.Arabic ? "arabic.json" : "english.json";
        var name = assembly.GetManifestResourceNames().First(n => n.EndsWith(file, StringComparison.OrdinalIgnoreCase));
        using var stream = assembly.GetManifestResourceStream(name)!;
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(stream)!;
        return values.Values.Where(v => v.Length > 0 && !v.Contains('\n') && TextShaper.HasRightToLeft(v) == (language == SupportedLanguage.Arabic)).ToList();
    }
}
