namespace PanelDiary.App.Platform;

/// <summary>
/// The app's persistent, writable data folder, and the only way the app reaches the files in it. Every
/// <c>path</c> argument is relative to the folder ("/"-separated) or a full path inside it; a path that
/// leaves the folder is refused with an <see cref="ArgumentException"/>. The operations are the small
/// steps that stored files are made of, so that <see cref="AtomicFile"/> and <see cref="Quarantine"/>
/// compose them and every step is visible to whoever provides the folder.
/// </summary>
public interface IDataFolder
{
    /// <summary>Full path of the folder; it exists.</summary>
    string Path { get; }

    /// <summary>The full path of <paramref name="path"/>, checked to lie inside the folder.</summary>
    string FullPath(string path);

    bool FileExists(string path);

    bool FolderExists(string path);

    /// <summary>Creates the folder and any missing parents; an existing folder is no error.</summary>
    void CreateFolder(string path);

    /// <summary>Names (without folder) of the files directly in <paramref name="folder"/>, in the file system's order.</summary>
    IReadOnlyList<string> ListFiles(string folder);

    /// <summary>Names of the folders directly in <paramref name="folder"/> (links to folders left out), in the file system's order.</summary>
    IReadOnlyList<string> ListFolders(string folder);

    byte[] ReadAllBytes(string path);

    /// <summary>
    /// The file's text as strict UTF-8: a leading byte-order mark is skipped, and bytes that are not
    /// UTF-8 raise a <see cref="System.Text.DecoderFallbackException"/> instead of being replaced.
    /// </summary>
    string ReadAllText(string path);

    /// <summary>Creates a new file for writing; fails when anything is already at <paramref name="path"/>.</summary>
    Stream CreateNewFile(string path);

    /// <summary>
    /// Opens a file for writing at its end, creating it when it does not exist; others may read it (and
    /// append to it) meanwhile. Nothing is written through an atomic replace here: a log file grows line by line.
    /// </summary>
    Stream OpenForAppend(string path);

    /// <summary>Forces what was written to <paramref name="file"/> (a stream of <see cref="CreateNewFile"/>) onto the disk.</summary>
    void FlushFile(Stream file);

    /// <summary>Renames a file; with <paramref name="overwrite"/> an existing file at <paramref name="to"/> is replaced in one step.</summary>
    void MoveFile(string from, string to, bool overwrite);

    /// <summary>
    /// Forces the folder's entries (a rename into it) onto the disk. Where the platform cannot do that
    /// the folder logs it once and goes on: the rename itself has happened.
    /// </summary>
    void FlushFolder(string folder);

    /// <summary>Deletes the file when it exists.</summary>
    void DeleteFile(string path);

    /// <summary>
    /// The file's length and last write time, null when it does not exist or the folder cannot tell;
    /// a parsed copy of a file is trusted only while this stays the same.
    /// </summary>
    FileVersion? VersionOf(string path) => null;
}
