using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Platform;
using PanelDiary.Engine;
using NetworkStatus = PanelDiary.App.Account.UserInfo.NetworkStatus;

namespace PanelDiary.App.Net;

/// <summary>
/// Keeps the session's network status current for the life of the app. Every frame it advances its
/// timer; past half a period it switches to offline when the platform reports no network at all, and
/// every <see cref="waitTime"/> seconds it starts a probe. A successful probe means online; one failed
/// probe while online is a slow connection; a second one in a row means offline. Every probe
/// completion writes the monitor's status into the session and tells <see cref="InternetInteractions"/>.
/// </summary>
public sealed class InternetConnectionHandler : SingletonBase<InternetConnectionHandler>
{
    public const string ComponentNameText = "InternetConnectionHandler";
    public const string AlertHeaderFallback = "Alert";
    public const string SlowInternetFallback = "Slow Internet Connection";

    /// <summary>Seconds between two probes.</summary>
    public float waitTime = 5;

    /// <summary>Seconds since the last probe started.</summary>
    public float timer;

    /// <summary>Failed probes in a row while online.</summary>
    public int slowInternetCounter;

    public string m_NoInternetMsg = "No internet connection! \n App is working in offline mode";

    /// <summary>The monitor's own status; the session's status follows it at every probe completion.</summary>
    public NetworkStatus pConnectivityStatus = NetworkStatus.Online;

    private FrameLoop? _loop;

    private InternetConnectionHandler()
    {
        ComponentName = ComponentNameText;
    }

    /// <summary>Starts the probe and calls its callback later on the frame loop; the internet probe unless replaced.</summary>
    public Action<Action<bool>> Probe { get; set; } = ConnectivityChecker.CheckInternetConnection;

    /// <summary>
    /// Shows the one-button alert with the message type Error and a close callback that does nothing
    /// (header, body). Set by the shell; while unset the message is only logged.
    /// </summary>
    public Action<string, string>? ShowErrorAlert { get; set; }

    /// <summary>Takes down the one-button alert (after a successful probe). Set by the shell.</summary>
    public Action? DeactivateAlert { get; set; }

    /// <summary>Makes the app's monitor and runs it on the app's loop every frame until it is destroyed.</summary>
    public static InternetConnectionHandler Create(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.Find<InternetConnectionHandler>() != null)
            throw new InvalidOperationException("An InternetConnectionHandler runs already; there is one per app.");
        var handler = services.Register(new InternetConnectionHandler { _loop = services.Loop });
        services.Loop.Updated += handler._OnFrame;
        return handler;
    }

    private void _OnFrame(float deltaTime)
    {
        timer += deltaTime;
        if (pConnectivityStatus == NetworkStatus.Online && timer > waitTime * 0.5f && _NoNetwork())
        {
            _ShowNoInternetAlert();
            Services.Session._networkStatus = NetworkStatus.Offline;
            pConnectivityStatus = NetworkStatus.Offline;
            _Interactions()?.OnInternetDisconnected();
        }
        if (timer > waitTime)
        {
            timer = 0;
            Probe(_OnProbeDone);
        }
    }

    // A panel on this machine is reached through loopback, which needs no network interface. Asked every
    // frame: the (cached) reachability first, so the probe address is only looked at when no network is up.
    private bool _NoNetwork() =>
        !Services.Device.NetworkReachability.IsNetworkReachable && !ConnectivityChecker.TargetIsLoopback;

    private void _OnProbeDone(bool connected)
    {
        if (IsDestroyed) return;
        if (connected)
        {
            slowInternetCounter = 0;
            DeactivateAlert?.Invoke();
            pConnectivityStatus = NetworkStatus.Online;
            _Interactions()?.OnInternetConnected();
        }
        else if (pConnectivityStatus == NetworkStatus.Online)
        {
            slowInternetCounter++;
            if (slowInternetCounter > 1)
            {
                _ShowNoInternetAlert();
                pConnectivityStatus = NetworkStatus.Offline;
                _Interactions()?.OnInternetDisconnected();
            }
            else
            {
                _ShowAlert(LabelType.SLOW_INTERNET_MSG, SlowInternetFallback);
                _Interactions()?.OnInternetConnected();
            }
        }
        Services.Session._networkStatus = pConnectivityStatus;
    }

    private void _ShowNoInternetAlert() => _ShowAlert(LabelType.NO_INTERNET_MSG, m_NoInternetMsg);

    private void _ShowAlert(LabelType bodyLabel, string bodyFallback)
    {
        var (header, body) = LabelledAlert.Texts(LabelType.ALERT, AlertHeaderFallback, bodyLabel, bodyFallback);
        if (ShowErrorAlert != null) ShowErrorAlert(header, body);
        else Debug.LogWarning(header + ": " + body);
    }

    private InternetInteractions? _Interactions() => HasServices ? Services.Interactions : null;

    protected override void OnDestroyed()
    {
        if (_loop != null) _loop.Updated -= _OnFrame;
        _loop = null;
        base.OnDestroyed();
    }
}
