using System.Globalization;
using System.Text.Json;
using PanelDiary.App.Platform;
using PanelDiary.App.Survey;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>
/// The savepoint file of each project ("Savepoint.txt" in the project's folder): written and removed on
/// a worker thread, one file job at a time per file, each write atomic (with fsync). Only the newest
/// wish for a file counts: a write asked for while another is on its way replaces any that waits, and a
/// removal drops a waiting write, so an older savepoint never lands over a newer one or after its removal.
/// The file lies outside the answer folder: the sync never sends it and no count of waiting answers sees it.
/// </summary>
public sealed class SavepointStore
{
    public const string FileName = "Savepoint" + StoreKeys.FileExtension;

    private readonly AppServices _services;
    private readonly object _gate = new();
    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);

    public SavepointStore(AppServices services)
    {
        _services = services ?? throw new ArgumentNullException(nameof(services));
    }

    /// <summary>Raised on the frame loop after a savepoint file was written, with the time the write took.</summary>
    public event Action<TimeSpan>? Written;

    /// <summary>The savepoint's path below the data folder: the project's folder of the respondent.</summary>
    public static string PathOf(int respondentId, int projectId) => string.Join('/', OfflineJsonParser.ResourcesFolder,
        respondentId.ToString(CultureInfo.InvariantCulture), projectId.ToString(CultureInfo.InvariantCulture), FileName);

    /// <summary>
    /// Writes <paramref name="savepoint"/> off the frame loop; the caller hands it over and changes it no
    /// more. Returns at once.
    /// </summary>
    public void Save(Savepoint savepoint)
    {
        ArgumentNullException.ThrowIfNull(savepoint);
        _Queue(PathOf(savepoint.respondentId, savepoint.projectId), savepoint);
    }

    /// <summary>Removes the project's savepoint (off the frame loop), with a log line saying why.</summary>
    public void Remove(int respondentId, int projectId, string why)
    {
        var path = PathOf(respondentId, projectId);
        if (!Exists(respondentId, projectId)) return;
        Debug.Log("Savepoint " + path + " removed: " + why);
        _Queue(path, null);
    }

    /// <summary>Whether the project has a savepoint, counting one on its way to the disk.</summary>
    public bool Exists(int respondentId, int projectId)
    {
        var path = PathOf(respondentId, projectId);
        lock (_gate)
        {
            if (_slots.TryGetValue(path, out var slot) && slot.Newest(out var newest)) return newest != null;
        }
        return _services.Device.DataFolder.FileExists(path);
    }

    /// <summary>
    /// The project's savepoint: the newest one asked for, else the file's. Null when there is none; a file
    /// that cannot be read is moved to quarantine with a log line, and null is returned.
    /// </summary>
    public Savepoint? Read(int respondentId, int projectId)
    {
        var path = PathOf(respondentId, projectId);
        lock (_gate)
        {
            if (_slots.TryGetValue(path, out var slot) && slot.Newest(out var newest)) return newest;
        }
        var folder = _services.Device.DataFolder;
        if (!folder.FileExists(path)) return null;
        string? problem;
        try
        {
            var read = StoreJson.Deserialize<Savepoint>(folder.ReadAllText(path));
            if (read != null && read.respondentId == respondentId && read.projectId == projectId) return read;
            problem = read == null ? "it holds null" : "it belongs to respondent " + read.respondentId + " and project " + read.projectId;
        }
        catch (Exception e) when (e is JsonException or System.Text.DecoderFallbackException or NotSupportedException)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Savepoint " + path + " could not be read: " + e.Message);
            return null;
        }
        try
        {
            var movedTo = Quarantine.MoveAside(folder, path, _services.Clock);
            Debug.LogError("Unreadable savepoint " + path + " (" + problem + ") moved to " + movedTo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Unreadable savepoint " + path + " (" + problem + ") could not be moved aside: " + e.Message);
        }
        return null;
    }

    private void _Queue(string path, Savepoint? wish)
    {
        Slot slot;
        lock (_gate)
        {
            if (!_slots.TryGetValue(path, out slot!)) _slots[path] = slot = new Slot();
            slot.Wish = wish;
            slot.HasWish = true;
            if (slot.Running) return;
            slot.Running = true;
        }
        var loop = _services.Loop;
        loop.TrackBackgroundWork(Task.Run(() => _Drain(path, slot, loop)));
    }

    // One drain per file at a time: it carries out the newest wish until none waits.
    private void _Drain(string path, Slot slot, FrameLoop loop)
    {
        var folder = _services.Device.DataFolder;
        while (true)
        {
            Savepoint? wish;
            lock (_gate)
            {
                if (!slot.HasWish)
                {
                    slot.Running = false;
                    _slots.Remove(path);
                    Monitor.PulseAll(_gate);
                    return;
                }
                wish = slot.Wish;
                slot.HasWish = false;
                slot.Wish = null;
                // Until the job below is done, reads take its content rather than the file's.
                slot.InFlight = wish;
                slot.HasInFlight = true;
            }
            try
            {
                if (wish == null)
                {
                    folder.DeleteFile(path);
                }
                else
                {
                    var started = System.Diagnostics.Stopwatch.GetTimestamp();
                    var text = StoreJson.Serialize(wish);
                    var parent = Path.GetDirectoryName(folder.FullPath(path))!;
                    if (!folder.FolderExists(parent)) folder.CreateFolder(parent);
                    AtomicFile.WriteAllText(folder, path, text);
                    var took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
                    loop.Post(() => Written?.Invoke(took));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                var what = wish == null ? "removed" : "written";
                loop.Post(() => Debug.LogError("Savepoint " + path + " was not " + what + ": " + e.Message));
            }
            finally
            {
                lock (_gate)
                {
                    slot.InFlight = null;
                    slot.HasInFlight = false;
                }
            }
        }
    }

    /// <summary>
    /// Waits (at most <paramref name="timeout"/>) until every file job asked for is done: the program calls
    /// it when it quits, so that the step the respondent took last is on the disk. False when jobs remain.
    /// </summary>
    public bool Finish(TimeSpan timeout)
    {
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        lock (_gate)
        {
            while (_slots.Count > 0)
            {
                var left = deadline - System.Diagnostics.Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / System.Diagnostics.Stopwatch.Frequency));
            }
        }
        return true;
    }

    /// <summary>Whether a file job of this store is under way or waits.</summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate) return _slots.Count > 0;
        }
    }

    private sealed class Slot
    {
        public Savepoint? Wish;
        public bool HasWish;
        public bool Running;
        public Savepoint? InFlight;
        public bool HasInFlight;

        /// <summary>The newest content asked for that may not be on the disk yet (null: removed).</summary>
        public bool Newest(out Savepoint? newest)
        {
            newest = HasWish ? Wish : InFlight;
            return HasWish || HasInFlight;
        }
    }
}
