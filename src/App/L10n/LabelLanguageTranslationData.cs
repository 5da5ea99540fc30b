using PanelDiary.App.Account;

namespace PanelDiary.App.L10n;

/// <summary>One language of the label catalogue: its id, its display name and its label texts.</summary>
public class LabelLanguageTranslationData : Data
{
    public int languageId;
    public string languageDesc = "";
    public List<LabelLanguageTranslation> labelLanguageTranslations = new();
}
