using PanelDiary.App.L10n;

namespace PanelDiary.App.Tests.L10n;

/// <summary>
/// The demo panel translates every label, so a test of what a screen does when a label is missing in the
/// chosen language takes that label out of the loaded language and applies the language again.
/// </summary>
public static class LabelGap
{
    public static void Remove(string languageDesc, params LabelType[] labels)
    {
        var catalogue = LocalizationManager.Instance;
        var names = labels.Select(l => l.ToString()).ToHashSet(StringComparer.Ordinal);
        var languages = catalogue.AllLanguages.labelLanguageTranslationList.Where(l => l.languageDesc == languageDesc).ToList();
        if (languages.Count == 0) throw new InvalidOperationException("No language \"" + languageDesc + "\" is loaded.");
        foreach (var language in languages) language.labelLanguageTranslations.RemoveAll(t => names.Contains(t.labelDesc));
        catalogue.UpdateCurrentLanguageList(catalogue.ActiveLanguage?.languageDesc ?? languageDesc);
    }
}
