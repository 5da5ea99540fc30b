using PanelDiary.App.L10n;
using PanelDiary.Engine;

namespace PanelDiary.App.Account;

/// <summary>The error alerts of the account screens, with their labels and English texts.</summary>
internal static class AccountAlerts
{
    public const string CheckHeaderFallback = "Error!!";
    public const string ServerHeaderFallback = "Error";

    /// <summary>
    /// The one-button Error alert with the header label <c>ERROR</c> and <paramref name="bodyLabel"/>; when
    /// either label has no text, both English texts are shown together, so a message never mixes languages.
    /// </summary>
    public static void ShowCheckFailed(LabelType bodyLabel, string bodyFallback)
    {
        var labels = LocalizationManager.Instance;
        var header = labels.FetchLabel(LabelType.ERROR);
        var body = labels.FetchLabel(bodyLabel);
        if (header.Length == 0 || body.Length == 0)
        {
            header = CheckHeaderFallback;
            body = bodyFallback;
        }
        Show(header, body);
    }

    /// <summary>The one-button Error alert with the header label <c>ERROR</c> (or "Error") over a server's message.</summary>
    public static void ShowServerFailure(string? message)
    {
        var header = LocalizationManager.Instance.FetchLabel(LabelType.ERROR);
        Show(header.Length == 0 ? ServerHeaderFallback : header, message ?? "");
    }

    private static void Show(string header, string body)
    {
        var alert = PopupFactory.Instance?.GetPanel<AlertMessageOne>();
        if (alert == null)
        {
            Debug.LogError("No one-button alert is registered: \"" + header + ": " + body + "\" is not shown.");
            return;
        }
        alert.ShowPopUp(header, body, MessageType.Error, () => { });
    }
}
