namespace PanelDiary.App.Platform;

/// <summary>Whether the machine has any network besides its own loopback.</summary>
public interface INetworkReachability
{
    /// <summary>False when no network is reachable at all.</summary>
    bool IsNetworkReachable { get; }
}
