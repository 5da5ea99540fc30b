using PanelDiary.App.L10n;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Account;

/// <summary>Pieces shared by the account screens: header with a back button, field captions, inputs, link buttons.</summary>
internal static class AccountLayout
{
    public const string TitleName = "Lbl-Header";
    public const float FieldHeight = 48;

    /// <summary>The background, a header bar with the title (bound to <paramref name="titleLabel"/>) and a back button at its left.</summary>
    public static (Panel Background, Button Back) Frame(UIObject screen, LabelType titleLabel, string title, string backName, string backText)
    {
        var background = screen.AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        var bar = background.AddChild(AppTheme.HeaderBar(title, TitleName));
        LabelBinder.Bind(bar.Find<TextLabel>(TitleName)!, titleLabel);
        var back = bar.AddChild(new Button(backName, backText)
        {
            BackgroundColor = Color.Transparent,
            PressedColor = AppTheme.PrimaryPressed,
            Anchor = Anchors.At(8, 8, 84, AppTheme.HeaderHeight - 16),
        });
        var caption = back.Label!;
        caption.Color = AppTheme.OnPrimary;
        caption.FontSize = AppTheme.BodySize;
        LabelBinder.Bind(back, LabelType.BACK);
        return (background, back);
    }

    /// <summary>
    /// Enter in any of the fields does what a click on the form's button does, through the same path
    /// (the button becomes the selected object and its click handlers run); nothing while the button
    /// is hidden or cannot be clicked.
    /// </summary>
    public static void SubmitOnEnter(Button button, params InputField[] fields)
    {
        foreach (var field in fields)
            field.OnSubmit += _ =>
            {
                if (button.ActiveInHierarchy && button.InteractableInHierarchy) button.Press();
            };
    }

    /// <summary>The column under the header that holds the form.</summary>
    public static UIObject Column(Panel background) => background.AddChild(new UIObject("Content")
    {
        Anchor = Anchors.Fill(new Thickness(32, AppTheme.HeaderHeight + 32, 32, 24)),
        ChildLayout = ChildLayout.Vertical,
        Spacing = 10,
    });

    public static TextLabel Caption(string name, string text, LabelType label) =>
        LabelBinder.Bind(AppTheme.Label(name, text, AppTheme.SmallSize, FontStyle.Bold, TextAlign.Left, AppTheme.MutedText), label);

    public static InputField Input(string name, ContentType contentType) => new(name)
    {
        ContentType = contentType,
        Height = FieldHeight,
        FontSize = AppTheme.BodySize,
        TextColor = AppTheme.Text,
        PlaceholderColor = AppTheme.MutedText,
        BackgroundColor = AppTheme.Surface,
        OutlineColor = AppTheme.Outline,
        FocusedOutlineColor = AppTheme.Primary,
        CaretColor = AppTheme.Text,
        Padding = new Thickness(12, 6),
    };

    /// <summary>A button that looks like a link: no background, a caption in the primary colour.</summary>
    public static Button Link(string name, string text, LabelType label, TextAlign align)
    {
        var button = new Button(name, text)
        {
            BackgroundColor = Color.Transparent,
            PressedColor = AppTheme.Quiet,
            Height = 36,
        };
        var caption = button.Label!;
        caption.Color = AppTheme.Primary;
        caption.FontSize = AppTheme.BodySize;
        caption.Style = FontStyle.Bold;
        caption.Alignment = align;
        return LabelBinder.Bind(button, label);
    }

    /// <summary>
    /// Puts texts that sit at one side of the column on the other side when the label language is
    /// written right to left; <paramref name="texts"/> holds each text with its left-to-right alignment.
    /// </summary>
    public static void FollowReadingDirection(IEnumerable<(TextLabel Text, TextAlign LeftToRight)> texts)
    {
        var rightToLeft = LocalizationManager.Instance.IsRightToLeft;
        foreach (var (text, leftToRight) in texts)
            text.Alignment = !rightToLeft ? leftToRight : leftToRight switch
            {
                TextAlign.Left => TextAlign.Right,
                TextAlign.Right => TextAlign.Left,
                _ => leftToRight,
            };
    }

    public static UIObject Gap(float height) => new("Gap") { Height = Size.Fixed(height) };

    /// <summary>The label's text in the label language, else in English, else <paramref name="english"/>.</summary>
    public static string Text(LabelType label, string english)
    {
        var catalogue = LocalizationManager.Instance;
        var text = catalogue.FetchLabel(label);
        if (text.Length == 0) text = catalogue.FetchEnglishLabel(label);
        return text.Length == 0 ? english : text;
    }
}
