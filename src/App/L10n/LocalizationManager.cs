using PanelDiary.App.Store;
using PanelDiary.Engine;
using PanelDiary.Engine.Text;

namespace PanelDiary.App.L10n;

/// <summary>
/// The label catalogue: holds the languages of the label file, the label language in use (chosen by
/// display name) and the project language (chosen by id), looks label texts up and refreshes the screen
/// texts bound in <see cref="LabelList"/>.
/// </summary>
public sealed class LocalizationManager : SingletonBase<LocalizationManager>
{
    public const string EnglishLanguageDesc = "English";

    private static readonly string[] _labelNames = CreateLabelNames();
    private static readonly string[] _rightToLeftLanguageNames =
    [
        "Arabic", "\u0627\u0644\u0639\u0631\u0628\u064A\u0629", "Hebrew", "\u05E2\u05D1\u05E8\u05D9\u05EA",
        "Persian", "Farsi", "\u0641\u0627\u0631\u0633\u06CC", "Urdu", "\u0627\u0631\u062F\u0648",
    ];

    public LocalizationManager()
    {
        ComponentName = nameof(LocalizationManager);
    }

    /// <summary>The app's label catalogue.</summary>
    public static new LocalizationManager Instance => AppServices.Require().Labels;

    /// <summary>Screen texts that follow the label language; the screens add their bindings at set-up.</summary>
    public List<LabelData> LabelList { get; } = new();

    /// <summary>Every language loaded, in load order (a second load appends again).</summary>
    public LanguageData AllLanguages { get; } = new();

    /// <summary>The label language in use, or null before one is chosen.</summary>
    public LabelLanguageTranslationData? ActiveLanguage { get; private set; }

    /// <summary>The English language of the label file, or null when it has none.</summary>
    public LabelLanguageTranslationData? DefaultLanguage { get; private set; }

    /// <summary>Language id of the label language in use; 0 before one is chosen.</summary>
    public int pLabelId { get; private set; }

    /// <summary>The project language: selects the language of questionnaire texts. 0 at start.</summary>
    public int pProjectLanguageId { get; private set; }

    /// <summary>True when the label language in use is written right to left (for text alignment).</summary>
    public bool IsRightToLeft { get; private set; }

    /// <summary>Raised after the label file is read, with its languages in file order (for the start screen's list).</summary>
    public event Action<IReadOnlyList<LabelLanguageTranslationData>>? LanguagesLoaded;

    /// <summary>Raised when there is no usable label file: the start screen then offers "English" only.</summary>
    public event Action? NoLanguageFile;

    /// <summary>
    /// Reads the stored label file and loads it (<see cref="LanguagesLoaded"/>), or raises
    /// <see cref="NoLanguageFile"/> when there is none or it cannot be read.
    /// </summary>
    public void ReadLocalisationFile()
    {
        var location = Services.Paths.GetPath(StoreKeys.GetLabelLanguageTranslationList);
        string path;
        try
        {
            path = Services.Files._GetLocation(location!, false, false);
        }
        catch (ArgumentException e)
        {
            Debug.LogError("Label file location is not usable: " + e.Message);
            NoLanguageFile?.Invoke();
            return;
        }

        if (!File.Exists(path))
        {
            Debug.Log("File not found");
            NoLanguageFile?.Invoke();
            return;
        }

        Services.Files._ReadData<LanguageData>(location!, _LoadLanguages, message =>
        {
            // An unreadable or null label file leaves the respondent with English rather than an empty list.
            Debug.LogError("Label file could not be loaded: " + message);
            NoLanguageFile?.Invoke();
        }, false, false);
    }

    /// <summary>
    /// Appends copies of the languages of <paramref name="data"/> to <see cref="AllLanguages"/>, sets the
    /// English default and hands the file's language list on through <see cref="LanguagesLoaded"/>.
    /// </summary>
    internal void _LoadLanguages(LanguageData? data)
    {
        if (data?.labelLanguageTranslationList == null)
        {
            Debug.LogError("Label file holds no language list");
            NoLanguageFile?.Invoke();
            return;
        }

        foreach (var language in data.labelLanguageTranslationList)
        {
            if (language == null) continue;
            AllLanguages.labelLanguageTranslationList.Add(_Copy(language));
        }

        // The default is set before the start screen hears of the languages, so a language chosen from
        // its handler already has its English fallbacks.
        foreach (var language in AllLanguages.labelLanguageTranslationList)
            if (language.languageDesc == EnglishLanguageDesc)
                DefaultLanguage = _Copy(language);

        LanguagesLoaded?.Invoke(data.labelLanguageTranslationList.Where(l => l != null).ToList());
    }

