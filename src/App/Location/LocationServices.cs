using System.Collections;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App.Location;

/// <summary>
/// The process's access to the device position: one position per request, obtained by a routine on
/// the frame loop that checks the platform's location service once a second.
/// </summary>
public sealed class LocationServices : SingletonBase<LocationServices>
{
    public const string ComponentNameText = "LocationServices";

    /// <summary>Seconds to wait for the location service to start.</summary>
    public const int MAX_WAIT_TIME = 20;

    public const string NotEnabledMessage = "LocationServices are not enabled";
    public const string TimeoutMessage = "Exceeded the waiting time";
    public const string FailedMessage = "Location fetch failed";

    /// <summary>Whether the last position request succeeded; false at start.</summary>
    public bool isLocationAccessAllowed;

    internal LocationServices()
    {
        ComponentName = ComponentNameText;
    }

    /// <summary>The app's location service.</summary>
    public static new LocationServices Instance => AppServices.Require().Location;

    /// <summary>Requests one position; later, on the frame loop, exactly one of the callbacks runs.</summary>
    public void GetLocationData(Action<LocationInfo> OnLocationDataReady, Action<string> OnLocationFetchFailure)
    {
        ArgumentNullException.ThrowIfNull(OnLocationDataReady);
        ArgumentNullException.ThrowIfNull(OnLocationFetchFailure);
        var loop = CurrentLoop ?? throw new InvalidOperationException("A position request needs a running frame loop.");
        loop.StartCoroutine(_FetchPosition(loop, OnLocationDataReady, OnLocationFetchFailure));
    }

    public void _LocationAccess(bool value) => isLocationAccessAllowed = value;

    private static IEnumerator _FetchPosition(FrameLoop loop, Action<LocationInfo> ready, Action<string> failure)
    {
        // The callbacks always come after the request, never inside it.
        yield return loop.NextFrame();
        var service = PlatformServices.Location;
        if (!service.IsEnabledByUser)
        {
            failure(NotEnabledMessage);
            yield break;
        }

        service.Start();
        Debug.Log("Status - " + service.Status);
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Loc fetch Start - {0} , {1}",
            service.LastData.latitude, service.LastData.longitude));

        var countdown = MAX_WAIT_TIME;
        while (service.Status == LocationServiceStatus.Initializing)
        {
            if (countdown <= 0)
            {
                // A service left starting would keep the device's receiver on for nothing.
                service.Stop();
                failure(TimeoutMessage);
                yield break;
            }
            yield return loop.Seconds(1);
            countdown--;
        }

        if (service.Status != LocationServiceStatus.Running)
        {
            service.Stop();
            failure(FailedMessage);
            yield break;
        }
        var position = service.LastData;
        service.Stop();
        Debug.Log("Loc fetch Stop");
        ready(position);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
    }
}
