/*
 * Plays whole sessions of the desktop program through its screens and checks the outcome on both
 * sides. Each test starts the app on a headless host with simulated time, clicks and types as a
 * respondent would, and reads results from the screens, the app's stored settings and the server's
 * database. PassStartScreens takes a start as far as the first screen that depends on stored data.
 * LocalPanel supplies the server and the data folder, and xUnit initialises and disposes it around
 * each test, so no state passes from one test to the next.
 */
using PanelDiary.Desktop.Platform;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Desktop;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.UI;
using PanelDiary.Server;

namespace PanelDiary.EndToEnd.Tests.Journey;

/// <summary>
/// The desktop program's own composition (platform services, push channel, connectivity monitor, scene),
/// headless, against a real panel server: what a respondent does on a first start.
/// </summary>
public sealed class DesktopJourneyTests : IAsyncLifetime
{
    private readonly LocalPanel _panel = new();
    private PanelServer Server => _panel.Server;

    public Task InitializeAsync() => _panel.InitializeAsync();

    public Task DisposeAsync() => _panel.DisposeAsync();

    /// <summary>
    /// Returns the first column of the first row as a number, so it serves for a single flag as
    /// well as for counts; a query without rows gives 0. The connection is not pooled, so closing
    /// it lets go of the server's database file.
    /// </summary>
    private long ServerCount(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Server.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }

    [Fact]
    public void The_demo_respondent_signs_in_chooses_the_diary_lands_home_and_signs_out()
    {
        // One fake clock drives the app and the host: waits in the app pass only as the host
        // advances it.
        var time = new FakeTimeProvider(LocalPanel.Start);
        using var host = new HeadlessHost(time, time.Advance);
        var data = _panel.AppData;
        using var app = _panel.StartApp(host);

        // The welcome screen waits 3 s, then the environment screen offers the configured environments.
        host.Advance(3.2f);
        host.WaitUntilVisible(EnvironmentSelectionScreen.EnvironmentListName);
        Assert.Equal("Local", host.Find<Dropdown>(EnvironmentSelectionScreen.EnvironmentListName).CaptionText);
        host.Click(EnvironmentSelectionScreen.ContinueButtonName);

        // The splash screen lists the panel's languages.
        host.WaitUntil(() => host.IsVisible(SplashScreen.LanguageListName)
            && host.Find<Dropdown>(SplashScreen.LanguageListName).Options.Count >= 3, what: "the panel's languages");
        // The languages can be listed while other downloads still run, and the wait screen has to
        // be gone before Continue is clicked.
        host.WaitUntil(() => !host.IsVisible(nameof(APIRequestWaitScreen)), what: "the downloads to end");
        host.Click(SplashScreen.ContinueButtonName);

        host.WaitUntilVisible(SignInScreen.EmailFieldName);
        host.Type(SignInScreen.EmailFieldName, PanelServer.DemoEmail);
        host.Type(SignInScreen.PasswordFieldName, PanelServer.DemoPassword);
        host.Click(SignInScreen.SubmitButtonName);

        // The list can show before it is filled, so the wait also asks for the project that is
        // picked below.
        host.WaitUntil(() => host.IsVisible(ProjectSelectionScreen.ProjectListName)
            && host.Find<Dropdown>(ProjectSelectionScreen.ProjectListName).Options.Contains("Grocery Diary"), what: "the project list");
        host.WaitUntil(() => !host.IsVisible(nameof(APIRequestWaitScreen)), what: "the catalogue download to end");
        host.PickOption(ProjectSelectionScreen.ProjectListName, "Grocery Diary");
        host.Click(ProjectSelectionScreen.ContinueButtonName);

        host.WaitUntilVisible(TopNavigationPanel.SettingsButtonName);
        Assert.True(host.ShowsText("Grocery Diary"));
        // The login record, then the time zone, reach the server after the choice.
        host.WaitUntil(() => ServerCount("SELECT COUNT(*) FROM login_records WHERE respondent_id = 1 AND project_id = 101") == 1, what: "the login record");
        host.WaitUntil(() => ServerCount("SELECT COUNT(*) FROM respondents WHERE id = 1 AND timezone_offset IS NOT NULL") == 1, what: "the time zone");
        // The key carries the environment's name, so the signed-in respondent is remembered for
        // "Local" alone.
        Assert.Equal(1, app.StoredSettings.GetInt(StoredKeys.RespondentId("Local")));
        // The server has stored the time zone; its reply may still be on the way to the app.
        host.WaitUntil(() => !host.IsVisible(nameof(APIRequestWaitScreen)), what: "the time zone's reply");

        host.Click(TopNavigationPanel.SettingsButtonName);
        host.WaitUntilVisible(SettingsView.LogoutButtonName);
        Assert.True(host.ShowsText(PanelServer.DemoEmail));
        host.Click(SettingsView.LogoutButtonName);

        host.WaitUntilVisible(SignInScreen.EmailFieldName);
        Assert.False(host.IsVisible(TopNavigationPanel.SettingsButtonName));
        // A new settings object on the same folder reads what is on disk, which shows that signing
        // out removed the id from the file and not just from memory.
        Assert.False(new JsonFileStoredSettings(data, time).HasKey(StoredKeys.RespondentId("Local")));
    }

