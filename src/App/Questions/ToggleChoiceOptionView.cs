/*
 * Wraps a single toggle in a card and fills its caption from either a survey option or a product.
 * GenerateView sets the caption and the option id together, while GenerateData sets only the
 * caption, built from translated headings. The selection rules live in the handler, which is given
 * this view when it is constructed.
 */
using PanelDiary.App.L10n;
using PanelDiary.App.Survey;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>One option of a choice question: a toggle whose caption is the option's text, on a card that shows the selection.</summary>
public class ToggleChoiceOptionView : BaseOptionView
{
    private readonly Toggle _Option;
    private int _optionId;

    public ToggleChoiceOptionView() : base("Option")
    {
        BackgroundColor = AppTheme.Surface;
        OutlineColor = AppTheme.Outline;
        Height = Size.Auto;
        _Option = AddChild(new Toggle("Toggle-Option")
        {
            Padding = new Thickness(12, 10, 12, 10),
            FontSize = AppTheme.BodySize,
            TextColor = Color.Black,
            Anchor = Anchors.Fill(),
        });
        // Made after the toggle, so the handler receives a view whose Toggle is already set.
        Handler = new CustomToggleHandler(this);
    }

    public Toggle Toggle => _Option;

    /// <summary>The option's text (rich text).</summary>
    public string GetLabel
    {
        get => _Option.Text;
        set => _Option.Text = value;
    }

    public int OptionId => _optionId;

    /// <summary>The selection rules of this option.</summary>
    public CustomToggleHandler Handler { get; }

    public override void GenerateView(Option option)
    {
        ArgumentNullException.ThrowIfNull(option);
        _Option.Text = option.OptionDesc;
        // The id is 0 until this runs; GenerateData leaves it as it was.
        _optionId = option.id;
    }

    /// <summary>Shows a product (the product screens use it).</summary>
    public void GenerateData(string productName, string productDescription)
    {
        var labels = Services.Labels;
        var name = labels.FetchLabel(LabelType.PRODUCT_NAME);
        var description = labels.FetchLabel(LabelType.DESCRIPTION);
        // Both headings must be translated: if either label is empty, both fall back to English,
        // so one caption never mixes the two sources.
        _Option.Text = name.Length == 0 || description.Length == 0
            ? "<b>Product Name  </b>: " + productName + " \n <b>Description </b>: " + productDescription
            : "<b>" + name + "  </b>: " + productName + " \n <b>" + description + " </b>: " + productDescription;
    }

    private AppServices Services => AppServices.Require();

    /// <summary>
    /// The height follows the caption as wrapped at this width, plus the card's own vertical
    /// padding, which is separate from the toggle's.
    /// </summary>
    public override float GetPreferredHeight(float width) => _Option.GetPreferredHeight(width) + Padding.Vertical;
}
