using PanelDiary.App.L10n;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// Binds fixed screen texts to labels of the catalogue: the text element keeps its English text until a
/// label language is chosen, then shows the label's text in that language (English where it has none).
/// </summary>
public static class LabelBinder
{
    /// <summary>Binds <paramref name="label"/> to <paramref name="labelType"/>; its current text is the English fallback.</summary>
    public static T Bind<T>(T label, LabelType labelType) where T : TextLabel
    {
        ArgumentNullException.ThrowIfNull(label);
        var catalogue = LocalizationManager.Instance;
        catalogue.LabelList.Add(new LabelData { LabelType = labelType, LabelText = label });
        // A screen built after the language was chosen starts in that language.
        if (catalogue.ActiveLanguage != null)
        {
            var text = catalogue.FetchLabel(labelType);
            if (text.Length == 0) text = catalogue.FetchEnglishLabel(labelType);
            if (text.Length > 0) label.Text = text;
        }
        return label;
    }

    /// <summary>Binds the caption of <paramref name="button"/>.</summary>
    public static Button Bind(Button button, LabelType labelType)
    {
        ArgumentNullException.ThrowIfNull(button);
        var caption = button.Label ?? throw new ArgumentException("Button " + button.Name + " has no caption to bind.", nameof(button));
        Bind(caption, labelType);
        return button;
    }
}
