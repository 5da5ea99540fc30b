namespace PanelDiary.App;

/// <summary>What the wait screen is waiting for; selects its rotating texts.</summary>
public enum LoadingType
{
    Metadata = 0,
    Sync = 1,
    Language = 2,
}
