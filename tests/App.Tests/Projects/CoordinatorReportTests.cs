using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Projects;

/// <summary>
/// The offline coordinator reports what happened and opens nothing itself: here it runs in an app
/// without an interface, against the real panel server, and every outcome arrives as a report.
/// </summary>
public class CoordinatorReportTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private readonly PanelAccounts _accounts = new(server);

    private static TestApp StartWithoutInterface(PanelServerFixture server, int respondentId, string email)
    {
        var app = TestApp.Start(new TestAppOptions
        {
            WithInterface = false,
            Settings = new SettingsConfig { availableEnvs = [new AvailableEnvs { name = "Local", baseURL = server.BaseURL }] },
            ActiveEnvironment = "Local",
        });
        app.StoredSettings.SetInt(StoredKeys.RespondentId("Local"), respondentId);
        app.StoredSettings.SetString(StoredKeys.SessionToken("Local"), server.SessionTokenOf(respondentId));
        app.Session.OnLoadFromCache(email, respondentId);
        return app;
    }

    private static List<string> Journal(TestApp app)
    {
        var journal = new List<string>();
        var offline = app.Services.Offline;
        app.Services.Progress.Started += bar => journal.Add("busy " + bar);
        app.Services.Progress.Ended += bar => journal.Add("done " + bar);
        offline.CatalogueShown += list => journal.Add("shown " + string.Join(",", list.Select(p => p.projectId)));
        offline.AnswerSyncRequested += () => journal.Add("sync");
        offline.ActiveProjectEnded += () => journal.Add("ended");
        offline.CatalogueUnavailable += () => journal.Add("unavailable");
        offline.FirstQuestionnaireStarting += () => journal.Add("first questionnaire");
        return journal;
    }

    private static void Settle(TestApp app) =>
        app.Host.WaitUntil(() => app.Loop.PendingBackgroundWork == 0 && !app.Loop.HasPostedWork, 20, "the coordinator's requests");

    [Fact]
    public async Task A_download_is_reported_as_a_request_then_a_catalogue_to_show_then_a_sync_and_an_ended_active_project_as_such()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = StartWithoutInterface(server, id, email);
        var journal = Journal(app);

        app.Services.Offline._ReadProjectVersions();
        Settle(app);

        Assert.Equal(["busy Metadata", "done Metadata", "shown 101,102", "sync"], journal);
        Assert.Null(app.Services.Screens);

        journal.Clear();
        app.Session.ActiveProject = app.Session._availableProjects.Single(p => p.projectId == 101);
        _accounts.RemoveFromProject(id, 101);
        app.Services.Offline._ReadProjectVersions();
        Settle(app);

        Assert.Equal(["busy Metadata", "done Metadata", "ended", "shown 102", "sync"], journal);

        // A project not joined yet starts with its first questionnaire, which is reported before it opens.
        journal.Clear();
        app.Services.Offline.SurveyLauncher = new RecordingSurveyLauncher();
        Assert.Equal(ProjectChoiceOutcome.NotRegistered, app.Services.Offline.ChooseProject(0, () => journal.Add("landed"), false));
        Assert.Equal("first questionnaire", journal[0]);
        Assert.DoesNotContain("landed", journal);
    }

    [Fact]
    public async Task Offline_without_a_stored_catalogue_the_coordinator_reports_it_unavailable()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = StartWithoutInterface(server, id, email);
        app.Session._networkStatus = UserInfo.NetworkStatus.Offline;
        var journal = Journal(app);

        app.Services.Offline._ShowListOfAllProjects(OfflineOperationType.Metadata);

        Assert.Equal(["unavailable"], journal);
    }
}
