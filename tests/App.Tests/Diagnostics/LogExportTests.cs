/*
 * Goes through the log export as a user does it: sign in, open the settings, choose a folder,
 * confirm, and read the alert. InSettings brings the app to the settings page and Export runs the
 * dialog until its alert is up. The outcome is then checked in the alert, in the dialog's state
 * and in the files of the home folder.
 */
using System.IO.Compression;
using PanelDiary.App.Account;
using PanelDiary.App.Tests.Home;
using PanelDiary.App.Tests.Net;
using PanelDiary.Engine.UI;
using PanelDiary.Server;

namespace PanelDiary.App.Tests.Diagnostics;

public class LogExportTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    /// <summary>
    /// The caller's using takes over only when the app is returned, so a failure on the way to the
    /// settings has to dispose of it here.
    /// </summary>
    private HomeApp InSettings(string language = "English")
    {
        var app = HomeApp.Start(server.BaseURL, language);
        try
        {
            app.SignInAndLandHome();
            app.Host.Click(TopNavigationPanel.SettingsButtonName);
            app.Host.Step();
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    private static string Home(HomeApp app) => Path.Combine(app.DataPath, "home");

    /// <summary>
    /// A null folder accepts the one offered, an empty text clears the field and leaves it blank,
    /// and any other text replaces it. Returns once an alert is active, whether the export worked
    /// or not.
    /// </summary>
    private static void Export(HomeApp app, string? folder)
    {
        app.Host.Click(SettingsView.ExportLogsButtonName);
        app.Host.Step();
        if (folder != null)
        {
            app.Host.Host.ClearText(SettingsView.ExportFolderFieldName);
            if (folder.Length > 0) app.Host.Type(SettingsView.ExportFolderFieldName, folder);
        }
        app.Host.Click(SettingsView.ExportConfirmButtonName);
        app.Host.WaitUntil(() => app.Host.AlertOne.IsActive, 20, "the export's alert");
    }

    [Fact]
    public void Export_logs_offers_the_home_folder_writes_one_zip_of_the_ring_there_and_says_where()
    {
        using var app = InSettings();
        app.Host.Click(SettingsView.ExportLogsButtonName);
        app.Host.Step();
        Assert.True(app.SettingsView.IsAskingForExportFolder);
        Assert.Equal(Home(app), app.Host.Host.Find<InputField>(SettingsView.ExportFolderFieldName).Text);
        app.Host.Click(SettingsView.ExportConfirmButtonName);
        app.Host.WaitUntil(() => app.Host.AlertOne.IsActive, 20, "the export's alert");

        var zipPath = Assert.Single(Directory.GetFiles(Home(app)));
        // The first 28 characters end within the time, after "090"; the digits behind them are
        // left out, as they depend on how long the steps before took.
        Assert.Equal("PanelDiary-logs-20210305-090", Path.GetFileName(zipPath)[..28]);
        Assert.Equal("Logs exported", app.Host.AlertOne.HeaderText);
        Assert.Equal("The logs were saved as\n" + zipPath, app.Host.AlertOne.BodyText);
        Assert.False(app.SettingsView.IsAskingForExportFolder);
        using var zip = ZipFile.OpenRead(zipPath);
        var entry = Assert.Single(zip.Entries);
        Assert.Equal("quillo_log_file001.txt", entry.FullName);
        using var reader = new StreamReader(entry.Open());
        var text = reader.ReadToEnd();
        Assert.Contains("Log : POST " + server.BaseURL + "respondents/loginRespondent : ", text);
        // The sign-in request is in the log, but the password sent with it must not be.
        Assert.DoesNotContain(PanelServer.DemoPassword, text);

        // A second export in the same second does not replace the first.
        app.Host.Click(AlertMessageOne.CloseButtonName);
        // The first alert had to be closed before this, or the wait inside Export would end on it
        // at once.
        Export(app, null);
        Assert.Equal(2, Directory.GetFiles(Home(app)).Length);
        Assert.Single(Directory.GetFiles(Home(app)), f => f.EndsWith("-2.zip", StringComparison.Ordinal));
    }

    /// <summary>
    /// The home folder's path is only known once the app has started, so the cases carry "{home}"
    /// and the test puts the path in, both in the folder typed and in the reason expected.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Refused => new()
    {
        // language, folder typed, the button's caption, the alert's header and body ("{home}" stands for the home folder)
        { "English", "", "Export logs", "Export failed", "No folder was given for the logs." },
        { "English", "{home}/missing", "Export logs", "Export failed", "The folder {home}/missing does not exist." },
        { "Deutsch", "{home}/fehlt", "Protokolle exportieren", "Export fehlgeschlagen", "Der Ordner {home}/fehlt existiert nicht." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_folder_that_cannot_take_the_zip_is_refused_with_the_reason_in_the_language_in_use_and_stays_asked_for(string language, string folder,
        string caption, string header, string reason)
    {
        using var app = InSettings(language);
        app.Host.ExpectText(caption);
        Export(app, folder.Replace("{home}", Home(app), StringComparison.Ordinal));

        Assert.Equal(header, app.Host.AlertOne.HeaderText);
        Assert.Equal(reason.Replace("{home}", Home(app), StringComparison.Ordinal), app.Host.AlertOne.BodyText);
        // After a refusal the dialog stays open for another folder, and no partial zip is left
        // behind.
        Assert.True(app.SettingsView.IsAskingForExportFolder);
        Assert.Empty(Directory.GetFiles(Home(app)));
    }
}
