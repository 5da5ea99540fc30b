using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.L10n;

/// <summary>
/// The app's own texts that no label covers, read from the resource texts of the <see cref="Localizer"/>
/// in the language that goes with the chosen label language, and English where that language has no text
/// for a key (or there is no localizer). A bound text element follows every language change.
/// </summary>
public static class AppTexts
{
    private const string EnglishResource = "english";

    private static readonly Lazy<IReadOnlyDictionary<string, string>> _english = new(_ReadEnglish);
    private static readonly ConditionalWeakTable<TextLabel, Binding> _bindings = new();

    // Display names a label catalogue gives its languages, in the language itself and in English.
    private static readonly (string Name, SupportedLanguage Language)[] _languageNames =
    [
        ("English", SupportedLanguage.English),
        ("Deutsch", SupportedLanguage.deutsch), ("German", SupportedLanguage.deutsch),
        ("\u0627\u0644\u0639\u0631\u0628\u064A\u0629", SupportedLanguage.Arabic), ("Arabic", SupportedLanguage.Arabic),
        ("Polski", SupportedLanguage.poliski), ("Polish", SupportedLanguage.poliski),
        ("Fran\u00E7ais", SupportedLanguage.francais), ("Francais", SupportedLanguage.francais), ("French", SupportedLanguage.francais),
    ];

    /// <summary>The English resource texts, key to text.</summary>
    public static IReadOnlyDictionary<string, string> English => _english.Value;

    /// <summary>
    /// The text of <paramref name="key"/> in the resource language, with <paramref name="args"/> put into its
    /// placeholders; English where the language has no such text.
    /// </summary>
    public static string Get(string key, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(key);
        var localizer = Localizer.instance;
        string text;
        if (localizer?.localizedText != null && localizer.localizedText.ContainsKey(key))
            text = localizer.GetLocalizedValue(key, TextFormat.DEFAULT);
        else if (English.TryGetValue(key, out var english))
            text = english;
        else
        {
            Debug.LogError("Resource text " + key + " exists in no language; the key is shown.");
            return key;
        }
        return args.Length == 0 ? text : string.Format(CultureInfo.InvariantCulture, text, args);
    }

    /// <summary>
    /// Shows the text of <paramref name="key"/> in <paramref name="label"/> now and after every language
    /// change; binding the element again replaces its key and values.
    /// </summary>
    public static T Bind<T>(T label, string key, params object?[] args) where T : TextLabel
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(key);
        if (_bindings.TryGetValue(label, out var binding))
        {
            binding.Key = key;
            binding.Args = args;
        }
        else
        {
            binding = new Binding(label, key, args);
            _bindings.Add(label, binding);
        }
        // Without a localizer there is only English, and nothing to follow yet.
        var localizer = Localizer.instance;
        if (localizer != null && !ReferenceEquals(binding.FollowedLocalizer, localizer))
        {
            if (binding.FollowedLocalizer != null) binding.FollowedLocalizer.OnLanguageChanged -= binding.Refresh;
            localizer.OnLanguageChanged += binding.Refresh;
            binding.FollowedLocalizer = localizer;
        }
        binding.Refresh();
        return label;
    }

    /// <summary>Binds the caption of <paramref name="button"/>.</summary>
    public static Button Bind(Button button, string key)
    {
        ArgumentNullException.ThrowIfNull(button);
        var caption = button.Label ?? throw new ArgumentException("Button " + button.Name + " has no caption to bind.", nameof(button));
        Bind(caption, key);
        return button;
    }

    /// <summary>The resource language of a label language's display name; English for a name it does not know.</summary>
    public static SupportedLanguage LanguageFor(string? labelLanguageDesc)
    {
        var name = labelLanguageDesc?.Trim() ?? "";
        foreach (var (known, language) in _languageNames)
            if (string.Equals(name, known, StringComparison.OrdinalIgnoreCase)) return language;
        return SupportedLanguage.English;
    }

    /// <summary>Makes the resource texts follow the label language of that display name (a no-op without a localizer).</summary>
    public static void FollowLabelLanguage(string? labelLanguageDesc)
    {
        var localizer = Localizer.instance;
        if (localizer == null) return;
        var language = LanguageFor(labelLanguageDesc);
        // Setting the language reloads its file and relabels every bound text, so it is done only on a change.
        if (localizer.CurrentLanguage != language || localizer.localizedText == null) localizer.CurrentLanguage = language;
    }

    private static IReadOnlyDictionary<string, string> _ReadEnglish()
    {
        var name = Localizer.ResourceFolder + EnglishResource + ".json";
        using var stream = typeof(AppTexts).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("The app has no resource text " + name + ".");
        return JsonSerializer.Deserialize(stream, TextsJsonContext.Default.DictionaryStringString)
            ?? throw new InvalidOperationException("The resource text " + name + " holds no texts.");
    }

    private sealed class Binding(TextLabel label, string key, object?[] args)
    {
        public string Key = key;
        public object?[] Args = args;
        public Localizer? FollowedLocalizer;

        public void Refresh() => label.Text = Get(Key, Args);
    }
}
