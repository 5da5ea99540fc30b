using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.Engine.Input;
using UIFramework;

namespace PanelDiary.App.Tests.Startup;

/// <summary>
/// The shipped app on the test host, from its first frame: a temporary data folder with stored
/// settings, desktop permissions whose dialog focus changes are delivered by <see cref="DeliverDialogs"/>,
/// and the environments given (the real panel server's address among them).
/// </summary>
public sealed class StartupApp : IDisposable
{
    private readonly List<InputEvent> _dialogInput = new();

    private StartupApp(AppTestHost host, string dataPath, GrantedPermissions permissions, Settings settings)
    {
        Host = host;
        DataPath = dataPath;
        Permissions = permissions;
        Settings = settings;
    }

    public AppTestHost Host { get; }
    public string DataPath { get; }
    public GrantedPermissions Permissions { get; }
    public Settings Settings { get; }
    public IStoredSettings Stored => PlatformServices.StoredSettings;
    public UserInfo Session => User.CurrentUser.UserInfo;
    public ScreenBase? CurrentScreen => Host.Screens.CurrentScreen;

    /// <summary>
    /// Builds the app (its first frame not run yet). <paramref name="prepare"/> runs on the new
    /// platform before anything is shown: stored keys, stored files, granted permissions.
    /// </summary>
    public static StartupApp Start(IReadOnlyList<AvailableEnvs> envs, bool environmentSpecific = false, int selectedEnv = 0,
        Action<StartupApp>? prepare = null, BuildConfig? buildConfig = null)
    {
        var host = AppTestHost.Start();
        var dataPath = Path.Combine(Path.GetTempPath(), "paneldiary-startup-" + Guid.NewGuid().ToString("N"));
        PlatformServices.Reset();
        PlatformServices.Time = host.Time;
        PlatformServices.DataFolder = new LocalDataFolder(dataPath);
        PlatformServices.StoredSettings = new JsonFileStoredSettings(dataPath, host.Time);
        StartupApp? app = null;
        var permissions = new GrantedPermissions(e => app!._dialogInput.Add(e));
        PlatformServices.Permissions = permissions;
        var settings = Settings.Create(new SettingsConfig
        {
            availableEnvs = envs,
            IsEnvironmentSpecific = environmentSpecific,
            SelectedEnv = selectedEnv,
            BuildConfig = buildConfig ?? new BuildConfig { internalAppVersion = "1.0.0 (1)" },
        });
        app = new StartupApp(host, dataPath, permissions, settings);
        prepare?.Invoke(app);
        return app;
    }

    public T Screen<T>() where T : ScreenBase => Host.Screen<T>();

    /// <summary>Runs one frame with the focus changes of the permission dialogs opened so far; false when none were open.</summary>
    public bool DeliverDialogs()
    {
        if (_dialogInput.Count == 0) return false;
        var events = _dialogInput.ToArray();
        _dialogInput.Clear();
        Host.Host.RunFrame(events);
        return true;
    }

    /// <summary>From launch to the environment screen: the first frame, the permission dialogs, the 3.0 s wait.</summary>
    public void ToEnvironmentScreen()
    {
        Host.Step();
        while (DeliverDialogs()) { }
        Host.WaitUntil(() => Host.Host.IsVisible(EnvironmentSelectionScreen.ContinueButtonName), 5, "the environment screen");
    }

    /// <summary>Chooses the environment by name on the environment screen and presses "Btn-Continue".</summary>
    public void ChooseEnvironment(string name, bool offline = false)
    {
        if (offline) Host.Click(EnvironmentSelectionScreen.OfflineButtonName);
        Host.Host.PickOption(EnvironmentSelectionScreen.EnvironmentListName, name);
        Host.Click(EnvironmentSelectionScreen.ContinueButtonName);
    }

    /// <summary>Waits until the splash screen offers its languages and no wait screen covers it.</summary>
    public List<string> WaitForLanguages()
    {
        var list = Screen<SplashScreen>().LanguageList;
        Host.WaitUntil(() => list.Options.Count > 0 && !Screen<APIRequestWaitScreen>().IsActive
            && Host.Loop.PendingBackgroundWork == 0, 20, "the splash screen's language list");
        return list.Options.ToList();
    }

    public void PickLanguage(string language) => Host.Host.PickOption(SplashScreen.LanguageListName, language);

    /// <summary>Presses the splash screen's Continue and lets the first screen show.</summary>
    public void ContinueFromSplash()
    {
        Host.Click(SplashScreen.ContinueButtonName);
        Host.Step();
    }

    public int LogCount(string message) => Host.Logs.Count(l => l.Message == message);

    public void Dispose()
    {
        Host.Dispose();
        PlatformServices.Reset();
        try { Directory.Delete(DataPath, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
