/*
 * Measures how long the survey screen takes to build a long questionnaire of scale questions, and
 * how long its frames take while they are answered. RunAsync fetches the emoji list once from a
 * short-lived panel server and gives it to each app it starts. _Start has to store that list
 * before _Open builds the questions. _Open then runs frames until question 1 is on screen and
 * nothing is left to draw, which is the state _Answer begins from. All frames go through _Frame,
 * which moves the app's clock by hand, so nothing waits for real time.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using PanelDiary.App.Account;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.UI;
using PanelDiary.Server;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// Scale questions on the real survey screen, headless: a questionnaire of N questions taking turns as
/// star rating, net-promoter score and emoji scale (the demo panel's two emoji categories of five, with
/// Other and None, the emoji list as the panel server sends it), built and its first question shown;
/// then the frame time while answering (a star, score or emoji button clicked, Next clicked, one quiet
/// frame: the frame loop's update, layout and draw list). Prints figures; asserts nothing.
/// Run: dotnet run -c Release --project bench -- scale [questions] [answered]
/// </summary>
public static class ScaleBench
{
    /// <summary>
    /// Used both for the app's labels and for the generated translations; the two must agree for
    /// the question texts to be in the app's language.
    /// </summary>
    private const int English = 1;

    public static async Task<int> RunAsync(string[] args)
    {
        // At least 3 questions, so that each of the three kinds occurs; anything less falls back
        // to 300.
        var questions = args.Length > 0 && int.TryParse(args[0], out var q) && q > 2 ? q : 300;
        // A given count is capped at the number of questions.
        var answered = args.Length > 1 && int.TryParse(args[1], out var a) && a > 0 ? Math.Min(a, questions) : 150;
        var emojiList = await _DownloadEmojiListAsync();
        Console.WriteLine($"Scale bench: {questions} questions (a third each star, net-promoter, emoji), {answered} answered, emoji list {emojiList.Length / 1024} KB");

        // Six runs, each in a fresh app, give five values: the first is printed apart because it
        // includes JIT compilation.
        var builds = new List<double>();
        for (var run = 0; run < 6; run++)
        {
            using var app = _Start(emojiList);
            var build = _Open(app, questions);
            if (run == 0) Console.WriteLine($"  first build in the process (JIT included): {build:F0} ms");
            else builds.Add(build);
        }
        // Milliseconds over questions times 1000 gives microseconds: 45 ms for 300 questions is
        // 150 us each.
        Console.WriteLine($"  {questions} questions built and the first shown: median {_Median(builds):F1} ms, "
            + $"{_Median(builds) / questions * 1000:F0} us a question on average");

        // Runs after the builds, so the building code is already compiled; the time _Open returns
        // is not used here.
        using (var app = _Start(emojiList))
        {
            _Open(app, questions);
            _Answer(app, answered);
        }
        return 0;
    }

    // The emoji list reply's data, as the panel server seeds it.
    private static async Task<string> _DownloadEmojiListAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "paneldiary-bench", Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the client must take its address from the
        // started server.
        await using var server = await PanelServer.StartAsync(new PanelServerOptions { Url = "http://127.0.0.1:0/", DataDirectory = folder, ConfigureLogging = _ => { } });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var reply = await http.PostAsync("masterdata/getEmojiList", new StringContent("{\"emojiCategoryIdList\":[]}", Encoding.UTF8, "application/json"));
        var envelope = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        // Only the data member is passed on, as raw JSON text that _Start deserializes for each
        // app.
        return envelope.GetProperty("data").GetRawText();
    }

    /// <summary>
    /// The caller owns the returned app and must dispose it.
    /// </summary>
    private static TestApp _Start(string emojiList)
    {
        var app = TestApp.Start(new TestAppOptions { Interface = TestApp.ShippedConfig with { DefaultScreen = null } });
        app.Session.MaiId = "r@example.org";
        app.Session.RespondantId = 42;
        app.Session.ActiveProject = new ProjectDetail { projectId = 7, projectName = "Bench Project" };
        app.Services.Labels.SetLanguageId(English);
        // Filed under the emoji list's key before any question is built, so the emoji questions
        // have their list to draw on.
        app.Services.Files._SaveProjectsToFile(StoreJson.Deserialize<AllEmojis>(emojiList)!, StoreKeys.GetEmojiList, StoreKeys.GetEmojiList,
            UserInfo.DirectoryType.SingleFile, false, false);
        app.Host.Step(2);
        return app;
    }

    // Milliseconds to build the questionnaire and show its first question.
    private static double _Open(TestApp app, int questions)
    {
        // Generated before the clock starts, so making the test data is not counted as building.
        var data = _Generate(questions);
        var clock = Stopwatch.StartNew();
        app.Session.SetQuestionnaireSurveyId(data.questionnaireId);
        app.Session.SetTriggerSurveyId(0);
        if (!app.Services.Surveys._BuildQuestions(data, () => { }, 0)) throw new InvalidOperationException("The questionnaire did not start.");
        var screen = _Screen(app);
        var frames = 0;
        // A missing view counts as not yet shown, since null differs from 1. Waiting for NeedsDraw
        // to clear includes the frames that finish drawing the question.
        while (screen.ActiveView?.ActiveQuestion.QuestionId != 1 || app.Loop.NeedsDraw)
        {
            _Frame(app, []);
            // Turns a questionnaire that never appears into an error instead of an endless loop.
            if (++frames > 100) throw new InvalidOperationException("The first question was not shown within 100 frames.");
        }
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Throws unless exactly one survey screen exists among the panels.
    /// </summary>
    private static SurveyScreen _Screen(TestApp app) => app.Services.Screens!.AllPanels.OfType<SurveyScreen>().Single();

    private static void _Answer(TestApp app, int answered)
    {
        var screen = _Screen(app);
        var times = new List<double>();
        var quiet = new List<double>();
        // A fixed seed makes each run click the same answers, so runs can be compared.
        var rng = new Random(7);
        for (var i = 0; i < answered; i++)
        {
            var shown = screen.ActiveView!.ActiveQuestion.QuestionId;
            // The upper bound of Next is exclusive: stars run from 1 to 5, scores from 0 to 10,
            // and the emoji name takes 1 or 2 and then 1 to 10.
            var target = screen.ActiveView switch
            {
                RateView => RateView.StarButtonPrefix + (1 + rng.Next(5)),
                NPSView => NPSView.ScoreButtonPrefix + rng.Next(11),
                _ => EmojiRadioButton.ToggleName(1 + rng.Next(2), 1 + rng.Next(10)),
            };
            times.Add(_Click(app, target));
            times.Add(_Click(app, SurveyScreen.NextButtonName));
            var start = Stopwatch.GetTimestamp();
            _Frame(app, []);
            quiet.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // Next and the quiet frame together must have changed the question; otherwise the
            // figures would time clicks that do nothing.
            if (screen.ActiveView!.ActiveQuestion.QuestionId == shown) throw new InvalidOperationException("Next did not move on from question " + shown + ".");
        }
        // Each question adds three frames, two clicks and one quiet, so 150 answers give 450
        // times. Sorting must follow the merge, because p95 and max are read by position: here
        // indexes 427 and 449.
        times.AddRange(quiet);
        times.Sort();
        quiet.Sort();
        Console.WriteLine($"  answering {answered} questions ({times.Count} frames): median {_Median(times):F3} ms, p95 {times[(int)(times.Count * 0.95)]:F3} ms, "
            + $"max {times[^1]:F3} ms per frame (goal median 1 ms); frames with no input: median {_Median(quiet):F3} ms");
    }

    // One frame with a click on the visible object of that name; returns the frame's time in ms.
    private static double _Click(TestApp app, string name)
    {
        // Brings positions up to date after the previous frame, so the click lands on the target.
        // This and the search run before the clock starts and are not in the returned time.
        app.Loop.UpdateLayout();
        var target = app.Loop.Root.FindAll(o => o.IsVisible && o.Name == name && o.InteractableInHierarchy).FirstOrDefault()
            ?? throw new InvalidOperationException("Nothing visible named " + name + " to click.");
        var rect = target.VisibleRect;
        var start = Stopwatch.GetTimestamp();
        // Press and release arrive in the same frame, so one click costs one timed frame.
        _Frame(app, [InputEvent.PointerDown(rect.CenterX, rect.CenterY), InputEvent.PointerUp(rect.CenterX, rect.CenterY)]);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// The app's clock and the loop's frame step move by the same sixtieth of a second and should
    /// be changed together.
    /// </summary>
    private static void _Frame(TestApp app, InputEvent[] input)
    {
        app.Time.Advance(TimeSpan.FromSeconds(1.0 / 60));
        app.Loop.RunFrame(1f / 60, input);
    }

    /// <summary>
    /// Ids and sequence start at 1, which _Open relies on when it waits for question 1. Ids 1, 2
    /// and 3 get types 5, 6 and 9 and the pattern repeats; only multiples of three carry emoji
    /// settings.
    /// </summary>
    private static SurveyQuestionnaireData _Generate(int count) => new()
    {
        questionnaireId = 12,
        questionnaireTypeId = 2,
        questionnaireType = new QuestionnaireType { questionnaireTypeDesc = "Ad-hoc" },
        trnQuestions = Enumerable.Range(1, count).Select(id => new TrnQuestion
        {
            questionId = id,
            questionSequence = id,
            questionTypeId = (id % 3) switch { 1 => 5, 2 => 6, _ => 9 },
            validation = id % 3 == 0 ? "{\"settings\":{\"emojiCategory\":[1,2],\"others\":true,\"none\":true}}" : "{}",
            questionDescTranslationList = [new QuestionDescTranslationList { languageId = English, questionDesc = "Question " + id + ": how do you like it?" }],
            trnQuestionOptions = [new TrnQuestionOption
            {
                // Gives each question's single option an id of its own: question 12 gets 121.
                id = id * 10 + 1,
                optionSequence = 1,
                optionDescTranslationList = [new OptionDescTranslationList { languageId = English, optionDesc = "Answer" }],
            }],
        }).ToList(),
    };

    /// <summary>
    /// Sorts a copy, so callers may pass unsorted times, but the list must not be empty. The five
    /// build times give the third smallest.
    /// </summary>
    private static double _Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
