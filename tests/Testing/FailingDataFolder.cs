using System.Text.RegularExpressions;
using PanelDiary.App.Platform;
using PanelDiary.Desktop.Platform;

namespace PanelDiary.Testing;

/// <summary>How a failing write fails.</summary>
public enum WriteFault
{
    /// <summary>The disk is full: an <see cref="IOException"/> "No space left on device" (ENOSPC).</summary>
    NoSpace,

    /// <summary>The device reports an error: an <see cref="IOException"/> "Input/output error" (EIO).</summary>
    IoError,
}

/// <summary>
/// A real <see cref="LocalDataFolder"/> whose mutating calls (create a folder or file, write, flush a file
/// or a folder, rename, delete, open for append) are counted; the call numbered <see cref="FailAt"/>
/// (from 1) throws the <see cref="Fault"/>'s error instead of doing its work, once, as a full or failing
/// disk would. Every counted call is written down as a site ("Operation path", the path relative to the
/// folder with the unique part of a temporary name shown as "*"), so that a walk can fail each one in turn.
/// </summary>
public sealed partial class FailingDataFolder : IDataFolder
{
    /// <summary>The errno values the platform puts in <see cref="Exception.HResult"/> for these errors.</summary>
    public const int NoSpaceHResult = 28, IoErrorHResult = 5;

    private readonly LocalDataFolder _inner;
    private readonly List<string> _sites = new();
    private readonly object _gate = new();

    public FailingDataFolder(string path) => _inner = new LocalDataFolder(path);

    /// <summary>Whether mutating calls are counted (and one may fail); calls before arming are neither.</summary>
    public bool Armed { get; set; } = true;

    /// <summary>The number of the mutating call that fails; 0 fails none.</summary>
    public int FailAt { get; set; }

    public WriteFault Fault { get; set; } = WriteFault.NoSpace;

    /// <summary>The site of the call that failed, null while none has.</summary>
    public string? FailedSite { get; private set; }

    /// <summary>Asked before a file is deleted, with its full path, while it still holds its content.</summary>
    public Action<string>? BeforeDelete { get; set; }

    /// <summary>Every mutating call so far, in order.</summary>
    public IReadOnlyList<string> Sites
    {
        get { lock (_gate) return _sites.ToList(); }
    }

    public static IOException ErrorOf(WriteFault fault) => fault == WriteFault.NoSpace
        ? new IOException("No space left on device", NoSpaceHResult)
        : new IOException("Input/output error", IoErrorHResult);

    public string Path => _inner.Path;

    public string FullPath(string path) => _inner.FullPath(path);

    public bool FileExists(string path) => _inner.FileExists(path);

    public bool FolderExists(string path) => _inner.FolderExists(path);

    public void CreateFolder(string path)
    {
        _Count("CreateFolder", path);
        _inner.CreateFolder(path);
    }

    public IReadOnlyList<string> ListFiles(string folder) => _inner.ListFiles(folder);

    public IReadOnlyList<string> ListFolders(string folder) => _inner.ListFolders(folder);

    public byte[] ReadAllBytes(string path) => _inner.ReadAllBytes(path);

    public string ReadAllText(string path) => _inner.ReadAllText(path);

    public Stream CreateNewFile(string path)
    {
        _Count("CreateNewFile", path);
        return new CountedStream(this, _inner.CreateNewFile(path), path);
    }

    public Stream OpenForAppend(string path)
    {
        _Count("OpenForAppend", path);
        return new CountedStream(this, _inner.OpenForAppend(path), path);
    }

