/*
 * Times a project choice and a survey submission on a generated details file, comparing two
 * settings of the size above which a file counts as large. Run builds the file's text once and
 * hands it to _Scenario, which starts an app of its own each time, puts the text on disk and
 * drives the frames by hand until each step has finished. Each scenario yields one Figures, and
 * _Print reduces the runs of a setting to medians and a worst case. The survey ids in the
 * generated text and in the session come from the same constants, which is what lets the app find
 * the survey it is told to open.
 */
using System.Diagnostics;
using System.Text;
using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// The longest frame while a respondent chooses a project whose details file is about 5 MB, opens an
/// ad-hoc survey of it, answers it and submits it (answer file and progress update), with the frames run
/// back to back as the window runs them. Once with large files kept off the frame loop (the app's
/// way) and once with every parse and write on the loop, for comparison. Prints; asserts nothing.
/// </summary>
public static class ProgressBench
{
    private const int RespondentId = 1;
    /// <summary>
    /// _DetailsText spells 101 out in its JSON rather than using this constant, so the two must
    /// change together.
    /// </summary>
    private const int ProjectId = 101;
    private const int Trigger = 555;
    private const int QuestionnaireId = 9001;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var text = _DetailsText(5_000_000);
        Console.WriteLine($"details file: {Encoding.UTF8.GetByteCount(text) / 1_000_000.0:0.00} MB, {rounds} rounds each, interleaved");
        var offLoop = new List<Figures>();
        var onLoop = new List<Figures>();
        // This run's figures are dropped: it pays for the JIT, which would otherwise weigh on the
        // first counted run.
        _Scenario(text, true);
        // The two settings alternate, so a slow spell of the machine falls on both rather than on
        // one.
        for (var i = 0; i < rounds; i++)
        {
            offLoop.Add(_Scenario(text, true));
            onLoop.Add(_Scenario(text, false));
        }
        _Print("large files off the frame loop", offLoop);
        _Print("everything on the frame loop  ", onLoop);
        return 0;
    }

    /// <summary>
    /// The longest frames are in milliseconds and kept apart for the two phases; Frames and TotalMs
    /// cover the whole scenario.
    /// </summary>
    private readonly record struct Figures(double LongestChoose, double LongestAnswer, int Frames, double TotalMs);

    private static void _Print(string what, List<Figures> runs)
    {
        // Each figure gets its own median, so the printed values may come from different runs. Of
        // 5 runs it takes the third smallest; of an even number, the upper of the middle two
        // (index 2 of 4).
        double Median(Func<Figures, double> pick)
        {
            var values = runs.Select(pick).OrderBy(v => v).ToList();
            return values[values.Count / 2];
        }
        Console.WriteLine($"{what}: longest frame choosing {Median(f => f.LongestChoose):0.0} ms, answering and saving {Median(f => f.LongestAnswer):0.0} ms "
            + $"(medians; worst of all runs {runs.Max(f => Math.Max(f.LongestChoose, f.LongestAnswer)):0.0} ms), {Median(f => f.Frames):0} frames, "
            + $"{Median(f => f.TotalMs):0} ms in all");
    }

    private static Figures _Scenario(string detailsText, bool offLoop)
    {
        using var app = TestApp.Start(new TestAppOptions());
        var host = app.Host;
        var offline = app.Services.Offline;
        var session = app.Session;
        session.RespondantId = RespondentId;
        session._availableProjects = [new ProjectDetail { projectId = ProjectId, projectName = "Grocery Diary" }];
        // With the limit at the highest long no file counts as large, so the details file is
        // handled on the loop. It has to be set before the project is chosen, since that is when
        // the file is first read.
        if (!offLoop) offline.Details.LargeFileBytes = long.MaxValue;
        var path = app.Services.Files._GetLocation(offline.DetailsFileLocation(ProjectId), true, false);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, detailsText);

        var frames = 0;
        var total = Stopwatch.StartNew();
        // One frame, timed together with the action that starts it, so work done directly in a
        // button press counts towards that frame's length.
        double Frame(Action? action)
        {
            var watch = Stopwatch.StartNew();
            if (action != null) host.Run(action);
            host.Step();
            frames++;
            return watch.Elapsed.TotalMilliseconds;
        }
        // Runs frames until the condition holds and returns the larger of the longest so far and
        // the longest seen here. The condition is tested first, so a step that is already finished
        // adds no frame.
        double Until(Func<bool> done, double longest)
        {
            for (var spins = 0; !done(); spins++)
            {
                // Bounds the wait, so a step that never completes ends with the app's logged
                // errors in the message instead of hanging.
                if (spins > 10_000)
                    throw new TimeoutException("The scenario did not finish: " + string.Join(" | ", host.Logs.Where(l => l.Type == Engine.LogType.Error).Select(l => l.Message)));
                // Waits up to 16 ms for background work to post its result. The wait lies outside
                // Frame's stopwatch: it adds to the total time but not to any frame.
                app.Loop.WaitForPostedWork(TimeSpan.FromMilliseconds(16));
                longest = Math.Max(longest, Frame(null));
            }
            return longest;
        }

        // Choosing the project: Continue pressed, then frames until the home screen's landing ran.
        var landed = false;
        var chooseLongest = Frame(() =>
        {
            // Pending means the choice is not settled within this call; the frames that follow
            // carry it on until the landing callback sets the flag.
            if (offline.ChooseProject(0, () => landed = true, false) == ProjectChoiceOutcome.Pending)
                offline.WhenChoiceDecided(_ => { });
        });
        chooseLongest = Until(() => landed, chooseLongest);

        // The survey item pressed: its questionnaire opens, is answered and submitted.
        session.SetSurveyType(UserInfo.SurveyType.Adhoc);
        session.SetQuestionnaireSurveyId(QuestionnaireId);
        session.SetTriggerSurveyId(Trigger);
        var screen = app.Services.Screens!.GetPanel<SurveyScreen>()!;
        var answerLongest = Frame(() => offline._DisplaySurveyQuestions(() => { }));
        answerLongest = Until(() => screen.IsActive, answerLongest);
        // A few more frames catch layout or drawing that follows the screen becoming active.
        for (var i = 0; i < 5; i++) answerLongest = Math.Max(answerLongest, Frame(null));
        answerLongest = Math.Max(answerLongest, Frame(() => app.Services.Surveys.OnSubmitAnswer([])));
        // Submitting may leave writes running after its frame, so frames go on until none is in
        // flight; only then is the file complete enough to check.
        answerLongest = Until(() => offline.Details.WritesInFlight == 0, answerLongest);
        for (var i = 0; i < 5; i++) answerLongest = Math.Max(answerLongest, Frame(null));

        // Reads the details back to prove the submission reached them: the 1200 points in the
        // generated text plus the survey's 40 make 1240. A run that credited nothing throws rather
        // than giving a flattering time. The stopwatch for the total is read after this, so the
        // read is part of TotalMs.
        var points = offline.Details.Read(offline.DetailsFileLocation(ProjectId), m => throw new InvalidOperationException(m))!.respondentDetails!.points;
        if (points != 1240) throw new InvalidOperationException("The survey's points were not credited: " + points);
        return new Figures(chooseLongest, answerLongest, frames, total.Elapsed.TotalMilliseconds);
    }

    // A registered respondent, one ad-hoc survey with its three-question questionnaire, and diary
    // questionnaires whose questions carry translations, up to the size.
    private static string _DetailsText(int size)
    {
        var text = new StringBuilder();
        text.Append("""{"project":{"projectId":101,"projectName":"Grocery Diary","privacyNote":"Welcome","projectLanguages":[{"languageId":1,"languageDesc":"English"}]},""");
        // The pieces continue one JSON object whose opening brace came with the project.
        // Substring(1) drops the brace this literal starts with, which would otherwise open a
        // second object.
        text.Append("""{"respondentDetails":{"success":true,"points":1200,"completedCount":3,"isProjectRegistered":true},""".Substring(1));
        text.Append($$"""{"adhocSurveyList":[{"projectId":101,"triggerSurveyId":{{Trigger}},"surveyPoints":40,"isInternal":1,"adhocQuestionnaireId":{{QuestionnaireId}}}],""".Substring(1));
        text.Append("\"questionnaireList\":[");
        // In these literals double braces insert a value and single ones are JSON. The
        // questionnaire stays open here for its questions and is closed after the loop.
        text.Append($$"""{"questionnaireId":{{QuestionnaireId}},"questionnaireTypeId":2,"questionnaireType":{"questionnaireTypeId":2,"questionnaireTypeDesc":"Ad-hoc"},"trnQuestions":[""");
        for (var i = 0; i < 3; i++)
        {
            if (i > 0) text.Append(',');
            text.Append($$"""{"questionId":{{i + 1}},"questionSequence":{{i + 1}},"questionTypeId":1,"validation":"{}","questionDescTranslationList":[{"languageId":1,"questionDesc":"Question {{i + 1}}"}],"trnQuestionOptions":[{"optionId":1,"optionDescTranslationList":[{"languageId":1,"optionDesc":"Yes"}]},{"optionId":2,"optionDescTranslationList":[{"languageId":1,"optionDesc":"No"}]}]}""");
        }
        text.Append("]}");
        // The list already holds the ad-hoc questionnaire, hence listHasItems: true; ProjectsBench
        // passes false for its empty list.
        DetailsFiller.AppendQuestionnairesUpTo(text, size, listHasItems: true);
        text.Append("],\"barcodeHistoryList\":[]}");
        return text.ToString();
    }
}
