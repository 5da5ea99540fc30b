using System.Text.Json.Nodes;
using PanelDiary.App;
using PanelDiary.Desktop;
using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.UI;
using PanelDiary.Server;

namespace PanelDiary.EndToEnd.Tests.Journey;

/// <summary>
/// What an in-process run of the program needs: the panel server on a loopback port in a temporary
/// folder, and the shipped settings file with the "Local" environment pointed at it. The program's own
/// composition (<see cref="DesktopApp"/>) starts on a headless loop against it.
/// </summary>
internal sealed class LocalPanel(TimeProvider? serverTime = null) : IAsyncLifetime
{
    /// <summary>Calendar time of the app in these runs; the server keeps its own clock unless given one.</summary>
    public static readonly DateTimeOffset Start = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);

    public DirectoryInfo Folder { get; } = Directory.CreateTempSubdirectory("paneldiary-journey-");
    public PanelServer Server { get; private set; } = null!;

    /// <summary>The app's data folder, unless a run names its own.</summary>
    public string AppData => Path.Combine(Folder.FullName, "app");

    public async Task InitializeAsync()
    {
        var options = new PanelServerOptions
        {
            Url = "http://127.0.0.1:0/",
            DataDirectory = Path.Combine(Folder.FullName, "server"),
            PasswordHashIterations = 1000,
            ConfigureLogging = _ => { },
        };
        if (serverTime != null) options.TimeProvider = serverTime;
        Server = await PanelServer.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Folder.Delete(recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The shipped settings file with the local environment pointing at this server.</summary>
    public string SettingsFile()
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")))!;
        foreach (var env in shipped["Settings"]!["availableEnvs"]!.AsArray())
            if ((string?)env!["name"] == "Local") env["baseURL"] = Server.BaseAddress.ToString();
        var path = Path.Combine(Folder.FullName, "appsettings.json");
        File.WriteAllText(path, shipped.ToJsonString());
        return path;
    }

    /// <summary>The program's composition on <paramref name="host"/>'s loop, with its data in <paramref name="dataPath"/> (default <see cref="AppData"/>).</summary>
    public DesktopApp StartApp(HeadlessHost host, string? dataPath = null)
    {
        var settingsFile = SettingsFile();
        return DesktopApp.Start(host.Loop, dataPath ?? AppData, settingsFile, SettingsConfigLoader.Load(File.ReadAllText(settingsFile)), _ => { });
    }
    /// <summary>Until the wait screen is gone and no request is outstanding.</summary>
    public static void Settle(HeadlessHost host) =>
        host.WaitUntil(() => !host.IsVisible(nameof(APIRequestWaitScreen)) && host.Loop.PendingBackgroundWork == 0, what: "the requests to end");

    /// <summary>A first start: the local environment, English, the demo respondent signed in and <paramref name="project"/> chosen, landed on its home screen.</summary>
    public static void SignInTo(HeadlessHost host, string project)
    {
        host.Advance(3.2f);
        host.WaitUntilVisible(EnvironmentSelectionScreen.EnvironmentListName);
        host.Click(EnvironmentSelectionScreen.ContinueButtonName);
        host.WaitUntil(() => host.IsVisible(SplashScreen.LanguageListName)
            && host.Find<Dropdown>(SplashScreen.LanguageListName).Options.Count >= 3, what: "the panel's languages");
        Settle(host);
        host.Click(SplashScreen.ContinueButtonName);
        host.WaitUntilVisible(SignInScreen.EmailFieldName);
        host.Type(SignInScreen.EmailFieldName, PanelServer.DemoEmail);
        host.Type(SignInScreen.PasswordFieldName, PanelServer.DemoPassword);
        host.Click(SignInScreen.SubmitButtonName);
        host.WaitUntil(() => host.IsVisible(ProjectSelectionScreen.ProjectListName)
            && host.Find<Dropdown>(ProjectSelectionScreen.ProjectListName).Options.Contains(project), what: "the project list");
        Settle(host);
        host.PickOption(ProjectSelectionScreen.ProjectListName, project);
        host.Click(ProjectSelectionScreen.ContinueButtonName);
        host.WaitUntilVisible(TopNavigationPanel.SettingsButtonName);
        host.Advance(5);
        Settle(host);
    }
}
