using PanelDiary.Desktop.Platform;
using Microsoft.Extensions.Time.Testing;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;

namespace PanelDiary.Testing;

/// <summary>
/// One app for one test, made the way the program makes it: a headless frame loop on a virtual frame
/// clock with a <see cref="FakeTimeProvider"/> as the one calendar clock, the real stored settings and
/// data folder in a temporary folder, the real HTTP client, the app's services and (unless left out)
/// the shipped interface. Apps made here share nothing, so tests run side by side. Dispose it at the
/// end: it destroys the app and removes a folder it made.
/// </summary>
public sealed class TestApp : IDisposable
{
    private static readonly Lazy<InterfaceConfig> _shipped = new(() =>
        InterfaceConfigLoader.Load(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json"))));

    private readonly bool _ownsFolder;
    private bool _disposed;

    private TestApp(HeadlessHost host, FakeTimeProvider time, string dataPath, bool ownsFolder, JsonFileStoredSettings stored,
        AppServices services, DesktopPushMessaging? push)
    {
        Host = host;
        Time = time;
        DataPath = dataPath;
        _ownsFolder = ownsFolder;
        StoredSettings = stored;
        Services = services;
        Push = push;
    }

    /// <summary>The interface configuration the program ships (src/Desktop/appsettings.json).</summary>
    public static InterfaceConfig ShippedConfig => _shipped.Value;

    public HeadlessHost Host { get; }
    public FrameLoop Loop => Host.Loop;
    public FakeTimeProvider Time { get; }
    public string DataPath { get; }
    public JsonFileStoredSettings StoredSettings { get; }
    public AppServices Services { get; }
    public Settings Settings => Services.Settings;
    public UserInfo Session => Services.Session;

    /// <summary>The interface; null when the options left it out.</summary>
    public AppComposition? Interface => Services.Interface;

    /// <summary>The desktop push channel when the options asked for it.</summary>
    public DesktopPushMessaging? Push { get; }

    public static TestApp Start(TestAppOptions? options = null)
    {
        options ??= new TestAppOptions();
        var time = options.Time ?? new FakeTimeProvider(options.Now);
        if (options.LocalTimeZone != null) time.SetLocalTimeZone(options.LocalTimeZone);
        var ownsFolder = options.DataPath == null;
        var dataPath = options.DataPath ?? Path.Combine(Path.GetTempPath(), "paneldiary-test-" + Guid.NewGuid().ToString("N"));
        var loop = options.TextMeasurer == null ? HeadlessHost.CreateLoop(time) : new FrameLoop(options.TextMeasurer, new MemoryClipboard(), time);
        var host = new HeadlessHost(loop, options.HostOptions with { AdvanceTime = options.HostOptions.AdvanceTime ?? time.Advance });
        AppServices? services = null;
        DesktopPushMessaging? push = null;
        try
        {
            var dataFolder = options.DataFolder?.Invoke(dataPath) ?? new LocalDataFolder(dataPath);
            var home = options.HomeFolder ?? Path.Combine(dataPath, "home");
            Directory.CreateDirectory(home);
            var stored = new JsonFileStoredSettings(dataFolder, time);
            var decoder = new StbImageDecoder();
            var encoder = new ZlibPngEncoder();
            options.Prepare?.Invoke(stored);
            if (options.DesktopPush)
                push = new DesktopPushMessaging(host.Loop, stored, dataFolder,
                    () => services == null ? null : DesktopPushMessaging.ActiveEnvironmentAddress(services));
            services = new AppServices(host.Loop, new DeviceServices
            {
                StoredSettings = stored,
                DataFolder = dataFolder,
                Http = options.Http ?? HttpClientProvider.Shared,
                NetworkReachability = options.NetworkReachability ?? new NetworkInterfaceReachability(time),
                Permissions = options.Permissions ?? new GrantedPermissions(),
                Location = options.Location ?? new ConfiguredLocationService(() => stored, time),
                Browser = new OverlayBrowser(host.Loop, options.Http ?? HttpClientProvider.Shared, new SystemOpener(options.OpenerFolders)),
                Images = decoder,
                ImageEncoder = encoder,
                Camera = new ImageFolderCamera(host.Loop, decoder, encoder, options.CameraFolder ?? Path.Combine(dataPath, "camera"), options.Camera),
                Push = push,
                OperatingSystem = options.OperatingSystem,
                LogFiles = options.LogFiles,
                UserFiles = new LocalUserFiles(home),
            }, options.Settings);
            if (options.ActiveEnvironment is { } name)
            {
                var settings = services.Settings;
                settings.ActiveEndPoint = settings.GetAvailableEnvs.FirstOrDefault(e => e.name == name)
                    ?? throw new ArgumentException("No configured environment is named " + name, nameof(options));
            }
            if (options.WithInterface)
            {
                var composition = new AppCompositionOptions { Random = new Random(options.Seed) };
                options.Configure?.Invoke(composition);
                AppComposition.Build(services, options.Interface ?? ShippedConfig, composition);
            }
            if (push != null) PushNotificationService.Create(services);
            return new TestApp(host, time, dataPath, ownsFolder, stored, services, push);
        }
        catch
        {
            services?.Dispose();
            push?.Dispose();
            host.Dispose();
            if (ownsFolder) DeleteFolder(dataPath);
            throw;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Services.Dispose();
        Push?.Dispose();
        // Workers the app started (the camera writing its sample pictures, a file job) finish before
        // their folder goes.
        Host.Loop.WaitForBackgroundWork(TimeSpan.FromSeconds(10));
        Host.Dispose();
        if (_ownsFolder) DeleteFolder(DataPath);
    }

    private static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
