/*
 * Checks how the project catalogue is downloaded, stored and offered, with a real panel server
 * behind the app. Showing project selection online sends the projects and versions the device
 * holds; the reply rewrites the version file, brings newer details files and removes those of
 * projects no longer listed. Offline or after a failed request, the list comes from the version
 * file instead. The tests change the server's database or the device's files between two showings,
 * then compare request bodies, files, log lines and screens. To make a second showing refresh,
 * most tests deactivate the selection screen first.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;

namespace PanelDiary.App.Tests.Projects;

public class ProjectCatalogueTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private const string Download = "offline/getOfflineProjectDetails";
    private const string Diary = "Grocery Diary";
    private const string Household = "Household Panel";

    /// <summary>
    /// The server is shared by the tests of this class, so each test makes respondents of its own
    /// and reads only their rows.
    /// </summary>
    private readonly PanelAccounts _accounts = new(server);

    [Fact]
    public async Task A_first_run_asks_with_an_empty_project_list_and_stores_the_catalogue_and_every_details_file()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        var syncs = 0;
        // Subscribed before the screen is shown, as the request for the sync comes while it loads.
        app.Offline.AnswerSyncRequested += () => syncs++;

        app.ShowProjectSelection();

        var body = Assert.Single(app.Http.BodiesTo(Download));
        Assert.Equal(id, body.GetProperty("respondentId").GetInt32());
        // With no version file on the device there is nothing to report, and the server answers
        // with the details of both projects.
        Assert.Equal(0, body.GetProperty("projectList").GetArrayLength());
        Assert.True(app.Host.Logged("No file found "));
        Assert.Equal([PanelAccounts.DiaryProjectId, PanelAccounts.DemographyProjectId], app.VersionFile().Select(p => p.projectId));
        Assert.Equal([Diary, Household], app.Selection.ProjectList.Options);
        Assert.Equal(Diary, app.DetailsFile(101).project!.projectName);
        Assert.Equal(PanelAccounts.DemographyQuestionnaireId, app.DetailsFile(102).respondentDetails!.questionnaireId);
        // The flags of step 6 come from the details: project 102 starts with a demography questionnaire.
        Assert.Equal([false, true], app.VersionFile().Select(p => p.hasDemographySurvey));
        Assert.Equal(1, syncs);
        Assert.False(app.Host.WaitScreen.IsActive);
    }

    [Fact]
    public async Task A_reply_without_details_still_rewrites_the_version_file_shows_the_list_and_starts_the_sync()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        // The first showing fills the device, so that the second has current versions to report
        // and the reply needs no details.
        app.ShowProjectSelection();
        var versions = app.VersionFile().Select(p => p.version).ToList();
        // A stale name on the device: only a rewrite from the reply brings the right one back.
        var stale = app.VersionFile();
        stale[0].projectName = "Old name";
        app.WriteVersionFile(stale);
        var syncs = 0;
        // Subscribed after the first showing, so the count of 1 below belongs to the second alone.
        app.Offline.AnswerSyncRequested += () => syncs++;

        app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        app.ShowProjectSelection();

        // Index 1 is the second download; the first one carried an empty list.
        var second = app.Http.BodiesTo(Download)[1].GetProperty("projectList");
        Assert.Equal([101, 102], second.EnumerateArray().Select(p => p.GetProperty("projectId").GetInt32()));
        // The reported versions are those of the version file. As they match the server's, no
        // details come back, which is the branch the log line below stands for.
        Assert.Equal(versions, second.EnumerateArray().Select(p => p.GetProperty("version").GetInt32()));
        Assert.True(app.Host.Logged("project download - Loading ends....."));
        Assert.Equal([Diary, Household], app.VersionFile().Select(p => p.projectName));
        Assert.Equal([Diary, Household], app.Selection.ProjectList.Options);
        Assert.Equal(1, syncs);
    }

    [Fact]
    public async Task A_second_respondent_on_the_device_reports_none_of_the_first_ones_projects_and_gets_every_details_file()
    {
        var (first, firstEmail) = await _accounts.NewRespondentAsync();
        var (second, secondEmail) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, first, firstEmail);
        app.ShowProjectSelection();
        app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        // The second showing fills the known-project table from the first respondent's version file.
        app.ShowProjectSelection();
        Assert.Equal(2, app.Http.BodiesTo(Download)[1].GetProperty("projectList").GetArrayLength());

        app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        // Switches the respondent within the running app, so whatever the app keeps in memory
        // about the first one is still there to leak into the next request.
        app.Session.OnLoadFromCache(secondEmail, second);
        // The token is stored apart from the session's respondent and has to be swapped too, or
        // the second respondent's request would carry the first one's token.
        app.Host.Stored.SetString(StoredKeys.SessionToken(ProjectsApp.EnvName), server.SessionTokenOf(second));
        app.ShowProjectSelection();

        var body = app.Http.BodiesTo(Download)[2];
        Assert.Equal(second, body.GetProperty("respondentId").GetInt32());
        // Two projects were reported just before; an empty list shows that the known-project table
        // was not carried over.
        Assert.Equal(0, body.GetProperty("projectList").GetArrayLength());
        // The address inside the file proves that these details were made for the second
        // respondent and are not left over from the first.
        Assert.Equal(secondEmail, app.DetailsFile(101).respondentDetails!.email);
        Assert.True(File.Exists(app.DetailsFilePath(102)));
    }

    [Fact]
    public async Task A_project_whose_details_file_is_gone_is_reported_with_version_0_and_its_details_come_again()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        // Only the file goes; the version file still names a version for the project, which must
        // not be reported without its details.
        File.Delete(app.DetailsFilePath(101));

        app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        app.ShowProjectSelection();

        // Keyed by project id, so the check does not depend on the order of the list.
        var reported = app.Http.BodiesTo(Download)[1].GetProperty("projectList").EnumerateArray()
            .ToDictionary(p => p.GetProperty("projectId").GetInt32(), p => p.GetProperty("version").GetInt32());
        // Version 0 makes the server send the details again, while project 102 keeps its own
        // version because its file is still there.
        Assert.Equal(0, reported[101]);
        Assert.NotEqual(0, reported[102]);
        Assert.Equal(Diary, app.DetailsFile(101).project!.projectName);
    }

    [Fact]
    public async Task A_project_the_server_no_longer_lists_loses_its_details_file_and_when_active_the_completion_alert_leads_back_to_selection()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        // Registered beforehand, so that choosing the project goes straight to the home screen and
        // makes it the active one; the alert depends on that.
        await _accounts.RegisterOnServerAsync(id, 101, 1_600_000_000_000);
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        app.Choose(Diary);
        Assert.True(app.Home.IsActive);

        // Changes the server only. The device learns of it from the next reply, which lacks the
        // project.
        _accounts.RemoveFromProject(id, 101);
        app.ShowProjectSelection();

        Assert.False(File.Exists(app.DetailsFilePath(101)));
        Assert.True(File.Exists(app.DetailsFilePath(102)));
        Assert.True(app.Host.Logged("101 does not exists so deleting"));
        Assert.Equal([Household], app.Selection.ProjectList.Options);
        Assert.True(app.Host.IsShown<AlertMessageOne>());
        Assert.Equal("Error", app.Host.AlertOne.HeaderText);
        Assert.Equal("This project is completed, please choose another project", app.Host.AlertOne.BodyText);

        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Host.Step();

        Assert.True(app.Host.Logged("Choose another project!"));
        Assert.False(app.Home.IsActive);
        Assert.False(app.Host.IsShown<TopNavigationPanel>());
        Assert.True(app.Selection.IsActive);
        // Project selection shows again and refreshes; the table keeps the project, so it is reported again.
        app.Settle();
        // One line for each of the two downloads since the removal, although the file was already
        // gone at the second.
        Assert.Equal(2, app.LogCount("101 does not exists so deleting"));
        // The ended project is no longer active, so the refresh does not bring the alert back.
        Assert.Null(app.Session.ActiveProject);
        Assert.False(app.Host.IsShown<AlertMessageOne>());
        // Nothing of the home screen is left over project selection: its Back takes the click.
        app.Host.Click(ProjectSelectionScreen.BackButtonName);
        app.Host.Step();
        Assert.True(app.Host.IsShown<SignInScreen>());
    }

    [Fact]
    public async Task A_project_no_longer_listed_that_is_not_active_goes_without_an_alert()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        // No project was chosen, so none is active when this one disappears from the reply.
        _accounts.RemoveFromProject(id, 102);

        app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        app.ShowProjectSelection();

        Assert.False(File.Exists(app.DetailsFilePath(102)));
        Assert.False(app.Host.IsShown<AlertMessageOne>());
    }

    [Fact]
    public async Task The_registration_the_device_knows_of_wins_over_a_reply_that_says_not_registered()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        // Written before the first showing, so the device already claims a registration to 101
        // when the reply arrives.
        app.WriteVersionFile([
            new ProjectList { projectId = 101, projectName = Diary, isAlreadyRegistered = true, version = -1 },
            new ProjectList { projectId = 102, projectName = Household, version = -1 },
        ]);

        app.ShowProjectSelection();

        // Makes sure the server really has the respondent as not registered; otherwise the flag in
        // the file could have come from the reply.
        Assert.False(_accounts.Registration(id, 101).Registered);
        // Project 102 is unregistered on both sides and stays so: the device's flag is kept
        // project by project, not set for the whole list.
        Assert.Equal([true, false], app.VersionFile().Select(p => p.isAlreadyRegistered));
    }

    [Fact]
    public async Task A_project_name_too_long_for_the_list_ends_in_an_ellipsis_and_is_still_chosen_by_its_full_name()
    {
        const string longName = "Weekly grocery and household shopping diary, spring wave";
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.WriteVersionFile([
            new ProjectList { projectId = 101, projectName = longName, isAlreadyRegistered = true, version = -1 },
            new ProjectList { projectId = 102, projectName = Household, version = -1 },
        ]);
        // Offline, so no download replaces the long name written above with the server's.
        app.Online = false;

        app.ShowProjectSelection();

        var list = app.Selection.ProjectList;
        // The options keep the full names; only the text drawn is shortened, which is why a pick
        // by full name still works.
        Assert.Equal([longName, Household], list.Options);
        Assert.EndsWith("\u2026", list.ShownCaption);
        // Drops the ellipsis; what remains must be the beginning of the full name.
        Assert.StartsWith(list.ShownCaption[..^1], longName);
        // Opens the list, whose option labels are read below.
        app.Host.Click(ProjectSelectionScreen.ProjectListName);
        app.Host.Step();
        var shown = list.List!.GetComponentsInChildren<PanelDiary.Engine.UI.TextLabel>().Select(l => l.ShownText).ToList();
        Assert.EndsWith("\u2026", shown[0]);
        Assert.Equal(Household, shown[1]);
        // Household is picked first so that the value leaves 0; the pick of the long name then has
        // to bring it back.
        app.Host.Host.PickOption(ProjectSelectionScreen.ProjectListName, Household);
        Assert.Equal(1, list.Value);
        app.Host.Host.PickOption(ProjectSelectionScreen.ProjectListName, longName);
        Assert.Equal(0, list.Value);
    }

    [Fact]
    public async Task Offline_the_list_comes_from_the_version_file_and_no_request_is_made()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        app.Host.Step();
        // Counted after the first showing, so its download is not taken for one made offline.
        var requests = app.Http.Requests.Count;
        app.Online = false;
        var syncs = 0;
        app.Offline.AnswerSyncRequested += () => syncs++;

        app.ShowProjectSelection();

        Assert.Equal(requests, app.Http.Requests.Count);
        Assert.Equal([Diary, Household], app.Selection.ProjectList.Options);
        // The sync is requested although the device is offline; it follows the showing of the
        // list, not a reply.
        Assert.Equal(1, syncs);
    }

    [Fact]
    public async Task Offline_without_a_version_file_the_alert_sends_the_respondent_back_to_sign_in()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        // Offline from the start, so nothing was ever downloaded and no version file exists.
        app.Online = false;

        app.ShowProjectSelection();

        Assert.Empty(app.Http.Requests);
        Assert.True(app.Host.Logged("Project Version file not found"));
        Assert.Equal("Alert", app.Host.AlertOne.HeaderText);
        Assert.Equal("Project data is not downloaded. \n Please connect to internet and login again!", app.Host.AlertOne.BodyText);
        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Host.Step();
        // Closing the alert also removes the stored respondent id, as Back on project selection
        // does.
        Assert.False(PlatformServices.StoredSettings.HasKey(StoredKeys.RespondentId(ProjectsApp.EnvName)));
        Assert.False(app.Selection.IsActive);
        Assert.True(app.Host.IsShown<SignInScreen>());
    }

    /// <summary>
    /// With true, an earlier download has left a catalogue to fall back on; with false, the list
    /// stays empty and the second line of the alert changes.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_failed_download_offers_the_stored_catalogue_with_a_message_and_takes_the_wait_screen_down(bool stored)
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        if (stored)
        {
            app.ShowProjectSelection();
            app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        }
        // The text is kept so that a failed download which rewrote or emptied the version file
        // would be noticed.
        var before = stored ? File.ReadAllText(app.VersionFilePath) : null;
        var syncs = 0;
        app.Offline.AnswerSyncRequested += () => syncs++;
        // Nothing listens on the discard port of loopback: the request fails without a reply.
        EnvironmentSelectionScreen.UseEnvironment(Settings.Instance!, new AvailableEnvs { name = ProjectsApp.EnvName, baseURL = "http://127.0.0.1:9/" });

        app.ShowProjectSelection();

        Assert.False(app.Host.WaitScreen.IsActive);
        Assert.Equal(stored ? [Diary, Household] : [], app.Selection.ProjectList.Options);
        // Without a stored catalogue both sides are null, so this compares something only in the
        // stored case.
        Assert.Equal(before, stored ? File.ReadAllText(app.VersionFilePath) : null);
        Assert.True(app.Host.IsShown<AlertMessageOne>());
        Assert.Equal("Alert", app.Host.AlertOne.HeaderText);
        // The first line gives the reason for the failure, the second what the respondent can do
        // with what is on the device.
        Assert.Equal(FailureText.NoReplyText + "\n" + (stored ? ProjectSelectionScreen.StoredCatalogueText : ProjectSelectionScreen.NoStoredCatalogueText),
            app.Host.AlertOne.BodyText);
        // Showing what is stored is not a finished download: no sync follows.
        Assert.Equal(0, syncs);

        // The stored projects are there to work with.
        if (stored)
        {
            app.Host.Click(AlertMessageOne.CloseButtonName);
            app.Online = false;
            app.Choose(Diary);
            // This respondent is not registered to the project, so the start screen comes before
            // the home screen.
            app.Host.Click(SurveyScreen.StartButtonName);
            app.Settle();
            Assert.True(app.Home.IsActive);
        }
    }

    [Fact]
    public async Task Back_forgets_the_stored_respondent_and_opens_sign_in()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();

        app.Host.Click(ProjectSelectionScreen.BackButtonName);
        app.Host.Step();

        // The id is removed from the stored settings, not just from the running session.
        Assert.False(PlatformServices.StoredSettings.HasKey(StoredKeys.RespondentId(ProjectsApp.EnvName)));
        Assert.True(app.Host.IsShown<SignInScreen>());
        Assert.False(app.Selection.IsActive);
        // Both home views are marked dirty even though no project was chosen in this test.
        Assert.True(app.Home.CalenderView.IsDirty);
        Assert.True(app.Home.AdHocView.IsDirty);
    }

    /// <summary>
    /// Online is the case in which a login record could go out; offline covers the same failure
    /// without a network.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_project_whose_details_cannot_be_read_is_not_chosen_sends_no_login_record_and_Continue_works_again(bool online)
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        app.Online = online;
        // Deleted after the download, so the list still offers the project and the failure comes
        // only once it is chosen.
        File.Delete(app.DetailsFilePath(101));

        app.Choose(Diary);

        Assert.True(app.Host.Logged("Failed to write in json", Engine.LogType.Error));
        Assert.True(app.Selection.IsActive);
        Assert.False(app.Home.IsActive);
        // The button has to be usable again, or the respondent could not try another project
        // without leaving the screen.
        Assert.True(app.Selection.ContinueButton.Interactable);
        Assert.Null(app.Session.ActiveProject);
        // Checked in the app's requests and in the server's database: the record depends on
        // details that could be read.
        Assert.Empty(app.Http.BodiesTo("respondents/postRespondentLoginLog"));
        Assert.Empty(_accounts.LoginRecords(id));
    }

    [Fact]
    public async Task The_settings_view_lists_the_stored_catalogue_without_starting_a_sync()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        // Registered to the second project of the list, so choosing it reaches the home screen and
        // the order checked below differs from the server's.
        await _accounts.RegisterOnServerAsync(id, 102, 1_600_000_000_000);
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        app.Choose(Household);
        // Subscribed after the choice, so the sync that project selection itself requested is not
        // counted.
        var syncs = 0;
        app.Offline.AnswerSyncRequested += () => syncs++;

        app.Host.Click(TopNavigationPanel.SettingsButtonName);
        app.Settle();

        // The chosen project comes first here, whereas project selection lists Grocery Diary
        // first.
        Assert.Equal([Household, Diary], app.Home.SettingsView.ProjectList.Options);
        Assert.Equal(0, syncs);
    }
}
