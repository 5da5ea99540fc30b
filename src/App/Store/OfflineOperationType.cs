namespace PanelDiary.App.Store;

/// <summary>Tells the catalogue display whether the sync of saved answers follows.</summary>
public enum OfflineOperationType
{
    Sync = 0,
    Metadata = 1,
}
