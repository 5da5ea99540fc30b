namespace PanelDiary.App.Net;

/// <summary>
/// Shows the connectivity monitor's messages in the one-button alert. A successful probe takes down only
/// the alert the monitor raised itself: an alert another screen is showing (a wrong password, a failed
/// download) stays until the respondent closes it, instead of vanishing within one probe period.
/// </summary>
public static class ConnectivityAlerts
{
    public static void Attach(InternetConnectionHandler monitor, PopupFactory popups)
    {
        ArgumentNullException.ThrowIfNull(monitor);
        ArgumentNullException.ThrowIfNull(popups);
        string? shownBody = null;
        monitor.ShowErrorAlert = (header, body) =>
        {
            var alert = popups.GetPanel<AlertMessageOne>();
            if (alert == null) return;
            // The monitor's own message is updated in place (slow, then no connection); another one waits its turn.
            var ownShown = alert.IsActive && shownBody != null && alert.BodyText == shownBody;
            shownBody = body;
            if (ownShown) alert.ReplacePopUp(header, body, MessageType.Error, null);
            else alert.ShowPopUp(header, body, MessageType.Error, null);
        };
        monitor.DeactivateAlert = () =>
        {
            var alert = popups.GetPanel<AlertMessageOne>();
            if (alert != null && shownBody != null) alert.Withdraw(shownBody);
            if (alert is not { IsActive: true } || shownBody is null || alert.BodyText != shownBody) return;
            shownBody = null;
            popups.Deactivate<AlertMessageOne>();
            alert.SetActive(false);
        };
    }
}
