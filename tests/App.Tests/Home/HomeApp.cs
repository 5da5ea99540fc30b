using PanelDiary.Desktop.Platform;
using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.App.Platform;
using PanelDiary.Server;
using PanelDiary.Testing;
using UIFramework;

namespace PanelDiary.App.Tests.Home;

/// <summary>
/// The shipped app, started for real against the panel server on a data folder (labels downloaded, a
/// language chosen on the splash screen); <see cref="SignInAndLandHome"/> signs the demo respondent in,
/// puts the server's project catalogue in the session and lands on the home screen as project
/// selection does. Several apps may run one after another on one folder (a restart); the folder is
/// removed by whoever created it.
/// </summary>
public sealed class HomeApp : IDisposable
{
    private HomeApp(AppTestHost host)
    {
        Host = host;
    }

    public AppTestHost Host { get; }
    public string DataPath => Host.DataPath;
    public Settings Settings => Host.Settings;
    public UserInfo Session => Host.Session;
    public IStoredSettings Stored => Host.Stored;
    public HomeScreen Home => Host.Screen<HomeScreen>();
    public TopNavigationPanel TabBar => Host.Screen<TopNavigationPanel>();
    public SettingsView SettingsView => Home.SettingsView;
    public string EnvironmentName => Settings.ActiveEndPoint!.name;

    /// <summary>
    /// Starts the app bound to environment "Local" at <paramref name="baseURL"/> and runs start-up to
    /// its first screen. <paramref name="dataPath"/> null means a fresh folder; <paramref name="prepare"/>
    /// runs on the platform before the first frame; <paramref name="http"/> replaces the HTTP client.
    /// </summary>
    public static HomeApp Start(string baseURL, string language = "English", string? dataPath = null, Action<IStoredSettings>? prepare = null,
        IHttpClientProvider? http = null, DateTimeOffset? now = null)
    {
        var permissions = new GrantedPermissions();
        permissions.Grant(AndroidPermissionHandler.FineLocation);
        permissions.Grant(AndroidPermissionHandler.Camera);
        var host = AppTestHost.Start(new TestAppOptions
        {
            DataPath = dataPath,
            Prepare = prepare,
            Now = now ?? TestAppOptions.DefaultNow,
            LocalTimeZone = now == null ? null : TimeZoneInfo.Utc,
            Permissions = permissions,
            Http = http,
            Settings = new SettingsConfig
            {
                availableEnvs = [new AvailableEnvs { name = "Local", baseURL = baseURL }],
                IsEnvironmentSpecific = true,
                BuildConfig = new BuildConfig { internalAppVersion = "1.0.0 (1)" },
            },
        });
        var app = new HomeApp(host);
        try
        {
            host.Step();
            var splash = host.Screen<SplashScreen>();
            host.WaitUntil(() => splash.LanguageList.Options.Count > 0 && !host.WaitScreen.IsActive
                && host.Loop.PendingBackgroundWork == 0, 20, "the splash screen's language list");
            host.Host.PickOption(SplashScreen.LanguageListName, language);
            host.Click(SplashScreen.ContinueButtonName);
            host.Step();
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>The demo respondent's project that they are registered to (a diary).</summary>
    public const int DiaryProjectId = 101;

    /// <summary>
    /// Signs the demo respondent in on the sign-in screen, then chooses <paramref name="projectId"/> on
    /// the project selection screen, which downloads the catalogue and lands on the home screen.
    /// </summary>
    public void SignInAndLandHome(int projectId = DiaryProjectId)
    {
        Host.WaitUntilShown<SignInScreen>();
        Host.Type(SignInScreen.EmailFieldName, PanelServer.DemoEmail);
        Host.Type(SignInScreen.PasswordFieldName, PanelServer.DemoPassword);
        Host.Click(SignInScreen.SubmitButtonName);
        var selection = Host.Screen<ProjectSelectionScreen>();
        Host.WaitUntil(() => selection.IsActive && selection.ProjectList.Options.Count > 0 && Idle, 20, "the project catalogue");
        Host.Host.PickOption(ProjectSelectionScreen.ProjectListName, Session._availableProjects.FindIndex(p => p.projectId == projectId));
        Host.Click(ProjectSelectionScreen.ContinueButtonName);
        Host.WaitUntil(() => Home.IsActive && Idle, 20, "the home screen");
        Settle();
    }

    /// <summary>Lets work that goes on in steps (the login record's position, then the time zone) finish.</summary>
    public void Settle()
    {
        Host.Advance(5);
        Host.WaitUntil(() => Idle, 20, "the requests after the project choice");
    }

    /// <summary>No request in flight, no wait screen up.</summary>
    public bool Idle => Host.Loop.PendingBackgroundWork == 0 && !Host.Loop.HasPostedWork && !Host.WaitScreen.IsActive;

    public void Dispose() => Host.Dispose();
}
