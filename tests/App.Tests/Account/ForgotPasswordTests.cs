/*
 * Drives the password recovery screen of a started app against a panel server that the tests of
 * the class share. A test gets its app from OpenRecovery, which goes through sign-in so that there
 * is a screen to return to, and fills in and sends the form with Send. Send advances no frame, so
 * the test steps the host for checks made locally or waits for the reply when a request goes out.
 * Accounts and mails stay on the server between tests, which is why the tests that register use
 * different addresses.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;
using PanelDiary.Engine.Text;
using PanelDiary.Server;

namespace PanelDiary.App.Tests.Account;

public class ForgotPasswordTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    /// <summary>
    /// The caller owns the returned app and disposes it. The check on the active screen makes a
    /// broken way in fail here instead of in the middle of a test.
    /// </summary>
    private SignInApp OpenRecovery(string environment = "Local", string? language = null)
    {
        var app = SignInApp.Start(server.BaseURL);
        app.ToSignIn(environment, language);
        app.Host.Click(SignInScreen.ForgotPasswordButtonName);
        app.Host.Step();
        Assert.True(app.Forgot.IsActive);
        return app;
    }

    /// <summary>
    /// Returns straight after the click without running a frame, so a caller can still see the wait
    /// screen before a reply takes it down.
    /// </summary>
    private static void Send(SignInApp app, string email, string password)
    {
        app.Fill(ForgotPasswordScreen.EmailFieldName, email);
        app.Fill(ForgotPasswordScreen.NewPasswordFieldName, password);
        app.Host.Click(ForgotPasswordScreen.SendButtonName);
    }

    [Theory]
    // The address format is checked first, so an empty address is an invalid one.
    [InlineData("", "", SignInScreen.InvalidEmailText)]
    [InlineData("", "Abcdef1", SignInScreen.InvalidEmailText)]
    [InlineData("ana@panel", "", SignInScreen.InvalidEmailText)]
    [InlineData("ana@panel.dev", "", SignInScreen.MandatoryFieldText)]
    [InlineData("ana@panel.dev", "abcdef1", SignInScreen.InvalidPasswordText)]
    [InlineData("ana@panel.dev", "Abcdefghij123", SignInScreen.InvalidPasswordText)]
    public void A_failed_check_shows_its_message_and_sends_nothing(string email, string password, string body)
    {
        using var app = OpenRecovery();

        Send(app, email, password);
        app.Host.Step();

        Assert.True(app.AlertShown);
        Assert.Equal("Error!!", app.Alert.HeaderText);
        Assert.Equal(body, app.Alert.BodyText);
        Assert.False(app.Host.WaitScreen.IsActive);
        // No handler stands for no request begun; a lowered wait screen alone could also follow a
        // finished one.
        Assert.Null(PanelDiary.App.Net.RestAPIService.Instance.RequestHandler);
        Assert.True(app.Forgot.IsActive);
    }

    [Fact]
    public async Task A_new_password_replaces_the_old_one_once_confirmed_and_leads_back_to_sign_in()
    {
        const string email = "forgetful@panel.dev";
        const string oldPassword = "Old#pass1";
        const string newPassword = "New#pass2";
        await SignInApp.RegisterAsync(server, email, oldPassword);
        using var app = OpenRecovery();

        Send(app, email, newPassword);
        // Checked before a frame runs: the click itself raises the wait screen, and the reply
        // would lower it again.
        Assert.True(app.Host.WaitScreen.IsActive);
        app.WaitForReply();
        app.Host.Step();

        Assert.True(app.AlertShown);
        Assert.Equal(ForgotPasswordScreen.ConfirmByMailText, app.Alert.BodyText);
        app.CloseAlert();
        Assert.IsType<SignInScreen>(app.Host.CurrentScreen);
        Assert.False(app.Forgot.IsActive);
        // Recovery must also leave the back stack, or the back key on sign-in could lead into it
        // again.
        Assert.DoesNotContain(app.Forgot, app.Host.App.BackStack.OpenedScreens);
        Assert.Contains(server.Server.Mailbox.Messages, m => m.To == email && m.Subject == "Confirm your new password");
        Assert.DoesNotContain(app.Host.Logs, l => l.Message.Contains(newPassword, StringComparison.Ordinal));

        // The respondent opens the link the panel mailed; only then does the new password count.
        using (var http = new HttpClient())
        {
            var confirmation = await http.GetAsync(server.Server.Mailbox.LastPasswordResetLinkFor(email));
            Assert.True(confirmation.IsSuccessStatusCode, "The confirmation link was refused.");
        }

        // The old password goes first: its refusal shows that the confirmed one replaced it and
        // was not merely added beside it.
        app.Submit(email, oldPassword);
        app.WaitForReply();
        Assert.Equal("Invalid Credentials", app.Alert.BodyText);
        app.CloseAlert();

        app.Submit(email, newPassword);
        app.WaitForReply();
        app.Host.Step();
        Assert.IsType<ProjectSelectionScreen>(app.Host.CurrentScreen);
        Assert.Equal(email, app.Stored.GetString("Localemailid"));
    }

    // An address without an account reads the same as one with: recovery tells nobody which addresses exist.
    public static TheoryData<string, string, bool, string, string> Confirmations => new()
    {
        { "Deutsch", "vergesslich@panel.dev", true, "Erfolg",
            "Wenn diese E-Mail-Adresse registriert ist, haben wir eine E-Mail an sie geschickt. Öffnen Sie den Link darin, um Ihr neues Passwort zu aktivieren, und melden Sie sich dann damit an." },
        { "العربية", "nasi@panel.dev", true, "نجاح",
            TextShaper.JoinArabic("إذا كان هذا البريد الإلكتروني مسجلاً، فقد أرسلنا إليه رسالة بريد إلكتروني. افتح الرابط الموجود فيها لتفعيل كلمة المرور الجديدة، ثم سجل الدخول بها.") },
        { "English", "nobody@panel.dev", false, "Success", ForgotPasswordScreen.ConfirmByMailText },
        { "Deutsch", "niemand@panel.dev", false, "Erfolg",
            "Wenn diese E-Mail-Adresse registriert ist, haben wir eine E-Mail an sie geschickt. Öffnen Sie den Link darin, um Ihr neues Passwort zu aktivieren, und melden Sie sich dann damit an." },
    };

    [Theory]
    [MemberData(nameof(Confirmations))]
    public async Task The_message_to_open_the_mailed_link_comes_in_the_label_language_whether_or_not_the_address_is_known(
        string language, string email, bool registered, string header, string body)
    {
        if (registered) await SignInApp.RegisterAsync(server, email, "Old#pass1");
        // English is asked for by passing no language, so that row also covers the labels of an
        // app where none was chosen.
        using var app = OpenRecovery("Local", language == "English" ? null : language);

        Send(app, email, "New#pass2");
        app.WaitForReply();
        app.Host.Step();

        Assert.True(app.AlertShown);
        Assert.Equal((header, body), (app.Alert.HeaderText, app.Alert.BodyText));
        Assert.Equal(registered, server.Server.Mailbox.LastPasswordResetLinkFor(email) != null);
    }

    [Theory]
    [InlineData("Other", "ana@panel.dev", null, "Error", FailureText.NoReplyText)]
    public void A_refused_recovery_says_why_in_words_and_keeps_the_fields(string environment, string email,
        string? language, string header, string body)
    {
        using var app = OpenRecovery(environment, language);

        Send(app, email, "Abcdef#1");
        app.WaitForReply();
        app.Host.Step();

        Assert.True(app.AlertShown);
        Assert.Equal(header, app.Alert.HeaderText);
        Assert.Equal(body, app.Alert.BodyText);
        // Unlike success, a failure leaves recovery open with both entries in place, so sending
        // again needs no retyping.
        Assert.True(app.Forgot.IsActive);
        Assert.Equal(email, app.Forgot.EmailField.Text);
        Assert.Equal("Abcdef#1", app.Forgot.NewPasswordField.Text);
        Assert.False(app.Host.WaitScreen.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_returns_to_sign_in_and_coming_back_finds_empty_fields(bool deviceBackKey)
    {
        using var app = OpenRecovery();
        app.Fill(ForgotPasswordScreen.EmailFieldName, "ana@panel.dev");
        app.Fill(ForgotPasswordScreen.NewPasswordFieldName, "Abcdef#1");

        if (deviceBackKey) app.Host.PressBack();
        else app.Host.Click(ForgotPasswordScreen.BackButtonName);
        app.Host.Step();

        Assert.IsType<SignInScreen>(app.Host.CurrentScreen);
        Assert.False(app.Forgot.IsActive);
        Assert.DoesNotContain(app.Forgot, app.Host.App.BackStack.OpenedScreens);

        // Reopening shows that the address and password typed above are gone and that typing
        // starts in the address field.
        app.Host.Click(SignInScreen.ForgotPasswordButtonName);
        app.Host.Step();
        Assert.Equal("", app.Forgot.EmailField.Text);
        Assert.Equal("", app.Forgot.NewPasswordField.Text);
        Assert.True(app.Forgot.EmailField.IsFocused);
    }
}
