/*
 * Drives the sign-in screen against a server whose replies the test writes itself, to cover
 * answers without usable data and to capture the request as sent. A test scripts the login reply,
 * starts the app with that server as its "Local" environment, brings it to sign-in, submits, and
 * waits for the answer. It then looks at the alert, the stored keys, the session or the recorded
 * request. The scripted server is shared by the tests of the class, so they clear it before
 * scripting a reply.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Tests.Net;

namespace PanelDiary.App.Tests.Account;

/// <summary>Replies the panel server never gives, from a scripted server, and the exact request the screen sends.</summary>
public class SignInReplyTests(ScriptedServer scripted) : IClassFixture<ScriptedServer>
{
    /// <summary>
    /// Serves both as the key of the scripted reply and as the filter on recorded requests, which
    /// hold the path without a leading slash.
    /// </summary>
    private const string LoginPath = "respondents/loginRespondent";

    [Theory]
    // A success without the respondent cannot sign anybody in; a failure without a reason still says something.
    [InlineData("{\"data\":null,\"status\":{\"responseStatus\":\"SUCCESS\",\"responseMessage\":\"OK\"}}")]
    [InlineData("{\"data\":null,\"status\":{\"responseStatus\":\"FAILED\",\"responseMessage\":\"\"}}")]
    [InlineData("{\"data\":null,\"status\":{\"responseStatus\":\"FAILED\",\"responseMessage\":null}}")]
    public void A_reply_without_respondent_or_reason_shows_a_general_error_and_stores_nothing(string reply)
    {
        scripted.Clear();
        // The HTTP status is 200 in these cases, so the error has to come from reading the body.
        scripted.Reply(LoginPath, 200, reply);
        using var app = SignInApp.Start(scripted.BaseURL);
        app.ToSignIn();

        app.Submit("ana@panel.dev", "Abcdef#1");
        app.WaitForReply();
        app.Host.Step();

        Assert.True(app.AlertShown);
        Assert.Equal("Error", app.Alert.HeaderText);
        Assert.Equal(SignInScreen.NoReplyDataText, app.Alert.BodyText);
        // Stored keys are the environment name followed by the field name, here "Local" and
        // "respondent_id".
        Assert.False(app.Stored.HasKey("Localrespondent_id"));
        Assert.False(app.Stored.HasKey("Localemailid"));
        Assert.True(app.SignIn.IsActive);
        Assert.False(app.Host.WaitScreen.IsActive);
    }

    /// <summary>
    /// With no stored push token the request must still carry deviceId, as an empty string and not
    /// as null or a missing member.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("fcm:token/1", "fcm:token/1")]
    public void The_request_carries_email_password_device_os_and_push_token_in_that_order(string? pushToken, string deviceId)
    {
        scripted.Clear();
        scripted.Reply(LoginPath, 200,
            "{\"data\":{\"respondentId\":77,\"email\":\"ana@panel.dev\",\"firstName\":\"Ana\",\"lastName\":\"Lima\"},\"status\":{\"responseStatus\":\"SUCCESS\",\"responseMessage\":\"OK\"}}");
        // The callback runs once the host exists but before its first frame, so the token is in
        // place well before the request is built.
        using var app = SignInApp.Start(scripted.BaseURL, a =>
        {
            if (pushToken != null) a.Stored.SetString(StoredKeys.PushToken, pushToken);
        });
        app.ToSignIn();

        app.Submit("ana@panel.dev", "Abcdef#1");
        app.WaitForReply();

        var request = Assert.Single(scripted.Requests, r => r.PathAndQuery == LoginPath);
        Assert.Equal("POST", request.Method);
        // Comparing the whole body as text pins the member order and rules out extra members or
        // whitespace, which a parsed comparison would let through.
        Assert.Equal("{\"email\":\"ana@panel.dev\",\"password\":\"Abcdef#1\",\"deviceOs\":\"" + SignInApp.DeviceOs
            + "\",\"deviceId\":\"" + deviceId + "\"}", request.Body);
        Assert.Equal(77, app.Stored.GetInt("Localrespondent_id"));
        Assert.Equal("Ana", app.Session.FirstName);
        Assert.Equal("Lima", app.Session.LastName);
    }
}
