using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.Desktop;

/// <summary>What the program shows: everything on screen is built here, in one place.</summary>
internal static class Scene
{
    public const string SettingsFileName = "appsettings.json";

    /// <summary>The settings file shipped beside the program.</summary>
    public static string SettingsFile => Path.Combine(AppContext.BaseDirectory, SettingsFileName);

    /// <summary>
    /// The app's interface on <paramref name="loop"/>: the registries with every configured panel (the
    /// welcome screen first, which starts the start-up sequence), the connectivity monitor and the build
    /// overlay over everything, and the push registration. The platform services and the Settings
    /// component are set beforehand. The interface configuration comes from <paramref name="settingsFile"/>,
    /// by default the shipped one.
    /// </summary>
    public static AppComposition BuildScene(FrameLoop loop, string? settingsFile = null)
    {
        loop.Root.Background = AppTheme.Background;
        var config = InterfaceConfigLoader.Load(File.ReadAllText(settingsFile ?? SettingsFile));
        var app = AppComposition.Build(loop, config, new AppCompositionOptions
        {
            FetchLabel = label => LocalizationManager.Instance.FetchLabel(label),
        });

        var monitor = InternetConnectionHandler.Create(loop);
        monitor.ShowErrorAlert = (header, body) =>
            app.Popups.GetPanel<AlertMessageOne>()?.ShowPopUp(header, body, MessageType.Error, null);
        monitor.DeactivateAlert = () =>
        {
            var alert = app.Popups.GetPanel<AlertMessageOne>();
            if (alert is not { IsActive: true }) return;
            app.Popups.Deactivate<AlertMessageOne>();
            alert.SetActive(false);
        };

        var settings = Settings.Instance
            ?? throw new InvalidOperationException("The Settings component must exist before the scene is built.");
        InternalAppVersionHandler.Create(loop.Root, settings.BuildConfig);
        PushNotificationService.Create(loop.Root);
        return app;
    }
}
