namespace PanelDiary.App.Platform;

/// <summary>
/// The platform services the app code reaches. The program sets them at start-up (tests set their own);
/// reading one that was never set is an error that names it.
/// </summary>
public static class PlatformServices
{
    private static IStoredSettings? _storedSettings;
    private static IDataFolder? _dataFolder;
    private static TimeProvider _time = TimeProvider.System;
    private static IHttpClientProvider? _http;
    private static INetworkReachability? _networkReachability;
    private static IPermissions? _permissions;
    private static ILocationService? _location;
    private static IPushMessaging? _push;

    public static IStoredSettings StoredSettings
    {
        get => _storedSettings ?? throw NotSet(nameof(StoredSettings));
        set => _storedSettings = value;
    }

    public static IDataFolder DataFolder
    {
        get => _dataFolder ?? throw NotSet(nameof(DataFolder));
        set => _dataFolder = value;
    }

    /// <summary>Calendar time: "now", UTC and the local time zone. The system clock unless replaced.</summary>
    public static TimeProvider Time
    {
        get => _time;
        set => _time = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The HTTP client; the shared pooled client unless replaced.</summary>
    public static IHttpClientProvider Http
    {
        get => _http ?? HttpClientProvider.Shared;
        set => _http = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether any network is reachable; read from the network interfaces unless replaced.</summary>
    public static INetworkReachability NetworkReachability
    {
        get => _networkReachability ??= new NetworkInterfaceReachability();
        set => _networkReachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Runtime permissions; granted at once (no dialogs) unless replaced.</summary>
    public static IPermissions Permissions
    {
        get => _permissions ??= new GrantedPermissions();
        set => _permissions = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device's location service; the position in the stored settings unless replaced.</summary>
    public static ILocationService Location
    {
        get => _location ??= new ConfiguredLocationService(() => StoredSettings, Time);
        set => _location = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The push messaging service; none (no messages, no token) unless the program sets one.</summary>
    public static IPushMessaging? Push
    {
        get => _push;
        set => _push = value;
    }

    /// <summary>Forgets every service (a test's clean start).</summary>
    public static void Reset()
    {
        _storedSettings = null;
        _dataFolder = null;
        _time = TimeProvider.System;
        _http = null;
        _networkReachability = null;
        _permissions = null;
        _location = null;
        _push = null;
    }

    private static InvalidOperationException NotSet(string name) =>
        new("Platform service " + name + " is not set: the program must set PlatformServices." + name + " at start-up.");
}
