namespace PanelDiary.App.Platform;

/// <summary>State of the platform's location service.</summary>
public enum LocationServiceStatus
{
    Stopped = 0,
    Initializing = 1,
    Running = 2,
    Failed = 3,
}
