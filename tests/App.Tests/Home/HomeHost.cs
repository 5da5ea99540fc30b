using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;

namespace PanelDiary.App.Tests.Home;

/// <summary>
/// The shipped interface on the test host with a temporary data folder and a session that has two
/// projects, the first active; <see cref="LandHome"/> shows the home screen as project selection does.
/// No server: for the tab bar and the views' switching.
/// </summary>
public sealed class HomeHost : IDisposable
{
    private HomeHost(AppTestHost host, string dataPath)
    {
        Host = host;
        DataPath = dataPath;
    }

    public AppTestHost Host { get; }
    public string DataPath { get; }
    public UserInfo Session => User.CurrentUser.UserInfo;
    public IStoredSettings Stored => PlatformServices.StoredSettings;
    public HomeScreen Home => Host.Screen<HomeScreen>();
    public TopNavigationPanel TabBar => Host.Screen<TopNavigationPanel>();

    public static readonly ProjectDetail[] Projects =
    [
        new() { projectId = 101, projectName = "Shopping diary" },
        new() { projectId = 102, projectName = "Breakfast study" },
    ];

    /// <summary>
    /// Builds the app; the screens named in <paramref name="extraScreens"/>, which <paramref name="register"/>
    /// adds to the catalogue, come right after the home screen, so the tab bar is drawn over them.
    /// </summary>
    public static HomeHost Start(Action<PanelCatalog>? register = null, params string[] extraScreens)
    {
        var shipped = AppTestHost.ShippedConfig;
        var screens = shipped.Screens.ToList();
        screens.InsertRange(screens.IndexOf(nameof(HomeScreen)) + 1, extraScreens);
        var host = AppTestHost.Start(shipped with { Screens = screens }, options => register?.Invoke(options.Catalog));
        var dataPath = Path.Combine(Path.GetTempPath(), "paneldiary-home-" + Guid.NewGuid().ToString("N"));
        PlatformServices.Reset();
        PlatformServices.Time = host.Time;
        PlatformServices.DataFolder = new LocalDataFolder(dataPath);
        PlatformServices.StoredSettings = new JsonFileStoredSettings(dataPath, host.Time);
        var settings = Settings.Create(new SettingsConfig
        {
            availableEnvs = [new AvailableEnvs { name = "Local", baseURL = "http://127.0.0.1:9/" }],
            BuildConfig = new BuildConfig { internalAppVersion = "2.3.4 (56)" },
        });
        settings.ActiveEndPoint = settings.GetAvailableEnvs[0];
        var session = User.CurrentUser.UserInfo;
        session.OnSignOrRegistrationSuccess("ana@example.com", "Ana", "Lima", 7, 0);
        session._availableProjects = Projects.Select(p => new ProjectDetail { projectId = p.projectId, projectName = p.projectName }).ToList();
        session.ActiveProject = session._availableProjects[0];
        return new HomeHost(host, dataPath);
    }

    public void LandHome()
    {
        Host.Screens.Activate<HomeScreen>();
        Host.Screens.Deactivate<WelcomeScreen>(false);
        Host.Step();
    }

    /// <summary>The views shown now, by type name.</summary>
    public List<string> ShownViews => Home.Views.Where(v => v.ActiveInHierarchy).Select(v => v.GetType().Name).ToList();

    /// <summary>The tabs shown pressed, by index.</summary>
    public List<int> PressedTabs => TabBar.Tabs.Select((t, i) => (t, i)).Where(x => x.t.IsPressed).Select(x => x.i).ToList();

    public void Dispose()
    {
        Host.Dispose();
        PlatformServices.Reset();
        try { Directory.Delete(DataPath, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
