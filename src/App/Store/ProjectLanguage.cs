using PanelDiary.App.Account;

namespace PanelDiary.App.Store;

/// <summary>A language a project offers for its questionnaires.</summary>
public class ProjectLanguage : Data
{
    public int languageId;
    public string? languageDesc;
}
