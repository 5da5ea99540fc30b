using PanelDiary.App.Account;

namespace PanelDiary.App.Location;

/// <summary>
/// The location file of one project: the confirmed places, which questions are compared with, and the
/// places recorded since the last confirmation.
/// </summary>
public class LocationData : Data
{
    public List<GeoLocation> syncedLocationDetails = new();
    public List<GeoLocation> notSyncedLocationDetails = new();
}
