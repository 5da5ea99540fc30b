/*
 * Measures how long single frames of the home screen's diary take, by driving a headless test app
 * through taps, week changes, swipes and idle frames. Run first fills the session and writes a
 * generated details file, and only then activates the screen, which reads that state. The input
 * helpers lay the screen out and find their target before the stopwatch starts, then pass through
 * _Timed to _Frame, so a sample holds the frame and not the search. Times are gathered in one list
 * per action and printed at the end. The app's clock is stepped by hand, while durations come from
 * the real one.
 */
using System.Diagnostics;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.UI;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// The diary tab with a diary of 30 days of 3 entries: frame times of tapping days, changing weeks by
/// the arrows and by a swipe, and of frames with no input. Prints medians; asserts nothing.
/// </summary>
public static class DiaryBench
{
    /// <summary>
    /// Session, offline store, file path and generated details must carry this same id, or the
    /// screen would look for another project's diary.
    /// </summary>
    private const int ProjectId = 7;

    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument gives 200 rounds.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 200;
        using var app = TestApp.Start(new TestAppOptions { Interface = TestApp.ShippedConfig with { DefaultScreen = null } });
        var session = app.Session;
        session.MaiId = "r@example.org";
        session.RespondantId = 42;
        session.ProjectId = ProjectId;
        session.AvailablePoints = 100;
        session._availableProjects = [new ProjectDetail { projectId = ProjectId, projectName = "Bench diary" }];
        session.ActiveProject = session._availableProjects[0];
        var offline = app.Services.Offline;
        offline.chosenProjectId = ProjectId;
        var path = app.Services.Files._GetLocation(offline.DetailsFileLocation(ProjectId), true, false);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Today comes from the app's clock, not the machine's, so the diary's dates agree with the
        // day the screen sees.
        File.WriteAllText(path, StoreJson.Serialize(_Details(app.Time.GetLocalNow().Date)));

        var loading = Stopwatch.StartNew();
        app.Services.Screens!.Activate<HomeScreen>();
        _Frame(app, []);
        _Frame(app, []);
        Console.WriteLine($"diary tab of 30 days x 3 entries: first showing (read, expansion, index, first frames) {loading.Elapsed.TotalMilliseconds:F1} ms");
        var diary = app.Services.Screens.GetPanel<HomeScreen>()!.CalenderView;
        // 30 days of 3 entries make 90; any other count means the timings below would describe a
        // different diary.
        if (diary.Entries.Count != 90) throw new InvalidOperationException("The diary has " + diary.Entries.Count + " entries, not 90.");

