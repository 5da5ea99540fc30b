using System.Globalization;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

// The device's time-zone offset, sent after the login record; its acceptance starts the registration walk.
public sealed partial class OfflineAPICaller
{
    /// <summary>Sends the local time zone's current offset from UTC; nothing happens offline.</summary>
    public void GetTimeZoneInfo()
    {
        if (!IsOnline) return;
        var time = Services.Clock;
        var text = TimeZoneOffsetText(time.LocalTimeZone.GetUtcOffset(time.GetUtcNow()));
        Services.Progress.Begin();
        Services.Rest.Post<DefaultEmptyModel>(Endpoints.UpdateTimezone(text, Session.RespondantId), _ =>
        {
            Services.Progress.End();
            CheckUnRegisteredProjects();
        }, (code, message) =>
        {
            Debug.Log("Failed to send timeZone Info");
            Debug.LogError("Time zone " + text + " was not accepted (" + code + "): " + message);
            Services.Progress.End();
        });
    }

    /// <summary>
    /// The offset as the service takes it: sign ("+" for zero), hours with two digits, ":", minutes
    /// without a leading zero; +05:30 gives "+05:30", +01:00 gives "+01:0", -03:00 gives "-03:0".
    /// </summary>
    public static string TimeZoneOffsetText(TimeSpan offset)
    {
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        var hours = Math.Abs(offset.Hours).ToString("00", CultureInfo.InvariantCulture);
        var minutes = Math.Abs(offset.Minutes).ToString(CultureInfo.InvariantCulture);
        return sign + hours + ":" + minutes;
    }
}
