using PanelDiary.App.Account;

namespace PanelDiary.App.Platform;

/// <summary>The device's location service: started for a position, polled until it runs, then read.</summary>
public interface ILocationService
{
    /// <summary>Whether the respondent has enabled location services on the device.</summary>
    bool IsEnabledByUser { get; }

    LocationServiceStatus Status { get; }

    void Start();

    void Stop();

    /// <summary>The last position the service has; meaningful while <see cref="Status"/> is Running.</summary>
    LocationInfo LastData { get; }
}
