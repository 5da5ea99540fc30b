using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>
/// The details files of the respondent's projects, parsed once per content: a parsed record is kept with
/// the file's version and handed out again until the file changes. A large file is parsed on a worker and
/// written back on a worker, its result posted to the frame loop, so no frame spends hundreds of
/// milliseconds in JSON. Writes are atomic replaces through the file store's JSON form.
/// </summary>
/// <remarks>
/// While a worker writes a record the loop keeps using the same object: the progress updates change
/// only numbers and texts in it, never the shape of its lists, so the serialiser reads a consistent
/// tree; a change made meanwhile is written by the write that follows.
/// </remarks>
public sealed class ProjectDetailsCache
{
    /// <summary>Files from this size on are parsed and written off the frame loop.</summary>
    public const long DefaultLargeFileBytes = 512 * 1024;

    private readonly AppServices _services;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    // One writer at a time per app: a worker's write and the loop's own write of a details file never overlap.
    private readonly object _writeGate = new();

    internal ProjectDetailsCache(AppServices services)
    {
        _services = services;
    }

    /// <summary>Files of at least this many bytes are parsed and written off the frame loop.</summary>
    public long LargeFileBytes { get; set; } = DefaultLargeFileBytes;

    /// <summary>How many times a details file was parsed (on the loop or on a worker).</summary>
    public int Parses { get; private set; }

    /// <summary>How many parses ran on a worker thread.</summary>
    public int WorkerParses { get; private set; }

    /// <summary>Writes handed to a worker and not finished yet.</summary>
    public int WritesInFlight { get; private set; }

    private OfflineJsonParser Files => _services.Files;

    private IDataFolder Folder => _services.Device.DataFolder;

    /// <summary>The parsed record of the file at <paramref name="location"/> when one is kept and the file has not changed since.</summary>
    public OfflineProjectDetailsList? Cached(string location)
    {
        var path = Files._GetLocation(location, true, false);
        if (!_entries.TryGetValue(path, out var entry)) return null;
        // A record whose write is still on its way is newer than the file.
        if (entry.Writing > 0 || entry.Version != null && entry.Version == Folder.VersionOf(path)) return entry.Record;
        _entries.Remove(path);
        return null;
    }

    /// <summary>Whether the file is large enough to be parsed and written off the frame loop.</summary>
    public bool IsLarge(string location) =>
        Folder.VersionOf(Files._GetLocation(location, true, false)) is { } version && version.Length >= LargeFileBytes;

    /// <summary>
    /// The record of the file, parsed now on the calling thread unless a current one is kept; null (after
    /// <paramref name="failed"/> was told the file store's message) when it cannot be read.
    /// </summary>
    public OfflineProjectDetailsList? Read(string location, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(failed);
        if (Cached(location) is { } kept) return kept;
        var path = Files._GetLocation(location, true, false);
        var before = Folder.VersionOf(path);
        OfflineProjectDetailsList? read = null;
        Parses++;
        Files._ReadData<OfflineProjectDetailsList>(location, r => read = r, failed, true, false);
        if (read != null) _Keep(path, read, before);
        return read;
    }

    /// <summary>
    /// Hands the record of the file to <paramref name="then"/>: at once when a current one is kept or the
    /// file is small, otherwise parsed on a worker and handed over on the frame loop in a later frame,
    /// with the wait screen shown meanwhile. <paramref name="then"/> gets null (after <paramref name="failed"/>)
    /// when the file cannot be read. Returns whether <paramref name="then"/> has already run.
    /// </summary>
    public bool Load(string location, Action<string> failed, Action<OfflineProjectDetailsList?> then)
    {
        ArgumentNullException.ThrowIfNull(failed);
        ArgumentNullException.ThrowIfNull(then);
        if (Cached(location) is { } kept)
        {
            then(kept);
            return true;
        }
        if (!IsLarge(location))
        {
            then(Read(location, failed));
            return true;
        }
        var path = Files._GetLocation(location, true, false);
        var before = Folder.VersionOf(path);
        var folder = Folder;
        var loop = _services.Loop;
        _services.Progress.Begin();
        Debug.Log("Details file " + location + " (" + before?.Length + " bytes) is parsed off the frame loop");
        var parse = Task.Run(() =>
        {
            OfflineProjectDetailsList? parsed = null;
            string? problem = null;
            try
            {
                parsed = StoreJson.Deserialize<OfflineProjectDetailsList>(folder.ReadAllText(path));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = e.Message;
            }
            loop.Post(() => _Parsed(path, location, before, parsed, problem, failed, then));
        });
        loop.TrackBackgroundWork(parse);
        return false;
    }

