/*
 * Exercises the sign-in screen of the whole app against a real panel server: local field checks,
 * label languages, successful and refused sign-ins, password handling, and the ways to recovery,
 * registration and back. A test usually starts an app through SignInApp, calls ToSignIn, submits,
 * waits for the reply, and then inspects the screens, stored keys and session. The server and its
 * database are shared by the class, while each started app has its own data folder. Where the
 * server's view matters, Device reads the respondent's row directly from the database.
 */
using PanelDiary.Desktop.Platform;
using Microsoft.Data.Sqlite;
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.App.L10n;
using PanelDiary.App.Tests.L10n;
using PanelDiary.App.Tests.Net;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;
using PanelDiary.Server;
using UIFramework;

namespace PanelDiary.App.Tests.Account;

public class SignInTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private const string Mandatory = SignInScreen.MandatoryFieldText;
    private const string BadEmail = SignInScreen.InvalidEmailText;
    private const string BadPassword = SignInScreen.InvalidPasswordText;

    /// <summary>
    /// Makes the fixture's server the "Local" environment; "Other" stays the address that gives no
    /// reply.
    /// </summary>
    private SignInApp Start(Action<SignInApp>? prepare = null, Action<AppCompositionOptions>? configure = null,
        InterfaceConfig? config = null) => SignInApp.Start(server.BaseURL, prepare, configure, config);

    /// <summary>
    /// Rows with two faults prove the order: "not an address" with no password reports the empty
    /// field, and the refused address with "abc" reports the address. "abcdef1" lacks a capital and
    /// a special character, and "Abcdefghij123" has 13 characters where 12 is the limit.
    /// </summary>
    public static TheoryData<string, string, string> CheckCases => new()
    {
        // e-mail, password, the body of the alert; the checks run in this order: empty, address, password
        { "", "", Mandatory },
        { PanelServer.DemoEmail, "", Mandatory },
        { "", "Abcdef1", Mandatory },
        { "not an address", "", Mandatory },
        { "ana@panel", "Abcdef1", BadEmail },
        { "ana@mail.panel.info", "abc", BadEmail },
        { "ana@panel.dev", "abcdef1", BadPassword },
        { "ana@panel.dev", "Abcdefghij123", BadPassword },
    };

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void A_failed_check_shows_its_English_message_and_sends_nothing(string email, string password, string expectedBody)
    {
        using var app = Start();
        app.ToSignIn();

        app.Submit(email, password);
        app.Host.Step();

        Assert.True(app.AlertShown);
        Assert.Equal("Error!!", app.Alert.HeaderText);
        Assert.Equal(expectedBody, app.Alert.BodyText);
        // The expected colour is asked of the alert itself, so a changed palette does not break
        // the test as long as the error colour is used.
        Assert.Equal(app.Alert.GetHeaderColor(MessageType.Error), app.Alert.HeaderColor);
        Assert.False(app.Host.WaitScreen.IsActive);
        // No request handler exists, which shows that the check stopped the submission before
        // anything reached the network layer.
        Assert.Null(RestAPIService.Instance.RequestHandler);
        app.CloseAlert();
        Assert.False(app.AlertShown);
        Assert.True(app.SignIn.IsActive);
    }

    /// <summary>
    /// Must match the server's German label character for character. It has to be a compile-time
    /// constant because an InlineData attribute uses it.
    /// </summary>
    private const string GermanBadPassword = "Das Passwort muss 6 bis 12 Zeichen lang sein und mindestens einen Großbuchstaben, "
        + "einen Kleinbuchstaben, eine Ziffer und eines der Sonderzeichen (~!@#$%^&*+=-_) enthalten";

    [Theory]
    [InlineData("", "", null, "Fehler", "Bitte alle Pflichtfelder ausfüllen")]
    [InlineData("ana@panel", "Abcdef1", null, "Fehler", "Ungültige E-Mail-Adresse!!")]
    [InlineData("ana@panel.dev", "abcdef1", null, "Fehler", GermanBadPassword)]
    // Without a German password message the check shows both English texts, not a German header over an English body.
    [InlineData("ana@panel.dev", "abcdef1", LabelType.INVALID_PWD, "Error!!", BadPassword)]
    public void A_failed_check_takes_its_texts_from_the_chosen_label_language(string email, string password, LabelType? missing,
        string header, string body)
    {
        using var app = Start();
        app.ToSignIn(language: "Deutsch");
        // The label can only be taken out after ToSignIn, which downloads the labels, and before
        // Submit, which looks them up.
        if (missing is { } label) LabelGap.Remove("Deutsch", label);

        app.Submit(email, password);
        app.Host.Step();

        Assert.Equal(header, app.Alert.HeaderText);
        Assert.Equal(body, app.Alert.BodyText);
    }

    /// <summary>
    /// The caption and the forgot-password link sit on opposite sides, and both swap for Arabic,
    /// which reads from right to left.
    /// </summary>
    [Theory]
    [InlineData("Deutsch", "Anmelden", "Passwort vergessen?", "Registrieren", "Passwort", "E-Mail-Adresse eingeben", TextAlign.Left, TextAlign.Right)]
    [InlineData("العربية", "تسجيل الدخول", "هل نسيت كلمة المرور؟", "تسجيل", "كلمة المرور", "اكتب بريدك الإلكتروني", TextAlign.Right, TextAlign.Left)]
    public void The_screen_follows_the_label_language_and_its_reading_direction(string language, string submit, string forgot,
        string register, string passwordCaption, string emailPlaceholder, TextAlign captionAlign, TextAlign forgotAlign)
    {
        using var app = Start();
        app.ToSignIn(language: language);
        var host = app.Host.Host;

        Assert.Equal(submit, host.TextOf(SignInScreen.SubmitButtonName));
        Assert.Equal(forgot, host.TextOf(SignInScreen.ForgotPasswordButtonName));
        Assert.Equal(register, host.TextOf(SignInScreen.RegisterButtonName));
        Assert.Equal(passwordCaption, host.TextOf("Lbl-PasswordCaption"));
        Assert.Equal(captionAlign, host.Find<TextLabel>("Lbl-PasswordCaption").Alignment);
        Assert.Equal(forgotAlign, host.Find<Button>(SignInScreen.ForgotPasswordButtonName).Label!.Alignment);
        Assert.Equal(emailPlaceholder, app.SignIn.EmailField.Placeholder);
    }

    /// <summary>
    /// The stored balance of 1234 is there to be overwritten: signing in must leave 5000 in both
    /// the store and the session. The push token is stored first so that it can be followed into
    /// the server's database.
    /// </summary>
    [Fact]
    public void Signing_in_stores_the_respondent_for_the_environment_with_5000_points_and_opens_project_selection()
    {
        using var app = Start(a =>
        {
            a.Stored.SetString(StoredKeys.PushToken, "push-token-7");
            a.Stored.SetInt("LocalAP", 1234);
        });
        app.ToSignIn();

        app.Submit(PanelServer.DemoEmail, PanelServer.DemoPassword);
        // Checked before further frames run, while the request is still unanswered.
        Assert.True(app.Host.WaitScreen.IsActive);
        app.WaitForReply();
        app.Host.Step();

        var respondentId = app.Stored.GetInt("Localrespondent_id");
        Assert.True(respondentId > 0);
        Assert.Equal(PanelServer.DemoEmail, app.Stored.GetString("Localemailid"));
        Assert.Equal(5000, app.Stored.GetInt("LocalAP"));
        // Only the environment signed in to gets a respondent; the other one's keys stay
        // untouched.
        Assert.False(app.Stored.HasKey("Otherrespondent_id"));
        Assert.Equal(respondentId, app.Session.RespondantId);
        Assert.Equal(PanelServer.DemoEmail, app.Session.MaiId);
        Assert.Equal(0, app.Session.ProjectId);
        Assert.Equal(5000, app.Session.AvailablePoints);
        Assert.NotEmpty(app.Session.FirstName);
        Assert.IsType<ProjectSelectionScreen>(app.Host.CurrentScreen);
        Assert.False(app.SignIn.IsActive);
        Assert.False(app.Host.WaitScreen.IsActive);
        // Neither the sign-in nor the wait screen may stay on the back stack, or going back from
        // project selection would lead a signed-in respondent to them.
        Assert.DoesNotContain(app.SignIn, app.Host.App.BackStack.OpenedScreens);
        Assert.DoesNotContain(app.Host.WaitScreen, app.Host.App.BackStack.OpenedScreens);
        Assert.Equal((DeviceOs: SignInApp.DeviceOs, DeviceId: "push-token-7"), Device(respondentId));

        // A restart finds the keys: start-up opens project selection with the stored balance.
        var reread = new JsonFileStoredSettings(app.DataPath, app.Host.Time);
        // The second store is built from the same data folder, so it sees only what was really
        // written to disk.
        Assert.Equal(respondentId, reread.GetInt("Localrespondent_id"));
        Assert.Equal(5000, reread.GetInt("LocalAP"));
    }

    [Fact]
    public async Task Signing_in_to_an_address_never_confirmed_mails_a_new_code_and_leads_to_its_validation_then_on_to_projects()
    {
        // Eight random hex digits make the address new to the shared server, so the registration
        // cannot collide with an existing respondent.
        var email = "unconfirmed-" + Guid.NewGuid().ToString("N")[..8] + "@panel.dev";
        // Registered on another device, and the mailed code never entered.
        using (var http = new HttpClient { BaseAddress = new Uri(server.BaseURL) })
        using (var registered = await http.PostAsync("respondents/registerRespondent", new StringContent(
            "{\"email\":\"" + email + "\",\"password\":\"Unco#2024\",\"firstName\":\"dummy\",\"lastName\":\"dummy\",\"deviceOs\":\"\",\"deviceId\":\"\"}",
            System.Text.Encoding.UTF8, "application/json")))
            Assert.Contains("\"SUCCESS\"", await registered.Content.ReadAsStringAsync());
        // Taken before the sign-in, as the mailbox lookup returns only the latest code and the
        // sign-in is expected to replace it.
        var first = server.Server.Mailbox.LastOtpFor(email);
        using var app = Start();
        app.ToSignIn();

        app.Submit(email, "Unco#2024");
        app.WaitForReply();
        app.Host.Step();

        Assert.True(app.Host.IsShown<OTPValidationScreen>());
        Assert.False(app.SignIn.IsActive);
        // Until the code is validated, the app remembers the address and a waiting flag of 1, but
        // no respondent id that would count as signed in.
        Assert.Equal((email, 1), (app.Stored.GetString("Localemailid"), app.Stored.GetInt("LocalIsWaitingForOTPEnter")));
        Assert.False(app.Stored.HasKey("Localrespondent_id"));
        var code = server.Server.Mailbox.LastOtpFor(email);
        Assert.NotEqual(first, code);

        // The newer code is the one entered. The respondent id appears in the store only once this
        // validation has been answered.
        app.Host.Type(OTPValidationScreen.OtpFieldName, code!);
        app.Host.Click(OTPValidationScreen.VerifyButtonName);
        app.WaitForReply();
        app.Host.Click(OTPValidationScreen.NextButtonName);
        app.Host.Step();

        Assert.True(app.Stored.GetInt("Localrespondent_id") > 0);
        Assert.IsType<ProjectSelectionScreen>(app.Host.CurrentScreen);
    }

    [Fact]
    public void A_device_without_a_push_token_signs_in_with_an_empty_device_id()
    {
        using var app = Start();
        app.ToSignIn();

        app.Submit(PanelServer.DemoEmail, PanelServer.DemoPassword);
        app.WaitForReply();

        Assert.IsType<ProjectSelectionScreen>(app.Host.CurrentScreen);
        // The database holds an empty text, not NULL, for a device without a token.
        Assert.Equal((DeviceOs: SignInApp.DeviceOs, DeviceId: ""), Device(app.Session.RespondantId));
    }

    /// <summary>
    /// The passwords satisfy the local rules, for example "Wrong#pass1" with 11 characters, a
    /// capital, a digit and a special character, so the request really goes out. "Other" gets no
    /// reply at all and shows the app's own text. The German row shows the server's reason
    /// translated, and the row with English chosen reads the same as the one without any language.
    /// </summary>
    public static TheoryData<string, string, string, string?, string, string> FailureCases => new()
    {
        // environment, e-mail, password, label language, expected header, expected body
        { "Local", PanelServer.DemoEmail, "Wrong#pass1", null, "Error", "Invalid Credentials" },
        { "Local", "nobody@panel.dev", "Abcdef#1", null, "Error", "User not found. Please do registration before Sign In" },
        { "Other", PanelServer.DemoEmail, "Abcdef#1", null, "Error", FailureText.NoReplyText },
        { "Local", PanelServer.DemoEmail, "Wrong#pass1", "Deutsch", "Fehler", "Ungültige Anmeldedaten" },
        { "Local", "nobody@panel.dev", "Abcdef#1", "English", "Error", "User not found. Please do registration before Sign In" },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_refused_sign_in_explains_why_keeps_the_fields_and_stores_nothing(string environment, string email,
        string password, string? language, string header, string body)
    {
        using var app = Start();
        app.ToSignIn(environment, language);

        app.Submit(email, password);
        app.WaitForReply();
        app.Host.Step();

        Assert.True(app.AlertShown);
        Assert.Equal(header, app.Alert.HeaderText);
        Assert.Equal(body, app.Alert.BodyText);
        Assert.Equal(app.Alert.GetHeaderColor(MessageType.Error), app.Alert.HeaderColor);
        // Both fields keep their text after a refusal, so a typing error can be corrected without
        // starting over.
        Assert.Equal(email, app.SignIn.EmailField.Text);
        Assert.Equal(password, app.SignIn.PasswordField.Text);
        // The key is built from the row's environment, so the "Other" row checks its own keys and
        // not those of "Local".
        Assert.False(app.Stored.HasKey(environment + "respondent_id"));
        Assert.False(app.Stored.HasKey(environment + "emailid"));
        Assert.Equal(0, app.Session.RespondantId);

        app.CloseAlert();
        // The log entry shows that closing the alert reached the sign-in screen's own handling,
        // beyond merely hiding the alert.
        Assert.True(app.Host.Logged("Sign-in failure alert closed"));
        Assert.True(app.SignIn.IsActive);
    }

    [Fact]
    public void The_typed_password_reaches_neither_the_log_nor_a_stored_file()
    {
        // Ten characters that pass the local check, so this password is sent and refused by the
        // server. Its unusual text makes an accidental match in a log or file unlikely.
        const string wrong = "Qz#wrong77";
        var secret = PanelServer.DemoPassword;
        using var app = Start();
        app.ToSignIn();

        app.Submit(PanelServer.DemoEmail, wrong);
        app.WaitForReply();
        app.CloseAlert();
        // Makes the password readable before the second submission, so the unmasked state is
        // covered as well.
        app.Host.Click(SignInScreen.TogglePasswordButtonName);
        app.Submit(PanelServer.DemoEmail, secret);
        app.WaitForReply();
        app.Host.Step();

        Assert.IsType<ProjectSelectionScreen>(app.Host.CurrentScreen);
        // Guards the search below: the log does mention the login request, so the missing password
        // is not just the result of an empty log.
        Assert.Contains(app.Host.Logs, l => l.Message.Contains("respondents/loginRespondent", StringComparison.Ordinal));
        foreach (var password in new[] { wrong, secret })
        {
            Assert.DoesNotContain(app.Host.Logs, l => l.Message.Contains(password, StringComparison.Ordinal)
                || l.StackTrace.Contains(password, StringComparison.Ordinal));
            // Searches the data folder with its subfolders, after both a refused and a successful
            // sign-in have had the chance to write there.
            foreach (var file in Directory.EnumerateFiles(app.DataPath, "*", SearchOption.AllDirectories))
                Assert.DoesNotContain(password, File.ReadAllText(file), StringComparison.Ordinal);
        }
        // The hidden screen does not keep it either.
        Assert.Equal("", app.SignIn.PasswordField.Text);
    }

    [Fact]
    public void The_password_is_masked_when_shown_and_the_toggle_shows_and_hides_it()
    {
        using var app = Start();
        app.ToSignIn();
        var screen = app.SignIn;

        Assert.True(screen.EmailField.IsFocused);
        Assert.False(screen.IsPasswordVisible);
        Assert.Same(screen.HidePasswordIcon, screen.PasswordIcon);
        app.Fill(SignInScreen.PasswordFieldName, "Abc#12");
        // One asterisk per character: the six of "Abc#12" show as six.
        Assert.Equal("******", screen.PasswordField.DisplayText);

        app.Host.Click(SignInScreen.TogglePasswordButtonName);
        Assert.True(screen.IsPasswordVisible);
        Assert.Equal("Abc#12", screen.PasswordField.DisplayText);
        Assert.Same(screen.ShowPasswordIcon, screen.PasswordIcon);
        // Pressing the toggle must hand the focus back to the password field, so typing can go on.
        Assert.True(screen.PasswordField.IsFocused);

        app.Host.Click(SignInScreen.TogglePasswordButtonName);
        Assert.False(screen.IsPasswordVisible);
        Assert.Equal("******", screen.PasswordField.DisplayText);
        Assert.Same(screen.HidePasswordIcon, screen.PasswordIcon);

        // Shown again (after going to password recovery and back), the password starts masked.
        app.Host.Click(SignInScreen.TogglePasswordButtonName);
        // The screen is left while the password is readable; otherwise the masked state found on
        // return would prove nothing.
        app.Host.Click(SignInScreen.ForgotPasswordButtonName);
        app.Host.Step();
        app.Host.Click(ForgotPasswordScreen.BackButtonName);
        app.Host.Step();
        Assert.False(screen.IsPasswordVisible);
        Assert.Equal(ContentType.Password, screen.PasswordField.ContentType);
        Assert.True(screen.EmailField.IsFocused);
    }

    [Fact]
    public void Forgot_password_opens_recovery_without_keeping_sign_in_on_the_back_stack()
    {
        using var app = Start();
        app.ToSignIn();
        // ToList takes a copy. Comparing the live stack with itself later would always succeed.
        var backStack = app.Host.App.BackStack.OpenedScreens.ToList();

        app.Host.Click(SignInScreen.ForgotPasswordButtonName);
        app.Host.Step();

        Assert.IsType<ForgotPasswordScreen>(app.Host.CurrentScreen);
        Assert.False(app.SignIn.IsActive);
        Assert.Equal(backStack, app.Host.App.BackStack.OpenedScreens.ToList());
    }

    [Fact]
    public void Register_opens_the_registration_screen_and_its_back_button_returns_to_sign_in()
    {
        var config = AppTestHost.ShippedConfig;
        // The name is added only when the shipped configuration lacks it, which avoids listing the
        // screen twice. The with expression makes a copy, so the shared configuration is not
        // changed for other tests.
        if (!config.Screens.Contains(nameof(RegistrationScreen)))
            config = config with { Screens = [.. config.Screens, nameof(RegistrationScreen)] };
        using var app = Start(configure: o => o.Catalog.AddScreen(_ => new RegistrationScreen()), config: config);
        app.ToSignIn();

        app.Host.Click(SignInScreen.RegisterButtonName);
        app.Host.Step();

        var registration = app.Host.Screen<RegistrationScreen>();
        Assert.Same(registration, app.Host.CurrentScreen);
        Assert.False(app.SignIn.IsActive);
        // Unlike password recovery, registration keeps sign-in on top of the back stack, and that
        // entry is what the back button returns to.
        Assert.Same(app.SignIn, app.Host.App.BackStack.OpenedScreens.Peek());

        app.Host.App.BackStack.OnBackBtnClick(registration);
        app.Host.Step();
        Assert.True(app.SignIn.IsActive);
    }

    [Fact]
    public void Register_without_a_registration_screen_says_so_and_stays()
    {
        // A copy of the shipped configuration without the registration screen, so the button has
        // no target. The press must end in an error entry in the log, with sign-in still shown.
        var config = AppTestHost.ShippedConfig with
        {
            Screens = AppTestHost.ShippedConfig.Screens.Where(s => s != nameof(RegistrationScreen)).ToList(),
        };
        using var app = Start(config: config);
        app.ToSignIn();

        app.Host.Click(SignInScreen.RegisterButtonName);
        app.Host.Step();

        Assert.True(app.Host.Logged("Screen RegistrationScreen is not registered: registration cannot be opened", LogType.Error));
        Assert.True(app.SignIn.IsActive);
    }

    [Fact]
    public void Back_from_a_sign_in_reached_after_sign_out_shows_the_welcome_screen_once()
    {
        using var app = Start();
        app.ToSignIn();
        // Sign-out opens sign-in with nothing on the back stack.
        app.Host.App.BackStack.OpenedScreens.Clear();
        // Start-up may already have run the welcome sequence, so the count is taken here and only
        // the difference of one is checked.
        var runs = app.Host.Screen<WelcomeScreen>().SequenceRuns;

        app.Host.Click(SignInScreen.BackButtonName);
        app.Host.Step();

        Assert.True(app.Host.Screen<WelcomeScreen>().IsActive);
        Assert.False(app.SignIn.IsActive);
        Assert.Equal(runs + 1, app.Host.Screen<WelcomeScreen>().SequenceRuns);
    }

    /// <summary>
    /// Returns the device fields the server stored for a respondent, who must already exist or the
    /// assertion fails with the id. The connection is read-only, so it cannot alter the database
    /// the running server uses, and with pooling off the file is released on dispose. GetString
    /// throws on NULL, so a returned empty text was really stored as one.
    /// </summary>
    private (string DeviceOs, string DeviceId) Device(int respondentId)
    {
        using var connection = new SqliteConnection("Data Source=" + server.Server.DatabasePath + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT device_os, device_id FROM respondents WHERE id = @id";
        command.Parameters.AddWithValue("@id", respondentId);
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read(), "respondent " + respondentId + " is not in the server's database");
        return (reader.GetString(0), reader.GetString(1));
    }
}
