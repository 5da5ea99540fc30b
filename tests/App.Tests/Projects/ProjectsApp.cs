/*
 * Runs the app on a test host as an already signed-in respondent and drives it through project
 * selection. Start prepares settings, stored values and session before it hands out an instance,
 * so a test begins with a signed-in app and no screen open. From there ShowProjectSelection comes
 * before Choose, and both finish in Settle, which runs frames until the app is at rest. The path
 * and file helpers work on the respondent's folder below the host's data path, so a test can
 * inspect what the app stored or put its own files there.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Projects;

/// <summary>
/// The app on the test host for a signed-in respondent of the real panel server: a temporary data
/// folder, stored settings, the HTTP client recorded, and nothing shown yet.
/// </summary>
public sealed class ProjectsApp : IDisposable
{
    /// <summary>
    /// Names the single configured environment and is also part of the stored keys, so the settings
    /// and the stored id, token and address refer to the same one.
    /// </summary>
    public const string EnvName = "Local";
    public const int EnglishLanguageId = 1;

    private ProjectsApp(AppTestHost host, RecordingHttp http)
    {
        Host = host;
        Http = http;
    }

    public AppTestHost Host { get; }
    public string DataPath => Host.DataPath;
    public RecordingHttp Http { get; }
    public UserInfo Session => Host.Session;
    public OfflineAPICaller Offline => Host.Services.Offline;
    public ProjectSelectionScreen Selection => Host.Screen<ProjectSelectionScreen>();
    public HomeScreen Home => Host.Screen<HomeScreen>();

    /// <summary>
    /// The setter changes only the session's status; the HTTP client and the server keep working.
    /// Any status other than Online reads as false.
    /// </summary>
    public bool Online
    {
        get => Session._networkStatus == UserInfo.NetworkStatus.Online;
        set => Session._networkStatus = value ? UserInfo.NetworkStatus.Online : UserInfo.NetworkStatus.Offline;
    }

    public static ProjectsApp Start(PanelServerFixture server, int respondentId, string email, TimeZoneInfo? localTimeZone = null,
        DateTimeOffset? now = null, string? dataPath = null, ILocationService? location = null, string? cameraFolder = null,
        PanelDiary.Desktop.Platform.ImageFolderCameraOptions? camera = null, Func<string, IDataFolder>? dataFolder = null)
    {
        // Created here rather than inside the host, so that the test can read the recorded
        // requests and Dispose can close the client.
        var http = new RecordingHttp();
        var host = AppTestHost.Start(new TestAppOptions
        {
            Interface = AppTestHost.ShippedConfig with { DefaultScreen = null },
            Now = now ?? AppTestHost.DefaultNow,
            LocalTimeZone = localTimeZone,
            DataPath = dataPath,
            DataFolder = dataFolder,
            Http = http,
            Location = location,
            CameraFolder = cameraFolder,
            Camera = camera,
            Settings = new SettingsConfig
            {
                availableEnvs = [new AvailableEnvs { name = EnvName, baseURL = server.BaseURL }],
                BuildConfig = new BuildConfig { internalAppVersion = "1.0.0 (1)" },
            },
        });
        var settings = host.Settings;
        // Index 0 is the EnvName entry, since the list above holds just that one.
        EnvironmentSelectionScreen.UseEnvironment(settings, settings.GetAvailableEnvs[0]);
        // The id and the token must belong together: the token is the one the server holds for
        // this same respondent.
        host.Stored.SetInt(StoredKeys.RespondentId(EnvName), respondentId);
        host.Stored.SetString(StoredKeys.SessionToken(EnvName), server.SessionTokenOf(respondentId));
        host.Stored.SetString(StoredKeys.EmailId(EnvName), email);
        host.Session.OnLoadFromCache(email, respondentId);
        // English, as the splash screen's Continue leaves it.
        host.Services.Labels.SetLanguageId(EnglishLanguageId);
        return new ProjectsApp(host, http);
    }

    /// <summary>Shows project selection and lets its download (or file read) finish.</summary>
    public void ShowProjectSelection()
    {
        Host.Screens.Activate<ProjectSelectionScreen>();
        Settle();
    }

    /// <summary>Picks the project by name and presses Continue; everything it starts is let finish.</summary>
    public void Choose(string projectName)
    {
        // The pick has to come first, because Continue acts on the project selected at that
        // moment.
        Host.Host.PickOption(ProjectSelectionScreen.ProjectListName, projectName);
        Host.Click(ProjectSelectionScreen.ContinueButtonName);
        Settle();
    }

    /// <summary>Runs frames until no request is out, no wait screen is up and that stays so for a few frames.</summary>
    public void Settle()
    {
        // Counts idle checks in a row, one after each frame. Idle, idle, busy gives 1, 2, 0, and
        // five more calm frames are then needed.
        var calm = 0;
        while (calm < 5)
        {
            // Idle at one instant is not enough: the frame stepped next can start another request,
            // so the state is checked again after it.
            Host.WaitUntil(_Idle, 20, "the requests to finish and the wait screen to close");
            Host.Step();
            calm = _Idle() ? calm + 1 : 0;
        }
    }

    /// <summary>
    /// All three are needed: finished background work may still have posted work waiting for the
    /// loop, and the wait screen may stay up after both are gone.
    /// </summary>
    private bool _Idle() => Host.Loop.PendingBackgroundWork == 0 && !Host.Loop.HasPostedWork && !Host.WaitScreen.IsActive;

    /// <summary>
    /// Worked out on each read from the session's current respondent, so the paths built on it
    /// follow a change of respondent.
    /// </summary>
    public string RespondentFolder => Path.Combine(DataPath, OfflineJsonParser.ResourcesFolder, Session.RespondantId.ToString());
    public string VersionFilePath => Path.Combine(RespondentFolder, "ProjectVersion", "ProjectVersion.txt");
    public string DetailsFilePath(int projectId) => Path.Combine(RespondentFolder, StoreKeys.OfflineProjectDetailsList, projectId + ".txt");

    /// <summary>
    /// Throws when the file is missing, so call it only once the app or WriteVersionFile has
    /// written it.
    /// </summary>
    public List<ProjectList> VersionFile() => StoreJson.Deserialize<List<ProjectList>>(File.ReadAllText(VersionFilePath))!;

    public OfflineProjectDetailsList DetailsFile(int projectId) =>
        StoreJson.Deserialize<OfflineProjectDetailsList>(File.ReadAllText(DetailsFilePath(projectId)))!;

    public void WriteVersionFile(List<ProjectList> entries)
    {
        // WriteAllText does not create folders; CreateDirectory does nothing when the folder is
        // already there.
        Directory.CreateDirectory(Path.GetDirectoryName(VersionFilePath)!);
        File.WriteAllText(VersionFilePath, StoreJson.Serialize(entries));
    }

    public void WriteDetailsFile(OfflineProjectDetailsList details)
    {
        // The file name comes from the details themselves, so project must be set. A project id of
        // 7 goes to "7.txt".
        var path = DetailsFilePath(details.project!.projectId);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, StoreJson.Serialize(details));
    }

    /// <summary>
    /// Counts exact matches of the whole message; use LogsStartingWith when the message ends in
    /// varying text.
    /// </summary>
    public int LogCount(string message) => Host.Logs.Count(l => l.Message == message);

    public List<string> LogsStartingWith(string prefix) => Host.Logs.Where(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Message).ToList();

    public void Dispose()
    {
        // The host goes first, while the client it was given still exists. Disposing Http then
        // lets held replies through and closes the client.
        Host.Dispose();
        Http.Dispose();
    }
}
