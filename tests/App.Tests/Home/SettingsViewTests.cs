/*
 * Drives the settings tab of a running app against a local panel server and checks what the
 * respondent sees, what the session holds and what is stored. Every test lands on the home screen
 * through LandHome, presses and picks by control name, then reads texts, logs or settings back.
 * Part of the state is static: the language catalogue, the offline caller and the probe address
 * are reached through their types, not through the app variable. Label gaps are therefore made
 * after landing, when the language is loaded, and before the view or screen that needs the label
 * is opened or acts.
 */
using PanelDiary.Desktop.Platform;
using PanelDiary.App.Account;
using PanelDiary.App.Questions;
using PanelDiary.App.Survey;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.L10n;
using PanelDiary.App.Tests.Net;
using PanelDiary.Engine.Text;
using PanelDiary.Server;

namespace PanelDiary.App.Tests.Home;

/// <summary>
/// xUnit builds this class anew for each test but hands all of them the same server fixture, so
/// whatever a test sends to the server is still there for the next one.
/// </summary>
public class SettingsViewTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    /// <summary>
    /// Returns an app that is signed in and on the home screen; the caller owns it and must dispose
    /// it. The prepare callback seeds stored settings, such as an old sync time or another
    /// environment's id.
    /// </summary>
    private HomeApp LandHome(string language = "English", Action<IStoredSettings>? prepare = null)
    {
        var app = HomeApp.Start(server.BaseURL, language, prepare: prepare);
        try
        {
            app.SignInAndLandHome();
            return app;
        }
        catch
        {
            // The caller's using takes over only once the app has been returned, so a failed
            // sign-in has to release it here. The bare throw keeps the original stack trace.
            app.Dispose();
            throw;
        }
    }

    [Fact]
    public void The_settings_tab_shows_the_respondent_the_version_and_the_lists_with_the_project_and_language_in_use_first()
    {
        using var app = LandHome("Deutsch");
        var active = app.Session.ActiveProject!.projectName!;
        // Leaves out the diary project, which is the active one after landing, and keeps the
        // session's order for the rest; that order is part of the expected list below.
        var others = app.Session._availableProjects.Where(p => p.projectId != HomeApp.DiaryProjectId).Select(p => p.projectName!);

        app.Host.Click(TopNavigationPanel.SettingsButtonName);

        // With empty names the next check would look for little more than a single space, so the
        // name is proved to be there first.
        Assert.False(string.IsNullOrEmpty(app.Session.FirstName));
        app.Host.ExpectText(app.Session.FirstName + " " + app.Session.LastName);
        app.Host.ExpectText(PanelServer.DemoEmail);
        app.Host.ExpectText("App-Version: 1.0.0 (1)");
        // Order counts: the active project is moved to the front and the others follow in session
        // order.
        Assert.Equal([active, .. others], app.SettingsView.ProjectList.Options);
        Assert.Equal(active, app.SettingsView.ProjectList.CaptionText);
        Assert.Equal(["Deutsch", "English", "العربية"], app.SettingsView.LanguageList.Options);
        // Labels of the language in use.
        app.Host.ExpectText("Jetzt synchronisieren");
        app.Host.ExpectText("Einstellungen");
        app.Host.ExpectText("Umfragen");
    }

    /// <summary>
    /// Landing and picked language differ in each row, so a version line left over from landing
    /// fails. Row one lands with "App Version : " and must end with the German "App-Version: ".
    /// </summary>
    public static TheoryData<string, string, string> VersionLines => new()
    {
        // label language at landing, language picked in the settings view, version line then
        { "English", "Deutsch", "App-Version: 1.0.0 (1)" },
        { "Deutsch", "العربية", TextShaper.JoinArabic("إصدار التطبيق : 1.0.0 (1)") },
        { "العربية", "English", "App Version : 1.0.0 (1)" },
    };

    [Theory]
    [MemberData(nameof(VersionLines))]
    public void The_version_line_follows_a_language_picked_in_the_view(string language, string picked, string expected)
    {
        using var app = LandHome(language);
        app.Host.Click(TopNavigationPanel.SettingsButtonName);

        // The pick goes through the drawn list by its caption, so the view's own change handler is
        // what rewrites the line.
        app.Host.Host.PickOption(SettingsView.LanguageListName, picked);

        app.Host.ExpectText(expected);
    }

    /// <summary>
    /// The flag takes LAST_SYNC out of the language. The built-in words "Last Sync : " differ from
    /// the English label "Last sync : " by one capital, which is how the last row tells the
    /// fallback from a text taken out of the English catalogue.
    /// </summary>
    public static TheoryData<string, bool, string> SyncLines => new()
    {
        { "English", false, "Last sync : " },
        { "Deutsch", false, "Letzte Synchronisierung : " },
        { "العربية", false, "آخر مزامنة : " },
        // No text for the label in the language: the line's own English words.
        { "العربية", true, "Last Sync : " },
    };

    [Theory]
    [MemberData(nameof(SyncLines))]
    public void The_last_sync_line_takes_its_words_from_the_label_language(string language, bool labelMissing, string prefix)
    {
        // An old time is seeded so that the test can tell whether landing really wrote a new one.
        using var app = LandHome(language, prepare: s => s.SetString(StoredKeys.Sync, "05/03/2021 09:00:00"));
        // The label has to be gone before the settings tab is opened, because the line is written
        // from the labels found at that time.
        if (labelMissing) LabelGap.Remove(language, LabelType.LAST_SYNC);

        app.Host.Click(TopNavigationPanel.SettingsButtonName);

        // The sync that follows the catalogue download on landing notes its own time.
        var stored = app.Stored.GetString(StoredKeys.Sync);
        // If landing had not noted a new time, the stored value would still be the seeded one and
        // the text check below would pass on it.
        Assert.NotEqual("05/03/2021 09:00:00", stored);
        app.Host.ExpectText(prefix + stored);
    }

    [Fact]
    public void A_language_picked_in_settings_relabels_the_screens_once_however_often_the_view_was_shown_and_is_kept_for_the_next_start()
    {
        using var app = LandHome();
        // Settings is opened, left and opened again, then shown once more directly. A view that
        // hooked up its list on each showing would handle the pick below several times.
        foreach (var tab in new[] { TopNavigationPanel.SettingsButtonName, TopNavigationPanel.CalenderButtonName, TopNavigationPanel.SettingsButtonName })
            app.Host.Click(tab);
        app.SettingsView.Show();
        app.Host.ExpectText("Settings");

        app.Host.Host.PickOption(SettingsView.LanguageListName, "Deutsch");

        // The id is looked up by name in the loaded catalogue, so the test does not depend on the
        // numbers the server gives its languages.
        var german = LocalizationManager.Instance.AllLanguages.labelLanguageTranslationList.First(l => l.languageDesc == "Deutsch");
        Assert.Equal(german.languageId, LocalizationManager.Instance.pProjectLanguageId);
        // Setting the project language logs this line each time, so a count of one proves that the
        // pick was handled once. The app landed in English, so landing adds no line with the
        // German id.
        Assert.Equal(1, app.Host.Logs.Count(l => l.Message == "New language ID - " + german.languageId));
        // Every demo project offers German: the check finds it and changes nothing.
        Assert.False(app.Host.Logged("Selected language not in this project"));
        app.Host.ExpectText("Einstellungen");
        app.Host.ExpectText("Tagebuch");
        app.Host.ExpectText("Jetzt synchronisieren");
        // The choice is stored under the splash screen's key, by language name and not by id.
        Assert.Equal("Deutsch", app.Stored.GetString(SplashScreen.LabelLanguageKey));
    }

    /// <summary>
    /// Labels travel as names and are parsed back to LabelType in the test. The two German rows use
    /// the same label: with its text present the German one is expected, with it removed the
    /// English one.
    /// </summary>
    public static TheoryData<string, string, bool, string> Instructions => new()
    {
        { "English", nameof(LabelType.CALENDAR_INSTRUCTION), false, "Tap a date to see its diary entries. Days with a dot still have entries to answer." },
        { "English", nameof(LabelType.CHECKPOINT_INSTRUCTION), false, "Here is what you reported for this entry so far." },
        { "Deutsch", nameof(LabelType.CONVERSATION_INSTRUCTION), false, "Beantworten Sie jede Umfrage einmal. Abgeschlossene Umfragen bringen die angezeigten Punkte." },
        // No text in the language: the English one is shown rather than an empty card.
        { "Deutsch", nameof(LabelType.CONVERSATION_INSTRUCTION), true, "Answer each survey once. Completed surveys earn the points shown." },
    };

    [Theory]
    [MemberData(nameof(Instructions))]
    public void The_instructions_screen_shows_the_text_of_the_label_it_is_given(string language, string label, bool labelMissing, string expected)
    {
        using var app = LandHome(language);
        // The text is removed before the screen is asked for it; a gap made later would not touch
        // what is already displayed.
        if (labelMissing) LabelGap.Remove(language, Enum.Parse<LabelType>(label));
        var instructions = app.Host.Screens.Activate<InstructionsScreen>()!;

        instructions.DisplayInstructions(Enum.Parse<LabelType>(label));
        app.Host.Step();

        app.Host.ExpectText(expected);
    }

    /// <summary>
    /// Walks a whole round trip: diary project to an unregistered one, through its demography
    /// survey, and back. The steps build on each other, since only the finished survey makes the
    /// later tab presses possible.
    /// </summary>
    [Fact]
    public void Changing_to_an_unregistered_project_runs_its_first_questionnaire_and_back_to_a_registered_one_lands_on_the_diary()
    {
        using var app = LandHome();
        var diary = app.Session.ActiveProject!;
        var other = app.Session._availableProjects.First(p => p.projectId != HomeApp.DiaryProjectId);
        // Leftovers of an earlier survey are planted here. The change must clear the trigger id
        // from 55 to 0 and replace the type "Diary" with "Demography".
        app.Session.SetQuestionnaireType("Diary");
        app.Session.SetTriggerSurveyId(55);
        app.Host.Click(TopNavigationPanel.SettingsButtonName);

        // Picked by name, because the place of a project in this list changes with the active one.
        app.Host.Host.PickOption(SettingsView.ProjectListName, other.projectName!);

        // The settings view read the stored catalogue again: the same projects, in new records.
        Assert.Equal(other.projectId, app.Session.ActiveProject!.projectId);
        Assert.Equal(other.projectId, app.Session.ProjectId);
        Assert.Equal(0, app.Session.TriggerSurveyId);
        // Not registered yet: its demography questionnaire comes before the tabs, with the welcome note first.
        app.Host.Step(2);
        Assert.True(app.Host.IsShown<SurveyScreen>());
        // While the first questionnaire runs there are no tabs, so the respondent cannot leave it
        // for the diary.
        Assert.False(app.TabBar.IsActive);
        Assert.Equal("Demography", app.Session.QuestionnaireType);
        Assert.True(app.Host.AlertOne.IsActive);
        Assert.Equal("Success", app.Host.AlertOne.HeaderText);
        Assert.Equal("You have successfully changed the project", app.Host.AlertOne.BodyText);
        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Host.Click(SurveyScreen.StartButtonName);
        app.Host.Host.ClickText("18 to 29");
        app.Host.Click(SurveyScreen.NextButtonName);
        app.Host.Type(EntryQuestionView.AnswerFieldName, "2");
        // Two presses of Next lie between the typed answer and the Done button.
        for (var i = 0; i < 2; i++) app.Host.Click(SurveyScreen.NextButtonName);
        app.Host.Click(SurveyScreen.DoneButtonName);
        app.Host.Step(2);
        // Its landing on home brings the tabs back.
        Assert.True(app.TabBar.IsActive);
        Assert.True(app.Home.CalenderView.ActiveInHierarchy);
        Assert.False(app.SettingsView.ActiveInHierarchy);
        Assert.True(app.Home.AdHocView.IsDirty);
        // The end of a demography survey sends its answers at once; the sync says when they are in.
        app.Settle();
        // Header and body are compared as one pair, so a failure shows both texts.
        Assert.Equal(("Success", "Synchronization successful!"), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        app.Host.Click(AlertMessageOne.CloseButtonName);
        // The closed alert is checked only after half a second of app time, not straight after the
        // press.
        app.Host.Advance(0.5f);
        Assert.False(app.Host.AlertOne.IsActive);

        // Back in settings the new project is listed first; choosing the diary again goes by its place in the session's list.
        app.Host.Click(TopNavigationPanel.SettingsButtonName);
        Assert.Equal(other.projectName, app.SettingsView.ProjectList.Options[0]);
        app.Host.Host.PickOption(SettingsView.ProjectListName, diary.projectName!);

        Assert.Equal(diary.projectId, app.Session.ActiveProject!.projectId);
        Assert.Equal(diary.projectId, app.Session.ProjectId);
        Assert.True(app.TabBar.IsActive);
        // Pairs each tab with its index and keeps the pressed ones, so the check fails if another
        // tab is pressed as well or if none is.
        Assert.Equal([0], app.TabBar.Tabs.Select((t, i) => (t, i)).Where(x => x.t.IsPressed).Select(x => x.i));
        Assert.True(app.Home.CalenderView.ActiveInHierarchy);
        Assert.False(app.SettingsView.ActiveInHierarchy);
        Assert.True(app.Host.Logged("Refreshing Diary Survey"));
        app.Host.ExpectText(diary.projectName!);
        // Going back to a registered project shows an alert too, although no questionnaire
        // follows.
        Assert.True(app.Host.AlertOne.IsActive);
    }

    [Fact]
    public void Without_a_project_change_label_in_the_language_both_English_texts_are_used()
    {
        using var app = LandHome("Deutsch");
        // This single label supplies both the header and the body of the alert, so removing it
        // must bring out both fallbacks.
        LabelGap.Remove("Deutsch", LabelType.PROJECT_CHANGE);
        app.Host.Click(TopNavigationPanel.SettingsButtonName);

        // Index 0 is the active project, and choosing that changes nothing; index 1 is the first
        // entry that sets off a change.
        app.Host.Host.PickOption(SettingsView.ProjectListName, 1);

        Assert.Equal(SettingsView.ProjectChangeHeaderFallback, app.Host.AlertOne.HeaderText);
        Assert.Equal(SettingsView.ProjectChangeBodyFallback, app.Host.AlertOne.BodyText);
    }

    [Fact]
    public void Choosing_the_active_project_again_does_nothing_not_even_the_alert()
    {
        using var app = LandHome();
        app.Host.Click(TopNavigationPanel.SettingsButtonName);
        var active = app.Session.ActiveProject;

        // Counted after the tab is open, so an equal count afterwards means the call itself logged
        // nothing.
        var logs = app.Host.Logs.Count;

        // The active project is listed first, so index 0 stands for it. The handler is called
        // directly with that index.
        app.SettingsView.OnProjectChange(0);

        Assert.Equal(logs, app.Host.Logs.Count);
        // The same object, not just the same id: a real change reads the catalogue again and puts
        // new records in the session.
        Assert.Same(active, app.Session.ActiveProject);
        Assert.False(app.Host.AlertOne.IsActive);
        Assert.True(app.SettingsView.ActiveInHierarchy);
    }

    [Fact]
    public void Sign_out_deletes_only_this_environments_respondent_id_and_lands_on_sign_in_and_the_next_start_opens_sign_in_too()
    {
        var app = LandHome(prepare: s =>
        {
            // Both values must outlive the sign-out: the respondent id of another environment, and
            // the points of this one, which runs as "Local".
            s.SetInt(StoredKeys.RespondentId("Other"), 9);
            s.SetInt(StoredKeys.AvailablePoints("Local"), 3000);
        });
        try
        {
            // A second refresh (as a manual sync with nothing to send makes) fills the known-project table from the version file.
            OfflineAPICaller.Instance._ReadProjectVersions();
            app.Host.WaitUntil(() => app.Idle, 20, "the catalogue refresh");
            // Proves that the table is filled, as the check for an empty one after sign-out would
            // otherwise show nothing.
            Assert.NotEmpty(OfflineAPICaller.Instance.projectListDetails);
            // The record is held from before the sign-out, because its project id is cleared in
            // place: the same object reads 0 afterwards.
            var active = app.Session.ActiveProject!;
            var respondent = app.Session.RespondantId;
            app.Host.Click(TopNavigationPanel.SettingsButtonName);

            app.Host.Click(SettingsView.LogoutButtonName);
            app.Host.Step();

            Assert.True(app.Host.IsShown<SignInScreen>());
            Assert.IsType<SignInScreen>(app.Host.CurrentScreen);
            Assert.False(app.Home.IsActive);
            Assert.False(app.TabBar.IsActive);
            Assert.Equal(0, active.projectId);
            Assert.Empty(OfflineAPICaller.Instance.projectListDetails);
            // The session in memory keeps the id; sign-out removes the stored one, and so a new
            // start finds 0.
            Assert.Equal(respondent, app.Session.RespondantId);
            // On disk, as the next start reads them.
            var stored = new JsonFileStoredSettings(app.DataPath, app.Host.Time);
            Assert.False(stored.HasKey(StoredKeys.RespondentId("Local")));
            Assert.Equal(9, stored.GetInt(StoredKeys.RespondentId("Other")));
            Assert.Equal(PanelServer.DemoEmail, stored.GetString(StoredKeys.EmailId("Local")));
            Assert.True(stored.HasKey(StoredKeys.AvailablePoints("Local")));

            // Starts on the same data folder with nothing seeded. Being declared inside the try,
            // this app is disposed before the first one.
            using var restarted = HomeApp.Start(server.BaseURL, dataPath: app.DataPath);
            Assert.IsType<SignInScreen>(restarted.Host.CurrentScreen);
            Assert.True(restarted.Host.IsShown<SignInScreen>());
            Assert.Equal(0, restarted.Session.RespondantId);
            Assert.Equal(PanelServer.DemoEmail, restarted.Stored.GetString(StoredKeys.EmailId("Local")));
        }
        finally
        {
            app.Dispose();
        }
    }

    [Fact]
    public void The_terms_open_for_reading_over_the_home_screen_and_their_back_button_returns_to_the_settings()
    {
        using var app = LandHome();
        app.Host.Click(TopNavigationPanel.SettingsButtonName);

        app.Host.Click(SettingsView.TermsButtonName);
        app.Host.Step();

        var terms = app.Host.Screen<TermsAndConditions>();
        Assert.True(terms.IsActive);
        // Opened from settings the terms are for reading only, so neither a choice nor the accept
        // button is offered.
        Assert.False(terms.OffersChoice);
        Assert.False(app.Host.Host.IsVisible(TermsAndConditions.AcceptButtonName));
        // Drawn over the tab bar: its back button takes the press.
        app.Host.Click(TermsAndConditions.BackButtonName);
        app.Host.Step();

        Assert.False(terms.IsActive);
        // The terms lie over home without replacing it, so closing them leaves the same screen
        // object current and the settings tab still open.
        Assert.Same(app.Home, app.Host.CurrentScreen);
        Assert.True(app.SettingsView.ActiveInHierarchy);
        Assert.True(app.TabBar.IsActive);
    }

    [Fact]
    public void The_manual_sync_button_is_green_and_usable_while_connected_and_grey_and_unusable_while_not()
    {
        using var app = LandHome();
        // Nothing answers on a closed loopback port: every probe there fails.
        ConnectivityChecker.ProbeURL = "http://127.0.0.1:" + LoopbackPorts.Closed() + "/";
        try
        {
            // Created after the probe address was changed, so its probes go to the closed port
            // from the first one on.
            var monitor = InternetConnectionHandler.Create(app.Host.Services);
            app.Host.Click(TopNavigationPanel.SettingsButtonName);
            var button = app.SettingsView.ManualSyncButton;
            var green = ColorPicker.Instance!.GetColor(ColorCode.Green);
            var grey = ColorPicker.Instance!.GetColor(ColorCode.Grey01);
            Assert.True(button.Interactable);
            Assert.Equal(green, app.SettingsView.ManualSyncColor);

            // The first failed probe only warns of a slow connection; the second one goes offline.
            app.Host.WaitUntil(() => monitor.slowInternetCounter == 1, 15, "the first failed probe");
            Assert.True(button.Interactable);
            Assert.Equal(green, app.SettingsView.ManualSyncColor);
            // The move to offline takes two failures in a row: after the first the button is still
            // green and usable, after the second it is grey and blocked.
            app.Host.WaitUntil(() => app.Session._networkStatus == UserInfo.NetworkStatus.Offline, 15, "the second failed probe");
            Assert.False(button.Interactable);
            Assert.Equal(grey, app.SettingsView.ManualSyncColor);
            // Shown again while offline, it stays unusable.
            app.Host.Click(TopNavigationPanel.CalenderButtonName);
            app.Host.Click(TopNavigationPanel.SettingsButtonName);
            Assert.False(button.Interactable);

            // One probe that is answered is waited for, and the button must come back without the
            // view being opened again.
            ConnectivityChecker.ProbeURL = server.BaseURL;
            app.Host.WaitUntil(() => app.Session._networkStatus == UserInfo.NetworkStatus.Online, 15, "the probe to find the server");
            Assert.True(button.Interactable);
            Assert.Equal(green, app.SettingsView.ManualSyncColor);
            // Nothing waits to be sent: the press refreshes the project catalogue instead.
            var downloads = app.Host.Logs.Count(l => l.Message == "project download - Loading starts now.....");
            app.Host.Click(SettingsView.ManualSyncButtonName);
            Assert.True(app.Host.Services.Offline.allAnsSubmitted);
            Assert.Equal(downloads + 1, app.Host.Logs.Count(l => l.Message == "project download - Loading starts now....."));
        }
        finally
        {
            // The address is static and would outlive this test; without the reset, even after a
            // failure, later tests would probe the closed port.
            ConnectivityChecker.ProbeURL = null;
        }
    }
}
