namespace PanelDiary.App.Survey;

/// <summary>
/// Which entry of a translation list to show: the first whose language is the project language, else
/// the first entry (index 0, also for an absent list). A null entry (a list as a broken reply brings it) is
/// passed over: the first entry that is there is the fallback.
/// </summary>
public static class TranslationChoice
{
    public static int IndexOf(IReadOnlyList<QuestionDescTranslationList>? translations, int projectLanguageId) =>
        _IndexOf(translations, t => t.languageId, projectLanguageId);

    public static int IndexOf(IReadOnlyList<OptionDescTranslationList>? translations, int projectLanguageId) =>
        _IndexOf(translations, t => t.languageId, projectLanguageId);

    private static int _IndexOf<T>(IReadOnlyList<T>? translations, Func<T, int> languageOf, int projectLanguageId)
    {
        if (translations == null) return 0;
        var first = -1;
        for (var i = 0; i < translations.Count; i++)
        {
            if (translations[i] is not { } t) continue;
            if (languageOf(t) == projectLanguageId) return i;
            if (first < 0) first = i;
        }
        return Math.Max(first, 0);
    }
}
