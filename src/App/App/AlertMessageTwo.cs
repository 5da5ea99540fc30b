/*
 * Asks a yes/no question and runs the callback that belongs to the pressed button. ShowPopUp
 * stores texts and callbacks, then activates the popup through the registry; OnButtonClick hides
 * it and runs the choice, and OnHide drops the callbacks. Nothing is queued: a second ShowPopUp
 * while a question is up replaces its texts and both callbacks.
 */
using PanelDiary.App.L10n;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>A question with two buttons: "Btn-No" (cancel) and "Btn-Yes" (okay).</summary>
public class AlertMessageTwo : AlertMessageBase
{
    public const string NoButtonName = "Btn-No";
    public const string YesButtonName = "Btn-Yes";
    public const string NoText = "No";
    public const string YesText = "Yes";

    private TextLabel _okayBtnMessage = null!;
    private TextLabel _cancelBtnMessage = null!;
    private Action? _OnCancelBtnClick;
    private Action? _OnOkBtnClick;

    public AlertMessageTwo(AlertColors colors) : base(nameof(AlertMessageTwo), colors)
    {
        BuildLayout();
    }

    public string OkayButtonText => _okayBtnMessage.Text;
    public string CancelButtonText => _cancelBtnMessage.Text;

    /// <summary>Shows the question; the button texts stay as they are.</summary>
    public void ShowPopUp(string header, string body, MessageType messageType, Action? OnCancelBtnClick, Action? OnOkBtnClick)
    {
        SetTexts(header, body, messageType);
        _OnCancelBtnClick = OnCancelBtnClick;
        _OnOkBtnClick = OnOkBtnClick;
        if (Services.Popups != null) Services.Popups.Activate<AlertMessageTwo>();
        else Debug.LogError($"No popup registry: the alert \"{header}\" was not shown");
    }

    /// <summary>
    /// The captions are given okay first, the callbacks cancel first. The captions are not reset on
    /// closing, so a later call of the shorter overload can show them again.
    /// </summary>
    public void ShowPopUp(string header, string body, string okaybtnMessage, string cancelBtnMessage, MessageType messageType,
        Action? OnCancelBtnClick, Action? OnOkBtnClick)
    {
        _okayBtnMessage.Text = okaybtnMessage;
        _cancelBtnMessage.Text = cancelBtnMessage;
        ShowPopUp(header, body, messageType, OnCancelBtnClick, OnOkBtnClick);
    }

    public override void OnButtonClick(object button)
    {
        if (button is not UIObject pressed) return;
        // Picked into a local before hiding, because OnHide may clear both fields before the
        // callback runs.
        Action? chosen;
        if (pressed.Name == NoButtonName) chosen = _OnCancelBtnClick;
        else if (pressed.Name == YesButtonName) chosen = _OnOkBtnClick;
        else return;
        _headerMsg.Text = "";
        _bodyMsg.Text = "";
        Services.Popups?.Deactivate<AlertMessageTwo>();
        // Hides the popup even when there is no registry to deactivate it.
        SetActive(false);
        // Runs last, so a callback that shows a follow-up question is not hidden by the lines
        // above.
        chosen?.Invoke();
    }

    public override void OnHide()
    {
        // Shown again in the frame it was hidden (a follow-up question): keep the new callbacks.
        if (IsActive) return;
        _OnCancelBtnClick = null;
        _OnOkBtnClick = null;
    }

    private void BuildLayout()
    {
        _cancelBtnMessage = AddButton(LabelBinder.Bind(AppTheme.QuietButton(NoButtonName, NoText), LabelType.NO)).Label!;
        _okayBtnMessage = AddButton(LabelBinder.Bind(AppTheme.PrimaryButton(YesButtonName, YesText), LabelType.YES)).Label!;
    }
}
