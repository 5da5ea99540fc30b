using System.Collections;
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App;

/// <summary>
/// The splash screen: loads the label translations (downloaded when online, the stored file when
/// offline) and the emoji list, offers the languages, and on Continue applies the chosen one and makes
/// the first-screen decision from the stored session keys of the active environment.
/// </summary>
public class SplashScreen : ScreenBase
{
    public const string ContinueButtonName = "Btn-Continue";
    public const string LanguageListName = "Dd-Languages";
    public const string TitleName = "Lbl-Welcome";
    public const string TitleText = "Welcome";
    public const string SelectLanguageText = "Select language";
    public const string AvailableLanguagesText = "Available languages";
    public const string ContinueText = "Continue";

    /// <summary>Stored-settings key of the label language chosen last (shared by every environment).</summary>
    public const string LabelLanguageKey = "LabelLanguage";

    private Button _continueButton = null!;
    private Dropdown _availableLanguagesDropdown = null!;
    private LocalizationManager? _catalogue;
    private bool _awaitingLanguages;
    private int _step;

    /// <summary>The label languages last offered; null until the label file has been read.</summary>
    public List<LabelLanguageTranslationData>? languages;

    public SplashScreen() : base(nameof(SplashScreen))
    {
        BuildLayout();
    }

    public Dropdown LanguageList => _availableLanguagesDropdown;

    public override void Init()
    {
        _catalogue = Services.Labels;
        _catalogue.LanguagesLoaded += _OnLanguagesLoaded;
        _catalogue.NoLanguageFile += _OnNoLanguageFile;
    }

    public override void OnShow() => StartCoroutine(_WaitThenDone());

    protected override void OnDisable()
    {
        _availableLanguagesDropdown.ClearOptions();
        languages = null;
    }

    private IEnumerator _WaitThenDone()
    {
        yield return CurrentLoop!.Seconds(0);
        _DoneSplashing();
    }

    /// <summary>
    /// A build bound to one environment starts the language step here; otherwise the environment
    /// screen has started it already.
    /// </summary>
    private void _DoneSplashing()
    {
        var settings = Services.Settings;
        if (settings == null || !settings.IsEnvironmentSpecific) return;
        EnvironmentSelectionScreen.UseEnvironment(settings, settings.GetSelectedEnv);
        _FetchAllLabelsForChosenProject();
    }

    /// <summary>What the respondent is told when the downloaded labels could not be stored.</summary>
    public const string LabelsNotStoredText = "The app's texts could not be saved on this device, so it goes on in English. Please free some space on it.";

