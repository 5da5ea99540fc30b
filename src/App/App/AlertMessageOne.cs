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

    private readonly Queue<(string Header, string Body, MessageType Type, string? Button, Action? OnClose)> _waiting = new();
    private bool _closing;

    /// <summary>Messages waiting for the one shown to be closed.</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>
    /// Shows the alert; the button keeps its current text. While another message is up (and not being
    /// closed) the new one waits and comes up when that one is closed, so no message replaces one the
    /// respondent has not read; a message shown from a close callback follows at once.
    /// </summary>
    public void ShowPopUp(string header, string body, MessageType messageType, Action? OnCloseBtnClick)
    {
        if (IsActive && !_closing && _bodyMsg.Text.Length > 0)
        {
            if (_Repeats(header, body, null, OnCloseBtnClick)) return;
            _waiting.Enqueue((header, body, messageType, null, OnCloseBtnClick));
            return;
        }
        _Show(header, body, messageType, OnCloseBtnClick);
    }

    // A message with nothing to do on its close that is up or waiting already (a failing write told at every
    // attempt) is not queued again: the respondent would close the same message once per attempt.
    private bool _Repeats(string header, string body, string? button, Action? onClose) =>
        onClose == null && ((HeaderText == header && BodyText == body)
            || _waiting.Any(m => m.Header == header && m.Body == body && m.Button == button && m.OnClose == null));

    /// <summary>Drops the waiting messages with this body (a message whose cause went away before it came up).</summary>
    public void Withdraw(string body)
    {
        var keep = _waiting.Where(m => m.Body != body).ToList();
        _waiting.Clear();
        foreach (var m in keep) _waiting.Enqueue(m);
    }

    /// <summary>Shows the message at once in place of the one shown (an update of the same message, say), without waiting.</summary>
    public void ReplacePopUp(string header, string body, MessageType messageType, Action? OnCloseBtnClick) =>
        _Show(header, body, messageType, OnCloseBtnClick);

    private void _Show(string header, string body, MessageType messageType, Action? OnCloseBtnClick)
    {
        SetTexts(header, body, messageType);
        _OnCloseBtnClick = OnCloseBtnClick;
        _showCount++;
        if (Services.Popups != null) Services.Popups.Activate<AlertMessageOne>();
        else Debug.LogError($"No popup registry: the alert \"{header}\" was not shown");
    }

    public void ShowPopUp(string header, string body, MessageType messageType, string btnMsg, Action? OnCloseBtnClick)
    {
        if (IsActive && !_closing && _bodyMsg.Text.Length > 0)
        {
            if (_Repeats(header, body, btnMsg, OnCloseBtnClick)) return;
            _waiting.Enqueue((header, body, messageType, btnMsg, OnCloseBtnClick));
            return;
        }
        _btnMsg.Text = btnMsg;
        _Show(header, body, messageType, OnCloseBtnClick);
    }

    public override void OnButtonClick(object button)
    {
        if (button is not UIObject pressed || pressed.Name != CloseButtonName) return;
        _headerMsg.Text = "";
        _bodyMsg.Text = "";
        _btnMsg.Text = _DefaultCaption();
        var shownBefore = _showCount;
        _closing = true;
        try
        {
            _OnCloseBtnClick?.Invoke();
        }
        finally
        {
            _closing = false;
        }
        // A callback that showed this alert again (a follow-up message) keeps it up.
        if (_showCount != shownBefore) return;
        if (_waiting.TryDequeue(out var next))
        {
            if (next.Button != null) _btnMsg.Text = next.Button;
            _Show(next.Header, next.Body, next.Type, next.OnClose);
            return;
        }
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
