using PanelDiary.App.L10n;
using PanelDiary.Engine;

namespace PanelDiary.App;

/// <summary>The one-button alert with texts from the label catalogue and English fallbacks.</summary>
internal static class LabelledAlert
{
    /// <summary>
    /// Shows the alert with the header and body labels; when either label has no text, both English
    /// fallbacks are shown instead, so an alert never mixes languages.
    /// </summary>
    /// <summary>The header and body labels' texts, or both English fallbacks when either label has none.</summary>
    public static (string Header, string Body) Texts(LabelType headerLabel, string headerFallback, LabelType bodyLabel, string bodyFallback)
    {
        var labels = LocalizationManager.Instance;
        var header = labels.FetchLabel(headerLabel);
        var body = labels.FetchLabel(bodyLabel);
        return string.IsNullOrEmpty(header) || string.IsNullOrEmpty(body) ? (headerFallback, bodyFallback) : (header, body);
    }

    public static void ShowOne(LabelType headerLabel, string headerFallback, LabelType bodyLabel, string bodyFallback,
        MessageType type, Action? onClose)
    {
        var (header, body) = Texts(headerLabel, headerFallback, bodyLabel, bodyFallback);
        var alert = PopupFactory.Instance?.GetPanel<AlertMessageOne>();
        if (alert == null)
        {
            Debug.LogError("No alert to show \"" + header + ": " + body + "\" on.");
            return;
        }
        alert.ShowPopUp(header, body, type, onClose);
    }
}
