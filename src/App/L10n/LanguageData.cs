using PanelDiary.App.Account;

namespace PanelDiary.App.L10n;

/// <summary>The label file and the reply of the label download: every language with its label texts.</summary>
public class LanguageData : Data
{
    public List<LabelLanguageTranslationData> labelLanguageTranslationList = new();
}
