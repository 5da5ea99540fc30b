namespace PanelDiary.App.L10n;

/// <summary>Languages of the app's own resource texts; the lower-case name is the resource file's name.</summary>
public enum SupportedLanguage
{
    English = 1,
    poliski = 2,
    deutsch = 3,
    francais = 4,
    Arabic = 5,
}
