using System.Net.Http.Json;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.Testing;
using UIFramework;

namespace PanelDiary.App.Tests.Account;

/// <summary>
/// The shipped app on the test host with a temporary data folder, brought to the sign-in screen the way
/// start-up brings it there: with the environment "Local" (the real panel server) or "Other" (nothing
/// listens there), and with or without a label language chosen on the splash screen.
/// </summary>
public sealed class SignInApp : IDisposable
{
    public const string DeviceOs = "TestOS 10.1 (x64)";

    // Nothing listens on the discard port of loopback: every request there fails without a reply.
    public const string DeadURL = "http://127.0.0.1:9/";

    private SignInApp(AppTestHost host)
    {
        Host = host;
    }

    public AppTestHost Host { get; }
    public string DataPath => Host.DataPath;
    public Settings Settings => Host.Settings;
    public IStoredSettings Stored => Host.Stored;
    public UserInfo Session => Host.Session;
    public SignInScreen SignIn => Host.Screen<SignInScreen>();
    public ForgotPasswordScreen Forgot => Host.Screen<ForgotPasswordScreen>();
    public AlertMessageOne Alert => Host.AlertOne;
    public bool AlertShown => Host.IsShown<AlertMessageOne>();

    public static SignInApp Start(string serverURL, Action<SignInApp>? prepare = null,
        Action<AppCompositionOptions>? configure = null, InterfaceConfig? config = null, Func<string, IDataFolder>? dataFolder = null)
    {
        var host = AppTestHost.Start(new TestAppOptions
        {
            DataFolder = dataFolder,
            Interface = config,
            Configure = configure,
            OperatingSystem = DeviceOs,
            Settings = new SettingsConfig
            {
                availableEnvs = [new AvailableEnvs { name = "Local", baseURL = serverURL }, new AvailableEnvs { name = "Other", baseURL = DeadURL }],
                BuildConfig = new BuildConfig { internalAppVersion = "1.0.0 (1)" },
            },
        });
        var app = new SignInApp(host);
        prepare?.Invoke(app);
        return app;
    }

    /// <summary>
    /// The first frame, then the environment and the first-screen decision. With a language, the labels
    /// are downloaded on the splash screen and that language is picked before Continue; without one, no
    /// label language is active and every text is the English fallback.
    /// </summary>
    public void ToSignIn(string environment = "Local", string? language = null)
    {
        Host.Step();
        var env = Settings.GetAvailableEnvs.Single(e => e.name == environment);
        EnvironmentSelectionScreen.UseEnvironment(Settings, env);
        var splash = Host.Screen<SplashScreen>();
        if (language == null)
        {
            splash.CheckEnv();
        }
        else
        {
            Host.Screens.Deactivate<WelcomeScreen>(false);
            Host.Screens.Activate<SplashScreen>();
            splash._FetchAllLabelsForChosenProject();
            Host.WaitUntil(() => splash.LanguageList.Options.Count > 0 && !Host.WaitScreen.IsActive
                && Host.Loop.PendingBackgroundWork == 0, 20, "the splash screen's language list");
            Host.Host.PickOption(SplashScreen.LanguageListName, language);
            Host.Click(SplashScreen.ContinueButtonName);
        }
        Host.Step();
        Assert.True(SignIn.IsActive, "the sign-in screen should be shown\n" + Host.Describe());
    }

    /// <summary>Types the address and the password (each only when not empty) and presses "Btn-Submit".</summary>
    public void Submit(string email, string password)
    {
        Fill(SignInScreen.EmailFieldName, email);
        Fill(SignInScreen.PasswordFieldName, password);
        Host.Click(SignInScreen.SubmitButtonName);
    }

    /// <summary>Empties the field and types <paramref name="text"/> into it.</summary>
    public void Fill(string field, string text)
    {
        Host.Host.ClearText(field);
        if (text.Length > 0) Host.Type(field, text);
    }

    /// <summary>Runs frames until the request under the wait screen has been answered.</summary>
    public void WaitForReply() =>
        Host.WaitUntil(() => !Host.WaitScreen.IsActive && Host.Loop.PendingBackgroundWork == 0, 20, "the server's reply");

    public void CloseAlert() => Host.Click(AlertMessageOne.CloseButtonName);

    /// <summary>Registers the address and validates its mailed one-time password, so that it can sign in.</summary>
    public static async Task RegisterAsync(PanelDiary.App.Tests.Net.PanelServerFixture server, string email, string password)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseURL) };
        using var reply = await http.PostAsJsonAsync("respondents/registerRespondent",
            new { email, password, firstName = "dummy", lastName = "dummy", deviceOs = "", deviceId = "" });
        var body = await reply.Content.ReadAsStringAsync();
        Assert.True(body.Contains("\"SUCCESS\"", StringComparison.Ordinal), "registration of " + email + " failed: " + body);
        using var validated = await http.PostAsJsonAsync("respondents/validateRegistrationOTP",
            new { email, otp = server.Server.Mailbox.LastOtpFor(email), deviceOs = "", deviceId = "" });
        var validation = await validated.Content.ReadAsStringAsync();
        Assert.True(validation.Contains("\"SUCCESS\"", StringComparison.Ordinal), "validation of " + email + " failed: " + validation);
    }

    public void Dispose() => Host.Dispose();
}