    public void FlushFile(Stream file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file is CountedStream counted)
        {
            _Count("FlushFile", counted.FilePath);
            _inner.FlushFile(counted.Inner);
        }
        else
        {
            _Count("FlushFile", "(a stream this folder did not open)");
            _inner.FlushFile(file);
        }
    }

    public void MoveFile(string from, string to, bool overwrite)
    {
        _Count("MoveFile", from, " -> " + _Relative(to), _inner.FullPath(to));
        _inner.MoveFile(from, to, overwrite);
    }

    public void FlushFolder(string folder)
    {
        _Count("FlushFolder", folder);
        _inner.FlushFolder(folder);
    }

    public void DeleteFile(string path)
    {
        _Count("DeleteFile", path);
        if (_inner.FileExists(path)) BeforeDelete?.Invoke(_inner.FullPath(path));
        _inner.DeleteFile(path);
    }

    public FileVersion? VersionOf(string path) => _inner.VersionOf(path);

    /// <summary>
    /// Set when the file a failed call was about to replace lost what it held at the failure: it was removed,
    /// or when <see cref="CheckIntact"/> is asked it holds something else, and no complete replace (a rename
    /// over it) came in between. The previous version was not kept.
    /// </summary>
    public string? NotIntact { get; private set; }

    private (string Path, byte[]? Content)? _watched;

    /// <summary>Compares the file a failed call concerned with what it held at the failure (once).</summary>
    public void CheckIntact()
    {
        (string Path, byte[]? Content) watched;
        lock (_gate)
        {
            if (_watched is not { } w) return;
            watched = w;
            _watched = null;
        }
        var now = File.Exists(watched.Path) ? File.ReadAllBytes(watched.Path) : null;
        var same = now == null ? watched.Content == null : watched.Content != null && now.AsSpan().SequenceEqual(watched.Content);
        if (!same)
            NotIntact ??= _Relative(watched.Path) + (now == null ? " is gone" : watched.Content == null ? " appeared" : " changed")
                + " after " + FailedSite + " failed";
    }

    private void _Count(string operation, string path, string detail = "", string? target = null)
    {
        _Follow(operation, operation == "MoveFile" ? target! : _inner.FullPath(path));
        var site = operation + " " + _Relative(path) + detail;
        bool fail;
        lock (_gate)
        {
            if (!Armed) return;
            _sites.Add(site);
            fail = _sites.Count == FailAt;
            if (fail) FailedSite = site;
        }
        if (!fail) return;
        // A failure after the rename (the folder's flush) has the complete new file in place: nothing to keep.
        // A failed delete leaves the file where it was.
        var watched = operation is "FlushFolder" or "CreateFolder" or "DeleteFile" ? null : target ?? _TargetOf(_inner.FullPath(path));
        if (watched != null)
        {
            lock (_gate) _watched = (watched, File.Exists(watched) ? File.ReadAllBytes(watched) : null);
        }
        throw ErrorOf(Fault);
    }

    // After a failure: a later complete replace of the file (a rename over it) supersedes the version kept;
    // removing it loses that version.
    private void _Follow(string operation, string fullPath)
    {
        lock (_gate)
        {
            if (_watched is not { } watched || watched.Path != fullPath) return;
            if (operation == "MoveFile")
            {
                _watched = null;
            }
            else if (operation == "DeleteFile" && watched.Content != null)
            {
                _watched = null;
                NotIntact ??= _Relative(fullPath) + " was removed after " + FailedSite + " failed";
            }
        }
    }

    // The file a temporary file of an atomic write replaces; any other file stands for itself.
    private static string _TargetOf(string fullPath)
    {
        var name = System.IO.Path.GetFileName(fullPath);
        if (!AtomicFile.IsTempName(name)) return fullPath;
        var target = name[1..^(1 + 32 + AtomicFile.TempExtension.Length)];
        return System.IO.Path.Combine(System.IO.Path.GetDirectoryName(fullPath)!, target);
    }

    private string _Relative(string path)
    {
        if (path.StartsWith('(')) return path;
        var relative = System.IO.Path.GetRelativePath(_inner.Path, _inner.FullPath(path)).Replace('\\', '/').TrimEnd('/');
        return _uniquePart().Replace(relative, ".*.tmp");
    }

    [GeneratedRegex(@"\.[0-9a-f]{32}\.tmp\z")]
    private static partial Regex _uniquePart();

    /// <summary>A file stream whose writes count as mutating calls (one a call, however many bytes).</summary>
    private sealed class CountedStream(FailingDataFolder folder, Stream inner, string path) : Stream
    {
        public Stream Inner { get; } = inner;
        public string FilePath { get; } = path;

        public override bool CanRead => false;
        public override bool CanSeek => Inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => Inner.Length;

        public override long Position
        {
            get => Inner.Position;
            set => Inner.Position = value;
        }

        public override void Flush() => Inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("A written file is not read.");
        public override long Seek(long offset, SeekOrigin origin) => Inner.Seek(offset, origin);
        public override void SetLength(long value) => Inner.SetLength(value);

        public override void Write(byte[] buffer, int offset, int count)
        {
            folder._Count("Write", FilePath);
            Inner.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            folder._Count("Write", FilePath);
            Inner.Write(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) Inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
