/*
 * Drives the registration screen against a scripted server, to cover success replies that bring no
 * usable respondent. Each test clears the shared server, scripts one reply, starts the app on the
 * server's address and registers, then checks the screens, the stored keys and the session. The
 * server is a class fixture, so clearing must come before scripting: replies and requests of the
 * other test would otherwise still be there.
 */
using System.Runtime.InteropServices;
using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;

namespace PanelDiary.App.Tests.Account;

/// <summary>Registration replies the panel server never gives, from a scripted server.</summary>
public class RegistrationReplyTests(ScriptedServer server) : IClassFixture<ScriptedServer>
{
    /// <summary>
    /// Scripts the reply and also finds the recorded request, so it has to equal the request's path
    /// and query exactly.
    /// </summary>
    private const string Path = "respondents/registerRespondent";

    [Fact]
    public void A_reply_without_a_respondent_id_means_the_server_waits_for_the_one_time_password()
    {
        server.Clear();
        server.Reply(Path, 200, """{"data":{"respondentId":0,"email":"ana@example.com","firstName":"","lastName":"","projectId":0},"status":{"responseStatus":"SUCCESS","responseMessage":"OK"}}""");
        using var app = RegistrationApp.Start(server.BaseURL);
        app.OpenRegistrationFromSignIn();

        app.Register("ana@example.com");

        // The request carries the parameters in their order, the fixed names and an empty device id.
        var request = Assert.Single(server.Requests, r => r.PathAndQuery == Path);
        Assert.Equal("{\"email\":\"ana@example.com\",\"password\":\"Panel#2024\",\"firstName\":\"dummy\",\"lastName\":\"dummy\",\"deviceOs\":\""
            + RuntimeInformation.OSDescription + "\",\"deviceId\":\"\"}", request.Body);
        // Respondent id 0 in a success reply is what leads to the one-time password screen instead
        // of project selection.
        Assert.True(app.Host.IsShown<OTPValidationScreen>());
        Assert.False(app.Host.IsShown<ProjectSelectionScreen>());
        Assert.False(app.Registration.IsActive);
        Assert.True(app.Stored.HasKey("LocalIsWaitingForOTPEnter"));
        Assert.Equal("ana@example.com", app.Stored.GetString("Localemailid"));
        // The zero id must not be stored as a respondent; only the address and the waiting flag
        // are kept.
        Assert.False(app.Stored.HasKey("Localrespondent_id"));
        Assert.Equal(("ana@example.com", 0), (app.Session.MaiId, app.Session.RespondantId));
        app.Host.ExpectText("ana@example.com");
    }

    [Fact]
    public void A_success_without_data_is_reported_and_stores_nothing()
    {
        server.Clear();
        server.Reply(Path, 200, """{"data":null,"status":{"responseStatus":"SUCCESS","responseMessage":"OK"}}""");
        using var app = RegistrationApp.Start(server.BaseURL);
        app.OpenRegistrationFromSignIn();

        app.Register("ana@example.com");

        Assert.Equal(("Error", RegistrationScreen.NoRespondentText), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        // The screen stays open, because without data there is no respondent to go on with.
        Assert.True(app.Registration.IsActive);
        Assert.False(app.Stored.HasKey("Localrespondent_id"));
        Assert.False(app.Stored.HasKey("Localemailid"));
        Assert.False(app.Stored.HasKey("LocalIsWaitingForOTPEnter"));
    }
}
