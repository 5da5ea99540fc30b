/*
 * Checks how the settings view handles a change of project and how it heads the respondent's card,
 * against a real panel server. Each test first registers a new respondent on the server, because
 * the server fixture is shared by the whole class. _OnSettingsOf then starts the app, goes through
 * project selection and opens the settings tab. The assertions compare what the session, the
 * offline caller and the visible screens say afterwards, which have to agree with each other.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.Projects;

/// <summary>The settings view of a respondent of the real panel server, reached through project selection and the tab bar.</summary>
public class SettingsProjectTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private const string Diary = "Grocery Diary";
    private const string Household = "Household Panel";

    private readonly PanelAccounts _accounts = new(server);

    /// <summary>
    /// Joins the respondent to both projects, so that a switch from one to the other is not a first
    /// join. The test of a first join registers the diary project alone instead.
    /// </summary>
    private async Task<(int Id, string Email)> _RegisteredToBothAsync(string firstName = "", string lastName = "")
    {
        var (id, email) = await _accounts.NewRespondentAsync(firstName, lastName);
        await _accounts.RegisterOnServerAsync(id, PanelAccounts.DiaryProjectId, 1_600_000_000_000);
        await _accounts.RegisterOnServerAsync(id, PanelAccounts.DemographyProjectId, 1_600_000_000_000);
        return (id, email);
    }

    // Made after the test's last await, on the thread that then runs the frame loop.
    private ProjectsApp _OnSettingsOf(string project, (int Id, string Email) respondent)
    {
        // The order matters: the app starts with no screen, the project list must be loaded before
        // a choice, and the tab bar is used only after a project is chosen.
        var app = ProjectsApp.Start(server, respondent.Id, respondent.Email);
        app.ShowProjectSelection();
        app.Choose(project);
        app.Host.Click(TopNavigationPanel.SettingsButtonName);
        app.Settle();
        return app;
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("unreadable")]
    public async Task A_project_change_whose_details_cannot_be_read_says_so_and_keeps_the_project_and_the_tab_bar(string state)
    {
        var respondent = await _RegisteredToBothAsync();
        using var app = _OnSettingsOf(Diary, respondent);
        // Kept as a reference, so that Assert.Same below also fails if the project was reloaded
        // into an equal but different object.
        var active = app.Session.ActiveProject!;
        // The type and the trigger id 55 are set by hand so that a failed change which still reset
        // them would show up below.
        app.Session.SetQuestionnaireType("Diary");
        app.Session.SetTriggerSurveyId(55);
        // Two ways to fail: no file at all, or JSON cut off inside an array, which cannot be
        // parsed.
        if (state == "missing") File.Delete(app.DetailsFilePath(PanelAccounts.DemographyProjectId));
        else File.WriteAllText(app.DetailsFilePath(PanelAccounts.DemographyProjectId), "{\"project\": [");

        // Picked by clicks: the list itself goes back to the project in use, so it must not be asked to keep the pick.
        var list = app.Home.SettingsView.ProjectList;
        app.Host.Host.Click(list);
        // Items are numbered from zero, so "Item 1: " is Household, the second option. The colon
        // and space keep an "Item 10: " from matching, and Single fails unless exactly one button
        // fits.
        app.Host.Host.Click(app.Host.Loop.Root.Overlay.FindAll(o => o.Name.StartsWith("Item 1: ", StringComparison.Ordinal) && o is Button).Single());
        app.Host.Step();

        Assert.Equal(("Error", SettingsView.ProjectUnreadableText), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        Assert.Same(active, app.Session.ActiveProject);
        Assert.Equal(PanelAccounts.DiaryProjectId, app.Session.ProjectId);
        // The session and the offline caller each hold a project id; if only one moved, later
        // reads and saves could refer to different projects.
        Assert.Equal(PanelAccounts.DiaryProjectId, app.Offline.chosenProjectId);
        Assert.Equal(("Diary", 55), (app.Session.QuestionnaireType, app.Session.TriggerSurveyId));
        Assert.True(app.Host.IsShown<TopNavigationPanel>());
        Assert.True(app.Home.IsActive);
        Assert.True(app.Home.SettingsView.ActiveInHierarchy);
        // A change that did not happen must not leave the calendar marked as dirty either.
        Assert.False(app.Home.CalenderView.IsDirty);
        // The list shows the project still in use.
        Assert.Equal(Diary, app.Home.SettingsView.ProjectList.CaptionText);
        Assert.Equal([Diary, Household], app.Home.SettingsView.ProjectList.Options);

        // The tab bar still answers.
        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Host.Click(TopNavigationPanel.SurveysButtonName);
        Assert.True(app.Home.AdHocView.ActiveInHierarchy);
    }

    [Fact]
    public async Task A_change_to_a_project_not_joined_yet_hides_the_tab_bar_while_its_first_questionnaire_runs()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        // Only the diary is joined. Household is still offered in the list, so picking it is a
        // first join.
        await _accounts.RegisterOnServerAsync(id, PanelAccounts.DiaryProjectId, 1_600_000_000_000);
        using var app = _OnSettingsOf(Diary, (id, email));
        var launcher = new RecordingSurveyLauncher();
        // Set after the settings are open, so that only what the switch itself opens is recorded.
        // The launcher never calls onSurveyComplete, so the questionnaire stays unfinished and the
        // tab bar has no reason to return.
        app.Offline.SurveyLauncher = launcher;
        // Shown before the switch, so the final check proves that the switch hid it.
        Assert.True(app.Host.IsShown<TopNavigationPanel>());

        var list = app.Home.SettingsView.ProjectList;
        app.Host.Host.Click(list);
        app.Host.Host.Click(app.Host.Loop.Root.Overlay.FindAll(o => o.Name.StartsWith("Item 1: ", StringComparison.Ordinal) && o is Button).Single());
        app.Host.Step();

        Assert.NotEmpty(launcher.Opened);
        Assert.False(app.Host.IsShown<TopNavigationPanel>());
    }

    /// <summary>
    /// "dummy dummy" counts as no name, just like two empty strings, and both fall back to the
    /// address. "Ada" and "Lovelace" give the heading "Ada Lovelace".
    /// </summary>
    public static TheoryData<string, string, bool> NameCases => new()
    {
        // first and last name given at registration; whether the card is headed by the name (else by the address alone)
        { "dummy", "dummy", false },
        { "", "", false },
        { "Ada", "Lovelace", true },
    };

    [Theory]
    [MemberData(nameof(NameCases))]
    public async Task A_respondent_without_a_real_name_sees_the_address_as_the_heading_of_the_card(string firstName, string lastName, bool named)
    {
        var respondent = await _RegisteredToBothAsync(firstName, lastName);
        using var app = _OnSettingsOf(Diary, respondent);

        var heading = app.Home.SettingsView.Find<TextLabel>(SettingsView.NameLabelName)!;
        var mail = app.Home.SettingsView.Find<TextLabel>(SettingsView.MailLabelName)!;
        Assert.Equal(named ? firstName + " " + lastName : respondent.Email, heading.Text);
        // With a real name the address gets its own label below the heading's name; without one
        // the address is the heading, and the second label is hidden so it does not appear twice.
        Assert.Equal(named, mail.ActiveInHierarchy);
        // The label carries the address even while hidden, so this holds for all three cases.
        Assert.Equal(respondent.Email, mail.Text);
        Assert.DoesNotContain("dummy dummy", app.Host.VisibleTexts);
        // Whichever label carries it, the address has to be visible on the screen.
        app.Host.ExpectText(respondent.Email);
    }
}
