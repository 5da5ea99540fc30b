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
    /// The app's interface on its services' loop: the registries with every configured panel (the welcome
    /// screen first, which starts the start-up sequence), the connectivity monitor and the build overlay
    /// over everything, and the push registration. The interface configuration is <paramref name="config"/>
    /// when given, else read from <paramref name="settingsFile"/>, by default the shipped one. With
    /// <paramref name="makeScreensLater"/> only the first screens are made now (see <see cref="AppCompositionOptions.MakeScreensLater"/>).
    /// </summary>
    public static AppComposition BuildScene(AppServices services, string? settingsFile = null, InterfaceConfig? config = null, bool makeScreensLater = false)
    {
        var loop = services.Loop;
        loop.Root.Background = AppTheme.Background;
        config ??= InterfaceConfigLoader.Load(File.ReadAllText(settingsFile ?? SettingsFile));
        StartupMarks.Mark("interface configuration read");
        var labels = services.Labels;
        var app = AppComposition.Build(services, config, new AppCompositionOptions
        {
            FetchLabel = labels.FetchLabel,
            MakeScreensLater = makeScreensLater,
        });
        StartupMarks.Mark("screens and popups built");

        ConnectivityAlerts.Attach(InternetConnectionHandler.Create(services), app.Popups);
        InternalAppVersionHandler.Create(loop.Root, services.Settings.BuildConfig);
        PushNotificationService.Create(services);
        return app;
    }

    /// <summary>
    /// The resource text editor alone: the configured registries (for their alerts) with the editor as the
    /// first screen, and none of the app's start-up, connectivity or push.
    /// </summary>
    public static AppComposition BuildResourceEditor(AppServices services, string? settingsFile = null)
    {
        services.Loop.Root.Background = AppTheme.Background;
        var config = InterfaceConfigLoader.Load(File.ReadAllText(settingsFile ?? SettingsFile));
        const string editor = nameof(Localisation.Creator.LocalisedGen);
        return AppComposition.Build(services, config with
        {
            Screens = [.. config.Screens.Where(s => s != editor), editor],
            DefaultScreen = editor,
        }, new AppCompositionOptions { FetchLabel = services.Labels.FetchLabel, Catalog = PanelCatalog.WithResourceEditor() });
    }
}
