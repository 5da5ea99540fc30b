using PanelDiary.App.Account;

namespace PanelDiary.App.Store;

/// <summary>The status of a survey as the server names it.</summary>
public class SurveyStatus : Data
{
    public int id;
    public string? name;
}
