/*
 * Checks the one-time password entry that start-up opens for a respondent whose registration still
 * waits for confirmation. StartWaiting plants the waiting flag and the address in the stored
 * settings, then runs the splash screen's decision; EnterAndVerify submits a password and returns
 * once the reply is in. Where an account is needed, a test registers it straight on the shared
 * server and reads the password from the mailbox. The flag LocalIsWaitingForOTPEnter ties the
 * cases together: success and giving up remove it, while a failed attempt keeps it so that the
 * wait goes on.
 */
using PanelDiary.Desktop.Platform;
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.Account;

public class OtpValidationTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    /// <summary>
    /// Ten hex digits of a new GUID keep addresses apart, since accounts and mails of earlier tests
    /// stay on the shared server.
    /// </summary>
    private static string NewEmail() => "o" + Guid.NewGuid().ToString("N")[..10] + "@example.com";

    /// <summary>Start-up of a respondent waiting for the one-time password: the first-screen decision opens its entry.</summary>
    private RegistrationApp StartWaiting(string email, bool withPush = false)
    {
        // The settings are prepared before anything is shown, because the decision below depends
        // on them to choose between this entry and sign-in.
        var app = RegistrationApp.Start(server.BaseURL, withPush, prepare: s =>
        {
            s.SetInt("LocalIsWaitingForOTPEnter", 1);
            s.SetString("Localemailid", email);
        });
        app.Host.Screen<SplashScreen>().CheckEnv();
        app.Host.Step();
        Assert.True(app.Otp.IsActive);
        return app;
    }

    /// <summary>
    /// Clears the field first so that an earlier attempt cannot mix with the new one. It returns
    /// when the reply has been handled, whatever the outcome, so the caller checks which section is
    /// up.
    /// </summary>
    private static void EnterAndVerify(RegistrationApp app, string otp)
    {
        app.Host.Host.ClearText(OTPValidationScreen.OtpFieldName);
        app.Host.Type(OTPValidationScreen.OtpFieldName, otp);
        app.Host.Click(OTPValidationScreen.VerifyButtonName);
        app.WaitForReply();
    }

    [Fact]
    public void The_one_time_password_from_the_mailbox_validates_the_registration_and_next_opens_project_selection()
    {
        var email = NewEmail();
        // This registration gives an empty device id, so the token found in the server's row
        // further down must have come from the validation.
        RegistrationApp.RegisterDirectly(server.Server, email);
        var otp = server.Server.Mailbox.LastOtpFor(email)!;
        using var app = StartWaiting(email, withPush: true);
        app.Host.ExpectText(email);

        EnterAndVerify(app, otp);

        var stored = RegistrationApp.StoredRespondent(server.Server, email)!.Value;
        Assert.True(stored.Verified);
        Assert.True(app.Otp.SuccessSection.ActiveSelf);
        Assert.False(app.Otp.EnterSection.ActiveSelf);
        Assert.False(app.Otp.FailedSection.ActiveSelf);
        Assert.False(app.Host.WaitScreen.IsActive);
        Assert.False(app.Stored.HasKey("LocalIsWaitingForOTPEnter"));
        Assert.Equal(stored.Id, app.Stored.GetInt("Localrespondent_id"));
        Assert.Equal(email, app.Stored.GetString("Localemailid"));
        // The session is filled by the validation itself, with no sign-in in between; 5000 is the
        // balance expected for a new account.
        Assert.Equal((email, stored.Id, 5000L), (app.Session.MaiId, app.Session.RespondantId, app.Session.AvailablePoints));
        // Validation sends this device's push token as its device id.
        Assert.Equal(app.Stored.GetString("push-token"), stored.DeviceId);
        Assert.StartsWith(PanelDiary.Desktop.Platform.DesktopPushMessaging.TokenPrefix, stored.DeviceId);
        Assert.DoesNotContain(otp, app.AllLogText());
        Assert.DoesNotContain(otp, app.AllStoredText());

        app.Host.Click(OTPValidationScreen.NextButtonName);
        app.Host.Step();
        Assert.True(app.Host.IsShown<ProjectSelectionScreen>());
        Assert.False(app.Otp.IsActive);
        // With an empty back stack the back key cannot return to the finished entry.
        Assert.Empty(app.Host.App.BackStack.OpenedScreens);
    }

    [Fact]
    public void A_wrong_one_time_password_shows_the_failure_section_and_try_again_gives_an_empty_entry()
    {
        var email = NewEmail();
        RegistrationApp.RegisterDirectly(server.Server, email);
        var otp = server.Server.Mailbox.LastOtpFor(email)!;
        // Picks a value that cannot equal the mailed one: for "482913" it is "000000", and for
        // "000000" it is "111111".
        var wrong = otp == "000000" ? "111111" : "000000";
        using var app = StartWaiting(email);

        EnterAndVerify(app, wrong);

        Assert.True(app.Otp.FailedSection.ActiveSelf);
        Assert.False(app.Otp.EnterSection.ActiveSelf);
        Assert.False(app.Otp.SuccessSection.ActiveSelf);
        app.Host.ExpectText(OTPValidationScreen.FailedText);
        // The server's reason is not shown; nothing is stored and the wait goes on.
        Assert.DoesNotContain("INVALID_OTP", app.Host.VisibleTexts);
        Assert.False(app.Host.AlertOne.IsActive);
        Assert.True(app.Stored.HasKey("LocalIsWaitingForOTPEnter"));
        Assert.False(app.Stored.HasKey("Localrespondent_id"));

        app.Host.Click(OTPValidationScreen.TryAgainButtonName);
        app.Host.Step();
        Assert.True(app.Otp.EnterSection.ActiveSelf);
        Assert.False(app.Otp.FailedSection.ActiveSelf);
        Assert.Equal("", app.Otp.Find<InputField>(OTPValidationScreen.OtpFieldName)!.Text);

        // One miss does not use the mailed password up: the same one still validates.
        EnterAndVerify(app, otp);
        Assert.True(app.Otp.SuccessSection.ActiveSelf);
        Assert.False(app.Stored.HasKey("LocalIsWaitingForOTPEnter"));
        Assert.DoesNotContain(otp, app.AllLogText());
        Assert.DoesNotContain(wrong, app.AllLogText());
    }

    public static TheoryData<string, int, string, string, bool> FailureCases => new()
    {
        // case, wrong passwords entered, the server's code, the reason shown, whether trying again is offered
        { "wrong", 1, "INVALID_OTP", FailureText.WrongOtpText, true },
        { "fifth miss", 5, "OTP_TOO_MANY_ATTEMPTS", FailureText.OtpTooManyAttemptsText, false },
        { "expired", 0, "OTP_EXPIRED", FailureText.OtpExpiredText, false },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_failed_one_time_password_says_why_and_offers_trying_again_only_where_it_can_help(string @case, int misses,
        string code, string reason, bool tryAgain)
    {
        var email = NewEmail();
        RegistrationApp.RegisterDirectly(server.Server, email);
        var otp = server.Server.Mailbox.LastOtpFor(email)!;
        var wrong = otp == "000000" ? "111111" : "000000";
        using var app = StartWaiting(email);
        // Uses up the misses except the last, which is entered below: 5 gives four rounds here,
        // while 1 and 0 give none. The click brings the entry back for the next round.
        for (var i = 0; i < misses - 1; i++)
        {
            EnterAndVerify(app, wrong);
            app.Host.Click(OTPValidationScreen.TryAgainButtonName);
        }

        if (@case == "expired") RegistrationApp.ExpireOtp(server.Server, email);
        // The expired case enters the right password, so the refusal must come from its expiry and
        // not from a mismatch.
        EnterAndVerify(app, misses > 0 ? wrong : otp);

        Assert.True(app.Otp.FailedSection.ActiveSelf);
        app.Host.ExpectText(reason);
        Assert.Equal(tryAgain, app.Otp.TryAgainButton.ActiveSelf);
        // The code stays in the log, not on the screen.
        Assert.DoesNotContain(app.Host.VisibleTexts, t => t.Contains(code, StringComparison.Ordinal));
        Assert.True(app.Host.Logged("One-time password validation failed (500): " + code, Engine.LogType.Warning));
        // The wait stays stored even where trying again is not offered; the way out is then the
        // button back to sign-in, which clears it.
        Assert.True(app.Stored.HasKey("LocalIsWaitingForOTPEnter"));
    }

    [Fact]
    public void Without_a_reply_the_failure_says_the_server_was_not_reached_and_trying_again_stays()
    {
        var email = NewEmail();
        // Built without StartWaiting, which would point the app at the running server. Here the
        // base address is a local port where no reply is expected, so the address needs no
        // registration either.
        using var app = RegistrationApp.Start("http://127.0.0.1:9/", prepare: s =>
        {
            s.SetInt("LocalIsWaitingForOTPEnter", 1);
            s.SetString("Localemailid", email);
        });
        app.Host.Screen<SplashScreen>().CheckEnv();
        app.Host.Step();

        EnterAndVerify(app, "123456");

        app.Host.ExpectText(FailureText.NoReplyText);
        Assert.True(app.Otp.TryAgainButton.ActiveSelf);
        // Compares whole texts, so it rules out a bare "error" on the screen and not a sentence
        // containing the word.
        Assert.DoesNotContain("error", app.Host.VisibleTexts);
    }

    public static TheoryData<string> GiveUpCases => new() { "entry", "failure" };

    [Theory]
    [MemberData(nameof(GiveUpCases))]
    public void Back_gives_up_the_wait_and_a_new_registration_of_the_address_mails_a_password_that_validates(string section)
    {
        var email = NewEmail();
        RegistrationApp.RegisterDirectly(server.Server, email);
        var first = server.Server.Mailbox.LastOtpFor(email)!;
        using var app = StartWaiting(email);
        // The failure case enters the mailed password after its expiry to reach the failed
        // section; the entry case leaves straight from the open entry.
        if (section == "failure")
        {
            RegistrationApp.ExpireOtp(server.Server, email);
            EnterAndVerify(app, first);
            Assert.True(app.Otp.FailedSection.ActiveSelf);
        }

        app.Host.Click(OTPValidationScreen.BackToSignInButtonName);
        app.Host.Step();

        Assert.True(app.Host.IsShown<SignInScreen>());
        Assert.False(app.Otp.IsActive);
        Assert.False(app.Stored.HasKey("LocalIsWaitingForOTPEnter"));
        Assert.False(app.Stored.HasKey("Localemailid"));
        // The first-screen decision of a start now leads to sign-in, not to the password entry.
        app.Host.Screens.DeactivateAll();
        app.Host.Screen<SplashScreen>().CheckEnv();
        app.Host.Step();
        Assert.True(app.Host.IsShown<SignInScreen>());
        Assert.False(app.Otp.IsActive);

        // From sign-in the same address registers again: the server mails a new password instead of refusing.
        app.Host.Click(SignInScreen.RegisterButtonName);
        app.Host.Step();
        app.Register(email);
        Assert.True(app.Otp.IsActive);
        Assert.False(app.Host.AlertOne.IsActive);
        // Read after the second registration, so the mailbox's last password is the new one; in
        // the failure case the first has expired.
        var second = server.Server.Mailbox.LastOtpFor(email)!;
        EnterAndVerify(app, second);
        Assert.True(app.Otp.SuccessSection.ActiveSelf);
        Assert.True(RegistrationApp.StoredRespondent(server.Server, email)!.Value.Verified);
    }

    [Fact]
    public void Verify_with_an_empty_field_asks_for_it_and_sends_nothing()
    {
        using var app = StartWaiting(NewEmail());

        app.Host.Click(OTPValidationScreen.VerifyButtonName);
        app.Host.Step();

        Assert.Equal(("Error!!", OTPValidationScreen.EmptyOtpText), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        Assert.True(app.Otp.EnterSection.ActiveSelf);
        // Requests appear in the log with this prefix, so its absence stands for nothing sent.
        Assert.DoesNotContain(app.Host.Logs, l => l.Message.StartsWith("POST ", StringComparison.Ordinal));
        // The back key leaves the screen up: start-up put nothing behind it.
        app.Host.Click(AlertMessageOne.CloseButtonName);
        // The alert is closed first so that the back key meets the entry itself.
        app.Host.PressBack();
        Assert.True(app.Otp.IsActive);
    }
}
