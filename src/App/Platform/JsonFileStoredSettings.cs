/*
 * Keeps the settings in a dictionary that is filled from disk once, in the constructor, and
 * answers the getters from memory after that. A change goes into the dictionary first, then _Write
 * turns the whole dictionary into JSON and replaces the file. Getters and changes share the one
 * lock, _gate, so a reader never meets a half-made change. When the JSON is broken or holds an
 * unexpected kind of value, Quarantine takes the file away and the dictionary stays empty.
 */
using System.Text.Json;
using PanelDiary.Engine;

namespace PanelDiary.App.Platform;

/// <summary>
/// Stored settings kept in one JSON object file (by default &lt;data&gt;/settings.json): integers as JSON
/// numbers, texts as JSON strings. Every change is written at once with an atomic replace. A file that
/// cannot be read is moved to the quarantine folder, logged, and the settings start empty.
/// </summary>
public sealed class JsonFileStoredSettings : IStoredSettings
{
    public const string DefaultFileName = "settings.json";

    private readonly object _gate = new();
    /// <summary>
    /// Holds only boxed int and string values, put in by SetInt, SetString and _Load; the cast in
    /// _Write relies on this.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _dataFolder;
    private readonly TimeProvider _time;

    public JsonFileStoredSettings(string dataFolder, TimeProvider time, string fileName = DefaultFileName)
    {
        _dataFolder = Path.GetFullPath(dataFolder);
        _time = time ?? throw new ArgumentNullException(nameof(time));
        Directory.CreateDirectory(_dataFolder);
        FilePath = Path.Combine(_dataFolder, fileName);
        // Comes last because _Load reads FilePath and, for a broken file, hands _dataFolder and
        // _time to Quarantine.
        _Load();
    }

    /// <summary>Full path of the settings file.</summary>
    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        // The type test makes a key that holds the text "12" give the default; texts are not
        // parsed.
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => _Change(key, value);

    public void SetString(string key, string value) =>
        _Change(key, value ?? throw new ArgumentNullException(nameof(value), "Stored setting " + key + " cannot be set to null."));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            // Deleting an absent key leaves the file untouched.
            if (_values.Remove(key)) _Write();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _Write();
        }
    }

    public void Save()
    {
        lock (_gate) _Write();
    }

    private void _Change(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _Write();
        }
    }

    /// <summary>
    /// Callers hold _gate, so the dictionary cannot change while it is enumerated and files are
    /// written in the order of the changes.
    /// </summary>
    private void _Write()
    {
        using var buffer = new MemoryStream();
        // Leaving this inner block disposes the writer, which flushes it into the buffer; ToArray
        // must come after that or JSON could be missing.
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
        AtomicFile.Write(FilePath, s => s.Write(bytes, 0, bytes.Length));
    }

    private void _Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file does not hold a JSON object");
            // Filled apart from _values, so a bad member late in the file leaves no settings half
            // loaded. A repeated name keeps its last value.
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // One unfit member rejects the whole file: 3000000000 is beyond 32 bits, and 1.5,
                // true, null or a nested object fail too.
                loaded[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Number when member.Value.TryGetInt32(out var i) => i,
                    _ => throw new JsonException("setting " + member.Name + " is neither a text nor a 32-bit integer"),
                };
            }
            foreach (var (k, v) in loaded) _values[k] = v;
        }
        catch (JsonException e)
        {
            var movedTo = Quarantine.MoveAside(_dataFolder, FilePath, _time);
            Debug.LogError("Stored settings file " + FilePath + " could not be read (" + e.Message + "); moved to "
                + movedTo + " and starting with empty settings.");
        }
    }
}
