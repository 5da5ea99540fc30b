using System.Diagnostics;
using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.UI;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// The questionnaire run, headless through the real survey screen and survey handler: a generated
/// questionnaire of N questions (single and multiple choice, four options each, every tenth shown only
/// after an answer to the one before) read from its JSON text, built and its first question shown;
/// then the frame time while answering it (an option clicked, Next clicked, one quiet frame: the
/// frame loop's update, layout and draw list, timed around the frame loop alone); then an answer save
/// with its fsyncs through <c>_SaveSurveyAnswers</c> on the real data folder. Prints figures; asserts nothing.
/// Run: dotnet run -c Release --project bench -- questionnaire [questions] [answered] [saves]
/// </summary>
public static class QuestionnaireBench
{
    private const int RespondentId = 42;
    private const int English = 1;
    private const int QuestionnaireId = 12;

    public static int Run(string[] args)
    {
        var questions = args.Length > 0 && int.TryParse(args[0], out var q) && q > 1 ? q : 5000;
        var answered = args.Length > 1 && int.TryParse(args[1], out var a) && a > 0 ? Math.Min(a, questions) : 300;
        var saves = args.Length > 2 && int.TryParse(args[2], out var s) && s > 0 ? s : 200;
        var json = StoreJson.Serialize(_Generate(questions));
        Console.WriteLine($"Questionnaire bench: {questions} questions ({json.Length / 1024} KB of JSON), {answered} answered, {saves} saves");

        // The first build in a process pays for the JIT; the figure is the median of the later ones.
        var builds = new List<double>();
        var parses = new List<double>();
        for (var run = 0; run < 6; run++)
        {
            using var app = _Start();
            var (parse, build) = _Open(app, json);
            if (run == 0) Console.WriteLine($"  first build in the process (JIT included): {parse + build:F0} ms");
            else { parses.Add(parse); builds.Add(build); }
        }
        Console.WriteLine($"  {questions} questions: JSON read median {_Median(parses):F1} ms, built and first question shown median {_Median(builds):F1} ms, "
            + $"together {_Median(parses.Zip(builds, (p, b) => p + b).ToList()):F1} ms (goal 500 ms)");

        using (var app = _Start())
        {
            _Open(app, json);
            // The first answers in a process pay for the JIT (the Release program is compiled ahead of time
            // and has none of it); the same number answered next show the frames a respondent gets.
            _Answer(app, answered, "first answers in the process (JIT included)");
            if (2 * answered < questions) _Answer(app, answered, "the next ones");
        }

        using (var app = _Start())
            _Save(app, saves);
        return 0;
    }

    private static TestApp _Start()
    {
        var app = TestApp.Start(new TestAppOptions { Interface = TestApp.ShippedConfig with { DefaultScreen = null } });
        app.Session.MaiId = "r@example.org";
        app.Session.RespondantId = RespondentId;
        app.Session.ActiveProject = new ProjectDetail { projectId = 7, projectName = "Bench Project" };
        app.Services.Labels.SetLanguageId(English);
        app.Host.Step(2);
        return app;
    }

    // Milliseconds to read the questionnaire from its text, and to build it and show its first question.
    private static (double Parse, double Build) _Open(TestApp app, string json)
    {
        var clock = Stopwatch.StartNew();
        var data = StoreJson.Deserialize<SurveyQuestionnaireData>(json)!;
        var parse = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        app.Session.SetQuestionnaireSurveyId(data.questionnaireId);
        app.Session.SetTriggerSurveyId(0);
        if (!app.Services.Surveys._BuildQuestions(data, () => { }, 0)) throw new InvalidOperationException("The questionnaire did not start.");
        var screen = _Screen(app);
        var frames = 0;
        while (screen.ActiveView?.ActiveQuestion.QuestionId != 1 || app.Loop.NeedsDraw)
        {
            _Frame(app, []);
            if (++frames > 100) throw new InvalidOperationException("The first question was not shown within 100 frames.");
        }
        return (parse, clock.Elapsed.TotalMilliseconds);
    }

    private static SurveyScreen _Screen(TestApp app) =>
        app.Services.Screens!.AllPanels.OfType<SurveyScreen>().Single();

