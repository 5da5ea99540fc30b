using System.Runtime.InteropServices;

namespace PanelDiary.App.Platform;

/// <summary>What the platform says about the device; the program's own description unless replaced.</summary>
public static class DeviceDescription
{
    private static string? _operatingSystem;

    /// <summary>The operating system description sent with sign-in and registration.</summary>
    public static string OperatingSystem
    {
        get => _operatingSystem ?? RuntimeInformation.OSDescription;
        set => _operatingSystem = value;
    }

    /// <summary>
    /// The device id sent with sign-in, registration and validation: the stored push token, or the empty
    /// text while none was received.
    /// </summary>
    public static string DeviceId
    {
        get
        {
            var store = PlatformServices.StoredSettings;
            return store.HasKey(PanelDiary.App.Account.StoredKeys.PushToken) ? store.GetString(PanelDiary.App.Account.StoredKeys.PushToken) : "";
        }
    }

    /// <summary>Back to the platform's own description.</summary>
    public static void Reset() => _operatingSystem = null;
}
