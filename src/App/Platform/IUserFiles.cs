namespace PanelDiary.App.Platform;

/// <summary>
/// The respondent's own folders, outside the app's data folder: where a file the respondent takes away
/// (the log export for support) is written. Paths are full paths of the platform.
/// </summary>
public interface IUserFiles
{
    /// <summary>The respondent's home folder, offered first.</summary>
    string HomeFolder { get; }

    bool FolderExists(string folder);

    bool FileExists(string path);

    /// <summary>The full path of <paramref name="name"/> in <paramref name="folder"/> (a relative folder is taken from the home folder).</summary>
    string PathOf(string folder, string name);

    /// <summary>Creates a new file for writing; fails when anything is already at <paramref name="path"/>.</summary>
    Stream CreateNewFile(string path);

    /// <summary>Forces what was written to <paramref name="file"/> onto the disk.</summary>
    void FlushFile(Stream file);

    /// <summary>Deletes the file when it exists (a write cut short).</summary>
    void DeleteFile(string path);
}
