/*
 * Asks for a short text in a popup and hands it to one of two callbacks supplied by the caller.
 * ShowPopUp fills in the texts, stores the callbacks and activates the popup; OnButtonClick, told
 * the pressed button, closes it and runs the matching callback. The callbacks last for one showing
 * only.
 */
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>The popup that asks for the text of an "Other" option: a field ("Input-Other"), OK and Cancel.</summary>
public class OthersOptionHandler : AlertMessageBase
{
    public const string InputName = "Input-Other";
    public const string OkButtonName = "Btn-Ok";
    public const string CancelButtonName = "Btn-Cancel";
    public const string OkText = "Okay";
    public const string CancelText = "Cancel";

    private string _okayBtnMessage = OkText;
    private string _cancelBtnMessage = CancelText;
    private readonly InputField _message;
    private readonly Button yesButton;
    private readonly Button noButton;
    private Action<string>? _OnCancelBtnClick;
    private Action<string>? _OnOkBtnClick;

    public OthersOptionHandler(AlertColors colors) : base(nameof(OthersOptionHandler), colors)
    {
        _message = new InputField(InputName) { Height = AppTheme.ButtonHeight, FontSize = AppTheme.BodySize, CharacterLimit = 200 };
        // Placed directly after the body message among the card's children.
        _message.SetParent(Card, _bodyMsg.SiblingIndex + 1);
        noButton = AddButton(AppTheme.QuietButton(CancelButtonName, CancelText));
        yesButton = AddButton(AppTheme.PrimaryButton(OkButtonName, OkText));
    }

    public InputField Message => _message;

    /// <summary>Shows the popup with an empty field; OK passes the typed text on, Cancel passes it to the cancel action.</summary>
    public void ShowPopUp(string header, string body, MessageType messageType, Action<string> onCancel, Action<string> onOk)
    {
        SetTexts(header, body, messageType);
        _message.Text = "";
        yesButton.Label!.Text = _okayBtnMessage;
        noButton.Label!.Text = _cancelBtnMessage;
        _OnCancelBtnClick = onCancel;
        _OnOkBtnClick = onOk;
        Services.Popups?.Activate<OthersOptionHandler>();
        _message.Focus();
    }

    /// <summary>
    /// Goes by the pressed object's name; anything other than OK or Cancel is ignored and leaves
    /// the popup open.
    /// </summary>
    public override void OnButtonClick(object button)
    {
        if (button is not UIObject pressed) return;
        var action = pressed.Name switch
        {
            OkButtonName => _OnOkBtnClick,
            CancelButtonName => _OnCancelBtnClick,
            _ => null,
        };
        if (pressed.Name != OkButtonName && pressed.Name != CancelButtonName) return;
        // Text and callback are held in locals because the fields are cleared before the callback
        // runs. Invoking it last lets a callback call ShowPopUp again without its new texts and
        // callbacks being wiped by this cleanup.
        var text = _message.Text;
        _headerMsg.Text = "";
        _bodyMsg.Text = "";
        _okayBtnMessage = OkText;
        _cancelBtnMessage = CancelText;
        _OnOkBtnClick = null;
        _OnCancelBtnClick = null;
        Services.Popups?.Deactivate<OthersOptionHandler>();
        SetActive(false);
        action?.Invoke(text);
    }

    /// <summary>
    /// Back counts as Cancel, so the cancel callback still receives whatever was typed.
    /// </summary>
    public override void OnBackKeyPressed() => OnButtonClick(noButton);
}
