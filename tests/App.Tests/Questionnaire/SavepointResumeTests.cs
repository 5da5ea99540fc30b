/*
 * Checks that a half-answered product questionnaire survives the end of the app and is offered,
 * dropped, kept or quarantined at the next start. The tests share one pattern: a first ProductRun
 * answers some questions and is disposed, then a second one starts on the same folder at a chosen
 * clock time, and its prompt, files, log and sent responses are checked. Only the data folder and
 * the server carry anything from one app to the next. The first app must therefore be disposed
 * before the second starts, and each respondent is new so that responses on the server can be
 * counted.
 */
using System.Text.Json.Nodes;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;

namespace PanelDiary.App.Tests.Questionnaire;

/// <summary>
/// The diary's product questionnaire interrupted (the app's state thrown away, its data folder kept) and
/// continued in a new app on the same folder, against the real panel server.
/// </summary>
public sealed class SavepointResumeTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>, IDisposable
{
    /// <summary>
    /// Fixed times, because the prompt's "09:30" and the log's "24-12-2026" are compared literally
    /// below.
    /// </summary>
    private static readonly DateTimeOffset _start = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset _opened = _start.AddMinutes(30);
    private readonly PanelAccounts _accounts = new(server);
    /// <summary>
    /// Folders have to outlive the apps that use them, so they are collected here and deleted only
    /// when the test is over.
    /// </summary>
    private readonly List<string> _folders = new();

    public void Dispose()
    {
        // The apps are declared with using inside the tests, so they are already disposed when
        // their folders are deleted.
        foreach (var folder in _folders)
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "savepoint-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        _folders.Add(folder);
        return folder;
    }

