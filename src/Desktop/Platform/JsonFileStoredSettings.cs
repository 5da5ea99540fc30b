using System.Text;
using System.Text.Json;
using PanelDiary.App;
using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// Stored settings kept in one JSON object file (by default &lt;data&gt;/settings.json): integers as JSON
/// numbers, texts as JSON strings. Every change is written at once with an atomic replace; a setting set
/// to the value it holds already is not written again. A file that cannot be read (not JSON, not UTF-8,
/// text that is not valid Unicode, a read error) is moved to the quarantine folder, logged, and the
/// settings start empty: the program always starts. A text holding a
/// lone surrogate is kept with U+FFFD in its place, the same before and after a restart.
/// </summary>
public sealed class JsonFileStoredSettings : IStoredSettings
{
    public const string DefaultFileName = "settings.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly IDataFolder _folder;
    private readonly TimeProvider _time;

    // True while the values held are not what the file holds (it was missing or unreadable when loaded, or
    // a write failed): Save writes them then, and only then.
    private bool _unwritten = true;

    /// <summary>Settings in <paramref name="fileName"/> of the local folder <paramref name="dataFolder"/>, created when missing.</summary>
    public JsonFileStoredSettings(string dataFolder, TimeProvider time, string fileName = DefaultFileName)
        : this(new LocalDataFolder(dataFolder), time, fileName)
    {
    }

    public JsonFileStoredSettings(IDataFolder folder, TimeProvider time, string fileName = DefaultFileName)
    {
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        FilePath = _folder.FullPath(fileName);
        // The settings hold the session token: a file left readable by an older build is tightened now;
        // new ones are written owner-only by the folder.
        if (!OperatingSystem.IsWindows() && File.Exists(FilePath))
            LocalDataFolder.TightenToOwner(FilePath, LocalDataFolder.OwnerOnlyFile);
        _Load();
    }

    /// <summary>Full path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Raised after a write failed (a full disk, an I/O error). The change stays in memory, and the file
    /// keeps its last good content until a later change or <see cref="Save"/> writes them all.
    /// </summary>
    public event Action<string>? WriteFailed;

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => _Change(key, value);

    public void SetString(string key, string value) =>
        _Change(key, _WellFormed(value ?? throw new ArgumentNullException(nameof(value), "Stored setting " + key + " cannot be set to null.")));

    public void DeleteKey(string key)
    {
        string? failure = null;
        lock (_gate)
        {
            if (_values.Remove(key)) failure = _TryWrite();
        }
        _Report(failure);
    }

    public void DeleteAll()
    {
        string? failure;
        lock (_gate)
        {
            _values.Clear();
            failure = _TryWrite();
        }
        _Report(failure);
    }

    public void Save()
    {
        string? failure = null;
        lock (_gate)
        {
            if (_unwritten) failure = _TryWrite();
        }
        _Report(failure);
    }

    private void _Change(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? failure;
        lock (_gate)
        {
            var name = _WellFormed(key);
            // A setting set to the value the file holds already is not written again: every write is a
            // flushed atomic replace, and a sync sets the same few keys at every step.
            if (!_unwritten && _values.TryGetValue(name, out var held) && held.Equals(value)) return;
            _values[name] = value;
            failure = _TryWrite();
        }
        _Report(failure);
    }

    // A failed write leaves the old file (the write is atomic) and the change in memory; the next write
    // carries every value, so nothing is lost unless the program ends before one succeeds.
    private string? _TryWrite()
    {
        try
        {
            _Write();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var message = "Stored settings could not be written to " + FilePath + " (" + e.Message + "); the change is kept and goes with the next write.";
            Debug.LogError(message);
            return message;
        }
    }

    private void _Report(string? failure)
    {
        if (failure != null) WriteFailed?.Invoke(failure);
    }

    private void _Write()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        var bytes = buffer.ToArray();
        _unwritten = true;
        AtomicFile.Write(_folder, FilePath, s => s.Write(bytes, 0, bytes.Length));
        _unwritten = false;
    }

    private void _Load()
    {
        try
        {
            if (!_folder.FileExists(FilePath)) return;
            // Strict UTF-8 (a byte-order mark is skipped): bytes that are not UTF-8 make the file unreadable.
            using var doc = JsonDocument.Parse(_folder.ReadAllText(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file does not hold a JSON object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var name = _Text(() => member.Name, "a setting's name");
                loaded[name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => _Text(() => member.Value.GetString()!, "setting " + name),
                    JsonValueKind.Number when member.Value.TryGetInt32(out var i) => i,
                    _ => throw new JsonException("setting " + name + " is neither a text nor a 32-bit integer"),
                };
            }
            foreach (var (k, v) in loaded) _values[k] = v;
            _unwritten = false;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            _MoveAside(e);
        }
    }

    private void _MoveAside(Exception reason)
    {
        var why = reason is DecoderFallbackException ? "it is not UTF-8 text: " + reason.Message : reason.Message;
        try
        {
            var movedTo = Quarantine.MoveAside(_folder, FilePath, _time);
            Debug.LogError("Stored settings file " + FilePath + " could not be read (" + why + "); moved to "
                + movedTo + " and starting with empty settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Stored settings file " + FilePath + " could not be read (" + why + ") nor moved to the "
                + Quarantine.FolderName + " folder (" + e.Message + "); starting with empty settings.");
        }
    }

    // JSON escapes can name a lone surrogate ("\ud800"), which the reader refuses to turn into a string.
    private static string _Text(Func<string> read, string what)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException(what + " is not valid Unicode text (" + e.Message + ")", e);
        }
    }

    // The JSON writer puts U+FFFD for a lone surrogate; doing it here keeps memory and file alike.
    private static string _WellFormed(string text)
    {
        foreach (var c in text)
            if (char.IsSurrogate(c))
                return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        return text;
    }
}
