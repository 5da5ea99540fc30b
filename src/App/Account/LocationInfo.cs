namespace PanelDiary.App.Account;

/// <summary>A device location fix: time stamp in seconds, position and accuracies.</summary>
public sealed record LocationInfo(
    double timestamp,
    float latitude,
    float longitude,
    float altitude,
    float horizontalAccuracy,
    float verticalAccuracy)
{
    /// <summary>No fix yet: every value zero.</summary>
    public static LocationInfo None { get; } = new(0, 0, 0, 0, 0, 0);
}
