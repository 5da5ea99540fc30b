using System.Globalization;
using System.Text.Json;
using PanelDiary.Engine;
using PanelDiary.Engine.Text;

namespace PanelDiary.App.L10n;

/// <summary>
/// Resource texts: a dictionary from key to text, read from the app's own resource file of the current
/// language ("Languages/english.json" ...). The first started localizer is the app's one.
/// </summary>
public sealed class Localizer : CustomBehaviour
{
    public const string ResourceFolder = "Languages/";

    /// <summary>
    /// Where edited resource files live in the data folder (the resource text editor writes them there, as
    /// the installation folder may be read-only); a file there is read before the built-in one.
    /// </summary>
    public const string EditedResourceFolder = "Localisation/LocalizationSample/Resources/Languages";
    private const string ResourceExtension = ".json";

    private SupportedLanguage _currentLanguage;

    /// <param name="language">The language applied when the localizer starts.</param>
    public Localizer(SupportedLanguage language = SupportedLanguage.poliski)
    {
        ComponentName = nameof(Localizer);
        _currentLanguage = language;
    }

    /// <summary>The current app's localizer: the first one started; null before that.</summary>
    public static Localizer? instance => FindLoaded<Localizer>();

    /// <summary>Raised after every load attempt, successful or not.</summary>
    public event Action? OnLanguageChanged;

    /// <summary>Key to text of the loaded resource file; null until one has loaded.</summary>
    public Dictionary<string, string>? localizedText { get; private set; }

    /// <summary>False while a resource file is being loaded, true after the first load attempt.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The language of the resource texts; setting it loads that language's file.</summary>
    public SupportedLanguage CurrentLanguage
    {
        get => _currentLanguage;
        set
        {
            _currentLanguage = value;
            LoadLocalizedData(value.ToString().ToLowerInvariant());
        }
    }

    /// <summary>
    /// Run by the frame loop before the localizer's first update: becomes the process's localizer when
    /// there is none yet (and applies its language), otherwise removes itself.
    /// </summary>
    protected override void Start()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            DestroyComponent();
            return;
        }
        Services.Register(this);
        CurrentLanguage = _currentLanguage;
    }

    /// <summary>
    /// Loads the resource "Languages/" + <paramref name="fileName"/> (".json" may be left off). A missing
    /// or unreadable resource is logged and the old dictionary stays. <see cref="OnLanguageChanged"/> follows.
    /// </summary>
    public void LoadLocalizedData(string fileName)
    {
        IsReady = false;
        var loaded = _ReadResource(fileName);
        if (loaded != null)
        {
            localizedText = loaded;
            Debug.Log("Data loaded, dictionary contains: " + loaded.Count + " entries");
        }
        IsReady = true;
        OnLanguageChanged?.Invoke();
    }

    /// <summary>
    /// The text of <paramref name="key"/> cased by <paramref name="options"/> (Arabic in its joining forms;
    /// the text layer puts it in display order); the trimmed key when nothing is loaded; a "not found"
    /// message for a key the dictionary lacks.
    /// </summary>
    public string GetLocalizedValue(string key, TextFormat options)
    {
        if (localizedText == null) return (key ?? "").Trim();
        if (key != null && localizedText.TryGetValue(key, out var value))
        {
            value = options switch
            {
                TextFormat.ALL_UPPERCASE => value.ToUpper(CultureInfo.InvariantCulture),
                TextFormat.ALL_LOWERCASE => value.ToLower(CultureInfo.InvariantCulture),
                _ => value,
            };
            if (_currentLanguage == SupportedLanguage.Arabic) value = TextShaper.JoinArabic(value);
            return value;
        }
        var message = "Key: '" + key + "' not found!";
        Debug.Log(message);
        return message;
    }

    private Dictionary<string, string>? _ReadResource(string fileName)
    {
        var file = fileName ?? "";
        if (!file.EndsWith(ResourceExtension, StringComparison.OrdinalIgnoreCase)) file += ResourceExtension;
        var edited = _ReadEdited(file);
        // A language that only the editor has written is no missing file.
        var builtIn = _ReadBuiltIn(file, reportMissing: edited == null);
        if (edited == null) return builtIn;
        // The editor writes keys in upper case and the app asks in lower case: keys are matched in any
        // case. An edited text takes the place of the built-in one; keys it leaves out keep theirs.
        var merged = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, text) in edited) merged.TryAdd(key, text);
        if (builtIn != null)
            foreach (var (key, text) in builtIn) merged.TryAdd(key, text);
        return merged;
    }

    private static Dictionary<string, string>? _ReadBuiltIn(string file, bool reportMissing)
    {
        var name = ResourceFolder + file;

        using var stream = typeof(Localizer).Assembly.GetManifestResourceStream(name);
        if (stream == null)
        {
            if (reportMissing) Debug.LogError("Cannot find file!");
            return null;
        }
        try
        {
            var texts = JsonSerializer.Deserialize(stream, TextsJsonContext.Default.DictionaryStringString);
            if (texts != null) return texts;
            Debug.LogError("Resource text " + name + " holds no texts");
        }
        catch (JsonException e)
        {
            Debug.LogError("Resource text " + name + " is not a JSON object of texts: " + e.Message);
        }
        return null;
    }

    // An edited file of the data folder; null when there is none (or it cannot be read: the built-in
    // texts serve then, and the log says why).
    private Dictionary<string, string>? _ReadEdited(string file)
    {
        if (!HasServices || file.Contains('/') || file.Contains('\\')) return null;
        var folder = Services.Device.DataFolder;
        var path = EditedResourceFolder + "/" + file;
        try
        {
            if (!folder.FileExists(path)) return null;
            var texts = JsonSerializer.Deserialize(folder.ReadAllText(path), TextsJsonContext.Default.DictionaryStringString);
            if (texts != null)
            {
                Debug.Log("Resource texts read from " + path);
                return texts;
            }
            Debug.LogError("The edited resource texts " + path + " hold no texts; the built-in ones are used.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException or ArgumentException)
        {
            Debug.LogError("The edited resource texts " + path + " cannot be read (" + e.Message + "); the built-in ones are used.");
        }
        return null;
    }
}
