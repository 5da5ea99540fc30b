using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;
using PanelDiary.Server;

namespace PanelDiary.App.Tests.Home;

public class SettingsViewTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private HomeApp LandHome(string language = "English", int activeProject = 0, Action<IStoredSettings>? prepare = null)
    {
        var app = HomeApp.Start(server.BaseURL, language, prepare: prepare);
        try
        {
            app.SignInAndLandHome(activeProject);
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    [Fact]
    public void The_settings_tab_shows_the_respondent_the_version_and_the_lists_with_the_project_and_language_in_use_first()
    {
        using var app = LandHome("Deutsch", activeProject: 1);
        var projects = app.Session._availableProjects.Select(p => p.projectName!).ToList();

        app.Host.Click(TopNavigationPanel.SettingsButtonName);

        Assert.False(string.IsNullOrEmpty(app.Session.FirstName));
        app.Host.ExpectText(app.Session.FirstName + " " + app.Session.LastName);
        app.Host.ExpectText(PanelServer.DemoEmail);
        app.Host.ExpectText("App Version : 1.0.0 (1)");
        Assert.Equal([projects[1], projects[0]], app.SettingsView.ProjectList.Options);
        Assert.Equal(projects[1], app.SettingsView.ProjectList.CaptionText);
        Assert.Equal(["Deutsch", "English", "العربية"], app.SettingsView.LanguageList.Options);
        // Labels of the language in use, English where it has none.
        app.Host.ExpectText("Jetzt synchronisieren");
        app.Host.ExpectText("Einstellungen");
        app.Host.ExpectText("Surveys");
    }

    public static TheoryData<string, string> SyncLines => new()
    {
        { "English", "Last sync : " },
        { "Deutsch", "Letzte Synchronisierung : " },
        // No Arabic text for the label: the line's own English words.
        { "العربية", "Last Sync : " },
    };

    [Theory]
    [MemberData(nameof(SyncLines))]
    public void The_last_sync_line_takes_its_words_from_the_label_language(string language, string prefix)
    {
        using var app = LandHome(language, prepare: s => s.SetString(StoredKeys.Sync, "05/03/2021 09:00:00"));

        app.Host.Click(TopNavigationPanel.SettingsButtonName);

        app.Host.ExpectText(prefix + "05/03/2021 09:00:00");
    }

    [Fact]
    public void A_language_picked_in_settings_relabels_the_screens_once_however_often_the_view_was_shown_and_is_kept_for_the_next_start()
    {
        using var app = LandHome();
        var checks = new List<bool>();
        app.SettingsView.CheckIfSelectedLanguageAvailable = checks.Add;
        foreach (var tab in new[] { TopNavigationPanel.SettingsButtonName, TopNavigationPanel.CalenderButtonName, TopNavigationPanel.SettingsButtonName })
            app.Host.Click(tab);
        app.SettingsView.Show();
        app.Host.ExpectText("Settings");

        app.Host.Host.PickOption(SettingsView.LanguageListName, "Deutsch");

        var german = LocalizationManager.Instance.AllLanguages.labelLanguageTranslationList.First(l => l.languageDesc == "Deutsch");
        Assert.Equal(german.languageId, LocalizationManager.Instance.pProjectLanguageId);
        Assert.Equal(1, app.Host.Logs.Count(l => l.Message == "New language ID - " + german.languageId));
        Assert.Equal([false], checks);
        app.Host.ExpectText("Einstellungen");
        app.Host.ExpectText("Tagebuch");
        app.Host.ExpectText("Jetzt synchronisieren");
        Assert.Equal("Deutsch", app.Stored.GetString(SplashScreen.LabelLanguageKey));
    }

    public static TheoryData<string, string, string> Instructions => new()
    {
        { "English", nameof(LabelType.CALENDAR_INSTRUCTION), "Tap a date to see its diary entries. Days with a dot still have entries to answer." },
        { "English", nameof(LabelType.CHECKPOINT_INSTRUCTION), "Here is what you reported for this entry so far." },
        // German has no instruction texts: the English one is shown rather than an empty card.
        { "Deutsch", nameof(LabelType.CONVERSATION_INSTRUCTION), "Answer each survey once. Completed surveys earn the points shown." },
    };

    [Theory]
    [MemberData(nameof(Instructions))]
    public void The_instructions_screen_shows_the_text_of_the_label_it_is_given(string language, string label, string expected)
    {
        using var app = LandHome(language);
        var instructions = app.Host.Screens.Activate<InstructionsScreen>()!;

        instructions.DisplayInstructions(Enum.Parse<LabelType>(label));
        app.Host.Step();

        app.Host.ExpectText(expected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Changing_the_project_makes_it_active_restarts_the_home_screen_on_the_diary_and_confirms_it(bool registered)
    {
        using var app = LandHome(activeProject: 1);
        var chosen = new List<(int Index, bool FromSelection)>();
        var checks = new List<bool>();
        app.SettingsView.SetChosenProjData = (index, landing, fromSelection) =>
        {
            chosen.Add((index, fromSelection));
            return registered;
        };
        app.SettingsView.CheckIfSelectedLanguageAvailable = checks.Add;
        app.Session.SetQuestionnaireType("Diary");
        app.Session.SetTriggerSurveyId(55);
        var target = app.Session._availableProjects[0];
        app.Host.Click(TopNavigationPanel.SettingsButtonName);

        // The list shows the active project (session index 1) first, so the other one is at list index 1.
        app.Host.Host.PickOption(SettingsView.ProjectListName, target.projectName!);

        Assert.Same(target, app.Session.ActiveProject);
        Assert.Equal(target.projectId, app.Session.ProjectId);
        Assert.Equal([(0, false)], chosen);
        Assert.Equal("", app.Session.QuestionnaireType);
        Assert.Equal(UserInfo.SurveyType.None, app.Session.CurrentSurveyType);
        Assert.Equal(0, app.Session.TriggerSurveyId);
        // Registered, the diary is landed on again and refreshes there; otherwise it waits for its next showing.
        Assert.Equal(!registered, app.Home.CalenderView.IsDirty);
        Assert.Equal(registered, app.Host.Logged("Refreshing Diary Survey"));
        Assert.True(app.Home.AdHocView.IsDirty);
        Assert.Equal(registered, app.TabBar.IsActive);
        Assert.True(app.Home.CalenderView.ActiveInHierarchy);
        Assert.False(app.SettingsView.ActiveInHierarchy);
        app.Host.ExpectText(target.projectName!);

        Assert.True(app.Host.AlertOne.IsActive);
        Assert.Equal("Success", app.Host.AlertOne.HeaderText);
        Assert.Equal("Do you want to change the project?", app.Host.AlertOne.BodyText);
        Assert.Empty(checks);
        app.Host.Click(AlertMessageOne.CloseButtonName);
        Assert.Equal([false], checks);
    }

    [Fact]
    public void Without_a_project_change_label_in_the_language_both_English_texts_are_used()
    {
        using var app = LandHome("Deutsch");
        app.Host.Click(TopNavigationPanel.SettingsButtonName);

        app.Host.Host.PickOption(SettingsView.ProjectListName, 1);

        Assert.Equal(SettingsView.ProjectChangeHeaderFallback, app.Host.AlertOne.HeaderText);
        Assert.Equal(SettingsView.ProjectChangeBodyFallback, app.Host.AlertOne.BodyText);
    }

    [Fact]
    public void Choosing_the_active_project_again_does_nothing_not_even_the_alert()
    {
        using var app = LandHome();
        var calls = 0;
        app.SettingsView.SetChosenProjData = (_, _, _) => ++calls > 0;
        app.Host.Click(TopNavigationPanel.SettingsButtonName);
        var active = app.Session.ActiveProject;

        app.SettingsView.OnProjectChange(0);

        Assert.Equal(0, calls);
        Assert.Same(active, app.Session.ActiveProject);
        Assert.False(app.Host.AlertOne.IsActive);
        Assert.True(app.SettingsView.ActiveInHierarchy);
    }

    [Fact]
    public void Sign_out_deletes_only_this_environments_respondent_id_and_lands_on_sign_in_and_the_next_start_opens_sign_in_too()
    {
        var app = LandHome(prepare: s =>
        {
            s.SetInt(StoredKeys.RespondentId("Other"), 9);
            s.SetInt(StoredKeys.AvailablePoints("Local"), 3000);
        });
        try
        {
            var cleared = 0;
            app.SettingsView.ClearProjectVersionList = () => cleared++;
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
            Assert.Equal(1, cleared);
            Assert.Equal(respondent, app.Session.RespondantId);
            // On disk, as the next start reads them.
            var stored = new JsonFileStoredSettings(app.DataPath, app.Host.Time);
            Assert.False(stored.HasKey(StoredKeys.RespondentId("Local")));
            Assert.Equal(9, stored.GetInt(StoredKeys.RespondentId("Other")));
            Assert.Equal(PanelServer.DemoEmail, stored.GetString(StoredKeys.EmailId("Local")));
            Assert.True(stored.HasKey(StoredKeys.AvailablePoints("Local")));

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
    public void The_manual_sync_button_is_green_and_usable_while_connected_and_grey_and_unusable_while_not()
    {
        using var app = LandHome();
        // Nothing answers on a closed loopback port: every probe there fails.
        ConnectivityChecker.ProbeURL = "http://127.0.0.1:" + LoopbackPorts.Closed() + "/";
        try
        {
            var monitor = InternetConnectionHandler.Create(app.Host.Loop);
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
            app.Host.WaitUntil(() => app.Session._networkStatus == UserInfo.NetworkStatus.Offline, 15, "the second failed probe");
            Assert.False(button.Interactable);
            Assert.Equal(grey, app.SettingsView.ManualSyncColor);
            // Shown again while offline, it stays unusable.
            app.Host.Click(TopNavigationPanel.CalenderButtonName);
            app.Host.Click(TopNavigationPanel.SettingsButtonName);
            Assert.False(button.Interactable);

            ConnectivityChecker.ProbeURL = server.BaseURL;
            app.Host.WaitUntil(() => app.Session._networkStatus == UserInfo.NetworkStatus.Online, 15, "the probe to find the server");
            Assert.True(button.Interactable);
            Assert.Equal(green, app.SettingsView.ManualSyncColor);
            app.Host.Click(SettingsView.ManualSyncButtonName);
            Assert.Contains(app.Host.Logs, l => l.Message.StartsWith("Manual sync asked for", StringComparison.Ordinal));
        }
        finally
        {
            ConnectivityChecker.ProbeURL = null;
        }
    }
}
