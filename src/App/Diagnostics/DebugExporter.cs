using System.Text;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App.Diagnostics;

/// <summary>
/// Copies every log message of its app into a ring of five text files under the data folder
/// ("ExportedLogs/quillo_log_file001.txt" to "...005.txt"), one line per message (when and how it is flushed: see the remarks). The file in use is
/// the stored "lastSavedIndex"; a file that has reached <see cref="MaxFileBytes"/> hands over to the next,
/// and the one after the fifth is the first again, emptied. A file that cannot be opened or written is
/// reported once on the log and the app goes on without log files.
/// </summary>
/// <remarks>
/// An ordinary line or a warning is queued and written by the ring's own writer on a pool thread, which
/// writes what has queued up and flushes it to the operating system in one write call: the thread that
/// logged it (the frame loop, the sync's worker between two sends) pays for a queue entry, not for the
/// formatting, the write call and the lock the file is written under. An error, an assertion or an
/// exception is written and flushed at once on the thread that logged it, after everything queued before
/// it, so the lines that lead up to a failure are in the file before the app goes on (or goes down).
/// <see cref="WhileHeld"/> and the end of the app write what is queued first. What reaches the file has
/// passed the log's masks already.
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

    // Lines waiting for the writer, taken under their own lock so that logging never waits for a write.
    private readonly object _queueGate = new();
    private List<(string Text, string StackTrace, LogType Type)> _queued = new();
    private List<(string Text, string StackTrace, LogType Type)> _spare = new();
    private bool _accepting;
    private bool _writerScheduled;
    private ExecutionContext? _flow;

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
                if (!value)
                {
                    _WriteQueued();
                    _Accept(false);
                    _Close();
                }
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
            // The writer runs on the app's flow, so what it logs itself (a roll-over, a failure) is the app's.
            _flow = ExecutionContext.Capture();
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
            _WriteQueued();
            _writer?.Flush();
            return read();
        }
    }

    protected override void OnDestroyed()
    {
        lock (_gate)
        {
            _subscription?.Dispose();
            _WriteQueued();
            _Accept(false);
            _Close();
        }
    }

    private void _OnMessage(string text, string stackTrace, LogType type)
    {
        // A line logged while the file is being written (the roll-over's own line, on the writing thread)
        // goes in at once, where it belongs.
        if (Monitor.IsEntered(_gate))
        {
            _WriteLine(text, stackTrace, type, flush: true);
            return;
        }
        if (type is LogType.Log or LogType.Warning)
        {
            lock (_queueGate)
            {
                if (!_accepting) return;
                _queued.Add((text, stackTrace, type));
                if (_writerScheduled) return;
                _writerScheduled = true;
            }
            ThreadPool.UnsafeQueueUserWorkItem(static exporter => exporter._RunWriter(), this, preferLocal: false);
            return;
        }
        lock (_gate)
        {
            _WriteQueued();
            _WriteLine(text, stackTrace, type, flush: true);
        }
    }

    // The writer: writes what has queued up until the queue stays empty.
    private void _RunWriter()
    {
        var flow = _flow;
        if (flow == null) _WriteUntilEmpty();
        else ExecutionContext.Run(flow, static state => ((DebugExporter)state!)._WriteUntilEmpty(), this);
    }

    private void _WriteUntilEmpty()
    {
        while (true)
        {
            lock (_gate) _WriteQueued();
            lock (_queueGate)
            {
                if (_queued.Count == 0)
                {
                    _writerScheduled = false;
                    return;
                }
            }
        }
    }

    // Writes the queued lines in their order with one flush; called with the file's lock held.
    private void _WriteQueued()
    {
        List<(string Text, string StackTrace, LogType Type)> batch;
        lock (_queueGate)
        {
            if (_queued.Count == 0) return;
            batch = _queued;
            _queued = _spare;
            _spare = batch;
        }
        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                var (text, stackTrace, type) = batch[i];
                _WriteLine(text, stackTrace, type, flush: i == batch.Count - 1);
            }
        }
        finally { batch.Clear(); }
    }

    // One line into the file in use, then the roll-over when that file is full; with the file's lock held.
    private void _WriteLine(string text, string stackTrace, LogType type, bool flush)
    {
        if (_writer == null) return;
        var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, LineFormat, type, text, stackTrace.TrimEnd());
        try
        {
            _writer.Write(line);
            _writer.Write('\n');
            if (flush) _writer.Flush();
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
                    _Accept(true);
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

    // Whether ordinary lines are queued; the roll-over's own close and open leave it as it is.
    private void _Accept(bool accepting)
    {
        lock (_queueGate) _accepting = accepting;
    }

    private void _Fail(string why)
    {
        _Accept(false);
        _Close();
        if (_failed) return;
        _failed = true;
        // No file is open any more, so this exporter drops the report and the console alone shows it.
        Debug.LogError(why + "; the app goes on without log files.");
    }
}