    /// <summary>Stopped after the third answer: continued at the fourth. Stopped at the last: continued there, and Back walks every answer, which Next keeps.</summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(12, true)]
    public async Task A_run_continued_after_the_app_was_stopped_sends_what_the_uninterrupted_run_sends_but_for_its_end_time(int answered, bool walkBack)
    {
        // The server keeps one response per respondent, trigger and start time (a resend is no second
        // response), so the uninterrupted run is another respondent's, with the same clock.
        var other = await _accounts.NewRespondentAsync();
        var respondent = await _accounts.NewRespondentAsync();
        using (var straight = ProductRun.Start(server, other, NewFolder(), _start))
        {
            // Opened at the same clock time as the interrupted run, since startedAt is among the
            // members compared at the end.
            straight.OpenProductSurvey(_opened);
            straight.Answer(0, ProductRun.Steps.Length);
            Assert.False(straight.Host.IsShown<SurveyScreen>());
            Assert.False(File.Exists(straight.SavepointPath));
            straight.Sync();
        }

        var folder = NewFolder();
        string savepointPath;
        using (var first = ProductRun.Start(server, respondent, folder, _start))
        {
            first.OpenProductSurvey(_opened);
            // Answer lets the writes finish after each Next, so the savepoint holds all the given
            // answers when the app is disposed.
            first.Answer(0, answered);
            savepointPath = first.SavepointPath;
            Assert.True(File.Exists(savepointPath));
        }

        // An hour later but still on the same diary day, so the savepoint is offered. The gap also
        // separates the end time of the resumed run from that of the first.
        using var again = ProductRun.Start(server, respondent, folder, _start.AddHours(1));
        var host = again.Host;
        // The savepoint is no answer waiting to be sent.
        Assert.True(File.Exists(savepointPath));
        Assert.Equal(PanelDiary.App.Account.UserInfo.FilesStatus.Completed, again.App.Offline.CheckFilesToBeSynced());
        Assert.True(host.AlertTwo.IsActive);
        // The time shown is when the survey was first opened, 09:30, not the 10:00 of this start.
        Assert.Equal(("Continue the survey?", "You started this survey at 09:30 and did not finish it. Do you want to continue where you stopped?"),
            (host.AlertTwo.HeaderText, host.AlertTwo.BodyText));
        host.Click(AlertMessageTwo.YesButtonName);
        host.Step(2);
        // Steps counts from 0, so after 3 answers the question to continue with is Steps[3], the
        // fourth.
        host.ExpectText(ProductRun.Steps[answered].Question);
        // The question ids in run order, cut to the number answered. Twelve are enough, because
        // neither case answers the thirteenth question before the stop.
        Assert.Equal(new[] { 2021, 2022, 2023, 2024, 2025, 2026, 2027, 2028, 2029, 2030, 2031, 2032 }[..answered], again.Run.Answers.Keys);
        // The product record is back for the submission.
        Assert.Equal(ProductRun.Product().barcodeNo, again.Surveys.confirmedProduct?.barcodeNo);

        if (walkBack)
        {
            // With 12 answered the run stands at Steps[12], so Back shows index 11 first and index
            // 0 last.
            for (var i = answered - 1; i >= 0; i--)
            {
                host.Click(SurveyScreen.BackButtonName);
                host.ExpectText(ProductRun.Steps[i].Question);
            }
            // Every answer is shown where it was given, so Next records it again unchanged (a mandatory one would warn when empty).
            for (var i = 1; i <= answered; i++)
            {
                // The run stands at question i - 1 here, and Next accepts its restored answer and
                // shows question i. The loop ends at Steps[answered], where Answer below takes
                // over.
                host.Click(SurveyScreen.NextButtonName);
                Assert.False(host.AlertOne.IsActive, "a warning on question " + i);
                host.ExpectText(ProductRun.Steps[i].Question);
            }
            again.App.Settle();
        }
        else
        {
            // With 3 answered this goes back to the multiple choice question, whose two ticks must
            // both have been restored.
            host.Click(SurveyScreen.BackButtonName);
            var choice = Assert.IsType<MultiChoiceView>(again.Run.ActiveView);
            Assert.Equal(["Price", "Taste"], choice.OptionViews.Where(v => v.Toggle.IsOn).Select(v => v.GetLabel));
            // Returns to the question the run was continued at, because Answer starts by expecting
            // that text.
            host.Click(SurveyScreen.NextButtonName);
        }
        again.Answer(answered, ProductRun.Steps.Length);
        Assert.False(host.IsShown<SurveyScreen>());
        Assert.False(File.Exists(savepointPath));
        again.Sync();

        var uninterrupted = JsonNode.Parse(Assert.Single(_accounts.ResponseBodies(other.Id)))!.AsObject();
        var resumed = JsonNode.Parse(Assert.Single(_accounts.ResponseBodies(respondent.Id)))!.AsObject();
        // The respondent's id is checked on the resumed response before it is copied into the
        // other one below. Otherwise the comparison could not show that the right respondent was
        // sent.
        Assert.Equal(respondent.Id, (int)resumed["respondentId"]!);
        Assert.Equal(respondent.Id, (int)resumed["triggerSurveyBarcode"]!["userId"]!);
        uninterrupted["respondentId"] = respondent.Id;
        uninterrupted["triggerSurveyBarcode"]!["userId"] = respondent.Id;
        // The resumed run keeps the start time of the first app, while its end time must come from
        // the second.
        Assert.Equal(_opened.ToUnixTimeMilliseconds(), (long)resumed["startedAt"]!);
        Assert.True((long)resumed["completedAt"]! >= _start.AddHours(1).ToUnixTimeMilliseconds());
        // The end time is the one member that may differ, so it is taken out of both sides.
        uninterrupted.Remove("completedAt");
        resumed.Remove("completedAt");
        // The union of the keys also covers a member that only one side has. Such a member reads
        // as null on the other side, so a missing member and an explicit null count as equal.
        var differing = uninterrupted.Select(m => m.Key).Union(resumed.Select(m => m.Key))
            .Where(k => !JsonNode.DeepEquals(uninterrupted[k], resumed[k]))
            .Select(k => k + ": " + uninterrupted[k]?.ToJsonString() + " / " + resumed[k]?.ToJsonString());
        // The texts built above name each differing member with both values, and xUnit shows them
        // when this fails.
        Assert.Empty(differing);
        Assert.Equal("4006381333931", (string?)resumed["triggerSurveyBarcode"]!["barcodeNo"]);
    }

    [Fact]
    public async Task No_removes_the_savepoint_and_says_so_in_the_log_and_the_survey_starts_afresh_next_time()
    {
        var respondent = await _accounts.NewRespondentAsync();
        var folder = NewFolder();
        string savepointPath;
        using (var first = ProductRun.Start(server, respondent, folder, _start))
        {
            first.OpenProductSurvey(_opened);
            first.Answer(0, 3);
            savepointPath = first.SavepointPath;
        }

        // Twenty minutes after opening and on the same day, so the removal below comes from the
        // answer No and not from a day that is over.
        using var again = ProductRun.Start(server, respondent, folder, _opened.AddMinutes(20));
        Assert.True(again.Host.AlertTwo.IsActive);
        again.Host.Click(AlertMessageTwo.NoButtonName);
        again.App.Settle();

        Assert.False(File.Exists(savepointPath));
        Assert.False(again.Host.IsShown<SurveyScreen>());
        // The log names the savepoint by its path relative to the data folder, as PathOf returns
        // it, and not by the full path used for the file check.
        Assert.Contains(again.Host.Logs, l => l.Message == "Savepoint " + SavepointStore.PathOf(respondent.Id, PanelAccounts.DiaryProjectId)
            + " removed: the respondent chose not to continue questionnaire " + ProductRun.ProductQuestionnaire);
        Assert.Empty(_accounts.ResponseBodies(respondent.Id));
        // Nothing of it waits to be sent either.
        Assert.Equal(PanelDiary.App.Account.UserInfo.FilesStatus.Completed, again.App.Offline.CheckFilesToBeSynced());
    }

