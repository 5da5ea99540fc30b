using PanelDiary.App.Account;

namespace PanelDiary.App.Store;

/// <summary>The kind of a survey as the server names it.</summary>
public class SurveyType : Data
{
    public int id;
    public string? name;
}
