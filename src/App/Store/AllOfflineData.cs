using PanelDiary.App.Account;

namespace PanelDiary.App.Store;

/// <summary>Reply of the catalogue download: the catalogue and the details of the projects that changed.</summary>
public class AllOfflineData : Data
{
    public List<ProjectList>? projectList;
    public List<OfflineProjectDetailsList>? offlineProjectDetailsList;
}
