using PanelDiary.Desktop.Platform;
using System.Text.RegularExpressions;
using PanelDiary.App.Platform;

namespace PanelDiary.App.Tests;

/// <summary>
/// A data folder that lets a real <see cref="LocalDataFolder"/> do the work and writes down every
/// operation, in order, as "Operation path" with the path relative to the data folder and the unique part
/// of a temporary file's name shown as "*". <see cref="Fault"/> can make an operation fail instead, the
/// way a locked file or a full disk would.
/// </summary>
public sealed partial class RecordingDataFolder : IDataFolder
{
    private readonly LocalDataFolder _inner;
    private readonly Dictionary<Stream, string> _openFiles = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _operations = new();

    public RecordingDataFolder(string path) => _inner = new LocalDataFolder(path);

    /// <summary>Asked before each operation with its name and relative path; an exception returned is thrown instead.</summary>
    public Func<string, string, Exception?>? Fault { get; set; }

    public IReadOnlyList<string> Operations
    {
        get { lock (_operations) return _operations.ToList(); }
    }

    /// <summary>The operations that change files or force them to disk, leaving out the look-ups.</summary>
    public IReadOnlyList<string> Changes =>
        Operations.Where(o => !o.StartsWith("FileExists ", StringComparison.Ordinal) && !o.StartsWith("FolderExists ", StringComparison.Ordinal)
            && !o.StartsWith("List", StringComparison.Ordinal) && !o.StartsWith("Read", StringComparison.Ordinal)).ToList();

    public void Clear()
    {
        lock (_operations) _operations.Clear();
    }

    public string Path => _inner.Path;

    public string FullPath(string path) => _inner.FullPath(path);

    public bool FileExists(string path) => _Do("FileExists", path, () => _inner.FileExists(path));

    public bool FolderExists(string path) => _Do("FolderExists", path, () => _inner.FolderExists(path));

    public void CreateFolder(string path) => _Do("CreateFolder", path, () => { _inner.CreateFolder(path); return 0; });

    public IReadOnlyList<string> ListFiles(string folder) => _Do("ListFiles", folder, () => _inner.ListFiles(folder));

    public IReadOnlyList<string> ListFolders(string folder) => _Do("ListFolders", folder, () => _inner.ListFolders(folder));

    public byte[] ReadAllBytes(string path) => _Do("ReadAllBytes", path, () => _inner.ReadAllBytes(path));

    public string ReadAllText(string path) => _Do("ReadAllText", path, () => _inner.ReadAllText(path));

    public Stream CreateNewFile(string path)
    {
        var stream = _Do("CreateNewFile", path, () => _inner.CreateNewFile(path));
        lock (_operations) _openFiles[stream] = path;
        return stream;
    }

    public Stream OpenForAppend(string path) => _Do("OpenForAppend", path, () => _inner.OpenForAppend(path));

    public void FlushFile(Stream file)
    {
        string path;
        lock (_operations) path = _openFiles.TryGetValue(file, out var p) ? p : "(a stream this folder did not open)";
        _Do("FlushFile", path, () => { _inner.FlushFile(file); return 0; });
    }

    public void MoveFile(string from, string to, bool overwrite) =>
        _Do("MoveFile", from, () => { _inner.MoveFile(from, to, overwrite); return 0; }, " -> " + _Relative(to) + (overwrite ? " (over)" : ""));

    public void FlushFolder(string folder) => _Do("FlushFolder", folder, () => { _inner.FlushFolder(folder); return 0; });

    public void DeleteFile(string path) => _Do("DeleteFile", path, () => { _inner.DeleteFile(path); return 0; });

    // Not recorded: it reads no content, and every cached read asks it.
    public FileVersion? VersionOf(string path) => _inner.VersionOf(path);

    private T _Do<T>(string operation, string path, Func<T> run, string detail = "")
    {
        var relative = _Relative(path);
        lock (_operations) _operations.Add(operation + " " + relative + detail);
        if (Fault?.Invoke(operation, relative) is { } error) throw error;
        return run();
    }

    private string _Relative(string path)
    {
        var relative = System.IO.Path.GetRelativePath(_inner.Path, _inner.FullPath(path)).Replace('\\', '/').TrimEnd('/');
        return _uniquePart().Replace(relative, ".*.tmp");
    }

    [GeneratedRegex(@"\.[0-9a-f]{32}\.tmp\z")]
    private static partial Regex _uniquePart();
}
