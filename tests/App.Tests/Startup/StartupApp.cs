using PanelDiary.Desktop.Platform;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.Engine.Input;
using PanelDiary.Testing;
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

    private StartupApp(GrantedPermissions permissions)
    {
        Permissions = permissions;
    }

    public AppTestHost Host { get; private set; } = null!;
    public string DataPath => Host.DataPath;
    public GrantedPermissions Permissions { get; }
    public Settings Settings => Host.Settings;
    public IStoredSettings Stored => Host.Stored;
    public UserInfo Session => Host.Session;
    public ScreenBase? CurrentScreen => Host.Screens.CurrentScreen;

    /// <summary>
    /// Builds the app (its first frame not run yet). <paramref name="prepare"/> runs on the new
    /// platform before anything is shown: stored keys, stored files, granted permissions.
    /// </summary>
    /// <param name="makeScreensLater">Only the first screens made with the interface, the others when first asked for (as the program does).</param>
    public static StartupApp Start(IReadOnlyList<AvailableEnvs> envs, bool environmentSpecific = false, int selectedEnv = 0,
        Action<StartupApp>? prepare = null, BuildConfig? buildConfig = null, bool makeScreensLater = false)
    {
        StartupApp? app = null;
        var permissions = new GrantedPermissions(e => app!._dialogInput.Add(e));
        app = new StartupApp(permissions);
        app.Host = AppTestHost.Start(new TestAppOptions
        {
            Permissions = permissions,
            Settings = new SettingsConfig
            {
                availableEnvs = envs,
                IsEnvironmentSpecific = environmentSpecific,
                SelectedEnv = selectedEnv,
                BuildConfig = buildConfig ?? new BuildConfig { internalAppVersion = "1.0.0 (1)" },
            },
            Configure = c => c.MakeScreensLater = makeScreensLater,
        });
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

    public void Dispose() => Host.Dispose();
}
