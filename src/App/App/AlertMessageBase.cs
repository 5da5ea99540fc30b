using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App;

/// <summary>An alert popup: a header and a body over a dimmed screen; the header colour follows the message type.</summary>
public class AlertMessageBase : PopupBase
{
    protected TextLabel _headerMsg = null!;
    protected TextLabel _bodyMsg = null!;
    protected Color _messageColor;
    protected Color _warningColor;
    protected Color _errorColor;

    public AlertMessageBase(string name, AlertColors colors) : base(name)
    {
        _messageColor = colors.Message;
        _warningColor = colors.Warning;
        _errorColor = colors.Error;
    }

    public string HeaderText => _headerMsg.Text;
    public string BodyText => _bodyMsg.Text;
    public Color HeaderColor => _headerMsg.Color;

    /// <summary>The header colour of <paramref name="messageType"/>; black for an unknown type.</summary>
    public Color GetHeaderColor(MessageType messageType) => messageType switch
    {
        MessageType.Message => _messageColor,
        MessageType.Warning => _warningColor,
        MessageType.Error => _errorColor,
        _ => Color.Black,
    };

    protected void SetTexts(string header, string body, MessageType messageType)
    {
        _headerMsg.Text = header;
        _headerMsg.Color = GetHeaderColor(messageType);
        _bodyMsg.Text = body;
    }
}
