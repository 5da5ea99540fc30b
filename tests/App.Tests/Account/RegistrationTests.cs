/*
 * Takes the registration screen through a running panel server: from sign-in over the accepted
 * terms and the one-time password to project selection, and through the ways it can fail or be
 * left. Each test starts its own app and opens the screen from sign-in, while the server is shared
 * by the class. Results are read from the screens, from stored settings under keys that begin with
 * "Local", and, for the full walk, from the server's own respondent record.
 */
using System.Runtime.InteropServices;
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.App.L10n;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.L10n;
using PanelDiary.App.Tests.Net;
using PanelDiary.Engine.Input;
using PanelDiary.Server;

namespace PanelDiary.App.Tests.Account;

public class RegistrationTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    // Nothing listens on the discard port of loopback: every request there fails without a reply.
    private const string DeadURL = "http://127.0.0.1:9/";

    private static string NewEmail() => "r" + Guid.NewGuid().ToString("N")[..10] + "@example.com";

    [Fact]
    public void A_new_respondent_who_accepts_the_terms_validates_the_mailed_password_and_reaches_project_selection()
    {
        using var app = RegistrationApp.Start(server.BaseURL);
        var email = NewEmail();
        app.OpenRegistrationFromSignIn();

        app.Register(email);

        // The panel answers without a respondent until the one-time password is validated: the app asks for it.
        var stored = RegistrationApp.StoredRespondent(server.Server, email)!.Value;
        Assert.True(app.Host.IsShown<OTPValidationScreen>());
        Assert.False(app.Registration.IsActive);
        Assert.False(app.Host.WaitScreen.IsActive);
        Assert.False(app.Host.AlertOne.IsActive);
        app.Host.ExpectText(email);
        // The server got the fixed names, the platform's system description and no device id yet.
        Assert.Equal(("dummy", "dummy", RuntimeInformation.OSDescription, ""), (stored.FirstName, stored.LastName, stored.DeviceOs, stored.DeviceId));
        Assert.False(stored.Verified);
        // The flag and the address are what a restarted app needs to ask for the one-time password
        // again; the respondent id is held back until the password is validated.
        Assert.Equal(1, app.Stored.GetInt("LocalIsWaitingForOTPEnter"));
        Assert.Equal(email, app.Stored.GetString("Localemailid"));
        Assert.False(app.Stored.HasKey("Localrespondent_id"));

        // The password comes from the server's mailbox, as the respondent would get it by mail;
        // the app itself never shows it.
        var otp = server.Server.Mailbox.LastOtpFor(email)!;
        app.Host.Type(OTPValidationScreen.OtpFieldName, otp);
        app.Host.Click(OTPValidationScreen.VerifyButtonName);
        app.WaitForReply();
        // Validation first shows a success section. Project selection follows only after the click
        // on the next button.
        Assert.True(app.Otp.SuccessSection.ActiveSelf);
        app.Host.Click(OTPValidationScreen.NextButtonName);
        app.Host.Step();

        Assert.True(app.Host.IsShown<ProjectSelectionScreen>());
        Assert.True(RegistrationApp.StoredRespondent(server.Server, email)!.Value.Verified);
        // The id is the one the server had already given before validation, though its reply
        // withheld it. The 5000 points are the balance the session sets itself at sign-in.
        Assert.Equal((email, stored.Id, 5000L), (app.Session.MaiId, app.Session.RespondantId, app.Session.AvailablePoints));
        Assert.Equal(stored.Id, app.Stored.GetInt("Localrespondent_id"));
        Assert.Equal(5000, app.Stored.GetInt("LocalAP"));
        // The waiting flag goes once the respondent id is stored, so the two never describe
        // different stages of the same account.
        Assert.False(app.Stored.HasKey("LocalIsWaitingForOTPEnter"));
        // The password is in no log line, no stored file and no field any more; the one-time password is not logged either.
        Assert.DoesNotContain(RegistrationApp.GoodPassword, app.AllLogText());
        Assert.DoesNotContain(RegistrationApp.GoodPassword, app.AllStoredText());
        Assert.DoesNotContain(otp, app.AllLogText());
        Assert.Equal("", app.Registration.Find<PanelDiary.Engine.UI.InputField>(RegistrationScreen.PasswordFieldName)!.Text);
    }

    /// <summary>
    /// Rows with two faults pin the order of the checks. An empty field wins over a bad address,
    /// and a mismatch wins over a bad password: "abc" with "abcd" breaks both rules but is reported
    /// as a mismatch. The last three rows repeat the same password, so only the password rule can
    /// fail: no capital letter, 5 characters, and 13 characters.
    /// </summary>
    public static TheoryData<string, string, string, string> FailedChecks => new()
    {
        // e-mail, password, repeated password, the message shown
        { "", "Panel#2024", "Panel#2024", RegistrationScreen.MandatoryFieldsText },
        { "ana@example.com", "", "Panel#2024", RegistrationScreen.MandatoryFieldsText },
        { "ana@example.com", "Panel#2024", "", RegistrationScreen.MandatoryFieldsText },
        // Empty fields are reported before a bad address.
        { "ana@example", "", "", RegistrationScreen.MandatoryFieldsText },
        { "ana@example", "Panel#2024", "Panel#2024", RegistrationScreen.InvalidEmailText },
        { "ana@mail.example.info", "Panel#2024", "Panel#2024", RegistrationScreen.InvalidEmailText },
        // Passwords that differ only in case, or two valid ones that differ, are a mismatch, not a bad password.
        { "ana@example.com", "Panel#2024", "panel#2024", RegistrationScreen.PasswordsDifferText },
        { "ana@example.com", "Panel#2024", "Panel#2025", RegistrationScreen.PasswordsDifferText },
        { "ana@example.com", "abc", "abcd", RegistrationScreen.PasswordsDifferText },
        { "ana@example.com", "panel#2024", "panel#2024", RegistrationScreen.InvalidPasswordText },
        { "ana@example.com", "Pan#1", "Pan#1", RegistrationScreen.InvalidPasswordText },
        { "ana@example.com", "Panel#2024abc", "Panel#2024abc", RegistrationScreen.InvalidPasswordText },
    };

    [Theory]
    [MemberData(nameof(FailedChecks))]
    public void Each_failed_check_shows_its_message_sends_nothing_and_keeps_the_fields(string email, string password, string retyped, string message)
    {
        using var app = RegistrationApp.Start(server.BaseURL);
        app.OpenRegistrationFromSignIn();
        app.FillIn(email, password, retyped);
        // Accepting the terms rules them out as the reason for the refusal, so the message can
        // only come from the fields.
        app.AcceptTerms();

        app.Host.Click(RegistrationScreen.SubmitButtonName);
        app.Host.Step();

        var alert = app.Host.AlertOne;
        Assert.True(alert.IsActive);
        Assert.Equal(("Error!!", message), (alert.HeaderText, alert.BodyText));
        // The expected colour is asked from the alert itself, so the test checks the kind of
        // message and not a particular colour.
        Assert.Equal(alert.GetHeaderColor(MessageType.Error), alert.HeaderColor);
        Assert.False(app.Host.WaitScreen.IsActive);
        // Whether something was sent is judged from the app's log, where a request shows as a line
        // beginning with "POST ". This check depends on that wording.
        Assert.DoesNotContain(app.Host.Logs, l => l.Message.StartsWith("POST ", StringComparison.Ordinal));
        // The alert is closed before the fields are read, to show that closing it neither leaves
        // the screen nor empties them.
        app.Host.Click(AlertMessageOne.CloseButtonName);
        Assert.True(app.Registration.IsActive);
        Assert.Equal(email, app.Registration.Find<PanelDiary.Engine.UI.InputField>(RegistrationScreen.EmailFieldName)!.Text);
        Assert.Equal(retyped, app.Registration.Find<PanelDiary.Engine.UI.InputField>(RegistrationScreen.RetypePasswordFieldName)!.Text);
    }

    [Fact]
    public void In_a_chosen_language_the_screen_and_its_messages_use_the_labels_and_English_where_a_label_is_missing()
    {
        using var app = RegistrationApp.Start(server.BaseURL);
        // The language is chosen before the screen opens, so the bound texts are already German
        // when it first appears.
        app.UseLabelLanguage("Deutsch");
        app.OpenRegistrationFromSignIn();

        // Bound texts follow the language; a label the language lacks shows its English text.
        app.Host.ExpectText("Passwort");
        app.Host.ExpectText("E-Mail-Adresse");
        app.Host.ExpectText("Passwort wiederholen");

        app.Host.Click(RegistrationScreen.TermsOfUseButtonName);
        app.Host.Step();
        app.Host.Click(TermsAndConditions.AcceptButtonName);
        // The terms are accepted but the fields are still empty, so this submit reaches the
        // mandatory fields message.
        app.Host.Click(RegistrationScreen.SubmitButtonName);
        app.Host.Step();
        Assert.Equal(("Fehler", "Bitte alle Pflichtfelder ausfüllen"), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        app.Host.Click(AlertMessageOne.CloseButtonName);

        // Without a German mismatch message, header and body are both the English ones.
        LabelGap.Remove("Deutsch", LabelType.PWD_MATCH_ERROR);
        app.FillIn("ana@example.com", "Panel#2024", "Panel#2025");
        app.Host.Click(RegistrationScreen.SubmitButtonName);
        app.Host.Step();
        Assert.Equal(("Error!!", RegistrationScreen.PasswordsDifferText), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
    }

    /// <summary>
    /// The first row reaches the server, which refuses the demo address because it is registered,
    /// and its own text is shown. The second row gets no reply at all, so the app has to supply the
    /// sentence.
    /// </summary>
    [Theory]
    [InlineData(false, "This email id is already registered. Please sign in or reset the password.")]
    [InlineData(true, FailureText.NoReplyText)]
    public void A_failed_registration_shows_the_servers_explanation_or_a_sentence_and_stores_nothing(bool noServer, string message)
    {
        using var app = RegistrationApp.Start(noServer ? DeadURL : server.BaseURL);
        app.OpenRegistrationFromSignIn();

        app.Register(PanelServer.DemoEmail);

        Assert.True(app.Host.AlertOne.IsActive);
        // The header is "Error" for a failed request, but "Error!!" for a check that fails before
        // anything is sent.
        Assert.Equal(("Error", message), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        Assert.True(app.Registration.IsActive);
        Assert.False(app.Host.WaitScreen.IsActive);
        Assert.False(app.Stored.HasKey("Localrespondent_id"));
        Assert.False(app.Stored.HasKey("Localemailid"));
        // The password stays in its field so the respondent can try again; after a successful
        // registration the same field is emptied.
        Assert.Equal(RegistrationApp.GoodPassword, app.Registration.Find<PanelDiary.Engine.UI.InputField>(RegistrationScreen.PasswordFieldName)!.Text);
        Assert.DoesNotContain(RegistrationApp.GoodPassword, app.AllLogText());
    }

    [Fact]
    public void The_password_fields_mask_what_is_typed()
    {
        using var app = RegistrationApp.Start(server.BaseURL);
        app.OpenRegistrationFromSignIn();

        app.FillIn("ana@example.com", "Panel#2024", "Panel#2024");

        Assert.Contains("ana@example.com", app.Host.VisibleTexts);
        // "Panel#2024" has ten characters, so each of the two password fields shows ten asterisks.
        // The count of 2 fails if either field is left unmasked.
        Assert.Equal(2, app.Host.VisibleTexts.Count(t => t == "**********"));
        Assert.DoesNotContain("Panel#2024", app.Host.VisibleTexts);
    }

    [Fact]
    public void The_space_key_goes_back_to_sign_in_but_not_while_a_field_is_edited_or_the_terms_are_open()
    {
        using var app = RegistrationApp.Start(server.BaseURL);
        app.OpenRegistrationFromSignIn();

        // Typing a space into the password field keeps it there.
        app.Host.Click(RegistrationScreen.PasswordFieldName);
        // The key press and its character arrive in the same frame, as with real typing, so the
        // shortcut and the edited field both get the chance to react. The field must win.
        app.Host.Host.RunFrame(InputEvent.KeyDown(Key.Space), InputEvent.Char(' '));
        Assert.True(app.Registration.IsActive);
        Assert.Equal(" ", app.Registration.Find<PanelDiary.Engine.UI.InputField>(RegistrationScreen.PasswordFieldName)!.Text);
        // Enter ends the editing. Without it the later presses of the space key would still go to
        // the field and prove nothing about the shortcut.
        app.Host.Host.PressEnter();

        app.Host.Click(RegistrationScreen.TermsOfUseButtonName);
        app.Host.Step();
        // With the terms on top, the key must close neither them nor the registration screen
        // beneath.
        app.PressSpace();
        Assert.True(app.Terms.IsActive);
        Assert.True(app.Registration.IsActive);
        app.Host.Click(TermsAndConditions.DeclineButtonName);
        app.Host.Step();

        // With no field edited and the terms closed, the same key now leaves the screen.
        app.PressSpace();
        app.Host.Step();

        Assert.True(app.Host.IsShown<SignInScreen>());
        Assert.False(app.Registration.IsActive);
        // Going back has to take registration off the back stack too; an entry left there would
        // lead the next back action to a closed screen.
        Assert.Empty(app.Host.App.BackStack.OpenedScreens);
    }

    [Fact]
    public void The_back_button_returns_to_sign_in_and_already_a_user_opens_it_without_leaving_it_on_the_back_stack()
    {
        using var app = RegistrationApp.Start(server.BaseURL);
        app.OpenRegistrationFromSignIn();
        app.Host.Click(RegistrationScreen.BackButtonName);
        app.Host.Step();
        Assert.True(app.Host.IsShown<SignInScreen>());
        Assert.False(app.Registration.IsActive);
        Assert.Empty(app.Host.App.BackStack.OpenedScreens);

        // Sign-in is closed so that the second way out starts from the same position as the first,
        // within one running app.
        app.Host.Screens.Deactivate<SignInScreen>(false);
        app.OpenRegistrationFromSignIn();
        app.Host.Click(RegistrationScreen.AlreadyAUserButtonName);
        app.Host.Step();

        Assert.True(app.Host.IsShown<SignInScreen>());
        Assert.False(app.Registration.IsActive);
        // The button opens sign-in as the back button does, and must likewise leave nothing to go
        // back to.
        Assert.Empty(app.Host.App.BackStack.OpenedScreens);
    }
}
