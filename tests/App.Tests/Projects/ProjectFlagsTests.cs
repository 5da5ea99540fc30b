using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;

namespace PanelDiary.App.Tests.Projects;

/// <summary>
/// The registration and demography flags of the version file after a download: what the reply says, what
/// the device's table knew and what the details files on the device hold all end up in it, and none of
/// them wipes another. Each case keeps the device's versions current, so the reply brings no new details
/// and only the flag path under test can raise a flag.
/// </summary>
public class ProjectFlagsTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private readonly PanelAccounts _accounts = new(server);

    public static TheoryData<string, bool, bool, bool, int, bool, bool> MergeCases => new()
    {
        // case, registered on the server, device table: registered, demography; project; expected: registered, demography
        { "the server's registration survives a table that does not know it", true, false, false, PanelAccounts.DiaryProjectId, true, false },
        { "the device's registration survives a reply that does not know it", false, true, false, PanelAccounts.DiaryProjectId, true, false },
        { "the device's demography flag survives a reply without one", false, false, true, PanelAccounts.DiaryProjectId, false, true },
        { "the server's demography flag survives a table without one", false, false, false, PanelAccounts.DemographyProjectId, false, true },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public async Task The_version_file_keeps_the_flags_of_both_the_reply_and_the_device(string @case, bool onServer,
        bool deviceRegistered, bool deviceDemography, int projectId, bool registered, bool demography)
    {
        _ = @case;
        var (id, email) = await _accounts.NewRespondentAsync();
        if (onServer) await _accounts.RegisterOnServerAsync(id, projectId, 1_600_000_000_000);
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        // The device's table as the version file gives it, at the versions the server holds now.
        var entries = app.VersionFile();
        var entry = entries.Single(p => p.projectId == projectId);
        entry.isAlreadyRegistered = deviceRegistered;
        entry.hasDemographySurvey = deviceDemography;
        app.WriteVersionFile(entries);
        _StaleDetails(app, projectId, isProjectRegistered: false, fileProjectId: projectId, questionnaireId: 0);

        app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        app.ShowProjectSelection();

        Assert.DoesNotContain(app.Http.BodiesTo("offline/getOfflineProjectDetails")[1].GetProperty("projectList").EnumerateArray(),
            p => p.GetProperty("version").GetInt32() == 0);
        var stored = app.VersionFile().Single(p => p.projectId == projectId);
        Assert.Equal((registered, demography), (stored.isAlreadyRegistered, stored.hasDemographySurvey));
    }

    public static TheoryData<bool, int, int, bool, bool> DetailsCases => new()
    {
        // details file: registered, its project's id, demography questionnaire; expected in the version file: registered, demography
        { true, PanelAccounts.DiaryProjectId, 0, true, false },
        { false, PanelAccounts.DiaryProjectId, 7, false, true },
        // A details file that holds another project's record does not register this one.
        { true, 999, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(DetailsCases))]
    public async Task The_details_files_on_the_device_raise_the_flags_of_the_catalogue(bool isProjectRegistered, int fileProjectId,
        int questionnaireId, bool registered, bool demography)
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        _StaleDetails(app, PanelAccounts.DiaryProjectId, isProjectRegistered, fileProjectId, questionnaireId);

        app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        app.ShowProjectSelection();

        var stored = app.VersionFile().Single(p => p.projectId == PanelAccounts.DiaryProjectId);
        Assert.Equal((registered, demography), (stored.isAlreadyRegistered, stored.hasDemographySurvey));
        // The server was told nothing of it.
        Assert.False(_accounts.Registration(id, PanelAccounts.DiaryProjectId).Registered);
    }

    // Rewrites the project's details file in place (under the project's own file name).
    private static void _StaleDetails(ProjectsApp app, int projectId, bool isProjectRegistered, int fileProjectId, int questionnaireId)
    {
        var details = app.DetailsFile(projectId);
        details.respondentDetails!.isProjectRegistered = isProjectRegistered;
        details.respondentDetails.questionnaireId = questionnaireId;
        details.project!.projectId = fileProjectId;
        File.WriteAllText(app.DetailsFilePath(projectId), StoreJson.Serialize(details));
    }
}
