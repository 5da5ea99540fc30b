namespace PanelDiary.Server.Tests;

public class LoggingTests(LoggingServerFixture fixture) : IClassFixture<LoggingServerFixture>
{
    [Fact]
    public async Task PasswordsOneTimePasswordsAndConfirmationLinksNeverReachTheLogOnlyTheMailboxFile()
    {
        (await fixture.PostAsync("respondents/registerRespondent",
            new { email = "logged@panel.dev", password = "Lg#first1", firstName = "dummy", lastName = "dummy", deviceOs = "", deviceId = "" })).ShouldSucceed();
        (await fixture.PostAsync("respondents/loginRespondent", new { email = "logged@panel.dev", password = "Lg#wrong2", deviceOs = "", deviceId = "" })).ShouldFail(System.Net.HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        (await fixture.PostAsync("respondents/forgotPassword", new { email = "logged@panel.dev", password = "Lg#second3" })).ShouldSucceed();
        await fixture.Http.GetAsync(fixture.Server.Mailbox.LastPasswordResetLinkFor("logged@panel.dev"));
        (await fixture.PostAsync("respondents/loginRespondent", new { email = "logged@panel.dev", password = "Lg#second3", deviceOs = "", deviceId = "" })).ShouldSucceed();
        var otp = fixture.Server.Mailbox.LastOtpFor("logged@panel.dev")!;

        var lines = fixture.Log.Lines;
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Message.Contains("Lg#first1") || l.Message.Contains("Lg#wrong2") || l.Message.Contains("Lg#second3"));
        // A one-time password and a confirmation link are as good as a password: the log says where they wait, never what they are.
        var link = fixture.Server.Mailbox.LastPasswordResetLinkFor("logged@panel.dev")!;
        var token = link[(link.IndexOf("token=", StringComparison.Ordinal) + "token=".Length)..];
        // (The framework's own request traces, which this fixture records at every level and the program filters
        // to warnings, hold the address the link was opened at.)
        Assert.DoesNotContain(lines, l => l.Message.Contains(otp) || (l.Category.StartsWith("PanelDiary", StringComparison.Ordinal) && l.Message.Contains(token)));
        var mailboxLines = lines.Where(l => l.Category == "PanelDiary.Server.DevelopmentMailbox").ToList();
        Assert.Equal(3, mailboxLines.Count); // the registration's password, the confirmation link, the sign-in's fresh password
        var file = fixture.Server.Mailbox.FilePath!;
        Assert.All(mailboxLines, l => Assert.Contains("DEVELOPMENT MAILBOX", l.Message));
        Assert.All(mailboxLines, l => Assert.Contains("logged@panel.dev", l.Message));
        Assert.All(mailboxLines, l => Assert.Contains(file, l.Message));
        var mail = File.ReadAllText(file);
        Assert.Contains("To: logged@panel.dev", mail);
        Assert.Contains(otp, mail);
        Assert.Contains(link, mail);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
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