    /// <summary>
    /// The language step: offline, the stored label file; online, the label download (stored, then
    /// read back) followed by the emoji list. A failed download offers English only.
    /// </summary>
    public void _FetchAllLabelsForChosenProject()
    {
        var step = ++_step;
        _awaitingLanguages = true;
        if (Services.Session._networkStatus == UserInfo.NetworkStatus.Offline)
        {
            Services.Labels.ReadLocalisationFile();
            return;
        }

        _ShowWait(true);
        Services.Rest.Post<LanguageData>(Endpoints.GetLabelLanguageTranslationList(), reply =>
        {
            if (step != _step) return;
            if (reply?.labelLanguageTranslationList == null)
            {
                // A success without data must not replace a good stored file with an empty one.
                Debug.LogError("The label download succeeded without a language list; nothing is stored.");
                AddDefaultOption();
                return;
            }
            try
            {
                Services.Files.SetAsideIfUnreadable(StoreKeys.GetLabelLanguageTranslationList + "/" + StoreKeys.GetLabelLanguageTranslationList + StoreKeys.FileExtension, false, false);
                Services.Files._SaveProjectsToFile(reply, StoreKeys.GetLabelLanguageTranslationList,
                    StoreKeys.GetLabelLanguageTranslationList, UserInfo.DirectoryType.SingleFile, false, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                // The labels are read from their file: without it the start goes on in English, as after a failed download.
                Debug.LogError("The label download could not be stored: " + e.Message);
                Services.Navigation?.Alert(Survey.SurveyHandler.SaveFailedHeaderFallback, LabelsNotStoredText, MessageType.Error);
                AddDefaultOption();
                return;
            }
            Services.Labels.ReadLocalisationFile();
            GetEmojis(step);
        }, (code, message) =>
        {
            if (step != _step) return;
            Debug.LogError("Label download failed (" + code + "): " + message);
            AddDefaultOption();
        });
    }

    /// <summary>Downloads the emoji list and stores it; either way the wait screen closes.</summary>
    private void GetEmojis(int step)
    {
        _ShowWait(false);
        Services.Rest.Post<AllEmojis>(Endpoints.GetEmojiList(), reply =>
        {
            if (step != _step) return;
            if (reply?.emojiCategoryList != null)
            {
                try
                {
                    Services.Files.SetAsideIfUnreadable(StoreKeys.GetEmojiList + "/" + StoreKeys.GetEmojiList + StoreKeys.FileExtension, false, false);
                    Services.Files._SaveProjectsToFile(reply, StoreKeys.GetEmojiList, StoreKeys.GetEmojiList,
                        UserInfo.DirectoryType.SingleFile, false, false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
                {
                    // The stored list (if any) stays; the start goes on.
                    Debug.LogError("The emoji download could not be stored: " + e.Message);
                }
            }
            else
                Debug.LogError("The emoji download succeeded without an emoji list; nothing is stored.");
            _HideWait();
        }, (code, message) =>
        {
            if (step != _step) return;
            Debug.LogError("Emoji download failed (" + code + "): " + message);
            _HideWait();
        });
    }

    /// <summary>Offers the languages of the label catalogue, in file order.</summary>
    public void _ShowAvailableLanguages(LanguageData availableLanguages)
    {
        languages = availableLanguages.labelLanguageTranslationList.ToList();
        _availableLanguagesDropdown.ClearOptions();
        _availableLanguagesDropdown.AddOptions(languages.Select(l => l.languageDesc));
        _RestoreLastLanguage();
    }

    /// <summary>No label list could be had: the wait screen closes and English is the only option.</summary>
    public void AddDefaultOption()
    {
        _HideWait();
        languages = null;
        _availableLanguagesDropdown.ClearOptions();
        _availableLanguagesDropdown.AddOptions([LocalizationManager.EnglishLanguageDesc]);
    }

    public override void OnButtonClick(object button)
    {
        if (button is not UIObject { Name: ContinueButtonName }) return;
        var index = _availableLanguagesDropdown.Value;
        if (languages != null && index >= 0 && index < languages.Count)
            Services.Labels.SetLanguageId(languages[index].languageId);
        // An empty list (nothing could be loaded, not even the default option) goes on in English.
        var chosen = _availableLanguagesDropdown.Options.Count > 0
            ? _availableLanguagesDropdown.CaptionText
            : LocalizationManager.EnglishLanguageDesc;
        _ApplyLabelLanguage(chosen);
        Services.Screens!.Deactivate<SplashScreen>(false);
        CheckEnv();
    }

    /// <summary>
    /// The first-screen decision from the stored keys of the active environment: a stored respondent
    /// opens project selection, a respondent waiting for a one-time password opens its entry, anybody
    /// else signs in, with the welcome screen kept on the back stack.
    /// </summary>
    public void CheckEnv()
    {
        var screens = Services.Screens!;
        var env = Services.Settings?.ActiveEndPoint
            ?? throw new InvalidOperationException("CheckEnv needs an active environment, and none is set.");
        var n = env.name;
        var store = Services.Device.StoredSettings;
        var session = Services.Session;
        if (store.HasKey(StoredKeys.RespondentId(n)))
        {
            session.OnLoadFromCache(store.GetString(StoredKeys.EmailId(n)), store.GetInt(StoredKeys.RespondentId(n)));
            screens.Activate<ProjectSelectionScreen>();
            screens.Deactivate<WelcomeScreen>(false);
        }
        else if (store.HasKey(StoredKeys.IsWaitingForOTPEnter(n)))
        {
            session.OnLoadFromCache(store.GetString(StoredKeys.EmailId(n)), 0);
            screens.Activate<OTPValidationScreen>();
            screens.Deactivate<WelcomeScreen>(false);
        }
        else
        {
            screens.Activate<SignInScreen>();
            screens.Deactivate<WelcomeScreen>(true);
        }
    }

    /// <summary>The splash screen stays until Continue; the back key does nothing here.</summary>
    public override void OnBackKeyPressed() => Debug.Log("On Back Key - " + GetType().Name);

    private void _OnLanguagesLoaded(IReadOnlyList<LabelLanguageTranslationData> loaded)
    {
        if (!_awaitingLanguages) return;
        _awaitingLanguages = false;
        var data = new LanguageData();
        data.labelLanguageTranslationList.AddRange(loaded);
        _ShowAvailableLanguages(data);
    }

    private void _OnNoLanguageFile()
    {
        if (!_awaitingLanguages) return;
        _awaitingLanguages = false;
        AddDefaultOption();
    }

    private void _OnLanguageSelected(int index)
    {
        if (index < 0 || index >= _availableLanguagesDropdown.Options.Count) return;
        _ApplyLabelLanguage(_availableLanguagesDropdown.Options[index]);
    }

    private void _ApplyLabelLanguage(string languageDesc)
    {
        Services.Labels.UpdateCurrentLanguageList(languageDesc);
        if (languages != null && languages.Exists(l => l.languageDesc == languageDesc))
        {
            Services.Device.StoredSettings.SetString(LabelLanguageKey, languageDesc);
            Services.Device.StoredSettings.Save();
        }
    }

    // The language chosen on an earlier start is offered first; whichever is shown is in use at once.
    private void _RestoreLastLanguage()
    {
        var options = _availableLanguagesDropdown.Options;
        if (options.Count == 0) return;
        var store = Services.Device.StoredSettings;
        var index = store.HasKey(LabelLanguageKey) ? options.IndexOf(store.GetString(LabelLanguageKey)) : -1;
        _availableLanguagesDropdown.SetValueWithoutNotify(Math.Max(0, index));
        Services.Labels.UpdateCurrentLanguageList(_availableLanguagesDropdown.CaptionText);
    }

    private void _ShowWait(bool startBar) => Services.Navigation!.ShowWait(startBar ? LoadingType.Language : null);

    private void _HideWait() => Services.Navigation!.HideWait(LoadingType.Language);

    protected override void OnDestroyed()
    {
        if (_catalogue != null)
        {
            _catalogue.LanguagesLoaded -= _OnLanguagesLoaded;
            _catalogue.NoLanguageFile -= _OnNoLanguageFile;
        }
        base.OnDestroyed();
    }

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Primary });
        var column = background.AddChild(new UIObject("Content")
        {
            Anchor = Anchors.Fill(new Thickness(32, 180, 32, 40)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 18,
        });
        column.AddChild(LabelBinder.Bind(AppTheme.Label(TitleName, TitleText, 40, FontStyle.Bold, TextAlign.Center, AppTheme.OnPrimary),
            LabelType.WELCOME));
        column.AddChild(AppTheme.Label("Lbl-AppName", AppInfo.Name, AppTheme.TitleSize, FontStyle.Regular, TextAlign.Center, AppTheme.OnPrimary));
        column.AddChild(new UIObject("Gap") { Height = 40 });
        column.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-SelectLanguage", SelectLanguageText, AppTheme.TitleSize, FontStyle.Bold,
            TextAlign.Center, AppTheme.OnPrimary), LabelType.SELECT_LANGUAGE));
        column.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-AvailableLanguages", AvailableLanguagesText, AppTheme.SmallSize,
            FontStyle.Regular, TextAlign.Center, AppTheme.OnPrimary), LabelType.AVAILABLE_LANGUAGES));
        _availableLanguagesDropdown = column.AddChild(new Dropdown(LanguageListName) { Height = AppTheme.ButtonHeight, FontSize = AppTheme.BodySize });
        _availableLanguagesDropdown.OnValueChanged += _OnLanguageSelected;
        _continueButton = column.AddChild(LabelBinder.Bind(AppTheme.QuietButton(ContinueButtonName, ContinueText), LabelType.CONTINUE));
        _continueButton.Clicked += OnButtonEventReceived;
    }
}