    private void _Parsed(string path, string location, FileVersion? before, OfflineProjectDetailsList? parsed, string? problem,
        Action<string> failed, Action<OfflineProjectDetailsList?> then)
    {
        _services.Progress.End();
        Parses++;
        var record = parsed;
        if (record != null)
        {
            WorkerParses++;
            _Keep(path, record, before);
        }
        else
        {
            // Read again on the loop: the file store tells what is wrong and moves an unreadable file aside.
            Debug.Log("Details file " + location + " gave no record off the loop (" + problem + "); read again");
            record = Read(location, failed);
        }
        then(record);
    }

    /// <summary>
    /// Replaces the file with <paramref name="record"/> in one atomic step and keeps the record as the
    /// parsed one. A large record is serialised and written on a worker; its errors are logged there and
    /// the kept record is then dropped, so the next read takes the file as it is.
    /// </summary>
    public void Write(string location, OfflineProjectDetailsList record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var path = Files._GetLocation(location, true, false);
        var large = Folder.VersionOf(path) is { } version && version.Length >= LargeFileBytes;
        var entry = _entries.TryGetValue(path, out var known) ? known : null;
        if (entry != null && !ReferenceEquals(entry.Record, record))
        {
            // Another record replaces the file (a new download): a write of the old one still on its way is dropped.
            entry.Superseded = true;
            _entries.Remove(path);
            entry = null;
        }
        if (!large && (entry == null || entry.Writing == 0))
        {
            try
            {
                lock (_writeGate) Files._ReplaceFile(record, location, true, false);
            }
            catch
            {
                // The record was changed for this write: kept, it would show what the file does not hold.
                _entries.Remove(path);
                throw;
            }
            _Keep(path, record, Folder.VersionOf(path));
            return;
        }
        if (entry == null)
        {
            entry = new Entry(record, null);
            _entries[path] = entry;
        }
        entry.Generation++;
        if (entry.Writing > 0)
        {
            // The write on its way picks the change up when it is done.
            entry.Rewrite = true;
            return;
        }
        _WriteOffLoop(path, location, entry);
    }

    /// <summary>
    /// Replaces the file with a record from elsewhere (a catalogue download), whatever its size, without
    /// the frame loop waiting for it: the record is kept as the parsed one at once and serialised and
    /// written on a worker, in one atomic step, with the file store's JSON form; the outcome is posted to
    /// the frame loop. A write of the record it replaces still on its way is dropped. Until the write is
    /// done, <see cref="Read"/>, <see cref="Load"/> and <see cref="Cached"/> hand out this record and
    /// <see cref="IsWriting"/> is true; when it fails the error is logged, the file stays as it was and
    /// <paramref name="failed"/> gets the reason on the frame loop.
    /// </summary>
    /// <param name="stored">Told on the frame loop once the file holds the record (or a later change of it), unless another record replaced it first.</param>
    public void Replace(string location, OfflineProjectDetailsList record, Action<string>? failed = null, Action? stored = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        var path = Files._GetLocation(location, true, false);
        Forget(location);
        var parent = System.IO.Path.GetDirectoryName(path)!;
        if (!Folder.FolderExists(parent)) Folder.CreateFolder(parent);
        var entry = new Entry(record, null) { Failed = failed, Stored = stored };
        _entries[path] = entry;
        Debug.Log("Details file " + location + " is written off the frame loop");
        _WriteOffLoop(path, location, entry);
    }

