using System.Net.NetworkInformation;
using PanelDiary.App;
using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// Network reachability from the machine's network interfaces: reachable while any interface other
/// than loopback is up. The answer is read again at most once a second, since it may be asked every frame.
/// </summary>
public sealed class NetworkInterfaceReachability : INetworkReachability
{
    private static readonly TimeSpan _refresh = TimeSpan.FromSeconds(1);

    private readonly TimeProvider? _time;
    private long _readAt;
    private bool _hasRead;
    private bool _reachable = true;

    /// <param name="time">Clock of the refresh; the platform's clock when null.</param>
    public NetworkInterfaceReachability(TimeProvider? time = null)
    {
        _time = time;
    }

    public bool IsNetworkReachable
    {
        get
        {
            var time = _time ?? PlatformServices.Time;
            var now = time.GetTimestamp();
            if (_hasRead && time.GetElapsedTime(_readAt, now) < _refresh) return _reachable;
            _reachable = _ReadInterfaces();
            _readAt = now;
            _hasRead = true;
            return _reachable;
        }
    }

    private static bool _ReadInterfaces()
    {
        try
        {
            foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (network.OperationalStatus == OperationalStatus.Up && network.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return true;
            }
            return false;
        }
        catch (NetworkInformationException e)
        {
            // Unknown is not "no network": the probe still decides.
            Debug.LogWarning("The network interfaces could not be read (" + e.Message + "); taking the network as reachable.");
            return true;
        }
    }
}
