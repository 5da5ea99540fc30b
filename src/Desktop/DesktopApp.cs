using PanelDiary.Desktop.Platform;
using PanelDiary.App;
using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Engine.Input;

namespace PanelDiary.Desktop;

/// <summary>
/// The program's composition root: the app's services on a frame loop with the desktop's platform
/// services (stored settings and data folder under <c>dataPath</c>, the pooled HTTP client, the network
/// interfaces, permissions granted at once with their focus changes fed back as input, the position from
/// the stored settings, the in-app browser as an overlay of the window, the push channel, the image-folder camera), then the scene. The window runs it; tests run it headless.
/// The loop's clock is the one clock of the app.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    private readonly DesktopPushMessaging _push;

    private DesktopApp(AppServices services, AppComposition app, JsonFileStoredSettings storedSettings, DesktopPushMessaging push)
    {
        Services = services;
        App = app;
        StoredSettings = storedSettings;
        _push = push;
    }

    /// <summary>The image-folder camera's folder inside the data folder, unless <c>--camera-dir</c> names another.</summary>
    public const string CameraFolderName = "camera";

    public AppServices Services { get; }
    public AppComposition App { get; }
    public JsonFileStoredSettings StoredSettings { get; }

    /// <param name="postInput">Where input that the platform makes up (a permission dialog's focus change) goes.</param>
    /// <param name="cameraFolder">The image-folder camera's pictures; null for <c>&lt;data&gt;/camera</c>.</param>
    /// <param name="resourceEditor">The resource text editor instead of the app.</param>
    /// <param name="interfaceConfig">The interface section of <paramref name="settingsFile"/> when it was read already; null reads it.</param>
    /// <param name="makeScreensLater">Only the first screens made now, the others when asked for or by the program after its first frame.</param>
    public static DesktopApp Start(FrameLoop loop, string dataPath, string settingsFile, SettingsConfig settingsConfig,
        Action<InputEvent> postInput, string? cameraFolder = null, bool resourceEditor = false, InterfaceConfig? interfaceConfig = null,
        bool makeScreensLater = false)
    {
        var time = loop.TimeProvider;
        var dataFolder = new LocalDataFolder(dataPath);
        // Before anything reads the folder: what a crash cut short is not a file of the app.
        AtomicFile.RemoveLeftoverTempFiles(dataFolder);
        var storedSettings = new JsonFileStoredSettings(dataFolder, time);
        var decoder = new StbImageDecoder();
        var encoder = new ZlibPngEncoder();
        AppServices? services = null;
        var push = new DesktopPushMessaging(loop, storedSettings, dataFolder,
            () => services == null ? null : DesktopPushMessaging.ActiveEnvironmentAddress(services));
        try
        {
            services = new AppServices(loop, new DeviceServices
            {
                StoredSettings = storedSettings,
                DataFolder = dataFolder,
                Http = HttpClientProvider.Shared,
                NetworkReachability = new NetworkInterfaceReachability(time),
                Permissions = new GrantedPermissions(postInput),
                Location = new ConfiguredLocationService(() => storedSettings, time),
                Browser = new OverlayBrowser(loop, HttpClientProvider.Shared, new SystemOpener()),
                Images = decoder,
                ImageEncoder = encoder,
                Camera = new ImageFolderCamera(loop, decoder, encoder, cameraFolder ?? Path.Combine(dataPath, CameraFolderName)),
                Push = push,
                UserFiles = new LocalUserFiles(),
                OperatingSystem = DeviceDescription.SystemDescription,
            }, settingsConfig);
            StartupMarks.Mark("services made");
            return new DesktopApp(services, resourceEditor ? Scene.BuildResourceEditor(services, settingsFile) : Scene.BuildScene(services, settingsFile, interfaceConfig, makeScreensLater), storedSettings, push);
        }
        catch
        {
            services?.Dispose();
            push.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        StoredSettings.Save();
        Services.Dispose();
        _push.Dispose();
    }
}
