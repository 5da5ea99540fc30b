using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Home;

/// <summary>
/// The shipped interface on the test host with a temporary data folder and a session that has two
/// projects, the first active; <see cref="LandHome"/> shows the home screen as project selection does.
/// No server: for the tab bar and the views' switching.
/// </summary>
public sealed class HomeHost : IDisposable
{
    private HomeHost(AppTestHost host)
    {
        Host = host;
    }

    public AppTestHost Host { get; }
    public string DataPath => Host.DataPath;
    public UserInfo Session => Host.Session;
    public IStoredSettings Stored => Host.Stored;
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
        var host = AppTestHost.Start(new TestAppOptions
        {
            Interface = shipped with { Screens = screens },
            Configure = options => register?.Invoke(options.Catalog),
            Settings = new SettingsConfig
            {
                availableEnvs = [new AvailableEnvs { name = "Local", baseURL = TestAppOptions.DeadURL }],
                BuildConfig = new BuildConfig { internalAppVersion = "2.3.4 (56)" },
            },
            ActiveEnvironment = "Local",
        });
        var session = host.Session;
        session.OnSignOrRegistrationSuccess("ana@example.com", "Ana", "Lima", 7, 0);
        session._availableProjects = Projects.Select(p => new ProjectDetail { projectId = p.projectId, projectName = p.projectName }).ToList();
        session.ActiveProject = session._availableProjects[0];
        return new HomeHost(host);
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

    public void Dispose() => Host.Dispose();
}