        var taps = new List<double>();
        var weeks = new List<double>();
        var swipes = new List<double>();
        var quiet = new List<double>();
        // Even rounds press Next and drag 80 left, odd rounds press Prev and drag 80 right, so the
        // moves alternate instead of running off the diary's end.
        for (var i = 0; i < rounds; i++)
        {
            var day = diary.Strip.DayButtons[i % 7].DateButton;
            taps.Add(_Click(app, day));
            // This idle frame directly follows the tap, so work the tap put off to the next frame
            // shows up here.
            quiet.Add(_Timed(app, []));
            weeks.Add(_Click(app, Find(app, i % 2 == 0 ? DigCalendar.NextWeekButtonName : DigCalendar.PrevWeekButtonName)));
            swipes.Add(_Swipe(app, diary.Strip, i % 2 == 0 ? -80 : 80));
        }
        Report("tap a day (list rebuilt for the day)", taps);
        Report("change the week by an arrow", weeks);
        Report("swipe to the next or previous week (whole drag)", swipes);
        Report("frame with no input", quiet);
        // Swipes stay out because each of their samples adds up six frames.
        var all = taps.Concat(weeks).Concat(quiet).ToList();
        Report("all single frames (goal median 1 ms)", all);
        return 0;
    }

    /// <summary>
    /// Starts the diary 15 days before today, so today falls inside its 30 days. The name callback
    /// gets the entry's number within its day, 1 to 3; without it, or when it returns null, the
    /// name is "Shopping trip" and that number.
    /// </summary>
    internal static OfflineProjectDetailsList _Details(DateTime today, Func<int, string>? entryName = null)
    {
        var trigger = 1000;
        // The fixed seed marks the same entries as completed on every run, about one in three,
        // which keeps runs comparable.
        var rng = new Random(3);
        return new OfflineProjectDetailsList
        {
            project = new ProjectDetail { projectId = ProjectId, projectName = "Bench diary" },
            respondentDetails = new RespondentDetailsResponse { points = 100, isProjectRegistered = true },
            dairySurveyList =
            [
                new RespondentSurveyDetail
                {
                    projectId = ProjectId, surveyId = 301, surveyName = "Daily shopping diary", surveyPoints = 50, isInternal = 1,
                    surveyType = new SurveyType { id = 1, name = "Diary" },
                    startDate = today.AddDays(-15).ToString("yyyy-MM-dd'T'HH:mm:ss"),
                    surveyDiary = new SurveyDiary
                    {
                        noOfDays = 30, perDay = 3, perDayLimit = 3, allowBackDate = 1, occasionQuestionnaireId = 61,
                        surveyDiaryDays = Enumerable.Range(0, 30).Select(d => new SurveyDiaryDay
                        {
                            dayOrder = d + 1,
                            surveyDiaryDayDetails = Enumerable.Range(0, 3).Select(k => new SurveyDiaryDayDetail
                            {
                                dayId = d * 10 + k, dayLinkOrder = k + 1, daySurveyDesc = entryName?.Invoke(k + 1) ?? "Shopping trip " + (k + 1), triggerSurveyId = trigger++,
                                questionnaire_id = 62, completedCount = rng.Next(3) == 0 ? 1 : 0,
                            }).ToList(),
                        }).ToList(),
                    },
                },
            ],
        };
    }

    private static UIObject Find(TestApp app, string name) =>
        app.Loop.Root.FindAll(o => o.Name == name && o.IsVisible).FirstOrDefault() ?? throw new InvalidOperationException(name + " is not shown.");

    /// <summary>
    /// Press and release go into one frame, so the sample covers the whole tap. Layout is updated
    /// first because the target's rectangle may be stale after the previous frame.
    /// </summary>
    private static double _Click(TestApp app, UIObject target)
    {
        app.Loop.UpdateLayout();
        var rect = target.VisibleRect;
        return _Timed(app, [InputEvent.PointerDown(rect.CenterX, rect.CenterY), InputEvent.PointerUp(rect.CenterX, rect.CenterY)]);
    }

    // The whole drag: press, four moves and release, one frame each; the frames' time together.
    private static double _Swipe(TestApp app, DigCalendar strip, float dx)
    {
        app.Loop.UpdateLayout();
        var rect = strip.DayButtons[3].Rect;
        var (x, y) = (rect.CenterX, rect.Y + 10);
        var total = _Timed(app, [InputEvent.PointerDown(x, y)]);
        // With dx = -80 the pointer moves to x-20, x-40, x-60 and x-80, then is released there.
        for (var i = 1; i <= 4; i++) total += _Timed(app, [InputEvent.PointerMove(x + dx * i / 4, y)]);
        return total + _Timed(app, [InputEvent.PointerUp(x + dx, y)]);
    }

    private static double _Timed(TestApp app, InputEvent[] input)
    {
        var start = Stopwatch.GetTimestamp();
        _Frame(app, input);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// The app's clock and the loop's frame step both advance by 1/60 s, so they stay in step;
    /// nothing waits, and frames run back to back.
    /// </summary>
    private static void _Frame(TestApp app, InputEvent[] input)
    {
        app.Time.Advance(TimeSpan.FromSeconds(1.0 / 60));
        app.Loop.RunFrame(1f / 60, input);
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one time. With 200 times the median is
    /// the mean of indexes 99 and 100, p95 is index 190 and p99 index 198.
    /// </summary>
    private static void Report(string what, List<double> times)
    {
        times.Sort();
        var median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
        Console.WriteLine($"  {what}: median {median:F3} ms, p95 {times[(int)(times.Count * 0.95)]:F3} ms, p99 {times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))]:F3} ms, max {times[^1]:F3} ms over {times.Count}");
    }
}
