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

    /// <summary>Back to the platform's own description.</summary>
    public static void Reset() => _operatingSystem = null;
}
