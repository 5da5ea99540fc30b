/*
 * Checks that choosing a project leaves a language in use that the project offers. Both tests
 * download the catalogue first, go offline, set a language id and only then choose the project, so
 * the check runs on stored details. An id the project does not offer is replaced at once and the
 * language screen opens while the home screen is active; the warning follows a moment later. From
 * then on the id changes only through that screen's own Continue button.
 */
using PanelDiary.App.L10n;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;

namespace PanelDiary.App.Tests.Projects;

public class LanguageCheckTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private const string Diary = "Grocery Diary";
    private readonly PanelAccounts _accounts = new(server);

    /// <summary>
    /// Ids 3 and 5 are offered and stay as they are; 99 and 0 are not, so both become 1.
    /// </summary>
    [Theory]
    [InlineData(99, 1, true)]
    [InlineData(0, 1, true)]
    [InlineData(3, 3, false)]
    [InlineData(5, 5, false)]
    public async Task A_project_language_the_project_does_not_offer_is_replaced_by_its_first_with_a_warning_after_0_2_seconds(
        int inUse, int expected, bool warns)
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        // Registered beforehand, so the choice leads to the home screen with no start screen in
        // between.
        await _accounts.RegisterOnServerAsync(id, 101, 1_600_000_000_000);
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        app.Online = false;
        LocalizationManager.Instance.SetLanguageId(inUse);

        app.Host.Host.PickOption(ProjectSelectionScreen.ProjectListName, Diary);
        app.Host.Click(ProjectSelectionScreen.ContinueButtonName);
        // 0.15 seconds falls short of the 0.2 second delay; the further 0.1 below makes 0.25 and
        // passes it.
        app.Host.Advance(0.15f);

        Assert.Equal(expected, LocalizationManager.Instance.pProjectLanguageId);
        Assert.False(app.Host.IsShown<AlertMessageOne>());
        Assert.Equal(warns, app.Host.IsShown<LanguageSelectionScreen>());
        app.Host.Advance(0.1f);
        Assert.Equal(warns, app.Host.IsShown<AlertMessageOne>());
        if (!warns) return;

        Assert.Equal("Warning", app.Host.AlertOne.HeaderText);
        Assert.Equal("Please choose other language, as the selected language is not available in the chosen Project", app.Host.AlertOne.BodyText);
        Assert.Equal(["English", "Deutsch", "العربية"], app.Host.Screen<LanguageSelectionScreen>().LanguageList.Options);
        Assert.True(app.Home.IsActive);
    }

    [Fact]
    public async Task The_project_language_screen_sets_the_chosen_language_on_continue_only()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        await _accounts.RegisterOnServerAsync(id, 101, 1_600_000_000_000);
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        app.Online = false;
        LocalizationManager.Instance.SetLanguageId(99);
        app.Choose(Diary);
        // Passes the delay, so the alert is up and can be closed before the list is used.
        app.Host.Advance(0.3f);
        app.Host.Click(AlertMessageOne.CloseButtonName);

        app.Host.Host.PickOption(LanguageSelectionScreen.LanguageListName, "Deutsch");
        // The pick alone leaves the replacement in use.
        Assert.Equal(1, LocalizationManager.Instance.pProjectLanguageId);
        app.Host.Click(LanguageSelectionScreen.ContinueButtonName);
        app.Host.Step();

        Assert.Equal(3, LocalizationManager.Instance.pProjectLanguageId);
        Assert.False(app.Host.IsShown<LanguageSelectionScreen>());
    }
}
