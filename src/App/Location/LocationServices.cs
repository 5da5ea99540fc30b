using System.Collections;
using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine;

namespace PanelDiary.App.Location;

/// <summary>
/// The process's access to the device position: one position per request, obtained by a routine on
/// the frame loop that checks the platform's location service once a second. It also keeps the places
/// named by location questions in the project's location file: recorded when answered, confirmed when
/// an occasion survey ends, and compared with the session's position so that a respondent still near
/// the first confirmed place is not asked again.
/// </summary>
public sealed class LocationServices : SingletonBase<LocationServices>
{
    public const string ComponentNameText = "LocationServices";

    /// <summary>Seconds to wait for the location service to start.</summary>
    public const int MAX_WAIT_TIME = 20;

    public const string NotEnabledMessage = "LocationServices are not enabled";
    public const string TimeoutMessage = "Exceeded the waiting time";
    public const string FailedMessage = "Location fetch failed";

    /// <summary>What the respondent is told when a place could not be written to the location file.</summary>
    public const string NotStoredText = "Your location could not be saved on this device. Please free some space on it and answer again.";

    /// <summary>Name of the location file in the project's location store.</summary>
    public const string fileName = StoreKeys.LocationData;

    /// <summary>Mean radius of the earth, in kilometres, for great-circle distances.</summary>
    public const double EarthRadiusKm = 6371;

    /// <summary>Whether the last position request succeeded; false at start.</summary>
    public bool isLocationAccessAllowed;

    /// <summary>The place name of the known place last compared with.</summary>
    public string locName = "";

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

    /// <summary>Metres within which the respondent counts as still at a known place (a setting).</summary>
    public float _thresholdRadius => Services.Settings.LocationThresholdRadius;

