using PanelDiary.App.Account;

namespace PanelDiary.App.Store;

/// <summary>A project named by its id inside other records.</summary>
public class TrnProject : Data
{
    public int projectId;
}
