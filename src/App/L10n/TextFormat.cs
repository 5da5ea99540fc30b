namespace PanelDiary.App.L10n;

/// <summary>How a resource text is cased when it is shown.</summary>
public enum TextFormat
{
    DEFAULT = 0,
    ALL_UPPERCASE = 1,
    ALL_LOWERCASE = 2,
}
