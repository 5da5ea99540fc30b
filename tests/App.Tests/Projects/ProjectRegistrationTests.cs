/*
 * Follows a project registration from the choice on the device to the server. The details file
 * holds the registration and its time, and the version file holds the isRegisteredOffline flag
 * while a report is still due. A report goes out at once or later through the walk, which goes
 * over the version file's entries and starts after the login record is uploaded; acceptance clears
 * the flag. Each test shows the catalogue first, since the files it reads and edits come from
 * there. Some tests then go through the screens, others call the registration or the upload
 * directly.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;

namespace PanelDiary.App.Tests.Projects;

public class ProjectRegistrationTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private const string Register = "projects/putProjectRegistrationStatus/";
    private const string Diary = "Grocery Diary";
    private const string Household = "Household Panel";

    private readonly PanelAccounts _accounts = new(server);

    public static TheoryData<string, string, bool> FirstChoiceCases => new()
    {
        // project chosen, what the survey screen is asked to open, registered on the device and the server at once
        { Diary, "welcome note", true },
        { Household, "demography " + PanelAccounts.DemographyQuestionnaireId, false },
    };

    [Theory]
    [MemberData(nameof(FirstChoiceCases))]
    public async Task Choosing_an_unregistered_project_online_opens_its_first_survey_and_registers_only_a_project_without_demography(
        string project, string opened, bool registers)
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        var launcher = new RecordingSurveyLauncher();
        // Has to be set before the choice. The launcher notes what it is asked to open, so the
        // test can compare it with the expected survey.
        app.Offline.SurveyLauncher = launcher;
        app.ShowProjectSelection();
        var projectId = project == Diary ? PanelAccounts.DiaryProjectId : PanelAccounts.DemographyProjectId;
        // Taken from the app's own clock, as is the later reading, so the two bracket the
        // registration time whatever that clock shows.
        var before = app.Host.Time.GetUtcNow().ToUnixTimeMilliseconds();

        app.Choose(project);

        var after = app.Host.Time.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.Equal([opened], launcher.Opened);
        Assert.True(app.Session.ShowWelcomeNote);
        Assert.False(app.Home.IsActive);
        Assert.False(app.Host.IsShown<TopNavigationPanel>());
        var details = app.DetailsFile(projectId);
        Assert.Equal(registers, details.respondentDetails!.isProjectRegistered);
        var onServer = _accounts.Registration(id, projectId);
        // For the project with demography both sides stay unregistered: the choice only opens the
        // questionnaire.
        Assert.Equal(registers, onServer.Registered);
        if (registers)
        {
            Assert.InRange(details.project!.registeredOn, before, after);
            // The time stored on the device is the one sent and the one the server keeps, so all
            // three must be equal.
            Assert.Equal(details.project.registeredOn, onServer.RegisteredOn);
            var body = Assert.Single(app.Http.BodiesTo(Register));
            Assert.Equal(details.project.registeredOn, body.GetProperty("registeredOn").GetInt64());
            // Reported at once and accepted: nothing is left for the walk.
            Assert.False(app.VersionFile().Single(p => p.projectId == projectId).isRegisteredOffline);
        }
        else
        {
            Assert.Empty(app.Http.BodiesTo(Register));
        }
    }

    [Fact]
    public async Task A_registration_whose_reply_comes_after_the_walk_the_choice_starts_is_sent_once()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        // The server accepts the report at once; its reply reaches the app only after the login record's
        // and the time zone's, whose acceptance starts the walk while the project's flag is still raised.
        app.Http.Hold(Register);

        // Picked and clicked step by step, because the test has to look at the app while the reply
        // is still held back.
        app.Host.Host.PickOption(ProjectSelectionScreen.ProjectListName, Diary);
        app.Host.Click(ProjectSelectionScreen.ContinueButtonName);
        // Waits for either outcome: the walk ending, or a second report. A duplicate thus ends the
        // wait and fails at the single-body assert below instead of running into the time limit.
        app.Host.WaitUntil(() => app.Host.Logged("All Projects in version file checked now") || app.Http.BodiesTo(Register).Count > 1,
            20, "the walk to end or to send the report again");
        // The walk has passed this entry without clearing it, since only an accepted reply lowers
        // the flag. This must be checked before the reply is released.
        Assert.True(app.VersionFile().Single(p => p.projectId == 101).isRegisteredOffline);
        app.Http.Release(Register);
        app.Settle();

        var body = Assert.Single(app.Http.BodiesTo(Register));
        Assert.Equal(101, body.GetProperty("projectId").GetInt32());
        Assert.True(_accounts.Registration(id, 101).Registered);
        Assert.False(app.VersionFile().Single(p => p.projectId == 101).isRegisteredOffline);
        // The one reply is also handled only once.
        Assert.Equal(1, app.LogCount("Successfully registered"));
    }

    [Fact]
    public async Task A_project_chosen_offline_is_registered_on_the_device_and_reported_by_the_walk_after_the_next_online_choice()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        // The first showing, online, brought the files to the device. The catalogue is closed and
        // shown again offline so that the choice has to work from them.
        app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        app.Online = false;
        app.ShowProjectSelection();
        var before = app.Host.Time.GetUtcNow().ToUnixTimeMilliseconds();

        app.Choose(Diary);
        // Its welcome note comes first; Start goes on to the home screen.
        app.Host.Click(SurveyScreen.StartButtonName);
        app.Settle();

        var registeredOn = app.DetailsFile(101).project!.registeredOn;
        Assert.InRange(registeredOn, before, app.Host.Time.GetUtcNow().ToUnixTimeMilliseconds());
        Assert.True(app.DetailsFile(101).respondentDetails!.isProjectRegistered);
        // The raised flag is all that marks the report as due, because nothing was sent and the
        // server knows of no registration.
        Assert.True(app.VersionFile().Single(p => p.projectId == 101).isRegisteredOffline);
        Assert.Empty(app.Http.BodiesTo(Register));
        Assert.False(_accounts.Registration(id, 101).Registered);
        Assert.True(app.Home.IsActive);

        // Back online: the download must not forget the registration nobody has reported yet.
        app.Online = true;
        app.Host.Screens.Deactivate(app.Home);
        app.ShowProjectSelection();
        // Checked between the download and the choice, as the walk that follows the choice clears
        // the flag.
        Assert.True(app.VersionFile().Single(p => p.projectId == 101).isRegisteredOffline);
        // The details file already says registered, so this choice sends no report at once and the
        // server can learn of it only through the walk.
        app.Choose(Diary);

        // The server receives the time of the offline choice, not the time of the report.
        Assert.Equal((true, registeredOn), _accounts.Registration(id, 101));
        Assert.False(app.VersionFile().Single(p => p.projectId == 101).isRegisteredOffline);
        Assert.True(app.Host.Logged("Successfully registered"));
        Assert.True(app.Host.Logged("All Projects in version file checked now"));
        Assert.True(app.Home.IsActive);
    }

    [Fact]
    public async Task The_walk_looks_at_every_entry_and_reports_only_the_third_which_alone_is_registered_offline()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        // Sets the time the report has to carry; the same value is expected on the server below.
        _MarkRegisteredOnDevice(app, 101, 1_500_000_000_000);
        // The flagged entry comes last, so the walk reaches it only by going past two entries that
        // have nothing to report.
        app.WriteVersionFile([
            new ProjectList { projectId = 102, hasDemographySurvey = true },
            new ProjectList { projectId = 555 },
            new ProjectList { projectId = 101, isRegisteredOffline = true },
        ]);
        // Set by hand because no project is chosen here; a choice would start a walk of its own
        // and blur the log.
        app.Session.ActiveProject = new ProjectDetail { projectId = 101 };

        // Uploading the login record is what sets off the walk once its replies are in.
        User.CurrentUser.UploadUserLog();
        app.Settle();

        Assert.Equal(["index - 0", "index - 1", "index - 2", "All Projects in version file checked now"],
            app.Host.Logs.Select(l => l.Message).Where(m => m.StartsWith("index - ") || m.StartsWith("All Projects")));
        var body = Assert.Single(app.Http.BodiesTo(Register));
        Assert.Equal(101, body.GetProperty("projectId").GetInt32());
        Assert.Equal((true, 1_500_000_000_000L), _accounts.Registration(id, 101));
        Assert.Equal([false, false, false], app.VersionFile().Select(p => p.isRegisteredOffline));
        // A completed walk puts the index back to 0, so the next one begins at the first entry
        // again.
        Assert.Equal(0, app.Offline.RegistrationIndex);
    }

    [Fact]
    public async Task A_rejected_report_ends_the_walk_and_the_next_walk_goes_on_from_the_following_entry()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        _MarkRegisteredOnDevice(app, 101, 1_500_000_000_000);
        // The server does not know project 555 for this respondent, so its report is rejected.
        app.WriteVersionFile([
            new ProjectList { projectId = 101, isRegisteredOffline = true },
            new ProjectList { projectId = 555, isRegisteredOffline = true },
            new ProjectList { projectId = 102 },
        ]);
        app.Session.ActiveProject = new ProjectDetail { projectId = 101 };

        User.CurrentUser.UploadUserLog();
        app.Settle();
        // Entry 0 was accepted and entry 1 rejected. The index has already moved past the rejected
        // entry, to 2, although the walk stopped there.
        Assert.Equal(2, app.Offline.RegistrationIndex);
        Assert.Equal([false, true, false], app.VersionFile().Select(p => p.isRegisteredOffline));

        // The second walk starts at 2, finds nothing to report and reaches the end, which resets
        // the index. The third starts at 0, skips 101, whose flag is down, and is stopped at 1 by
        // another rejection.
        User.CurrentUser.UploadUserLog();
        app.Settle();
        User.CurrentUser.UploadUserLog();
        app.Settle();

        Assert.Equal(["index - 0", "index - 1", "index - 2", "All Projects in version file checked now", "index - 0", "index - 1"],
            app.Host.Logs.Select(l => l.Message).Where(m => m.StartsWith("index - ") || m.StartsWith("All Projects")));
        // Project 101 is sent once and 555 twice, in the first and third walks.
        Assert.Equal([101, 555, 555], app.Http.BodiesTo(Register).Select(b => b.GetProperty("projectId").GetInt32()));
        // A rejection leaves the flag raised, so a later walk tries the entry again.
        Assert.True(app.VersionFile()[1].isRegisteredOffline);
    }

    [Fact]
    public async Task Without_a_version_file_the_registration_still_goes_into_the_details_file()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        // Deleted after the catalogue was shown, so the details file is still there for the
        // registration to update.
        File.Delete(app.VersionFilePath);
        app.Online = false;

        app.Offline.RegisterProjectOffline(101, 1_700_000_000_000);
        app.Settle();

        Assert.True(app.DetailsFile(101).respondentDetails!.isProjectRegistered);
        Assert.Equal(1_700_000_000_000, app.DetailsFile(101).project!.registeredOn);
        // Registering does not create a version file when there is none.
        Assert.False(File.Exists(app.VersionFilePath));
        Assert.Empty(app.Http.BodiesTo(Register));
    }

    [Fact]
    public async Task Registration_time_comes_from_the_details_file_and_is_0_when_it_cannot_be_read()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        _MarkRegisteredOnDevice(app, 101, 1_234);

        Assert.Equal(1_234, app.Offline.GetRegistrationTime(101));
        // Project 777 is not in the catalogue and has no details file, so the answer is 0 and not
        // an exception.
        Assert.Equal(0, app.Offline.GetRegistrationTime(777));
    }

    /// <summary>
    /// Changes the details file only. A test that wants the walk to report the project must also
    /// raise isRegisteredOffline in the version file. The catalogue has to be shown before, as the
    /// file must exist to be edited.
    /// </summary>
    private static void _MarkRegisteredOnDevice(ProjectsApp app, int projectId, long registeredOn)
    {
        var details = app.DetailsFile(projectId);
        details.project!.registeredOn = registeredOn;
        details.respondentDetails!.isProjectRegistered = true;
        app.WriteDetailsFile(details);
    }
}
