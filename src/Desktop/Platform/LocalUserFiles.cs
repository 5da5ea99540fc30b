using PanelDiary.App.Platform;

namespace PanelDiary.Desktop.Platform;

/// <summary>The respondent's folders on the local file system, the home folder first.</summary>
public sealed class LocalUserFiles : IUserFiles
{
    /// <param name="homeFolder">The home folder; the user's profile folder unless given.</param>
    public LocalUserFiles(string? homeFolder = null)
    {
        var home = homeFolder ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = Environment.CurrentDirectory;
        HomeFolder = Path.GetFullPath(home);
    }

    public string HomeFolder { get; }

    public bool FolderExists(string folder) => Directory.Exists(_Full(folder));

    public bool FileExists(string path) => File.Exists(path);

    public string PathOf(string folder, string name) => Path.Combine(_Full(folder), name);

    public Stream CreateNewFile(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    public void FlushFile(Stream file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file is FileStream stream) stream.Flush(flushToDisk: true);
        else file.Flush();
    }

    public void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    // "~" and "~/x" are the home folder, as a shell reads them; a relative folder starts there too.
    private string _Full(string folder)
    {
        folder = folder.Trim();
        if (folder == "~") return HomeFolder;
        if (folder.StartsWith("~/", StringComparison.Ordinal)) folder = folder[2..];
        return Path.GetFullPath(Path.Combine(HomeFolder, folder));
    }
}
