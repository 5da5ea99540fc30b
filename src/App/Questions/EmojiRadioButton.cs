using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>
/// One radio button under an emoji: its category and rating, and the option view that carries its toggle
/// (named "Tgl-Emoji&lt;row&gt;-&lt;rating&gt;", the row counted from 1 as shown). The first time it becomes
/// active it registers its option view with the emoji view around it, once however often it is shown.
/// </summary>
public class EmojiRadioButton : UIObject
{
    public const string TogglePrefix = "Tgl-Emoji";
    public const float ButtonSize = 34;

    public int categoryId;
    public int rating;
    private bool _registered;

    public EmojiRadioButton() : base(nameof(EmojiRadioButton))
    {
        Width = ButtonSize;
        Height = ButtonSize;
        OptionView = AddChild(new ToggleChoiceOptionView { Name = "Option", Anchor = Anchors.Fill() });
        OptionView.Toggle.Padding = new Thickness(6);
        // Only the box shows until the button is selected; then the handler's selected colour fills around it.
        OptionView.BackgroundColor = Color.Transparent;
        OptionView.OutlineColor = Color.Transparent;
        OptionView.Handler.toggleOffColor = Color.Transparent;
    }

    /// <summary>The option view of the radio button: its toggle and (empty) label.</summary>
    public ToggleChoiceOptionView OptionView { get; }

    /// <summary>Gives the button its category, its rating and the name of its toggle for row <paramref name="row"/>.</summary>
    public void SetRating(int row, int category, int value)
    {
        categoryId = category;
        rating = value;
        OptionView.GetLabel = "";
        OptionView.Toggle.Name = ToggleName(row, value);
    }

    public static string ToggleName(int row, int rating) =>
        TogglePrefix + row.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + rating.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        if (_registered) return;
        var owner = GetComponentInParent<EmojiView>();
        if (owner == null) return;
        _registered = true;
        owner.RegisterRadioButton(this);
    }
}