    /// <summary>
    /// Records the answer of a location question with a fresh position: the place (named by the first
    /// entry's text) joins the places recorded since the last confirmation. An answer without a place
    /// name, a position that cannot be had or a location file that cannot be read stores nothing.
    /// </summary>
    public void _SaveLocationData(QuestionAnswerList.AnswerData answerData)
    {
        // A place without a name could neither answer a skipped question nor be suggested.
        var place = answerData?.answerList?.FirstOrDefault()?.answer;
        if (string.IsNullOrWhiteSpace(place))
        {
            Debug.LogWarning("Location answer has no place name; no location stored");
            return;
        }

        GetLocationData(position =>
        {
            var read = _ReadLocationFile(fileName, out var data);
            if (read == LocationFileRead.Kept)
            {
                Debug.LogError("Location answer \"" + place + "\" not stored: the location file could not be read and is left as it is");
                return;
            }
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Unsynced count - {0} , Synced Count - {1}",
                data.notSyncedLocationDetails.Count, data.syncedLocationDetails.Count));
            var session = Services.Session;
            data.notSyncedLocationDetails.Add(new GeoLocation
            {
                id = 0,
                latitude = position.latitude,
                locationDesc = place,
                longitude = position.longitude,
                respondentId = session.RespondantId,
                projectId = session.ProjectId,
            });
            try
            {
                _WriteLocationFile(data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The write is atomic: the file keeps the places it had.
                Debug.LogError("Location answer \"" + place + "\" not stored: " + e.Message);
                Services.Navigation?.Alert(AccountAlerts.LabelOr(L10n.LabelType.ERROR, SurveyHandler.SaveFailedHeaderFallback), NotStoredText, MessageType.Error);
                return;
            }
            Debug.Log("Saved location answer");
            Debug.Log("location file created");
        }, message => Debug.LogError("Location fetch failure due to " + message));
    }

    /// <summary>
    /// Whether the session's position lies at or beyond the radius of the first confirmed place (true
    /// when there is none); sets <see cref="locName"/> to that place's name.
    /// </summary>
    public bool _HasLocationChanged()
    {
        GetLocDataFromFile(fileName, out _, out var synced);
        Debug.Log("Total loc found in file - " + synced.Count);
        bool changed;
        if (synced.Count == 0)
        {
            Debug.Log("Since total locations = 0, so it means no location data found");
            changed = true;
        }
        else
        {
            var place = synced[0];
            locName = place.locationDesc;
            var position = Services.Session.locationInfo;
            var distance = HaversineDistance(position.latitude, position.longitude, place.latitude, place.longitude);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "latitude - {0} , longitude - {1} , Radius = {2} , File loc - {3} , {4}",
                position.latitude, position.longitude, distance, place.latitude, place.longitude));
            if (distance >= _thresholdRadius)
            {
                Debug.Log("Location has changed");
                changed = true;
            }
            else
            {
                Debug.Log("Still the user is at the same location");
                changed = false;
            }
        }
        Debug.Log("New Location - " + changed);
        return changed;
    }

    /// <summary>
    /// Confirms the places recorded since the last confirmation: they become the confirmed list,
    /// replacing the places confirmed before, and the recorded list is emptied.
    /// </summary>
    public void MoveLocationDataToSynced()
    {
        var relative = LocationFilePath(fileName, out var completePath);
        Debug.Log("Path - " + relative + " \n " + completePath + " ");
        if (!Services.Device.DataFolder.FileExists(completePath))
        {
            Debug.Log("Location file not found");
            return;
        }
        var read = _ReadLocationFile(fileName, out var data);
        if (read != LocationFileRead.Read)
        {
            Debug.LogError("Locations not confirmed: the location file could not be read");
            return;
        }
        if (data.notSyncedLocationDetails.Count == 0)
        {
            Debug.Log("All locations synced");
            return;
        }
        Debug.Log("Un-synced locations present");
        _WriteLocationFile(new LocationData { syncedLocationDetails = data.notSyncedLocationDetails });
    }

    /// <summary>
    /// The two lists of the location file <paramref name="fileName"/>; both empty when the file does
    /// not exist or cannot be read (an unparsable file is moved to quarantine).
    /// </summary>
    public void GetLocDataFromFile(string fileName, out List<GeoLocation> unsyncedLocData, out List<GeoLocation> syncedLocData)
    {
        _ReadLocationFile(fileName, out var data);
        unsyncedLocData = data.notSyncedLocationDetails;
        syncedLocData = data.syncedLocationDetails;
    }

    /// <summary>
    /// The location store's relative location (the store folder); <paramref name="completePath"/> is
    /// the full path of the file <paramref name="fileName"/> in the session's project folder.
    /// </summary>
    public string LocationFilePath(string fileName, out string completePath)
    {
        var relative = _StoreLocation();
        completePath = Services.Files._GetLocation(relative + fileName + StoreKeys.FileExtension, true, true);
        return relative;
    }

    /// <summary>Great-circle distance in metres between two positions in degrees (haversine, on a sphere of <see cref="EarthRadiusKm"/>).</summary>
    public static double HaversineDistance(double lat1, double lon1, double lat2, double lon2)
    {
        const double k = Math.PI / 180;
        var sinLat = Math.Sin((lat2 - lat1) * k / 2);
        var sinLon = Math.Sin((lon2 - lon1) * k / 2);
        var a = sinLat * sinLat + Math.Cos(lat1 * k) * Math.Cos(lat2 * k) * sinLon * sinLon;
        // Rounding can put a just above 1 for nearly opposite points, where asin is undefined.
        return 2 * Math.Asin(Math.Min(1, Math.Sqrt(a))) * EarthRadiusKm * 1000;
    }

    private enum LocationFileRead
    {
        /// <summary>No file (or an unparsable one, now in quarantine): a write loses nothing.</summary>
        Missing,
        Read,
        /// <summary>The file is there but could not be read: it must not be replaced.</summary>
        Kept,
    }

    private LocationFileRead _ReadLocationFile(string name, out LocationData data)
    {
        var relative = LocationFilePath(name, out var completePath);
        Debug.Log("path - " + completePath);
        var folder = Services.Device.DataFolder;
        if (!folder.FileExists(completePath))
        {
            Debug.Log("Location Data File does not exist");
            data = new LocationData();
            return LocationFileRead.Missing;
        }

        LocationData? read = null;
        string? failure = null;
        Services.Files._ReadData<LocationData>(relative + name + StoreKeys.FileExtension, d => read = d, m => failure = m, true, true);
        var outcome = LocationFileRead.Read;
        if (read == null)
        {
            // A file holding null holds no places; one moved to quarantine is out of the way; any other
            // failure leaves a file whose places are unknown.
            outcome = failure == OfflineJsonParser.NullDataFailure ? LocationFileRead.Read
                : folder.FileExists(completePath) ? LocationFileRead.Kept : LocationFileRead.Missing;
            Debug.LogError("Location file " + completePath + " gives no places: " + failure);
        }
        data = new LocationData
        {
            syncedLocationDetails = _Places(read?.syncedLocationDetails),
            notSyncedLocationDetails = _Places(read?.notSyncedLocationDetails),
        };
        if (outcome == LocationFileRead.Read)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Total notSynced present - {0} , Total synced locations present - {1}",
                data.notSyncedLocationDetails.Count, data.syncedLocationDetails.Count));
        return outcome;
    }

    // A place at a coordinate no float holds (read as infinity) is nowhere on Earth, and could not be written
    // back with the others: it is left out.
    private static List<GeoLocation> _Places(List<GeoLocation>? places) =>
        places?.Where(p => p != null && float.IsFinite(p.latitude) && float.IsFinite(p.longitude))
            .Select(p => { p.locationDesc ??= ""; return p; }).ToList() ?? new List<GeoLocation>();

    private void _WriteLocationFile(LocationData data) =>
        Services.Files._SaveProjectsToFile(data, StoreKeys.LocationData, fileName, UserInfo.DirectoryType.Folder, true, true);

    private string _StoreLocation() => Services.Paths.GetPath(StoreKeys.LocationData)
        ?? throw new InvalidOperationException("The store table has no entry for " + StoreKeys.LocationData + ".");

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
