using System.Runtime.InteropServices;

namespace PanelDiary.App.Platform;

/// <summary>What the platform says about the device (the current app's <see cref="DeviceServices"/>).</summary>
public static class DeviceDescription
{
    /// <summary>The running system's own description, which the program gives its app.</summary>
    public static string SystemDescription => RuntimeInformation.OSDescription;

    /// <summary>The operating system description sent with sign-in and registration.</summary>
    public static string OperatingSystem => AppServices.Require().Device.OperatingSystem;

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
}