    private static void _Answer(TestApp app, int answered, string what)
    {
        var screen = _Screen(app);
        var times = new List<double>();
        var quiet = new List<double>();
        var rng = new Random(7);
        for (var i = 0; i < answered; i++)
        {
            var shown = screen.ActiveView!.ActiveQuestion.QuestionId;
            // The first option shows question n+1 when n+1 is a display-logic question.
            var option = "Option " + (rng.Next(2) == 0 ? 1 : 1 + rng.Next(4)) + " of " + shown;
            times.Add(_Click(app, o => o.DisplayText == option));
            times.Add(_Click(app, o => o.Name == SurveyScreen.NextButtonName && o.InteractableInHierarchy));
            var start = Stopwatch.GetTimestamp();
            _Frame(app, []);
            quiet.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (screen.ActiveView!.ActiveQuestion.QuestionId == shown) throw new InvalidOperationException("Next did not move on from question " + shown + ".");
        }
        times.AddRange(quiet);
        times.Sort();
        quiet.Sort();
        Console.WriteLine($"  answering {answered} questions, {what} ({times.Count} frames): median {_Median(times):F3} ms, p95 {times[(int)(times.Count * 0.95)]:F3} ms, p99 {times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))]:F3} ms, "
            + $"max {times[^1]:F3} ms per frame (goal median 1 ms); frames with no input: median {_Median(quiet):F3} ms");
    }

    // One frame with a click on the visible object that matches; returns the frame's time in ms.
    private static double _Click(TestApp app, Func<UIObject, bool> match)
    {
        app.Loop.UpdateLayout();
        var target = app.Loop.Root.FindAll(o => o.IsVisible && match(o)).FirstOrDefault()
            ?? throw new InvalidOperationException("Nothing visible to click for the step.");
        var rect = target.VisibleRect;
        var start = Stopwatch.GetTimestamp();
        _Frame(app, [InputEvent.PointerDown(rect.CenterX, rect.CenterY), InputEvent.PointerUp(rect.CenterX, rect.CenterY)]);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void _Frame(TestApp app, InputEvent[] input)
    {
        app.Time.Advance(TimeSpan.FromSeconds(1.0 / 60));
        app.Loop.RunFrame(1f / 60, input);
    }

    private static void _Save(TestApp app, int saves)
    {
        // A submission of 40 answers, as the run's submission text has it.
        var answers = Enumerable.Range(1, 40).Select(i => new QuestionAnswerList(i, new QuestionAnswerList.AnswerData(
            [new QuestionAnswerList.AnswerList(i * 10 + 1, QuestionType.SingleChoice, "Option 1 of " + i, "Question " + i + ": how often do you buy it?")]))).ToList();
        var offline = app.Services.Offline;
        var times = new List<double>();
        var size = 0;
        for (var i = 0; i < saves + 10; i++)
        {
            // A trigger of its own each time, so every save writes a new file as a fresh run's would.
            var trigger = 1000 + i;
            var text = new SurveySubmission
            {
                projectId = 7, respondentId = RespondentId, questionnaireId = QuestionnaireId, triggerSurveyId = trigger,
                startedAt = 1_700_000_000_000 + i, completedAt = 1_700_000_090_000 + i, productSequence = 1, attemptedSequenceId = 1,
                fileCreatedAt = new DateTime(2024, 3, 8, 9, 30, 0, DateTimeKind.Local), questionAnswerList = answers,
                SurveyType = UserInfo.SurveyType.Adhoc,
            }.ToJson();
            size = text.Length;
            var start = Stopwatch.GetTimestamp();
            offline._SaveSurveyAnswers(QuestionnaireId, trigger, text);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            offline.fileNames.Clear();
            if (i >= 10) times.Add(ms);
        }
        times.Sort();
        Console.WriteLine($"  answer save of {size} bytes through _SaveSurveyAnswers (file and folder flushed), {saves} saves: median {_Median(times):F2} ms, "
            + $"p95 {times[(int)(times.Count * 0.95)]:F2} ms, max {times[^1]:F2} ms (goal p95 20 ms)");
    }

    internal static SurveyQuestionnaireData _Generate(int count) => new()
    {
        questionnaireId = QuestionnaireId,
        questionnaireTypeId = 2,
        questionnaireType = new QuestionnaireType { questionnaireTypeDesc = "Ad-hoc" },
        trnQuestions = Enumerable.Range(1, count).Select(id => new TrnQuestion
        {
            questionId = id,
            questionSequence = id,
            questionTypeId = id % 3 == 0 ? 2 : 1,
            validation = id % 10 == 0
                ? "{\"displayLogic\":{\"relatedQuestionId\":" + (id - 1) + ",\"relatedAnswer\":[\"Option 1 of " + (id - 1) + "\"]}}"
                : "{}",
            questionDescTranslationList = [new QuestionDescTranslationList { languageId = English, questionDesc = "Question " + id + ": how often do you buy it?" }],
            trnQuestionOptions = Enumerable.Range(1, 4).Select(o => new TrnQuestionOption
            {
                id = id * 10 + o,
                optionSequence = o,
                optionDescTranslationList = [new OptionDescTranslationList { languageId = English, optionDesc = "Option " + o + " of " + id }],
            }).ToList(),
        }).ToList(),
    };

    private static double _Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
