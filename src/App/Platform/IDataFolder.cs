namespace PanelDiary.App.Platform;

/// <summary>The app's persistent, writable data folder.</summary>
public interface IDataFolder
{
    /// <summary>Full path of the folder; it exists.</summary>
    string Path { get; }
}
