using PanelDiary.Engine;

namespace PanelDiary.App;

/// <summary>The app's simple alert: one message under a plain header, with the one-button alert.</summary>
public static class AlertFactory
{
    public const string HeaderText = "Alert";

    /// <summary>Shows <paramref name="message"/> (rich text allowed) in the one-button alert of the current app.</summary>
    public static void DisplayAlert(string message)
    {
        var alert = PopupFactory.Instance?.GetPanel<AlertMessageOne>();
        if (alert == null)
        {
            Debug.LogError("Popup AlertMessageOne is not registered: the message \"" + message + "\" was not shown");
            return;
        }
        alert.ShowPopUp(HeaderText, message, MessageType.Message, null);
    }
}
