using System.Text;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App.Diagnostics;

/// <summary>
/// Copies every log message of its app into a ring of five text files under the data folder
/// ("ExportedLogs/quillo_log_file001.txt" to "...005.txt"), one flushed line per message. The file in use is
/// the stored "lastSavedIndex"; a file that has reached <see cref="MaxFileBytes"/> hands over to the next,
/// and the one after the fifth is the first again, emptied. A file that cannot be opened or written is
/// reported once on the log and the app goes on without log files.
/// </summary>
/// <remarks>
/// A line is written and flushed to the operating system on the thread that logged it (the frame loop,
/// mostly), under one lock: that costs a write call of a few microseconds, not a flush to the disk, which
/// the system does in its own time. What reaches the file has passed the log's masks already.
/// </remarks>
public sealed class DebugExporter : CustomBehaviour
{
    public const string LogFolder = "ExportedLogs";
    public const string FileNamePrefix = "quillo_log_file00";
    public const string FileExtension = ".txt";
    public const int MAX_ALLOWED_LOG_FILE_COUNT = 5;

    /// <summary>A log file that has reached this size is full.</summary>
    public const long MaxFileBytes = 5120 * 1000;

    /// <summary>The format of a line: level, message, stack trace.</summary>
    public const string LineFormat = "{0} : {1} : {2}";

    /// <summary>Logged when a file is full, as the last line of that file.</summary>
    public const string RollOverText = "<color=red> new streamer creating..</color>";

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly IDataFolder _folder;
    private readonly IStoredSettings _stored;
    private IDisposable? _subscription;
    private Stream? _stream;
    private StreamWriter? _writer;
    private long _length;
    private bool _rolling;
    private bool _failed;

    public DebugExporter(IDataFolder folder, IStoredSettings stored)
    {
        ComponentName = nameof(DebugExporter);
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        _stored = stored ?? throw new ArgumentNullException(nameof(stored));
    }

    /// <summary>The name of log file <paramref name="n"/> (1 to 5).</summary>
    public static string FileName(int n) => FileNamePrefix + n + FileExtension;

    /// <summary>The path of log file <paramref name="n"/> in the data folder.</summary>
    public static string FilePath(int n) => LogFolder + "/" + FileName(n);

    /// <summary>Whether log messages are copied into files; a stored setting, on unless turned off.</summary>
    public bool IsExportEnabled
    {
        get => _stored.GetInt(StoredKeys.IsExportEnabled, 1) != 0;
        set
        {
            _stored.SetInt(StoredKeys.IsExportEnabled, value ? 1 : 0);
            lock (_gate)
            {
                if (!value) _Close();
                else if (_writer == null && _subscription != null)
                {
                    _failed = false;
                    _Open();
                }
            }
        }
    }

    /// <summary>True while a log file is open and takes the messages.</summary>
    public bool IsWriting
    {
        get { lock (_gate) return _writer != null; }
    }

    /// <summary>N of the file in use (the stored "lastSavedIndex").</summary>
    public int CurrentIndex => _stored.GetInt(StoredKeys.LastSavedIndex, 1);

    /// <summary>
    /// Opens the file in use and from now on takes every message logged on the calling flow of control
    /// (the app's: its frames and the work they start). Nothing is opened when export is turned off.
    /// </summary>
    public void StartExport()
    {
        lock (_gate)
        {
            if (_subscription != null) return;
            _subscription = Debug.ListenOnThisFlow(_OnMessage);
            if (IsExportEnabled) _Open();
        }
    }

    /// <summary>
    /// Runs <paramref name="read"/> with every line written so far on the disk and no line written
    /// meanwhile (the export copies the files then).
    /// </summary>
    public T WhileHeld<T>(Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        lock (_gate)
        {
            _writer?.Flush();
            return read();
        }
    }

    protected override void OnDestroyed()
    {
        lock (_gate)
        {
            _subscription?.Dispose();
            _Close();
        }
    }

    private void _OnMessage(string text, string stackTrace, LogType type)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, LineFormat, type, text, stackTrace.TrimEnd());
            try
            {
                _writer.Write(line);
                _writer.Write('\n');
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _Fail("The log file " + FilePath(CurrentIndex) + " cannot be written (" + e.Message + ")");
                return;
            }
            _length += _utf8.GetByteCount(line) + 1;
            // The roll-over's own line goes into the full file; it is written with the lock held (the lock is
            // re-entrant), so nothing else lands between it and the change of file.
            if (_length < MaxFileBytes || _rolling) return;
            _rolling = true;
            try
            {
                Debug.Log(RollOverText);
                _Close();
                _Advance();
                _Open();
            }
            finally { _rolling = false; }
        }
    }

    // The stored N, or 1 stored when missing; its file is opened for appending unless it is full, and a
    // full file hands over to the next (each step at most once round the ring, so a folder of full files
    // that cannot be emptied does not loop).
    private void _Open()
    {
        var n = 0;
        try
        {
            for (var step = 0; step <= MAX_ALLOWED_LOG_FILE_COUNT; step++)
            {
                // Missing, or outside the ring (a settings file edited by hand): the ring starts at 1.
                n = CurrentIndex;
                if (!_stored.HasKey(StoredKeys.LastSavedIndex) || n < 1 || n > MAX_ALLOWED_LOG_FILE_COUNT)
                    _stored.SetInt(StoredKeys.LastSavedIndex, n = 1);
                _folder.CreateFolder(LogFolder);
                var stream = _folder.OpenForAppend(FilePath(n));
                if (stream.Length < MaxFileBytes)
                {
                    _stream = stream;
                    _length = stream.Length;
                    _writer = new StreamWriter(stream, _utf8) { AutoFlush = false };
                    return;
                }
                stream.Dispose();
                _Advance();
            }
            _Fail("Every log file is full and none could be emptied");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _Fail("The log file " + FilePath(n == 0 ? 1 : n) + " cannot be created or opened (" + e.Message + ")");
        }
    }

    // N + 1, and 1 after the last; the file of the new N, when it exists, is emptied to one empty line.
    private void _Advance()
    {
        var next = CurrentIndex + 1;
        if (next > MAX_ALLOWED_LOG_FILE_COUNT || next < 1) next = 1;
        _stored.SetInt(StoredKeys.LastSavedIndex, next);
        var path = FilePath(next);
        if (!_folder.FileExists(path)) return;
        _folder.DeleteFile(path);
        using var emptied = _folder.OpenForAppend(path);
        emptied.WriteByte((byte)'\n');
    }

    private void _Close()
    {
        try { _writer?.Dispose(); }
        catch (IOException) { /* the file is given up either way */ }
        _writer = null;
        _stream?.Dispose();
        _stream = null;
    }

    private void _Fail(string why)
    {
        _Close();
        if (_failed) return;
        _failed = true;
        // No file is open any more, so this exporter drops the report and the console alone shows it.
        Debug.LogError(why + "; the app goes on without log files.");
    }
}