    /// <summary>Whether a record of the file is being written on a worker (the file may not hold it yet).</summary>
    public bool IsWriting(string location) =>
        _entries.TryGetValue(Files._GetLocation(location, true, false), out var entry) && entry.Writing > 0;

    /// <summary>
    /// Replaces or deletes the file by other means (<paramref name="change"/>, run now): the parsed record is
    /// dropped, and a progress write of it still on its way is not written over the change.
    /// </summary>
    public void WriteThrough(string location, Action change)
    {
        ArgumentNullException.ThrowIfNull(change);
        Forget(location);
        lock (_writeGate) change();
    }

    /// <summary>Drops the parsed record of the file (it was replaced or deleted by other means).</summary>
    public void Forget(string location)
    {
        var path = Files._GetLocation(location, true, false);
        if (!_entries.Remove(path, out var entry)) return;
        entry.Superseded = true;
    }

    /// <summary>Drops every parsed record (the respondent signed out or the folder changed).</summary>
    public void Clear()
    {
        foreach (var entry in _entries.Values) entry.Superseded = true;
        _entries.Clear();
    }

    private void _WriteOffLoop(string path, string location, Entry entry)
    {
        var folder = Folder;
        var loop = _services.Loop;
        var record = entry.Record;
        var generation = entry.Generation;
        entry.Writing++;
        WritesInFlight++;
        var write = Task.Run(() =>
        {
            FileVersion? written = null;
            string? problem = null;
            try
            {
                var text = StoreJson.Serialize(record);
                lock (_writeGate)
                {
                    if (!entry.Superseded)
                    {
                        AtomicFile.WriteAllText(folder, path, text);
                        written = folder.VersionOf(path);
                    }
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = e.Message;
            }
            loop.Post(() => _Written(path, location, entry, generation, written, problem));
        });
        loop.TrackBackgroundWork(write);
    }

    private void _Written(string path, string location, Entry entry, int generation, FileVersion? written, string? problem)
    {
        entry.Writing--;
        WritesInFlight--;
        if (problem != null)
        {
            Debug.LogError("Details file " + location + " was not written: " + problem);
            if (_entries.TryGetValue(path, out var current) && ReferenceEquals(current, entry)) _entries.Remove(path);
            if (!entry.Superseded) entry.Failed?.Invoke(problem);
            return;
        }
        if (entry.Superseded) return;
        if (entry.Rewrite || entry.Generation != generation)
        {
            entry.Rewrite = false;
            _WriteOffLoop(path, location, entry);
            return;
        }
        entry.Version = written;
        var stored = entry.Stored;
        entry.Stored = null;
        stored?.Invoke();
    }

    private void _Keep(string path, OfflineProjectDetailsList record, FileVersion? version)
    {
        // Without a version the file's changes cannot be seen: nothing is kept, every read parses.
        if (version == null)
        {
            _entries.Remove(path);
            return;
        }
        _entries[path] = new Entry(record, version);
    }

    private sealed class Entry(OfflineProjectDetailsList record, FileVersion? version)
    {
        public OfflineProjectDetailsList Record { get; } = record;
        public FileVersion? Version { get; set; } = version;
        public int Generation { get; set; }
        public int Writing { get; set; }
        public bool Rewrite { get; set; }

        /// <summary>Told when the write of a replacing record fails.</summary>
        public Action<string>? Failed { get; init; }

        /// <summary>Told once the file holds the replacing record.</summary>
        public Action? Stored { get; set; }

        private volatile bool _superseded;
        public bool Superseded { get => _superseded; set => _superseded = value; }
    }
}
