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

    private static Dictionary<string, string>? _ReadResource(string fileName)
    {
        var name = ResourceFolder + (fileName ?? "");
        if (!name.EndsWith(ResourceExtension, StringComparison.OrdinalIgnoreCase)) name += ResourceExtension;

        using var stream = typeof(Localizer).Assembly.GetManifestResourceStream(name);
        if (stream == null)
        {
            Debug.LogError("Cannot find file!");
            return null;
        }
        try
        {
            var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(stream);
            if (texts != null) return texts;
            Debug.LogError("Resource text " + name + " holds no texts");
        }
        catch (JsonException e)
        {
            Debug.LogError("Resource text " + name + " is not a JSON object of texts: " + e.Message);
        }
        return null;
    }
}
