using PanelDiary.Desktop.Platform;
using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.Account;

public class OtpValidationTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private static string NewEmail() => "o" + Guid.NewGuid().ToString("N")[..10] + "@example.com";

    /// <summary>Start-up of a respondent waiting for the one-time password: the first-screen decision opens its entry.</summary>
    private RegistrationApp StartWaiting(string email, bool withPush = false)
    {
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
        Assert.Empty(app.Host.App.BackStack.OpenedScreens);
    }

    [Fact]
    public void A_wrong_one_time_password_shows_the_failure_section_and_try_again_gives_an_empty_entry()
    {
        var email = NewEmail();
        RegistrationApp.RegisterDirectly(server.Server, email);
        var otp = server.Server.Mailbox.LastOtpFor(email)!;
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

        EnterAndVerify(app, otp);
        Assert.True(app.Otp.SuccessSection.ActiveSelf);
        Assert.False(app.Stored.HasKey("LocalIsWaitingForOTPEnter"));
        Assert.DoesNotContain(otp, app.AllLogText());
        Assert.DoesNotContain(wrong, app.AllLogText());
    }

    [Fact]
    public void Verify_with_an_empty_field_asks_for_it_and_sends_nothing()
    {
        using var app = StartWaiting(NewEmail());

        app.Host.Click(OTPValidationScreen.VerifyButtonName);
        app.Host.Step();

        Assert.Equal(("Error!!", OTPValidationScreen.EmptyOtpText), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        Assert.True(app.Otp.EnterSection.ActiveSelf);
        Assert.DoesNotContain(app.Host.Logs, l => l.Message.StartsWith("POST ", StringComparison.Ordinal));
        // The back key leaves the screen up: start-up put nothing behind it.
        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Host.PressBack();
        Assert.True(app.Otp.IsActive);
    }
}