    /// <summary>The diary day of the run passed: without back dates the savepoint goes unasked; with them it is offered.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public async Task A_savepoint_of_a_diary_day_that_is_over_is_removed_without_a_question(int allowBackDate, bool offered)
    {
        var respondent = await _accounts.NewRespondentAsync();
        var folder = NewFolder();
        using (var first = ProductRun.Start(server, respondent, folder, _start))
        {
            // The back-date setting is the only thing that differs between the two cases, and the
            // second app is not given it, so it has to reach that app through the data folder.
            first.OpenProductSurvey(_opened, allowBackDate);
            first.Answer(0, 2);
        }

        // One day later to the minute, so the clock stands on 25 December while the survey's day
        // is the 24th.
        using var nextDay = ProductRun.Start(server, respondent, folder, _start.AddDays(1));
        nextDay.App.Settle();
        Assert.Equal(offered, nextDay.Host.AlertTwo.IsActive);
        // The file stays only while the offer is open. A removed savepoint must also leave a log
        // line with its reason, which is checked next.
        Assert.Equal(offered, File.Exists(nextDay.SavepointPath));
        Assert.Equal(!offered, nextDay.Host.Logs.Any(l => l.Message.EndsWith(
            " removed: questionnaire 202 can no longer be answered: its day 24-12-2026 is over", StringComparison.Ordinal)));
        // The home screen is there in both cases, with or without the question on it.
        Assert.True(nextDay.App.Home.IsActive);
    }

    [Fact]
    public async Task A_savepoint_whose_project_details_cannot_be_read_is_kept_for_later_and_not_offered()
    {
        var respondent = await _accounts.NewRespondentAsync();
        var folder = NewFolder();
        string kept;
        using (var first = ProductRun.Start(server, respondent, folder, _start))
        {
            first.OpenProductSurvey(_opened);
            first.Answer(0, 2);
            // Read while the first app still runs, but after Answer has let the writes finish, so
            // the copy is complete.
            kept = File.ReadAllText(first.SavepointPath);
        }
        using var again = ProductRun.Start(server, respondent, folder, _opened.AddMinutes(5));
        // Start has already offered the savepoint, as the details could still be read. Answering
        // No closes that alert, so one that is active further down could only come from the second
        // offer. It also deletes the file, which is why the copy is written back.
        again.Host.Click(AlertMessageTwo.NoButtonName);
        again.App.Settle();
        // Offered again later, with the savepoint back but the project's details gone.
        File.WriteAllText(again.SavepointPath, kept);
        // Deleted only now, after Start has shown the home screen, so that just the second offer
        // meets the missing details.
        File.Delete(again.App.DetailsFilePath(PanelAccounts.DiaryProjectId));
        again.Host.Services.Resume.OfferOnHome();
        again.App.Settle();

        Assert.False(again.Host.AlertTwo.IsActive);
        // Compared by content, so a savepoint that was rewritten or emptied would fail as well as
        // one that was deleted.
        Assert.Equal(kept, File.ReadAllText(again.SavepointPath));
        Assert.True(again.Host.Logged("The savepoint of questionnaire 202 is kept but not offered: the details of project 101 cannot be read."));
    }

    /// <summary>
    /// The name in each row only labels the failure messages. "null" is valid JSON but yields no
    /// savepoint, and the last row is well formed but names project 102, although it is stored
    /// under the path of the diary project.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptSavepoints => new()
    {
        { "cut short", "{\"launch\":{\"surveyId\":301"u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "not UTF-8", [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x7D] },
        { "another project's", "{\"respondentId\":1,\"projectId\":102,\"questionnaireId\":204}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(CorruptSavepoints))]
    public async Task A_savepoint_that_cannot_be_read_goes_to_quarantine_and_the_home_screen_opens(string what, byte[] content)
    {
        var respondent = await _accounts.NewRespondentAsync();
        var folder = NewFolder();
        var relative = SavepointStore.PathOf(respondent.Id, PanelAccounts.DiaryProjectId);
        var path = Path.Combine(folder, relative);
        // The file is planted before the app has ever run on this folder, so its directory has to
        // be made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);

        using var app = ProductRun.Start(server, respondent, folder, _start);

        Assert.True(app.App.Home.IsActive, what);
        Assert.False(app.Host.AlertTwo.IsActive, what);
        Assert.False(File.Exists(path), what);
        // Quarantine repeats the savepoint's relative directory. Exactly one file must be there,
        // and its name is left open.
        var moved = Assert.Single(Directory.GetFiles(Path.Combine(folder, "Quarantine", Path.GetDirectoryName(relative)!)));
        // The bytes are compared, not the text, because one of the rows is not valid UTF-8 and
        // would not survive being read as a string.
        Assert.Equal(content, File.ReadAllBytes(moved));
        Assert.Contains(app.Host.Logs, l => l.Message.StartsWith("Unreadable savepoint " + relative + " (", StringComparison.Ordinal));
    }
}
