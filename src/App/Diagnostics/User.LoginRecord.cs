/*
 * Runs in callbacks: UploadUserLog asks for a position and returns, and either outcome ends in
 * _SendLoginRecord, so a failed fetch still sends a record. That method builds the request from
 * UserInfo and posts it. Only the success callback goes on to GetTimeZoneInfo.
 */
using System.Globalization;
using PanelDiary.App.Location;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Engine;

namespace PanelDiary.App.Account;

// The login record, sent once per online project choice.
public sealed partial class User
{
    /// <summary>
    /// Sends the login record with one fresh position (none when the position cannot be had); when the
    /// server accepts it, the time-zone offset follows.
    /// </summary>
    public void UploadUserLog()
    {
        var locations = Services.Location;
        locations.GetLocationData(position =>
        {
            UserInfo.locationInfo = position;
            Debug.Log("Location Set Successfully");
            locations._LocationAccess(true);
            _SendLoginRecord(position);
        }, message =>
        {
            // UserInfo.locationInfo is not touched here, so a position from an earlier fetch stays
            // there although this record goes out without one.
            locations._LocationAccess(false);
            _SendLoginRecord(null);
            Debug.LogError("Location fetch failure due to " + message);
        });
    }

    private void _SendLoginRecord(LocationInfo? position)
    {
        var info = UserInfo;
        // A missing position is sent as 0, 0; the empty accuracy tells it from a real fix there.
        var latitude = position?.latitude ?? 0f;
        var longitude = position?.longitude ?? 0f;
        // Horizontal, then vertical: 5 and 3.5 give "5:3.5", with a decimal point in every
        // culture.
        var accuracy = position == null
            ? ""
            : position.horizontalAccuracy.ToString(CultureInfo.InvariantCulture) + ":" + position.verticalAccuracy.ToString(CultureInfo.InvariantCulture);
        var request = Endpoints.PostRespondentLoginLog(Services.Clock.LocalTimeZone.StandardName, info.MaiId, info.RespondantId,
            info.ProjectId, latitude, longitude, accuracy);

        // Both callbacks call End to match this Begin.
        Services.Progress.Begin();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Location data - {0} , {1}", latitude, longitude));
        Services.Rest.Post<DefaultEmptyModel>(request, _ =>
        {
            Debug.Log("Logs successfully uploaded");
            Services.Progress.End();
            Services.Offline.GetTimeZoneInfo();
        }, (code, message) =>
        {
            Services.Progress.End();
            Debug.Log("Logs upload was a failure");
            Debug.LogError("Login record not accepted (" + code + "): " + message);
        });
    }
}
