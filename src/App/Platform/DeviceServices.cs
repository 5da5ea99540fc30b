namespace PanelDiary.App.Platform;

/// <summary>
/// The platform services of one app: what the device offers, each behind its interface. The program
/// (or a test) makes every one of them; nothing here makes itself on first use.
/// </summary>
public sealed class DeviceServices
{
    public required IStoredSettings StoredSettings { get; init; }
    public required IDataFolder DataFolder { get; init; }
    public required IHttpClientProvider Http { get; init; }
    public required INetworkReachability NetworkReachability { get; init; }
    public required IPermissions Permissions { get; init; }
    public required ILocationService Location { get; init; }

    /// <summary>The in-app web browser for hosted surveys and other external pages.</summary>
    public required IInAppBrowser Browser { get; init; }

    /// <summary>PNG and JPEG pictures decoded (the project image).</summary>
    public required IImageDecoder Images { get; init; }

    /// <summary>Pictures written as PNG (a photo answer).</summary>
    public required IImageEncoder ImageEncoder { get; init; }

    /// <summary>The camera: live frames for the photo question and the barcode scanner.</summary>
    public required ICameraService Camera { get; init; }

    /// <summary>The operating system description sent with sign-in and registration.</summary>
    public required string OperatingSystem { get; init; }

    /// <summary>
    /// Whether the app keeps its ring of log files in the data folder. The program always does; a test of
    /// the store's own files may leave it out so that the folder holds nothing else.
    /// </summary>
    public bool LogFiles { get; init; } = true;

    /// <summary>The folders outside the data folder where the respondent takes files away (the log export); null where there are none.</summary>
    public IUserFiles? UserFiles { get; init; }

    /// <summary>The push messaging service; null where the platform has none (no messages, no token).</summary>
    public IPushMessaging? Push { get; init; }
}