    /// <summary>Welcome wait, environment and language: what every start goes through before its first real screen.</summary>
    private static void PassStartScreens(HeadlessHost host)
    {
        // Slightly more than the welcome screen's three seconds, so its wait is over whatever the
        // step size rounds to.
        host.Advance(3.2f);
        host.WaitUntilVisible(EnvironmentSelectionScreen.EnvironmentListName);
        host.Click(EnvironmentSelectionScreen.ContinueButtonName);
        host.WaitUntil(() => host.IsVisible(SplashScreen.LanguageListName)
            && host.Find<Dropdown>(SplashScreen.LanguageListName).Options.Count >= 3, what: "the panel's languages");
        host.WaitUntil(() => !host.IsVisible(nameof(APIRequestWaitScreen)), what: "the downloads to end");
        host.Click(SplashScreen.ContinueButtonName);
    }

    [Fact]
    public void A_new_respondent_registers_validates_the_mailed_password_and_a_restart_opens_project_selection()
    {
        const string email = "newcomer@example.com";
        // The clock is shared by both starts, so the restart happens later than the first run and
        // not at the same moment again.
        var time = new FakeTimeProvider(LocalPanel.Start);

        // The braces end the first run: app and host are disposed before the second pair opens the
        // same data folder.
        using (var host = new HeadlessHost(time, time.Advance))
        using (_panel.StartApp(host))
        {
            PassStartScreens(host);
            host.WaitUntilVisible(SignInScreen.RegisterButtonName);
            host.Click(SignInScreen.RegisterButtonName);
            host.WaitUntilVisible(RegistrationScreen.RetypePasswordFieldName);
            host.Type(RegistrationScreen.EmailFieldName, email);
            host.Type(RegistrationScreen.PasswordFieldName, "Newc#2026");
            host.Type(RegistrationScreen.RetypePasswordFieldName, "Newc#2026");
            host.SetToggle(RegistrationScreen.TermsToggleName, true);
            host.Click(RegistrationScreen.SubmitButtonName);

            host.WaitUntilVisible(OTPValidationScreen.OtpFieldName);
            // The one-time password comes from the server's mailbox, read only once the validation
            // screen is up, because registering is what has it mailed.
            host.Type(OTPValidationScreen.OtpFieldName, Server.Mailbox.LastOtpFor(email)!);
            host.Click(OTPValidationScreen.VerifyButtonName);
            host.WaitUntilVisible(OTPValidationScreen.NextButtonName);
            host.Click(OTPValidationScreen.NextButtonName);
            host.WaitUntil(() => host.IsVisible(ProjectSelectionScreen.ProjectListName), what: "project selection");
            // Checked on the server as well, since reaching project selection shows only what the
            // app believes.
            Assert.Equal(1, ServerCount($"SELECT is_verified FROM respondents WHERE email = '{email}'"));
        }

        // A restart on the same data folder: the stored respondent goes straight to project selection.
        using (var host = new HeadlessHost(time, time.Advance))
        using (var app = _panel.StartApp(host))
        {
            PassStartScreens(host);
            // Waiting for at least one project shows that the restored respondent was accepted by
            // the server, not merely that the screen opened.
            host.WaitUntil(() => host.IsVisible(ProjectSelectionScreen.ProjectListName)
                && host.Find<Dropdown>(ProjectSelectionScreen.ProjectListName).Options.Count > 0, what: "the restored respondent's projects");
            Assert.False(host.IsVisible(SignInScreen.EmailFieldName));
            Assert.Equal(email, app.Services.Session.MaiId);
        }
    }

    [Fact]
    public void A_start_after_a_crash_clears_the_cut_short_writes_and_sets_an_unreadable_settings_file_aside()
    {
        var time = new FakeTimeProvider(LocalPanel.Start);
        var data = _panel.AppData;
        // One leftover lies beside the settings file and one deep in the resource folders, so the
        // clean-up has to search below the top folder. Both names are a dot, the target's name, 32
        // hex digits and ".tmp".
        var leftovers = new[]
        {
            Path.Combine(data, ".settings.json.0123456789abcdef0123456789abcdef.tmp"),
            Path.Combine(data, "Resources", "1", "offlineProjectDetailsList", ".101.txt.fedcba9876543210fedcba9876543210.tmp"),
        };
        foreach (var file in leftovers)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The text stops in the middle of a JSON object, as an interrupted write would leave
            // it.
            File.WriteAllText(file, "{\"projectId\":");
        }
        // The bytes are well-formed UTF-8 and look like JSON, but the escape names half of a
        // surrogate pair, which cannot be decoded into a string. The file therefore fails when its
        // value is read, not because of broken syntax.
        var unreadable = "{\"Localemailid\":\"\\ud800\"}"u8.ToArray();
        // Written before the app starts, because the settings are loaded during the start.
        File.WriteAllBytes(Path.Combine(data, JsonFileStoredSettings.DefaultFileName), unreadable);

        using var host = new HeadlessHost(time, time.Advance);
        using var app = _panel.StartApp(host);
        PassStartScreens(host);

        // With the settings unreadable no respondent is restored, so the start leads to sign-in
        // and not to project selection.
        host.WaitUntilVisible(SignInScreen.EmailFieldName);
        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.False(app.StoredSettings.HasKey("Localemailid"));
        // Exactly one file is set aside: the leftovers were deleted and not moved here.
        var moved = Assert.Single(Directory.GetFiles(Path.Combine(data, Quarantine.FolderName)));
        // The content must be kept byte for byte, so that whatever the file held can still be
        // examined.
        Assert.Equal(unreadable, File.ReadAllBytes(moved));
    }
}
