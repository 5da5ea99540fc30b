/*
 * Tests what choosing a project does on the device: which session values, active project and
 * barcode history it loads, when it is refused, and when a registration is reported to the server
 * without waiting. Each test creates its own respondent on the shared server, starts the app for
 * it and shows the catalogue. Showing it comes first because the tests then edit or delete the
 * details files it leaves on the device. The step under test follows, and the asserts compare
 * session, files, log and the requests the app sent.
 */
using PanelDiary.App.Products;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;

namespace PanelDiary.App.Tests.Projects;

public class ProjectChoiceTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private const string Register = "projects/putProjectRegistrationStatus/";
    private const string Diary = "Grocery Diary";
    private const string Household = "Household Panel";

    /// <summary>
    /// xUnit builds a new instance of this class for each test, while the server fixture is shared
    /// by them all. Tests therefore stay apart only by using a new respondent each.
    /// </summary>
    private readonly PanelAccounts _accounts = new(server);

    /// <summary>A respondent registered on the server to both demo projects.</summary>
    private async Task<(int Id, string Email)> _RegisteredToBothAsync()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        await _accounts.RegisterOnServerAsync(id, PanelAccounts.DiaryProjectId, 1_600_000_000_000);
        await _accounts.RegisterOnServerAsync(id, PanelAccounts.DemographyProjectId, 1_600_000_000_000);
        return (id, email);
    }

    // Made on the test's own thread after its last await: the frame loop belongs to that thread.
    private ProjectsApp _ShowCatalogue((int Id, string Email) respondent)
    {
        // The caller owns the returned app and disposes it with using.
        var app = ProjectsApp.Start(server, respondent.Id, respondent.Email);
        app.ShowProjectSelection();
        return app;
    }

    [Fact]
    public async Task Choosing_a_project_loads_its_standing_reward_type_and_barcode_history_from_its_details_file()
    {
        var respondent = await _RegisteredToBothAsync();
        using var app = _ShowCatalogue(respondent);
        // Offline from here on, so the second showing of the catalogue works from the files edited
        // below and not from a new reply.
        app.Online = false;
        var details = app.DetailsFile(PanelAccounts.DiaryProjectId);
        details.respondentDetails = new RespondentDetailsResponse
        {
            email = "ada@example.com", firstName = "Ada", lastName = "Lovelace", invitedCount = 12, completedCount = 7, points = 345,
            isProjectRegistered = true,
        };
        details.project!.rewardTypeId = 3;
        details.barcodeHistoryList = [
            new BarcodeHistoryData { triggerSurveyBarcodeId = 9, barcodeNo = "4006381333931", category = "Pens" },
            new BarcodeHistoryData { triggerSurveyBarcodeId = 10, barcodeNo = "5000112637922", category = "Cola" },
        ];
        app.WriteDetailsFile(details);
        // The other project gets the id 11, which the first list lacks, so entries left over from
        // the first choice would show up in the last assert.
        var other = app.DetailsFile(PanelAccounts.DemographyProjectId);
        other.barcodeHistoryList = [new BarcodeHistoryData { triggerSurveyBarcodeId = 11, barcodeNo = "0000000000017" }];
        app.WriteDetailsFile(other);

        app.Choose(Diary);

        var s = app.Session;
        // QuestionnaireId is expected to be 0 because the respondent details written above leave
        // it unset.
        Assert.Equal(("ada@example.com", "Ada", "Lovelace", 12, 7, 345L, 0), (s.MaiId, s.FirstName, s.LastName, s.InvitedCount, s.CompletedCount,
            s.AvailablePoints, s.QuestionnaireId));
        Assert.Equal(3, s.ActiveProject!.rewardTypeId);
        Assert.Equal([9, 10], _History(app).Select(h => h.triggerSurveyBarcodeId));
        Assert.Equal("4006381333931", _History(app)[0].barcodeNo);
        Assert.True(app.Home.IsActive);

        // The history file holds the chosen project's history only: another choice replaces it.
        app.Host.Screens.Deactivate(app.Home);
        app.ShowProjectSelection();
        app.Choose(Household);
        // Exactly [11] is expected; a history file that was appended to would give 9, 10, 11.
        Assert.Equal([11], _History(app).Select(h => h.triggerSurveyBarcodeId));
    }

    // The barcode history lives in the signed-in respondent's own store folder.
    private static List<BarcodeHistoryData> _History(ProjectsApp app) =>
        StoreJson.Deserialize<List<BarcodeHistoryData>>(File.ReadAllText(Path.Combine(app.RespondentFolder, "getBarcodeHistory", "getBarcodeHistory.txt")))!;

    [Fact]
    public async Task A_choice_whose_details_file_is_missing_is_not_counted_as_registered_and_lands_nowhere()
    {
        var respondent = await _RegisteredToBothAsync();
        using var app = _ShowCatalogue(respondent);
        // Deleted only after the catalogue is up, so the project can still be chosen although its
        // details are gone.
        File.Delete(app.DetailsFilePath(PanelAccounts.DiaryProjectId));
        var landed = 0;

        // Index 0 has to be the diary project, the one whose file was just deleted. The callback
        // counts how often the choice lands.
        var registered = app.Offline._SetChosenProjData(0, () => landed++, false);

        Assert.False(registered);
        Assert.Equal(0, landed);
        Assert.True(app.Host.Logged("Failed to write in json", Engine.LogType.Error));
    }

    /// <summary>
    /// With two projects the valid indexes are 0 and 1: -1 lies below them, 2 is the first past the
    /// end and 3 lies beyond that.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task A_choice_outside_the_list_is_refused_with_an_error_and_changes_nothing(int index)
    {
        var respondent = await _RegisteredToBothAsync();
        using var app = _ShowCatalogue(respondent);
        // Guards the premise of the cases: with a third project, index 2 would be a valid choice.
        Assert.Equal(2, app.Session._availableProjects.Count);
        var landed = 0;

        var registered = app.Offline._SetChosenProjData(index, () => landed++, false);

        Assert.False(registered);
        Assert.Equal(0, landed);
        Assert.Null(app.Session.ActiveProject);
        Assert.True(app.Host.Logged("Project choice " + index + " is not in the list of 2 projects.", Engine.LogType.Error));
    }

    /// <summary>
    /// Only the first row meets all the conditions for a report at once. Each other row changes
    /// exactly one of them, so a failing row points to the condition that broke.
    /// </summary>
    public static TheoryData<string, int, bool, bool, bool> AtOnceCases => new()
    {
        // case, project, registered in its details file already, online; reported at once
        { "a new project without demography, online", PanelAccounts.DiaryProjectId, false, true, true },
        { "offline", PanelAccounts.DiaryProjectId, false, false, false },
        { "a project registered on the device before", PanelAccounts.DiaryProjectId, true, true, false },
        { "a project with a demography questionnaire", PanelAccounts.DemographyProjectId, false, true, false },
    };

    [Theory]
    [MemberData(nameof(AtOnceCases))]
    public async Task A_registration_on_the_device_is_reported_at_once_only_online_for_a_new_project_without_demography(string @case,
        int projectId, bool registeredBefore, bool online, bool reported)
    {
        // The case name only labels the row in the test results; the discard counts as a use of
        // the parameter.
        _ = @case;
        // Not registered on the server here, so a registration found there at the end can only
        // come from the app's report.
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        if (registeredBefore)
        {
            // Only the device learns of this earlier registration, which is why the server is
            // still expected to answer (false, 0) for that row.
            var details = app.DetailsFile(projectId);
            details.respondentDetails!.isProjectRegistered = true;
            app.WriteDetailsFile(details);
        }
        app.Online = online;

        // No login record goes out here, so no reporting walk can stand in for the report at once.
        app.Offline.RegisterProjectOffline(projectId, 1_700_000_000_000);
        app.Settle();

        // The device records the registration and its time in all four rows, whether or not a
        // report goes out.
        Assert.True(app.DetailsFile(projectId).respondentDetails!.isProjectRegistered);
        Assert.Equal(1_700_000_000_000, app.DetailsFile(projectId).project!.registeredOn);
        Assert.Equal(reported ? [projectId] : [], app.Http.BodiesTo(Register).Select(b => b.GetProperty("projectId").GetInt32()));
        Assert.Equal(reported ? (true, 1_700_000_000_000L) : (false, 0L), _accounts.Registration(id, projectId));
        // Accepted, the offline flag goes; otherwise it waits for the walk.
        Assert.Equal(!reported, app.VersionFile().Single(p => p.projectId == projectId).isRegisteredOffline);
        Assert.Empty(app.Http.BodiesTo("respondents/postRespondentLoginLog"));
    }
}
