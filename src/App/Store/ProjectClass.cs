using PanelDiary.App.Account;

namespace PanelDiary.App.Store;

/// <summary>One entry of the known-project table, and one item of the catalogue download request.</summary>
public class ProjectClass : Data
{
    public int projectId;
    public bool isRegOnline;
    public bool isDemographyPresent;
    public int version;
}
