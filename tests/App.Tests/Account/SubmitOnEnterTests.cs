/*
 * Drives the account forms by keyboard on a headless host and checks what Enter and Tab lead to.
 * For the failing checks, a table row names a form, a field and a message; Open brings that form
 * up in its own app, filled so that its check must fail, and the test presses Enter and reads the
 * alert. The other tests start a SignInApp or RegistrationApp themselves. The tests share one
 * server through the class fixture, but each has its own app, which it must dispose.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Tests.Net;
using PanelDiary.Engine.UI;
using PanelDiary.Server;

namespace PanelDiary.App.Tests.Account;

/// <summary>Enter in a field of an account form does what its button does; Tab moves along the form's fields.</summary>
public class SubmitOnEnterTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    public enum Form { SignIn, Registration, Recovery, OneTimePassword }

    /// <summary>
    /// The messages depend on what Open types into each form, so change a row and its case in Open
    /// together.
    /// </summary>
    public static TheoryData<Form, string, string> FailedChecksByEnter => new()
    {
        // the form (filled so that its check fails), the field Enter is pressed in, the message shown
        { Form.SignIn, SignInScreen.PasswordFieldName, SignInScreen.InvalidEmailText },
        { Form.SignIn, SignInScreen.EmailFieldName, SignInScreen.InvalidEmailText },
        { Form.Registration, RegistrationScreen.RetypePasswordFieldName, RegistrationScreen.InvalidEmailText },
        { Form.Recovery, ForgotPasswordScreen.NewPasswordFieldName, SignInScreen.MandatoryFieldText },
        { Form.OneTimePassword, OTPValidationScreen.OtpFieldName, OTPValidationScreen.EmptyOtpText },
    };

    [Theory]
    [MemberData(nameof(FailedChecksByEnter))]
    public void Enter_in_a_field_runs_the_forms_check_as_its_button_does(Form form, string field, string message)
    {
        using var app = Open(form);
        var host = app.Host;
        // PressEnter takes no field name and goes to whatever has focus, so the field must be
        // focused first. A field that already is gets no second click.
        if (!host.Host.Find<InputField>(field).IsFocused) host.Click(field);

        host.Host.PressEnter();
        host.Step();

        Assert.True(host.AlertOne.IsActive, $"no alert after Enter in {field}\n{host.Describe()}");
        Assert.Equal(("Error!!", message), (host.AlertOne.HeaderText, host.AlertOne.BodyText));
        Assert.False(host.Host.Find<InputField>(field).IsFocused);
        // A failed check must stop before the network: no logged message may start with "POST ".
        Assert.DoesNotContain(host.Logs, l => l.Message.StartsWith("POST ", StringComparison.Ordinal));
    }

    [Fact]
    public void Enter_signs_in_with_the_right_password()
    {
        using var app = SignInApp.Start(server.BaseURL);
        app.ToSignIn();
        app.Fill(SignInScreen.EmailFieldName, PanelServer.DemoEmail);
        app.Fill(SignInScreen.PasswordFieldName, PanelServer.DemoPassword);

        app.Host.Host.PressEnter();
        // Read before WaitForReply, because the wait screen shows that the key press alone sent
        // the request.
        Assert.True(app.Host.WaitScreen.IsActive);
        app.WaitForReply();
        app.Host.Step();

        Assert.Equal(PanelServer.DemoEmail, app.Session.MaiId);
        Assert.True(app.Stored.GetInt("Localrespondent_id") > 0);
    }

    [Fact]
    public void Enter_does_nothing_while_the_registration_button_waits_for_the_terms()
    {
        using var app = RegistrationApp.Start(server.BaseURL);
        app.OpenRegistrationFromSignIn();
        // This address would fail the email check, so the missing alert below proves that Enter
        // did not even run the check while the terms are not accepted.
        app.Host.Type(RegistrationScreen.EmailFieldName, "ana@example");

        app.Host.Host.PressEnter();
        app.Host.Step();

        Assert.False(app.Host.AlertOne.IsActive);
        Assert.True(app.Registration.IsActive);
    }

    [Fact]
    public void Tab_and_shift_tab_move_along_the_sign_in_fields_and_wrap()
    {
        using var app = SignInApp.Start(server.BaseURL);
        app.ToSignIn();
        var email = app.Host.Host.Find<InputField>(SignInScreen.EmailFieldName);
        var password = app.Host.Host.Find<InputField>(SignInScreen.PasswordFieldName);
        Assert.True(email.IsFocused);

        // With two fields each wrap takes one key: Tab goes from email to password and from
        // password back to email, then Shift+Tab goes from email round to password.
        app.Host.Host.PressKey(Engine.Input.Key.Tab);
        Assert.True(password.IsFocused);
        app.Host.Host.PressKey(Engine.Input.Key.Tab);
        Assert.True(email.IsFocused);
        app.Host.Host.PressKey(Engine.Input.Key.Tab, Engine.Input.KeyModifiers.Shift);
        Assert.True(password.IsFocused);
    }

    /// <summary>
    /// Returns the form ready for Enter, and the caller disposes the result. The default case
    /// serves OneTimePassword, so a value added to Form needs its own case or it would open that
    /// screen.
    /// </summary>
    private OpenForm Open(Form form)
    {
        switch (form)
        {
            case Form.SignIn:
            {
                var app = SignInApp.Start(server.BaseURL);
                app.ToSignIn();
                // The address has no dotted part after its domain and so is invalid, while the
                // password is a valid one, which leaves the address as the cause of the alert.
                app.Fill(SignInScreen.EmailFieldName, "ana@panel");
                app.Fill(SignInScreen.PasswordFieldName, "Abcdef1");
                return new OpenForm(app.Host, app);
            }
            case Form.Recovery:
            {
                var app = SignInApp.Start(server.BaseURL);
                app.ToSignIn();
                app.Host.Click(SignInScreen.ForgotPasswordButtonName);
                app.Host.Step();
                // Only the address is filled in. The new password stays empty, which brings up the
                // mandatory-field message.
                app.Fill(ForgotPasswordScreen.EmailFieldName, "ana@panel.dev");
                return new OpenForm(app.Host, app);
            }
            case Form.Registration:
            {
                var app = RegistrationApp.Start(server.BaseURL);
                app.OpenRegistrationFromSignIn();
                app.FillIn("ana@example", RegistrationApp.GoodPassword, RegistrationApp.GoodPassword);
                // Without accepted terms the submit button is not interactable and Enter would do
                // nothing, so the email check would not be reached.
                app.AcceptTerms();
                return new OpenForm(app.Host, app);
            }
            default:
            {
                // The stored flag and address make the splash screen's CheckEnv lead to the
                // one-time password screen. Its field is left empty for the empty-code message.
                var app = RegistrationApp.Start(server.BaseURL, prepare: s =>
                {
                    s.SetInt("LocalIsWaitingForOTPEnter", 1);
                    s.SetString("Localemailid", "waiting@example.com");
                });
                app.Host.Screen<SplashScreen>().CheckEnv();
                app.Host.Step();
                Assert.True(app.Otp.IsActive);
                return new OpenForm(app.Host, app);
            }
        }
    }

    /// <summary>A form opened in its own app, whichever test app opened it.</summary>
    private sealed record OpenForm(AppTestHost Host, IDisposable Owner) : IDisposable
    {
        public void Dispose() => Owner.Dispose();
    }
}
