using PanelDiary.App.Account;

namespace PanelDiary.App.L10n;

/// <summary>One label in one language: <see cref="localDesc"/> is shown for the label named <see cref="labelDesc"/>.</summary>
public class LabelLanguageTranslation : Data
{
    public int labelLanguageId;
    public int active;
    public string localDesc = "";
    public int labelId;
    public string labelDesc = "";
}
