namespace PanelDiary.Server.Data;

/// <summary>
/// Folders and files only their owner may read: the data folder (0700), the database with its journal files and
/// the key files (0600). Folders and files that exist already are tightened to the same modes. Windows keeps its
/// own access lists, so nothing is changed there.
/// </summary>
internal static class OwnerOnly
{
    public const UnixFileMode FolderPermissions = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FilePermissions = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and missing parents) as 0700, or tightens an existing one to 0700.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderPermissions);
        SetMode(path, FolderPermissions);
    }

    /// <summary>
    /// Makes sure the file exists as 0600 before anyone else creates it with looser permissions: a missing file
    /// is created empty (SQLite takes an empty file as a new database), an existing one is tightened.
    /// </summary>
    public static void CreateFile(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            using var stream = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = FilePermissions,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // It was there already.
        }
        SetMode(path, FilePermissions);
    }

    /// <summary>Tightens a file to 0600 when it exists.</summary>
    public static void TightenFile(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
            SetMode(path, FilePermissions);
    }

    /// <summary>Writes a new file as 0600 in one step: a temporary file in the same folder, flushed, then renamed.</summary>
    /// <returns>False when another writer created the file first; its content is then the one that counts.</returns>
    public static bool TryCreateNew(string path, ReadOnlySpan<byte> content)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FilePermissions;
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temporary, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temporary);
            return false;
        }
    }

    private static void SetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (File.GetUnixFileMode(path) != mode)
            File.SetUnixFileMode(path, mode);
    }
}
