using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App;

/// <summary>An alert popup: a header and a body over a dimmed screen; the header colour follows the message type.</summary>
public class AlertMessageBase : PopupBase
{
    protected TextLabel _headerMsg = null!;
    protected TextLabel _bodyMsg = null!;
    protected Color _messageColor;
    protected Color _warningColor;
    protected Color _errorColor;

    public const float CardWidth = 380;

    public AlertMessageBase(string name, AlertColors colors) : base(name)
    {
        _messageColor = colors.Message;
        _warningColor = colors.Warning;
        _errorColor = colors.Error;
        AddChild(AppTheme.DimLayer());
        Card = AddChild(new Panel("Card")
        {
            BackgroundColor = AppTheme.Surface,
            OutlineColor = AppTheme.Outline,
            Anchor = Anchors.Center(CardWidth, 300),
            ChildLayout = ChildLayout.Vertical,
            Padding = new Thickness(20),
            Spacing = 16,
        });
        _headerMsg = Card.AddChild(AppTheme.Label("Lbl-Header", "", AppTheme.TitleSize, FontStyle.Bold, TextAlign.Center));
        _bodyMsg = Card.AddChild(AppTheme.Label("Lbl-Body", "", AppTheme.BodySize, FontStyle.Regular, TextAlign.Center));
        _bodyMsg.Height = Size.Stretch();
        _bodyMsg.VerticalAlignment = VerticalAlign.Middle;
        ButtonRow = Card.AddChild(new UIObject("Buttons")
        {
            ChildLayout = ChildLayout.Horizontal,
            Spacing = 12,
            Height = AppTheme.ButtonHeight,
        });
    }

    /// <summary>The card grows with its texts, from this height up to nearly the whole canvas.</summary>
    public const float MinCardHeight = 200;

    /// <summary>The white card in the middle of the dimmed screen.</summary>
    protected Panel Card { get; }

    /// <summary>The row at the bottom of the card that holds the buttons.</summary>
    protected UIObject ButtonRow { get; }

    /// <summary>Adds a button to the row; it reports to <see cref="PanelBase.OnButtonEventReceived"/>.</summary>
    protected Button AddButton(Button button)
    {
        button.Width = Size.Stretch();
        button.Clicked += OnButtonEventReceived;
        return ButtonRow.AddChild(button);
    }

    public string HeaderText => _headerMsg.Text;
    public string BodyText => _bodyMsg.Text;
    public Color HeaderColor => _headerMsg.Color;

    protected override void ArrangeChildren(RectF content)
    {
        var height = Math.Clamp(Card.GetPreferredHeight(CardWidth), MinCardHeight, Math.Max(MinCardHeight, content.Height - 40));
        Card.Anchor = Anchors.Center(CardWidth, height);
        base.ArrangeChildren(content);
    }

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
