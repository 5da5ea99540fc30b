/*
 * Follows push messages on the desktop from their source to the alert. A message is either queued
 * on the shared server with AdminPush for the device's stored token or dropped as a JSON file with
 * WriteInbox; the tests then advance the host past a poll and look at the alert. One alert is up
 * at a time, and later messages wait in FirebaseManager until it closes. The server counts a
 * message as delivered after its alert has appeared, which Undelivered checks in the server's
 * database.
 */
using PanelDiary.Desktop.Platform;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Tests.Net;
using PanelDiary.Server;

namespace PanelDiary.App.Tests.Account;

public class PushTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private static string NewEmail() => "p" + Guid.NewGuid().ToString("N")[..10] + "@example.com";

    /// <summary>
    /// Needs an app started with push, since without it there is no push service and so no inbox.
    /// </summary>
    private static void WriteInbox(RegistrationApp app, string name, string json) =>
        File.WriteAllText(Path.Combine(app.Push!.InboxPath, name), json);

    /// <summary>Titles of the device's messages the server still holds as not delivered.</summary>
    private static List<string> Undelivered(PanelServer panel, string deviceId)
    {
        // Read-only keeps the check from altering the server's data, and without pooling the file
        // is let go when the connection is disposed.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={panel.DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT title FROM push_messages WHERE device_id = $d AND delivered_at IS NULL ORDER BY id";
        command.Parameters.AddWithValue("$d", deviceId);
        using var reader = command.ExecuteReader();
        var titles = new List<string>();
        while (reader.Read()) titles.Add(reader.GetString(0));
        return titles;
    }

    [Fact]
    public void A_server_message_counts_as_delivered_only_once_its_alert_is_up()
    {
        using var app = RegistrationApp.Start(server.BaseURL, withPush: true);
        var token = app.Stored.GetString("push-token");
        // Waits out the poll made at start, so that the next one can find both messages together.
        app.WaitForReply();
        RegistrationApp.AdminPush(server.Server, token, "First", "shown at once");
        RegistrationApp.AdminPush(server.Server, token, "Second", "waits for the first");

        app.Host.WaitUntil(() => app.Host.AlertOne.IsActive, DesktopPushMessaging.DefaultPollSeconds + 1, "the first push alert");
        // The alert comes up before the server has heard of it, so the database is read after the
        // acknowledgement has been answered.
        app.WaitForReply();
        Assert.Equal("First", app.Host.AlertOne.HeaderText);
        Assert.Equal(new[] { "Second" }, Undelivered(server.Server, token));

        // Later polls still list the waiting message; it is neither shown twice nor acknowledged.
        app.Host.Advance(2 * DesktopPushMessaging.DefaultPollSeconds);
        app.WaitForReply();
        Assert.Equal("First", app.Host.AlertOne.HeaderText);
        // Still 1 after two more polls: had a repeated listing been queued again, the count would
        // have grown.
        Assert.Equal(1, FirebaseManager.Instance!.WaitingNotifications);
        Assert.Equal(new[] { "Second" }, Undelivered(server.Server, token));

        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Host.Step();
        Assert.Equal("Second", app.Host.AlertOne.HeaderText);
        app.WaitForReply();
        Assert.Empty(Undelivered(server.Server, token));
        Assert.Equal(0, app.Push!.UnacknowledgedMessages);

        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Host.Advance(2 * DesktopPushMessaging.DefaultPollSeconds);
        app.WaitForReply();
        Assert.False(app.Host.AlertOne.IsActive);
    }

    [Fact]
    public void A_message_not_shown_before_the_app_stopped_comes_again_at_the_next_start()
    {
        // A folder of the test's own survives the first app's disposal, which makes the second
        // start a restart with the same token. Disposal leaves a given folder in place, so the
        // test deletes it.
        var data = Path.Combine(Path.GetTempPath(), "paneldiary-push-" + Guid.NewGuid().ToString("N"));
        try
        {
            string token;
            using (var first = RegistrationApp.Start(server.BaseURL, withPush: true, dataPath: data))
            {
                token = first.Stored.GetString("push-token");
                first.WaitForReply();
                // Occupies the alert with a local message, so the server's message is fetched but
                // has to wait behind it.
                WriteInbox(first, "1.json", """{"title": "Local", "body": "keeps the alert up"}""");
                first.Host.WaitUntil(() => first.Host.AlertOne.IsActive, DesktopPushMessaging.DefaultPollSeconds + 1, "the inbox alert");
                RegistrationApp.AdminPush(server.Server, token, "Pending", "arrives behind the open alert");
                first.Host.Advance(DesktopPushMessaging.DefaultPollSeconds + 1);
                first.WaitForReply();
                Assert.Equal(1, FirebaseManager.Instance!.WaitingNotifications);
            }
            // Read after the first app is gone: being fetched and waiting was not enough to count
            // as delivered.
            Assert.Equal(new[] { "Pending" }, Undelivered(server.Server, token));

            // Declared inside the try so that the app is disposed before the finally block deletes
            // its folder.
            using var second = RegistrationApp.Start(server.BaseURL, withPush: true, dataPath: data);
            second.Host.WaitUntil(() => second.Host.AlertOne.IsActive, DesktopPushMessaging.DefaultPollSeconds + 1, "the pending push alert");
            Assert.Equal(("Pending", "arrives behind the open alert"), (second.Host.AlertOne.HeaderText, second.Host.AlertOne.BodyText));
            second.WaitForReply();
            Assert.Empty(Undelivered(server.Server, token));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_token_issued_at_first_start_is_kept_across_starts_and_a_renewed_one_goes_with_the_next_registration_and_sign_in()
    {
        string firstToken;
        var data = Path.Combine(Path.GetTempPath(), "paneldiary-push-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = RegistrationApp.Start(server.BaseURL, withPush: true, dataPath: data))
            {
                firstToken = first.Stored.GetString("push-token");
                Assert.StartsWith(DesktopPushMessaging.TokenPrefix, firstToken);
                Assert.Equal(firstToken, first.Push!.Token);
            }

            using var app = RegistrationApp.Start(server.BaseURL, withPush: true, dataPath: data);
            Assert.Equal(firstToken, app.Stored.GetString("push-token"));
            var before = NewEmail();
            app.OpenRegistrationFromSignIn();
            app.Register(before);
            Assert.Equal(firstToken, RegistrationApp.StoredRespondent(server.Server, before)!.Value.DeviceId);

            // The server is not told of a renewal; it learns the new token with the next registration.
            FirebaseManager.Instance!.RequestNewToken();
            // The renewal is complete when the call returns: the new token is read at once from
            // the stored settings and, below, from the push service.
            var renewed = app.Stored.GetString("push-token");
            Assert.NotEqual(firstToken, renewed);
            Assert.Equal(renewed, app.Push!.Token);
            Assert.Equal(firstToken, RegistrationApp.StoredRespondent(server.Server, before)!.Value.DeviceId);
            var after = NewEmail();
            app.OpenRegistrationFromSignIn();
            app.Register(after);

            Assert.Equal(renewed, RegistrationApp.StoredRespondent(server.Server, after)!.Value.DeviceId);

            // Sign-in sends the renewed token too.
            app.ShowSignIn();
            app.Host.Type(SignInScreen.EmailFieldName, PanelServer.DemoEmail);
            app.Host.Type(SignInScreen.PasswordFieldName, PanelServer.DemoPassword);
            app.Host.Click(SignInScreen.SubmitButtonName);
            app.WaitForReply();
            Assert.True(app.Host.IsShown<PanelDiary.App.Store.ProjectSelectionScreen>());
            // This token was issued during the test, so it must have reached the demo account's
            // row through the sign-in above.
            Assert.Equal(renewed, RegistrationApp.StoredRespondent(server.Server, PanelServer.DemoEmail)!.Value.DeviceId);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_message_sent_through_the_servers_admin_push_shows_as_the_alert_at_the_next_poll()
    {
        using var app = RegistrationApp.Start(server.BaseURL, withPush: true);
        var token = app.Stored.GetString("push-token");
        // The first poll, at start, found nothing.
        app.WaitForReply();
        Assert.False(app.Host.AlertOne.IsActive);

        RegistrationApp.AdminPush(server.Server, token, "New survey", "A diary day is waiting for you.");
        // One second short of the interval no poll is due yet, so silence here ties the alert to
        // the next poll. The wait of 5 below covers the second that remains, with some to spare.
        app.Host.Advance(DesktopPushMessaging.DefaultPollSeconds - 1);
        app.WaitForReply();
        Assert.False(app.Host.AlertOne.IsActive);
        app.Host.WaitUntil(() => app.Host.AlertOne.IsActive, 5, "the push alert");

        var alert = app.Host.AlertOne;
        Assert.Equal(("New survey", "A diary day is waiting for you."), (alert.HeaderText, alert.BodyText));
        // A push alert carries the header colour of the error type, although its message reports
        // no error.
        Assert.Equal(alert.GetHeaderColor(MessageType.Error), alert.HeaderColor);
        Assert.True(app.Host.Logged("Push message received, data: []"));
        app.Host.Click(AlertMessageOne.CloseButtonName);

        // Delivered once: later polls bring nothing again.
        app.Host.Advance(2 * DesktopPushMessaging.DefaultPollSeconds);
        app.WaitForReply();
        Assert.False(app.Host.AlertOne.IsActive);
    }

    [Fact]
    public void Inbox_messages_show_one_after_the_other_and_a_file_that_is_no_message_is_moved_aside()
    {
        using var app = RegistrationApp.Start(server.BaseURL, withPush: true);
        app.WaitForReply();
        // The four files cover a notification with data, one without, data alone, and JSON whose
        // root is an array.
        WriteInbox(app, "1.json", """{"title": "Points credited", "body": "You earned 50 points.", "data": {"kind": "points", "amount": 50}}""");
        WriteInbox(app, "2.json", """{"title": "Reminder", "body": "Two days of your diary are left."}""");
        WriteInbox(app, "3.json", """{"data": {"kind": "silent"}}""");
        WriteInbox(app, "bad.json", """["not", "a", "message"]""");

        app.Host.WaitUntil(() => app.Host.AlertOne.IsActive, DesktopPushMessaging.DefaultPollSeconds + 1, "the first inbox message");
        Assert.Equal(("Points credited", "You earned 50 points."), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        Assert.True(app.Host.Logged("Push message received, data: [kind, amount]"));
        // The third file is logged while the first alert is still open: reading the inbox does not
        // wait for alerts to close, and just the alerts take turns.
        Assert.True(app.Host.Logged("Push message received, data: [kind]"));
        // Files leave the inbox when they are read, not when their alert shows; the reminder is
        // still waiting at this point.
        Assert.Empty(Directory.GetFiles(app.Push!.InboxPath));
        var quarantined = Directory.GetFiles(Path.Combine(app.DataPath, Quarantine.FolderName), "*", SearchOption.AllDirectories);
        // The name is matched by its start because the quarantined copy has something appended
        // after "bad.json".
        Assert.Single(quarantined, f => Path.GetFileName(f).StartsWith("bad.json.", StringComparison.Ordinal));

        // The second waits for the first to close instead of replacing it.
        app.Host.Step(3);
        Assert.Equal("Points credited", app.Host.AlertOne.HeaderText);
        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Host.Step();
        Assert.True(app.Host.AlertOne.IsActive);
        Assert.Equal(("Reminder", "Two days of your diary are left."), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Host.Step(3);
        // The data-only message showed nothing.
        Assert.False(app.Host.AlertOne.IsActive);
    }

    /// <summary>
    /// A title that is missing beside a body comes out as empty text, while a file with data alone
    /// gives null for both, which fits its raising no alert. Data values need not be strings: the
    /// count of 2 includes the boolean.
    /// </summary>
    [Theory]
    [InlineData("""{"title": "T", "body": "B"}""", "T", "B", 0)]
    [InlineData("""{"body": "only a body"}""", "", "only a body", 0)]
    [InlineData("""{"data": {"a": "1", "b": true}}""", null, null, 2)]
    public void An_inbox_file_gives_its_notification_and_data(string json, string? title, string? body, int dataCount)
    {
        var message = DesktopPushMessaging.ParseInboxMessage(json);

        Assert.Equal(title, message.Notification?.Title);
        Assert.Equal(body, message.Notification?.Body);
        Assert.Equal(dataCount, message.Data.Count);
    }

    /// <summary>
    /// The rows fail at different depths: no JSON, JSON that is no object, a title of the wrong
    /// type and data that is no object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("42")]
    [InlineData("""{"title": 5, "body": "B"}""")]
    [InlineData("""{"data": ["x"]}""")]
    public void An_inbox_file_that_is_no_message_is_refused(string json)
    {
        // Assert.Throws accepts this exact type and no derived one, so a JSON parser's own
        // exception has to be turned into it.
        Assert.Throws<InvalidDataException>(() => DesktopPushMessaging.ParseInboxMessage(json));
    }

    [Fact]
    public void Offline_the_server_is_not_polled_while_the_inbox_still_is()
    {
        using var app = RegistrationApp.Start(server.BaseURL, withPush: true);
        // Lets the poll of the start finish while still online; otherwise it could still be
        // pending when the count is checked below.
        app.WaitForReply();
        app.Session._networkStatus = UserInfo.NetworkStatus.Offline;
        RegistrationApp.AdminPush(server.Server, app.Stored.GetString("push-token"), "Queued", "while offline");

        app.Host.Advance(3 * DesktopPushMessaging.DefaultPollSeconds);
        // A request in flight would show in this count, and one already answered would have raised
        // the alert checked next.
        Assert.Equal(0, app.Host.Loop.PendingBackgroundWork);
        Assert.False(app.Host.AlertOne.IsActive);
        WriteInbox(app, "local.json", """{"title": "Local", "body": "from the inbox"}""");
        app.Host.Advance(DesktopPushMessaging.DefaultPollSeconds);
        Assert.Equal("Local", app.Host.AlertOne.HeaderText);
        // Closed so that the wait below is met by the server's message and not by this alert.
        app.Host.Click(AlertMessageOne.CloseButtonName);

        app.Session._networkStatus = UserInfo.NetworkStatus.Online;
        // Going offline postpones the message without losing it: the server still holds it, and a
        // poll within two intervals brings it.
        app.Host.WaitUntil(() => app.Host.AlertOne.IsActive, 2 * DesktopPushMessaging.DefaultPollSeconds, "the queued server message");
        Assert.Equal(("Queued", "while offline"), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
    }
}
