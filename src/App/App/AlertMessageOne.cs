using PanelDiary.App.L10n;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>An alert with one button ("Btn-Close").</summary>
public class AlertMessageOne : AlertMessageBase
{
    public const string CloseButtonName = "Btn-Close";
    public const string DefaultButtonText = "Close";

    private TextLabel _btnMsg = null!;
    private Action? _OnCloseBtnClick;
    private int _showCount;

    public AlertMessageOne(AlertColors colors) : base(nameof(AlertMessageOne), colors)
    {
        BuildLayout();
    }

    public string ButtonText => _btnMsg.Text;

    /// <summary>Shows the alert; the button keeps its current text.</summary>
    public void ShowPopUp(string header, string body, MessageType messageType, Action? OnCloseBtnClick)
    {
        SetTexts(header, body, messageType);
        _OnCloseBtnClick = OnCloseBtnClick;
        _showCount++;
        if (Services.Popups != null) Services.Popups.Activate<AlertMessageOne>();
        else Debug.LogError($"No popup registry: the alert \"{header}\" was not shown");
    }

    public void ShowPopUp(string header, string body, MessageType messageType, string btnMsg, Action? OnCloseBtnClick)
    {
        _btnMsg.Text = btnMsg;
        ShowPopUp(header, body, messageType, OnCloseBtnClick);
    }

    public override void OnButtonClick(object button)
    {
        if (button is not UIObject pressed || pressed.Name != CloseButtonName) return;
        _headerMsg.Text = "";
        _bodyMsg.Text = "";
        _btnMsg.Text = _DefaultCaption();
        var shownBefore = _showCount;
        _OnCloseBtnClick?.Invoke();
        // A callback that showed this alert again (a follow-up message) keeps it up.
        if (_showCount != shownBefore) return;
        Services.Popups?.Deactivate<AlertMessageOne>();
        SetActive(false);
    }

    public override void OnHide()
    {
        // Shown again in the frame it was hidden: the callback belongs to the new message.
        if (IsActive) return;
        _OnCloseBtnClick = null;
    }

    // The caption a message of its own replaced comes back in the label language.
    private string _DefaultCaption()
    {
        var close = Services.Labels.FetchLabel(LabelType.CLOSE);
        return close.Length == 0 ? DefaultButtonText : close;
    }

    private void BuildLayout()
    {
        var button = AddButton(LabelBinder.Bind(AppTheme.PrimaryButton(CloseButtonName, DefaultButtonText), LabelType.CLOSE));
        _btnMsg = button.Label!;
    }
}
