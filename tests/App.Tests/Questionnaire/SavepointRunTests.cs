/*
 * Runs an ad-hoc questionnaire through the app that RunApp starts and reads back the savepoint
 * file the run leaves in the data folder. The theory replays a short script of presses from Steps
 * and then compares the file with the expected index and answered ids. The fact checks the log
 * line written when the respondent backs out. Both read the file through OnDisk, which first lets
 * the savepoint jobs finish.
 */
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using static PanelDiary.App.Tests.Questionnaire.Questionnaires;

namespace PanelDiary.App.Tests.Questionnaire;

/// <summary>What the savepoint holds after each step of an ad-hoc run, and that the run's end or its leaving removes it.</summary>
public sealed class SavepointRunTests : IDisposable
{
    private readonly RunApp _app = RunApp.Start();

    public void Dispose() => _app.Dispose();

    private string SavepointFile => Path.Combine(_app.Host.DataPath, SavepointStore.PathOf(RunApp.RespondentId, RunApp.ProjectId));

    /// <summary>
    /// Waiting for the store to go idle comes first, because a job still running could leave the
    /// file of an earlier step in place. A missing file gives null, which the tests read as "no
    /// savepoint".
    /// </summary>
    private Savepoint? OnDisk()
    {
        _app.Host.WaitUntil(() => !_app.Host.Services.Savepoints.IsBusy, 10, "the savepoint jobs to finish");
        return File.Exists(SavepointFile) ? StoreJson.Deserialize<Savepoint>(File.ReadAllText(SavepointFile)) : null;
    }

    // Steps: "n" Next, "b" Back, "k" the back key (the end view has no Back button), "d" Done, or an option's text to click. Expected: the shown index kept
    // and the question ids answered, or no savepoint (-1).
    public static TheoryData<string, int, int[]> Steps => new()
    {
        { "Yes n", 1, [1] },
        { "Yes n Soup n", 2, [1, 2] },
        { "Yes n Soup n b", 1, [1, 2] },
        { "No n", 2, [1] },
        { "Yes n Soup n 6+ n", 3, [1, 2, 3] },
        { "Yes n Soup n 6+ n k", 2, [1, 2, 3] },
        { "Yes n Soup n 6+ n d", -1, [] },
        { "Yes n b b", -1, [] },
        { "b", -1, [] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_keeps_the_question_shown_and_the_answers_so_far_and_the_end_or_leaving_of_the_run_removes_them(string steps, int shown, int[] answered)
    {
        Assert.True(_app.Open(Of("Ad-hoc",
            Q(1, 1, 1, "Do you cook?", ["Yes", "No"]),
            Q(2, 2, 1, "What do you cook?", ["Soup", "Pasta"], ShownAfter(1, "Yes")),
            Q(3, 3, 1, "How many meals a week?", ["1-5", "6+"])), triggerId: 2001));
        // The script is split at spaces, so an option's text can be a step only if it has none. In
        // "No n", question 2 waits for "Yes" and is passed over, so the zero-based index kept is
        // 2.
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "n": _app.Next(); break;
                case "b": _app.Back(); break;
                case "k": _app.Host.PressBack(); break;
                case "d": _app.Host.Click(SurveyScreen.DoneButtonName); break;
                default: _app.Pick(step); break;
            }
            _app.Host.Step();
        }

        var kept = OnDisk();
        if (shown < 0)
        {
            Assert.Null(kept);
            return;
        }
        Assert.NotNull(kept);
        Assert.Equal((shown, 2001, RunApp.ProjectId, (int)PanelDiary.App.Account.UserInfo.SurveyType.Adhoc), (kept.shownIndex, kept.triggerSurveyId, kept.projectId, kept.surveyType));
        Assert.Equal(answered, kept.answers.Select(a => a.questionId));
        // The savepoint lists all three questions, even in a run where question 2 was not shown.
        Assert.Equal([1, 2, 3], kept.questionIds);
        Assert.Equal(_app.Host.Services.SurveyTimer.startTime, kept.startedAt);
    }

    [Fact]
    public void Leaving_the_run_says_why_its_savepoint_went()
    {
        Assert.True(_app.Open(Of("Ad-hoc", Q(1, 1, 1, "Do you cook?", ["Yes", "No"]), Q(3, 2, 1, "How many meals a week?", ["1-5", "6+"]))));
        _app.Pick("Yes");
        _app.Next();
        Assert.NotNull(OnDisk());
        // The first Back returns to question 1, and the second leaves the run from there.
        _app.Back();
        _app.Back();

        Assert.Null(OnDisk());
        Assert.True(_app.Host.Logged("Savepoint " + SavepointStore.PathOf(RunApp.RespondentId, RunApp.ProjectId) + " removed: the respondent left the run"));
    }
}