    /// <summary>The label's text in the label language in use; the empty string when there is none.</summary>
    public string FetchLabel(LabelType labelType) => _Find(ActiveLanguage, labelType);

    /// <summary>The label's English text; the empty string when there is none.</summary>
    public string FetchEnglishLabel(LabelType labelType) => _Find(DefaultLanguage, labelType);

    /// <summary>
    /// Chooses the label language by display name (an unknown name keeps the language id), refreshes
    /// every bound screen text and has the app's resource texts follow.
    /// </summary>
    public void UpdateCurrentLanguageList(string languageDesc)
    {
        var languages = AllLanguages.labelLanguageTranslationList;
        var match = languages.FirstOrDefault(l => l.languageDesc == languageDesc);
        if (match != null) pLabelId = match.languageId;

        var active = new LabelLanguageTranslationData { languageId = pLabelId, languageDesc = languageDesc ?? "" };
        foreach (var language in languages)
            if (language.languageId == pLabelId)
                active.labelLanguageTranslations.AddRange(language.labelLanguageTranslations);
        ActiveLanguage = active;
        IsRightToLeft = _IsRightToLeft(active);
        // An unknown name keeps the language in use, so the resource texts go by that language's name.
        AppTexts.FollowLabelLanguage(languages.FirstOrDefault(l => l.languageId == pLabelId)?.languageDesc ?? languageDesc);

        foreach (var binding in LabelList)
        {
            if (binding == null) continue;
            var text = FetchLabel(binding.LabelType);
            if (text.Length > 0)
            {
                if (binding.LabelText != null) binding.LabelText.Text = text;
                else if (binding.LabelTextMeshPro != null) binding.LabelTextMeshPro.Text = text;
                continue;
            }
            // Only a plain text element takes the English text; a rich text element keeps what it showed.
            var english = FetchEnglishLabel(binding.LabelType);
            if (english.Length > 0 && binding.LabelText != null) binding.LabelText.Text = english;
        }
    }

    /// <summary>Sets the project language; the label language and every label text stay as they are.</summary>
    public void SetLanguageId(int id)
    {
        pProjectLanguageId = id;
        Debug.Log("New language ID - " + id);
    }

    private static string _Find(LabelLanguageTranslationData? language, LabelType labelType)
    {
        if (language == null) return "";
        var name = (uint)labelType < (uint)_labelNames.Length ? _labelNames[(int)labelType] : labelType.ToString();
        foreach (var translation in language.labelLanguageTranslations)
            if (string.Equals(translation.labelDesc, name, StringComparison.Ordinal))
                return translation.localDesc ?? "";
        return "";
    }

    private static LabelLanguageTranslationData _Copy(LabelLanguageTranslationData language)
    {
        var copy = new LabelLanguageTranslationData { languageId = language.languageId, languageDesc = language.languageDesc ?? "" };
        if (language.labelLanguageTranslations == null) return copy;
        foreach (var t in language.labelLanguageTranslations)
        {
            if (t == null) continue;
            copy.labelLanguageTranslations.Add(new LabelLanguageTranslation
            {
                labelId = t.labelId,
                labelDesc = t.labelDesc ?? "",
                localDesc = t.localDesc ?? "",
            });
        }
        return copy;
    }

    // The name says it for the common languages; otherwise most of the language's texts must start right to left.
    private static bool _IsRightToLeft(LabelLanguageTranslationData language)
    {
        foreach (var name in _rightToLeftLanguageNames)
            if (string.Equals(language.languageDesc?.Trim(), name, StringComparison.OrdinalIgnoreCase))
                return true;
        if (TextShaper.IsRightToLeftParagraph(language.languageDesc)) return true;

        int right = 0, left = 0;
        foreach (var t in language.labelLanguageTranslations)
        {
            if (string.IsNullOrWhiteSpace(t.localDesc)) continue;
            if (TextShaper.IsRightToLeftParagraph(t.localDesc)) right++;
            else left++;
        }
        return right > left;
    }

    private static string[] CreateLabelNames()
    {
        var values = Enum.GetValues<LabelType>();
        var names = new string[values.Length];
        foreach (var v in values)
            if ((int)v >= 0 && (int)v < names.Length) names[(int)v] = v.ToString();
        return names;
    }
}
