using System.Globalization;

namespace PanelDiary.App.Platform;

/// <summary>
/// Moves files that cannot be read into &lt;data&gt;/Quarantine, keeping their path below the data folder
/// and adding a time stamp, so that nothing unreadable is ever deleted and the app can start afresh.
/// </summary>
public static class Quarantine
{
    public const string FolderName = "Quarantine";

    /// <summary>Moves <paramref name="filePath"/> aside and returns where it now lies.</summary>
    public static string MoveAside(string dataFolder, string filePath, TimeProvider time)
    {
        var data = Path.GetFullPath(dataFolder);
        var file = Path.GetFullPath(filePath);
        var relative = Path.GetRelativePath(data, file);
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            relative = Path.GetFileName(file);

        var stamp = time.GetUtcNow().ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        var target = Path.Combine(data, FolderName, relative + "." + stamp);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var candidate = target;
        for (var n = 1; File.Exists(candidate) || Directory.Exists(candidate); n++)
            candidate = target + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(file, candidate);
        return candidate;
    }
}
