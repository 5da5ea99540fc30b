using PanelDiary.App.L10n;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App;

/// <summary>A help text chosen by label, on a card over the dimmed home screen; "Btn-Close" hides it.</summary>
public class InstructionsScreen : ScreenBase
{
    public const string CloseButtonName = "Btn-Close";
    public const string ContentName = "Lbl-Instructions";
    public const string CloseText = "Close";

    public const float CardWidth = 380;
    public const float MinCardHeight = 160;

    private TextLabel _instructionsContent = null!;
    private Button _closeButton = null!;
    private Panel _card = null!;

    public InstructionsScreen() : base(nameof(InstructionsScreen))
    {
        BuildLayout();
    }

    public string Text => _instructionsContent.Text;

    /// <summary>
    /// The text becomes the label in the label language in use, or its English text when that language
    /// lacks it, or nothing when the catalogue has neither.
    /// </summary>
    public void DisplayInstructions(LabelType labelType)
    {
        var catalogue = Services.Labels;
        var text = catalogue.FetchLabel(labelType);
        if (text.Length == 0) text = catalogue.FetchEnglishLabel(labelType);
        _instructionsContent.Text = text;
    }

    public override void OnButtonClick(object button)
    {
        if (button is UIObject { Name: CloseButtonName }) _Close();
    }

    public override void OnBackKeyPressed()
    {
        Debug.Log("On Back Key - " + GetType().Name);
        _Close();
    }

    private void _Close()
    {
        var screens = Services.Screens;
        if (screens != null) screens.Deactivate<InstructionsScreen>(false);
        else Deactivate();
    }

    // The card grows with the text, up to nearly the whole canvas.
    protected override void ArrangeChildren(RectF content)
    {
        var height = Math.Clamp(_card.GetPreferredHeight(CardWidth), MinCardHeight, Math.Max(MinCardHeight, content.Height - 80));
        _card.Anchor = Anchors.Center(CardWidth, height);
        base.ArrangeChildren(content);
    }

    private void BuildLayout()
    {
        AddChild(AppTheme.DimLayer());
        var card = _card = AddChild(new Panel("Card")
        {
            BackgroundColor = AppTheme.Surface,
            OutlineColor = AppTheme.Outline,
            Anchor = Anchors.Center(CardWidth, MinCardHeight),
            ChildLayout = ChildLayout.Vertical,
            Padding = new Thickness(20),
            Spacing = 16,
        });
        _instructionsContent = card.AddChild(AppTheme.Label(ContentName, "", AppTheme.BodySize));
        _instructionsContent.Height = Size.Stretch();
        _closeButton = card.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(CloseButtonName, CloseText), LabelType.CLOSE));
        _closeButton.Clicked += OnButtonEventReceived;
    }
}
