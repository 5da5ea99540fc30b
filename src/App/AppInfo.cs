namespace PanelDiary.App;

/// <summary>Names shared by the program and its tests.</summary>
public static class AppInfo
{
    public const string Name = "PanelDiary";
}
