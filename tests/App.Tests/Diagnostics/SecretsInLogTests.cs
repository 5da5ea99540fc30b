using PanelDiary.App.Account;
using PanelDiary.App.Tests.Account;
using PanelDiary.App.Tests.Net;
using PanelDiary.Engine;

namespace PanelDiary.App.Tests.Diagnostics;

public class SecretsInLogTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    [Fact]
    public void No_password_one_time_password_session_token_or_push_token_of_a_whole_journey_reaches_a_log_file_or_the_console()
    {
        // Everything the console is given while this runs (other tests' lines too: the canaries are this test's own).
        var console = new List<string>();
        void Console(string text, string trace, LogType type)
        {
            lock (console) console.Add(text + "\n" + trace);
        }
        Debug.MessageReceived += Console;
        try
        {
            var canary = "Cn#9" + Guid.NewGuid().ToString("N")[..7];
            var email = "canary" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
            using var app = RegistrationApp.Start(server.BaseURL, withPush: true);
            app.WaitForReply();
            var pushToken = app.Stored.GetString(StoredKeys.PushToken);
            Assert.NotEqual("", pushToken);

            // Registration with the canary password, then the mailed one-time password, which registers the push token.
            app.OpenRegistrationFromSignIn();
            app.Register(email, canary);
            Assert.True(app.Otp.IsActive);
            var otp = server.Server.Mailbox.LastOtpFor(email)!;
            app.Host.Type(OTPValidationScreen.OtpFieldName, otp);
            app.Host.Click(OTPValidationScreen.VerifyButtonName);
            app.WaitForReply();
            Assert.True(app.Otp.SuccessSection.ActiveSelf);
            Assert.Equal(pushToken, RegistrationApp.StoredRespondent(server.Server, email)!.Value.DeviceId);

            // A sign-in with the same password opens a session whose token goes out with the next requests.
            app.ShowSignIn();
            app.Host.Host.ClearText(SignInScreen.EmailFieldName);
            app.Host.Type(SignInScreen.EmailFieldName, email);
            app.Host.Type(SignInScreen.PasswordFieldName, canary);
            app.Host.Click(SignInScreen.SubmitButtonName);
            app.WaitForReply();
            var token = app.Stored.GetString(StoredKeys.SessionToken(RegistrationApp.Env));
            Assert.NotEqual("", token);
            app.Host.Step(5);
            app.WaitForReply();

            // A careless line that carries each of them in plain words is masked as well.
            Debug.LogWarning("typed " + canary + " and " + otp + ", session " + token + ", device " + pushToken);

            var secrets = new[] { ("password", canary), ("one-time password", otp), ("session token", token), ("push token", pushToken) };
            // Read with every line written so far on the disk (ordinary lines and warnings are written by the ring's own writer).
            var ring = app.Host.Services.Logs.WhileHeld(() => string.Join("\n", Directory.GetFiles(Path.Combine(app.DataPath, "ExportedLogs")).Select(f =>
            {
                using var reader = new StreamReader(new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                return reader.ReadToEnd();
            })));
            // The ring holds the journey's lines...
            Assert.Contains("Log : POST " + server.BaseURL + "respondents/registerRespondent : ", ring);
            Assert.Contains("Log : POST " + server.BaseURL + "respondents/validateRegistrationOTP : ", ring);
            Assert.Contains("Log : POST " + server.BaseURL + "respondents/loginRespondent : ", ring);
            Assert.Contains("Warning : typed " + LogMask.Hidden + " and " + LogMask.Hidden + ", session " + LogMask.Hidden + ", device " + LogMask.Hidden + " : ", ring);
            // ...and none of the secrets, nor does the console or the test's own record of the log.
            string consoleText;
            lock (console) consoleText = string.Join("\n", console);
            foreach (var (what, secret) in secrets)
            {
                Assert.False(ring.Contains(secret, StringComparison.Ordinal), "The log files hold the " + what);
                Assert.False(consoleText.Contains(secret, StringComparison.Ordinal), "The console was given the " + what);
                Assert.False(app.AllLogText().Contains(secret, StringComparison.Ordinal), "A log line holds the " + what);
            }
        }
        finally
        {
            Debug.MessageReceived -= Console;
        }
    }
}
