using System.Globalization;

namespace PanelDiary.App.Platform;

/// <summary>
/// Moves files that cannot be read into &lt;data&gt;/Quarantine, keeping their path below the data folder
/// and adding a time stamp, so that nothing unreadable is ever deleted and the app can start afresh.
/// </summary>
public static class Quarantine
{
    public const string FolderName = "Quarantine";

    /// <summary>Moves <paramref name="filePath"/> (a path in <paramref name="folder"/>) aside and returns where it now lies.</summary>
    public static string MoveAside(IDataFolder folder, string filePath, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(time);
        var file = folder.FullPath(filePath);
        var relative = Path.GetRelativePath(folder.Path, file);

        var stamp = time.GetUtcNow().ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        var target = Path.Combine(folder.Path, FolderName, relative + "." + stamp);
        folder.CreateFolder(Path.GetDirectoryName(target)!);
        var candidate = target;
        for (var n = 1; folder.FileExists(candidate) || folder.FolderExists(candidate); n++)
            candidate = target + "-" + n.ToString(CultureInfo.InvariantCulture);
        folder.MoveFile(file, candidate, overwrite: false);
        return candidate;
    }
}
