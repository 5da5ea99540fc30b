using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>One emoji of a category row: its picture and the radio buttons beneath it.</summary>
public class EmojiImage : UIObject
{
    public const int RadioButtonsPerEmoji = 2;
    public const float PictureHeight = 44;

    public readonly ImageView emojiImage;
    public readonly List<EmojiRadioButton> _radioButtons = new();
    public int categoryId;
    private AppServices? _services;
    private Option? _option;

    public EmojiImage() : base(nameof(EmojiImage))
    {
        ChildLayout = ChildLayout.Vertical;
        CrossAlignment = Align.Center;
        Spacing = 4;
        Width = Size.Stretch();
        emojiImage = AddChild(new ImageView("Img-Emoji") { Height = PictureHeight, PreserveAspect = true, RaycastTarget = false });
        var holder = AddChild(new UIObject("RadioButtons")
        {
            ChildLayout = ChildLayout.Horizontal,
            MainAlignment = Align.Center,
            Spacing = 4,
            Height = EmojiRadioButton.ButtonSize,
        });
        for (var i = 0; i < RadioButtonsPerEmoji; i++) _radioButtons.Add(holder.AddChild(new EmojiRadioButton()));
    }

    /// <summary>Shows the emoji <paramref name="option"/> and numbers the radio buttons from <paramref name="firstRating"/> in layout order.</summary>
    public void GenerateView(AppServices services, Option option, int row, int category, int firstRating)
    {
        categoryId = category;
        Name = "Emoji-" + row + "-" + firstRating;
        for (var i = 0; i < _radioButtons.Count; i++) _radioButtons[i].SetRating(row, category, firstRating + i);
        _services = services;
        _option = option;
        if (ActiveInHierarchy) _DecodePicture();
    }

    // The picture is decoded when the emoji is first shown, so a long questionnaire pays only for the
    // emoji questions the respondent sees.
    protected override void OnEnable() => _DecodePicture();

    private void _DecodePicture()
    {
        if (_option == null || _services == null) return;
        var option = _option;
        _option = null;
        try
        {
            // The option's text is a data address: Base64 of PNG or JPEG bytes after its last comma.
            emojiImage.Texture = _services.Offline._ImageConverter(option.OptionDesc);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            // The respondent can still rate by the buttons; the picture is missing, and the log says why.
            emojiImage.Texture = null;
            emojiImage.Color = AppTheme.Quiet;
            Debug.LogError("Emoji " + option.OptionSequence + " of category " + categoryId + " is not shown: " + e.Message);
        }
    }
}
