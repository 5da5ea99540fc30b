/*
 * Stops a demography questionnaire after two of its three answers and continues it in a second app
 * on the same data folder. The first app is disposed before the second starts, so what the second
 * knows of the run comes from disk or the server. Choosing the project again brings up the
 * question whether to continue, and Yes leads to the third question. At the end the savepoint file
 * must be gone and the server must hold one response with all three answers and the start time of
 * the first run.
 */
using System.Text.Json;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;

namespace PanelDiary.App.Tests.Questionnaire;

/// <summary>The demography questionnaire of a project not joined yet, interrupted and continued when the project is chosen again.</summary>
public sealed class DemographySavepointTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>, IDisposable
{
    private readonly PanelAccounts _accounts = new(server);
    /// <summary>
    /// Both apps are given this folder, so the test owns it rather than either app. The new GUID
    /// keeps a savepoint of another test run from being found.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "savepoint-demography-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is made inside the test, after the respondent is created. If that first step
        // fails there is nothing to delete, and Directory.Delete would throw on a missing folder.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Two_answers_given_then_the_app_stopped_the_project_chosen_again_continues_at_the_third_and_the_server_gets_all_three_once()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        Directory.CreateDirectory(_folder);
        // Declared outside the block because it has to outlive the first app: it is compared with
        // the response sent by the second.
        long startedAt;
        // The block ends the first app before the second opens the same folder.
        using (var first = ProjectsApp.Start(server, id, email, dataPath: _folder))
        {
            first.ShowProjectSelection();
            first.Choose("Household Panel");
            var host = first.Host;
            host.Click(SurveyScreen.StartButtonName);
            host.ExpectText("How old are you?");
            host.Host.ClickText("30 to 49");
            host.Click(SurveyScreen.NextButtonName);
            host.Type(EntryQuestionView.AnswerFieldName, "3");
            host.Click(SurveyScreen.NextButtonName);
            host.ExpectText("In which town do you live?");
            // Lets pending work finish while the app still lives, since the second app continues
            // from what has reached the disk.
            first.Settle();
            startedAt = host.Services.SurveyTimer.startTime;
        }

        using var again = ProjectsApp.Start(server, id, email, dataPath: _folder, now: AppTestHost.DefaultNow.AddMinutes(30));
        again.ShowProjectSelection();
        again.Choose("Household Panel");
        var shown = again.Host;
        Assert.True(shown.AlertTwo.IsActive);
        Assert.Equal("Continue the survey?", shown.AlertTwo.HeaderText);
        shown.Click(AlertMessageTwo.YesButtonName);
        shown.Step(2);
        shown.ExpectText("In which town do you live?");
        // The project selection under the run has a Back button of its own.
        shown.Host.Click(shown.Screen<SurveyScreen>().Find<PanelDiary.Engine.UI.Button>(SurveyScreen.BackButtonName)!);
        // The restored answer must be back in its field, not just in the record. Next then records
        // the 3 again, and the response must still list question 2052 once.
        Assert.Equal("3", shown.Host.Find<PanelDiary.Engine.UI.InputField>(EntryQuestionView.AnswerFieldName).Text);
        shown.Click(SurveyScreen.NextButtonName);
        shown.Type(EntryQuestionView.AnswerFieldName, "Leipzig");
        shown.Click(SurveyScreen.NextButtonName);
        shown.ExpectText(SurveyScreen.ThankYouSurveyText);
        // Done saves the answers, joins the project and syncs.
        shown.Click(SurveyScreen.DoneButtonName);
        again.Settle();

        Assert.False(File.Exists(Path.Combine(_folder, SavepointStore.PathOf(id, PanelAccounts.DemographyProjectId))));
        var body = JsonDocument.Parse(Assert.Single(_accounts.ResponseBodies(id))).RootElement;
        // The second app's clock is set 30 minutes past the default time, so a start time taken
        // anew on continuing would not match.
        Assert.Equal(startedAt, body.GetProperty("startedAt").GetInt64());
        // Compared as an ordered list: a missing, doubled or reordered question fails here,
        // including the two answered before the stop.
        Assert.Equal([("2051", "30 to 49"), ("2052", "3"), ("2053", "Leipzig")], body.GetProperty("questionAnswerList").EnumerateArray()
            .Select(a => (a.GetProperty("questionId").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture),
                a.GetProperty("answerList")[0].GetProperty("answer").GetString())));
        Assert.True(_accounts.Registration(id, PanelAccounts.DemographyProjectId).Registered);
    }
}
