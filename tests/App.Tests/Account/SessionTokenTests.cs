using System.Net.Http.Json;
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

    [Fact]
    public void Sign_in_stores_the_token_for_its_environment_only_and_it_never_reaches_the_log()
    {
        using var app = SignInApp.Start(server.BaseURL, a => a.Stored.SetString(StoredKeys.SessionToken("Other"), "other-environments-token"));
        app.ToSignIn();
        app.Submit(PanelServer.DemoEmail, PanelServer.DemoPassword);
        app.WaitForReply();
        app.Host.Step();

        var token = app.Stored.GetString(StoredKeys.SessionToken("Local"));
        Assert.Matches("^[A-Za-z0-9_-]{22,}$", token);
        Assert.Equal("other-environments-token", app.Stored.GetString(StoredKeys.SessionToken("Other")));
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
        Assert.True(sent.Count >= 3, "expected the download and the requests of the choice, got " + string.Join(", ", sent.Select(s => s.Path)));
        Assert.All(sent, s => Assert.Equal("Bearer " + server.SessionTokenOf(id), s.Authorization));
        Assert.DoesNotContain(app.Host.Logs, l => l.Message.Contains(server.SessionTokenOf(id), StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refused_session_asks_for_sign_in_once_keeps_the_stored_files_and_the_next_sign_in_goes_on()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        await SignInApp.RegisterAsync(server, "again." + email, "Panel#2024x");
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();
        // The stored files here are the project details the catalogue keeps; answer files take the same road (kept until accepted).
        var details = app.DetailsFilePath(101);
        var before = File.ReadAllText(details);

        // The session ends on the server (another device signed out with it, or it ran out).
        using (var http = new HttpClient { BaseAddress = new Uri(server.BaseURL) })
        {
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", server.SessionTokenOf(id));
            (await http.PostAsJsonAsync("respondents/logoutRespondent", new { respondentId = id })).EnsureSuccessStatusCode();
        }
        app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        app.ShowProjectSelection();

        Assert.IsType<SignInScreen>(app.Host.CurrentScreen);
        Assert.True(app.Host.IsShown<AlertMessageOne>());
        Assert.Equal(Navigator.SessionEndedText, app.Host.AlertOne.BodyText);
        Assert.Equal("", app.Host.Stored.GetString(StoredKeys.SessionToken(ProjectsApp.EnvName)));
        Assert.Equal(before, File.ReadAllText(details));

        // More refused requests in the background before the respondent signs in again (a sync walk's) ask nothing more.
        app.Host.Click(AlertMessageOne.CloseButtonName);
        var failures = new List<string?>();
        for (var i = 0; i < 3; i++)
            app.Host.Services.Rest.Post<PanelDiary.App.Net.DefaultEmptyModel>(PanelDiary.App.Net.Endpoints.UpdateTimezone("+01:00", id), _ => failures.Add("success"), (_, m) => failures.Add(m));
        app.Settle();
        Assert.Equal(new[] { "UNAUTHORIZED", "UNAUTHORIZED", "UNAUTHORIZED" }, failures);
        Assert.False(app.Host.IsShown<AlertMessageOne>(), app.Host.AlertOne.HeaderText + ": " + app.Host.AlertOne.BodyText);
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
        Assert.Equal("Bearer " + fresh, app.Http.Authorizations[^1].Authorization);
        Assert.False(app.Host.Services.Sessions.HasEnded);
    }
}
