namespace PanelDiary.Server.Tests;

public class LoggingTests(LoggingServerFixture fixture) : IClassFixture<LoggingServerFixture>
{
    [Fact]
    public async Task PasswordsNeverReachTheLogAndTheOtpOnlyTheMarkedMailboxLine()
    {
        (await fixture.PostAsync("respondents/registerRespondent",
            new { email = "logged@panel.dev", password = "Lg#first1", firstName = "dummy", lastName = "dummy", deviceOs = "", deviceId = "" })).ShouldSucceed();
        (await fixture.PostAsync("respondents/loginRespondent", new { email = "logged@panel.dev", password = "Lg#wrong2", deviceOs = "", deviceId = "" })).ShouldFail(System.Net.HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        (await fixture.PostAsync("respondents/forgotPassword", new { email = "logged@panel.dev", password = "Lg#second3" })).ShouldSucceed();
        (await fixture.PostAsync("respondents/loginRespondent", new { email = "logged@panel.dev", password = "Lg#second3", deviceOs = "", deviceId = "" })).ShouldSucceed();
        var otp = fixture.Server.Mailbox.LastOtpFor("logged@panel.dev")!;

        var lines = fixture.Log.Lines;
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Message.Contains("Lg#first1") || l.Message.Contains("Lg#wrong2") || l.Message.Contains("Lg#second3"));
        var withOtp = Assert.Single(lines, l => l.Message.Contains(otp));
        Assert.Equal("PanelDiary.Server.DevelopmentMailbox", withOtp.Category);
        Assert.Contains("DEVELOPMENT MAILBOX", withOtp.Message);
        Assert.Contains("logged@panel.dev", withOtp.Message);
    }

    [Fact]
    public async Task AFailingRequestIsLoggedButAnsweredWithoutItsStackTrace()
    {
        // A stored survey that no longer parses makes the download fail inside the server.
        await fixture.CountAsync("UPDATE surveys SET body = '{\"surveyDiary\": 5}' WHERE id = 301; SELECT 0");
        var reply = await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId = 1, projectList = Array.Empty<object>() });
        reply.ShouldFailWith(System.Net.HttpStatusCode.InternalServerError, "could not handle the request");
        Assert.DoesNotContain("Exception", reply.Text);
        Assert.Contains(fixture.Log.Lines, l => l.Category == "PanelDiary.Server.Requests" && l.Message.Contains("offline/getOfflineProjectDetails"));
    }
}
