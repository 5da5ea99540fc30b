using System.Runtime.InteropServices;
using System.Text;
using PanelDiary.App;
using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// A data folder on the local file system, created when it does not exist yet.
/// <see cref="Resolve"/> picks the folder from the command line and the environment.
/// </summary>
public sealed class LocalDataFolder : IDataFolder
{
    public const string DataDirOption = "--data-dir";
    public const string DataDirVariable = "PANELDIARY_DATA";

    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly byte[] _byteOrderMark = [0xEF, 0xBB, 0xBF];

    private readonly string _root;
    private int _folderSyncRefused;

    public LocalDataFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException("The data folder path is empty.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
        // The folder holds the session token and the respondent's answers: its owner alone may read it.
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Path);
        }
        else
        {
            Directory.CreateDirectory(Path, OwnerOnlyFolder);
            TightenToOwner(Path, OwnerOnlyFolder);
        }
        _root = System.IO.Path.TrimEndingDirectorySeparator(Path) + System.IO.Path.DirectorySeparatorChar;
    }

    public string Path { get; }

    /// <summary>Mode of the data folder: rwx for its owner, nothing for anybody else.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Mode of every file written here: rw for its owner only.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Takes group and other permissions off an existing file or folder (one made by an older build).</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static void TightenToOwner(string path, UnixFileMode mode)
    {
        var current = File.GetUnixFileMode(path);
        if ((current & ~mode) == 0) return;
        try
        {
            File.SetUnixFileMode(path, current & mode);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // A folder of somebody else's (a shared --data-dir) keeps its mode; the files in it are still owner-only.
        }
    }

    /// <summary>False once the platform has refused to flush a folder; the refusal was logged.</summary>
    public bool FolderSyncWorks => Volatile.Read(ref _folderSyncRefused) == 0;

    public string FullPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.IndexOf('\0') >= 0)
            throw new ArgumentException("The path \"" + path.Replace("\0", "\\0") + "\" holds a NUL character.", nameof(path));
        if (!System.IO.Path.IsPathRooted(path))
        {
            foreach (var segment in path.Split('/', System.IO.Path.DirectorySeparatorChar))
                if (segment == "..")
                    throw new ArgumentException("The path \"" + path + "\" leaves the data folder " + Path + ".", nameof(path));
        }
        var full = System.IO.Path.GetFullPath(System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Combine(Path, path));
        if (full != Path && !full.StartsWith(_root, StringComparison.Ordinal))
            throw new ArgumentException("The path \"" + path + "\" is not inside the data folder " + Path + ".", nameof(path));
        return full;
    }

    public bool FileExists(string path) => File.Exists(FullPath(path));

    public bool FolderExists(string path) => Directory.Exists(FullPath(path));

    public void CreateFolder(string path) => Directory.CreateDirectory(FullPath(path));

    public IReadOnlyList<string> ListFiles(string folder) =>
        Directory.EnumerateFiles(FullPath(folder)).Select(f => System.IO.Path.GetFileName(f)).ToList();

    public IReadOnlyList<string> ListFolders(string folder) =>
        new DirectoryInfo(FullPath(folder)).EnumerateDirectories()
            .Where(d => d.LinkTarget == null) // a link may lead out of the data folder, or round in a loop
            .Select(d => d.Name).ToList();

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(FullPath(path));

    public string ReadAllText(string path)
    {
        var bytes = ReadAllBytes(path);
        var skip = bytes.AsSpan().StartsWith(_byteOrderMark) ? _byteOrderMark.Length : 0;
        return _strictUtf8.GetString(bytes, skip, bytes.Length - skip);
    }

    public Stream CreateNewFile(string path) =>
        OperatingSystem.IsWindows()
            ? new FileStream(FullPath(path), FileMode.CreateNew, FileAccess.Write, FileShare.None)
            : new FileStream(FullPath(path), new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, UnixCreateMode = OwnerOnlyFile,
            });

    public Stream OpenForAppend(string path) =>
        OperatingSystem.IsWindows()
            ? new FileStream(FullPath(path), FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)
            : new FileStream(FullPath(path), new FileStreamOptions
            {
                Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete, UnixCreateMode = OwnerOnlyFile,
            });

    public void FlushFile(Stream file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file is FileStream stream) stream.Flush(flushToDisk: true);
        else file.Flush();
    }

    public void MoveFile(string from, string to, bool overwrite) => File.Move(FullPath(from), FullPath(to), overwrite);

    public FileVersion? VersionOf(string path)
    {
        var info = new FileInfo(FullPath(path));
        return info.Exists ? new FileVersion(info.Length, info.LastWriteTimeUtc) : null;
    }

    public void FlushFolder(string folder)
    {
        var full = FullPath(folder);
        if (!FolderSyncWorks) return;
        // .NET refuses to open a folder as a file, so the folder is opened and synced through libc.
        // Windows has no such call (its renames are journaled by NTFS); there this is skipped once, logged.
        if (OperatingSystem.IsWindows())
        {
            _RefuseFolderSync("this platform has no folder sync");
            return;
        }
        if (!Directory.Exists(full))
            throw new DirectoryNotFoundException("Cannot flush folder " + full + ": it does not exist.");

        int fd;
        try
        {
            fd = _open(full, 0 /* O_RDONLY, the same value on every Unix */);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _RefuseFolderSync("the C library cannot be called (" + e.Message + ")");
            return;
        }
        if (fd < 0)
        {
            _RefuseFolderSync("opening " + full + " failed with errno " + Marshal.GetLastPInvokeError());
            return;
        }
        try
        {
            if (_fsync(fd) != 0)
                _RefuseFolderSync("fsync of " + full + " failed with errno " + Marshal.GetLastPInvokeError());
        }
        finally
        {
            _ = _close(fd);
        }
    }

    public void DeleteFile(string path)
    {
        var full = FullPath(path);
        if (File.Exists(full)) File.Delete(full);
    }

    private void _RefuseFolderSync(string why)
    {
        // Logged once: the same refusal on every write would drown the log.
        if (Interlocked.Exchange(ref _folderSyncRefused, 1) == 0)
            Debug.LogWarning("Folder sync is not available in " + Path + ": " + why
                + ". Files are still written atomically, but a rename may be lost on a power cut.");
    }

    // Plain DllImport: runtime marshalling of the path needs no unsafe code in this assembly.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int _open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int _fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int _close(int fd);

    /// <summary>
    /// The data folder: "--data-dir PATH" (or "--data-dir=PATH") on the command line, else the
    /// PANELDIARY_DATA variable, else $XDG_DATA_HOME/PanelDiary, else ~/.local/share/PanelDiary.
    /// </summary>
    public static string Resolve(IReadOnlyList<string> args, Func<string, string?> getEnvironmentVariable)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == DataDirOption)
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                    throw new ArgumentException(DataDirOption + " needs a folder path after it.");
                return args[i + 1];
            }
            if (args[i].StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                var value = args[i][(DataDirOption.Length + 1)..];
                if (string.IsNullOrWhiteSpace(value))
                    throw new ArgumentException(DataDirOption + "= needs a folder path.");
                return value;
            }
        }

        var fromVariable = getEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable)) return fromVariable;

        var xdg = getEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return System.IO.Path.Combine(xdg, AppInfo.Name);

        var home = getEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", AppInfo.Name);
    }
}
