namespace PanelDiary.App.Platform;

/// <summary>
/// The current app's platform services and clock (<see cref="AppServices.Device"/> and
/// <see cref="AppServices.Clock"/>), read-only: the program's composition root or a test's builder
/// makes them with the app services.
/// </summary>
public static class PlatformServices
{
    public static IStoredSettings StoredSettings => Device.StoredSettings;
    public static IDataFolder DataFolder => Device.DataFolder;

    /// <summary>Calendar time: "now", UTC and the local time zone; the app's frame loop's clock.</summary>
    public static TimeProvider Time => AppServices.Require().Clock;

    public static IHttpClientProvider Http => Device.Http;
    public static INetworkReachability NetworkReachability => Device.NetworkReachability;
    public static IPermissions Permissions => Device.Permissions;
    public static ILocationService Location => Device.Location;
    public static IInAppBrowser Browser => Device.Browser;

    /// <summary>The push messaging service; null where the platform has none.</summary>
    public static IPushMessaging? Push => Device.Push;

    private static DeviceServices Device => AppServices.Require().Device;
}
