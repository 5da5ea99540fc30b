using PanelDiary.App;
using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Engine.Input;

namespace PanelDiary.Desktop;

/// <summary>
/// The app put together on a frame loop with the desktop's platform services: stored settings and data
/// folder under <c>dataPath</c>, permissions granted at once (their focus changes fed back as input),
/// the push channel, the Settings component and the scene. The window runs it; tests run it headless.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    private readonly DesktopPushMessaging _push;

    private DesktopApp(AppComposition app, JsonFileStoredSettings storedSettings, DesktopPushMessaging push)
    {
        App = app;
        StoredSettings = storedSettings;
        _push = push;
    }

    public AppComposition App { get; }
    public JsonFileStoredSettings StoredSettings { get; }

    /// <param name="postInput">Where input that the platform makes up (a permission dialog's focus change) goes.</param>
    public static DesktopApp Start(FrameLoop loop, string dataPath, string settingsFile, SettingsConfig settingsConfig,
        TimeProvider time, Action<InputEvent> postInput)
    {
        var dataFolder = new LocalDataFolder(dataPath);
        // Before anything reads the folder: what a crash cut short is not a file of the app.
        AtomicFile.RemoveLeftoverTempFiles(dataFolder);
        var storedSettings = new JsonFileStoredSettings(dataFolder, time);
        PlatformServices.Time = time;
        PlatformServices.DataFolder = dataFolder;
        PlatformServices.StoredSettings = storedSettings;
        PlatformServices.Permissions = new GrantedPermissions(postInput);
        Settings.Create(settingsConfig);

        var push = new DesktopPushMessaging(loop, storedSettings, PlatformServices.DataFolder, DesktopPushMessaging.ActiveEnvironmentAddress);
        PlatformServices.Push = push;
        try
        {
            return new DesktopApp(Scene.BuildScene(loop, settingsFile), storedSettings, push);
        }
        catch
        {
            push.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        StoredSettings.Save();
        App.Dispose();
        _push.Dispose();
    }
}
