using PanelDiary.App.L10n;
using PanelDiary.Engine;

namespace PanelDiary.App.Account;

/// <summary>The error alerts of the account screens.</summary>
internal static class AccountAlerts
{
    public const string CheckHeaderText = "Error!!";
    public const string ServerHeaderText = "Error";

    /// <summary>
    /// A local check failed: header <see cref="LabelType.ERROR"/> and the body label; when either label
    /// has no text, both English texts are shown together.
    /// </summary>
    public static void CheckFailed(LabelType bodyLabel, string englishBody)
    {
        var (header, body) = LabelledAlert.Texts(LabelType.ERROR, CheckHeaderText, bodyLabel, englishBody);
        Show(header, body, null);
    }

    /// <summary>A server call failed: header <see cref="LabelType.ERROR"/> (or "Error") over <paramref name="body"/>.</summary>
    public static void ServerFailed(string body, Action? onClose)
    {
        var header = LocalizationManager.Instance.FetchLabel(LabelType.ERROR);
        Show(header.Length == 0 ? ServerHeaderText : header, body, onClose);
    }

    /// <summary>The label's text, or <paramref name="english"/> when it has none.</summary>
    public static string LabelOr(LabelType label, string english)
    {
        var text = LocalizationManager.Instance.FetchLabel(label);
        return text.Length == 0 ? english : text;
    }

    /// <summary>A message that is not an error: header <see cref="LabelType.SUCCESS"/> (or "Success").</summary>
    public static void Informed(string body)
    {
        var header = LocalizationManager.Instance.FetchLabel(LabelType.SUCCESS);
        Show(header.Length == 0 ? "Success" : header, body, null, MessageType.Message);
    }

    private static void Show(string header, string body, Action? onClose, MessageType type = MessageType.Error)
    {
        var alert = PopupFactory.Instance?.GetPanel<AlertMessageOne>();
        if (alert == null)
        {
            Debug.LogError("Popup AlertMessageOne is not registered: the message \"" + header + ": " + body + "\" was not shown");
            return;
        }
        alert.ShowPopUp(header, body, type, onClose);
    }
}
