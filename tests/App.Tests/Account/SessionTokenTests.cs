/*
 * Guards the life of the session token: it is stored together with the respondent, sent with
 * requests, kept out of the log and dropped when the server refuses it. The tests start the app
 * through the sign-in, registration or projects helper, on a server the class shares. For the
 * order of writes, a hook in the data folder records the contents of the settings file while the
 * app signs in. The refusal test ends a session behind the app's back and follows it to the next
 * sign-in.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using PanelDiary.App.Platform;
using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;
using PanelDiary.Server;
using UIFramework;

namespace PanelDiary.App.Tests.Account;

public class SessionTokenTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private readonly PanelAccounts _accounts = new(server);

    /// <summary>
    /// Every content the settings file held between two operations on the data folder: what a program
    /// stopped at that moment (a kill, a power cut) starts with next time.
    /// </summary>
    private sealed class SettingsStates
    {
        private readonly List<string> _seen = new();
        /// <summary>
        /// Set when the app asks for its data folder; a look taken before that would not find the
        /// app's settings.
        /// </summary>
        private string _path = "";

        public IDataFolder Folder(string path)
        {
            _path = path;
            // The fault hook serves as an observer: it looks at the file at each operation and
            // returns null, so no failure is injected.
            return new RecordingDataFolder(path) { Fault = (_, _) => { Look(); return null; } };
        }

        public void Look()
        {
            string text;
            // A settings file that does not exist yet raises a kind of IOException, and then there
            // is no state to record.
            try { text = File.ReadAllText(Path.Combine(_path, "settings.json")); }
            catch (IOException) { return; }
            // Only a repeat of the latest text is dropped, so a content that comes back after
            // another one counts as a new state. The same lock guards Seen, since folder
            // operations may run on another thread.
            lock (_seen)
                if (_seen.Count == 0 || _seen[^1] != text) _seen.Add(text);
        }

        public List<JsonObject> Seen
        {
            // Parsing waits until the states are read, so a half-written file would make the test
            // fail here instead of being passed over.
            get { lock (_seen) return _seen.Select(t => JsonNode.Parse(t)!.AsObject()).ToList(); }
        }
    }

    public static TheoryData<string> SigningIn => new() { "sign-in", "one-time password" };

    [Theory]
    [MemberData(nameof(SigningIn))]
    public void A_program_stopped_between_the_writes_of_a_sign_in_never_starts_with_a_respondent_without_its_token(string how)
    {
        var states = new SettingsStates();
        if (how == "sign-in")
        {
            using var app = SignInApp.Start(server.BaseURL, dataFolder: states.Folder);
            app.ToSignIn();
            app.Submit(PanelServer.DemoEmail, PanelServer.DemoPassword);
            app.WaitForReply();
            app.Host.Step();
            // One more look after the last step takes in the final content, which no later
            // operation would reveal.
            states.Look();
        }
        else
        {
            var email = "t" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
            // The account is registered on the server directly, so the recording covers only the
            // validation of the one-time password.
            RegistrationApp.RegisterDirectly(server.Server, email);
            // The flag and the address put the app where a start finds a registration still
            // waiting, and CheckEnv then leads to the one-time password screen.
            using var app = RegistrationApp.Start(server.BaseURL, prepare: s =>
            {
                s.SetInt("LocalIsWaitingForOTPEnter", 1);
                s.SetString("Localemailid", email);
            }, dataFolder: states.Folder);
            app.Host.Screen<SplashScreen>().CheckEnv();
            app.Host.Step();
            app.Host.Type(OTPValidationScreen.OtpFieldName, server.Server.Mailbox.LastOtpFor(email)!);
            app.Host.Click(OTPValidationScreen.VerifyButtonName);
            app.WaitForReply();
            states.Look();
        }

        // Start-up takes a stored respondent as signed in; without its token the server refuses the session.
        var signedIn = states.Seen.Where(s => s.ContainsKey("Localrespondent_id")).ToList();
        // Assert.All passes on an empty list, so without this check a sign-in that stored nothing
        // would look correct.
        Assert.True(signedIn.Count > 0, how + " stored no respondent");
        Assert.All(signedIn, s => Assert.True(((string?)s["Localsession_token"])?.Length > 0,
            how + ": the settings file held a respondent without a session token: " + s.ToJsonString()));
    }

    [Fact]
    public void Sign_in_stores_the_token_for_its_environment_only_and_it_never_reaches_the_log()
    {
        // A token for another environment is stored beforehand, to show that signing in neither
        // replaces nor removes it.
        using var app = SignInApp.Start(server.BaseURL, a => a.Stored.SetString(StoredKeys.SessionToken("Other"), "other-environments-token"));
        app.ToSignIn();
        app.Submit(PanelServer.DemoEmail, PanelServer.DemoPassword);
        app.WaitForReply();
        app.Host.Step();

        var token = app.Stored.GetString(StoredKeys.SessionToken("Local"));
        // The token is made of URL-safe characters only. At six bits each, 22 of them carry 132
        // bits.
        Assert.Matches("^[A-Za-z0-9_-]{22,}$", token);
        Assert.Equal("other-environments-token", app.Stored.GetString(StoredKeys.SessionToken("Other")));
        // The session service and the store must agree, since requests take their token from the
        // stored session.
        Assert.Equal(app.Host.Services.Sessions.CurrentToken(), token);
        // The sign-in reply is logged, but without the token.
        Assert.Contains(app.Host.Logs, l => l.Message.Contains("loginRespondent reply", StringComparison.Ordinal) && l.Message.Contains("\"sessionToken\":\"" + Engine.LogMask.Hidden + "\"", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Host.Logs, l => l.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Every_request_carries_the_stored_token_as_its_bearer()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        app.Choose("Grocery Diary");

        var sent = app.Http.Authorizations;
        // A minimum count keeps the check below from passing on too few requests; the failure
        // message lists the paths that were seen.
        Assert.True(sent.Count >= 3, "expected the download and the requests of the choice, got " + string.Join(", ", sent.Select(s => s.Path)));
        Assert.All(sent, s => Assert.Equal("Bearer " + server.SessionTokenOf(id), s.Authorization));
        Assert.DoesNotContain(app.Host.Logs, l => l.Message.Contains(server.SessionTokenOf(id), StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refused_session_asks_for_sign_in_once_keeps_the_stored_files_and_the_next_sign_in_goes_on()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        // A second account with a known password is prepared now, for the sign-in at the end of
        // the test. The prefix keeps its address apart from the first one.
        await SignInApp.RegisterAsync(server, "again." + email, "Panel#2024x");
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        // The stored files here are the project details the catalogue keeps; answer files take the same road (kept until accepted).
        var details = app.DetailsFilePath(101);
        var before = File.ReadAllText(details);

        // The session ends on the server (another device signed out with it, or it ran out).
        using (var http = new HttpClient { BaseAddress = new Uri(server.BaseURL) })
        {
            // Signing out through a separate client ends the session on the server, while the app
            // still holds the token and knows nothing of it.
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", server.SessionTokenOf(id));
            (await http.PostAsJsonAsync("respondents/logoutRespondent", new { respondentId = id })).EnsureSuccessStatusCode();
        }
        // Closing and reopening project selection makes the app send a request with the ended
        // token.
        app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        app.ShowProjectSelection();

        // One refusal opens sign-in, explains why and drops the token, but leaves the stored
        // project details as they were.
        Assert.IsType<SignInScreen>(app.Host.CurrentScreen);
        Assert.True(app.Host.IsShown<AlertMessageOne>());
        Assert.Equal(Navigator.SessionEndedText, app.Host.AlertOne.BodyText);
        Assert.Equal("", app.Host.Stored.GetString(StoredKeys.SessionToken(ProjectsApp.EnvName)));
        Assert.Equal(before, File.ReadAllText(details));

        // More refused requests in the background before the respondent signs in again (a sync walk's) ask nothing more.
        app.Host.Click(AlertMessageOne.CloseButtonName);
        // Both callbacks write to the same list, so it shows for each request which of the two ran
        // and with what message.
        var failures = new List<string?>();
        for (var i = 0; i < 3; i++)
            app.Host.Services.Rest.Post<PanelDiary.App.Net.DefaultEmptyModel>(PanelDiary.App.Net.Endpoints.UpdateTimezone("+01:00", id), _ => failures.Add("success"), (_, m) => failures.Add(m));
        app.Settle();
        Assert.Equal(new[] { "UNAUTHORIZED", "UNAUTHORIZED", "UNAUTHORIZED" }, failures);
        Assert.False(app.Host.IsShown<AlertMessageOne>(), app.Host.AlertOne.HeaderText + ": " + app.Host.AlertOne.BodyText);
        // The refusal is logged once, although the three later requests fail as well.
        Assert.Single(app.Host.Logs, l => l.Message.StartsWith("The server refused the session on", StringComparison.Ordinal));
        Assert.True(File.Exists(details));

        // Sign-in opens a new session and the app goes on with it.
        app.Host.Host.ClearText(SignInScreen.EmailFieldName);
        app.Host.Type(SignInScreen.EmailFieldName, "again." + email);
        app.Host.Host.ClearText(SignInScreen.PasswordFieldName);
        app.Host.Type(SignInScreen.PasswordFieldName, "Panel#2024x");
        app.Host.Click(SignInScreen.SubmitButtonName);
        app.Settle();
        Assert.IsType<ProjectSelectionScreen>(app.Host.CurrentScreen);
        var fresh = app.Host.Stored.GetString(StoredKeys.SessionToken(ProjectsApp.EnvName));
        Assert.NotEqual("", fresh);
        // The latest request must carry the new token, which shows that the app does not go on
        // using the one it started with.
        Assert.Equal("Bearer " + fresh, app.Http.Authorizations[^1].Authorization);
        // Storing a new token is not enough: the session must also stop counting as ended.
        Assert.False(app.Host.Services.Sessions.HasEnded);
    }
}
