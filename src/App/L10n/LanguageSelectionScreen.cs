/*
 * Lets the respondent pick the language of questionnaire texts from those stored in the active
 * project's details. The constructor builds the layout once; each showing then reads the details
 * again, refills the dropdown and preselects the project language in use. The dropdown and the
 * public language list share one order, so the selected index leads back to a language id. Nothing
 * is stored until Continue is clicked, which passes that id to the label catalogue and closes the
 * screen.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App.L10n;

/// <summary>Choice of the project language (the language of questionnaire texts) among the active project's languages.</summary>
public class LanguageSelectionScreen : ScreenBase
{
    public const string TitleText = "Select language";
    public const string AvailableLanguagesText = "Available languages";
    public const string ContinueText = "Continue";
    public const string ContinueButtonName = "Btn-Continue";
    public const string LanguageListName = "Dd-ProjectLanguages";

    /// <summary>
    /// Both fields are assigned in BuildLayout, which the constructor runs, so OnShow can rely on
    /// them.
    /// </summary>
    private Dropdown _availableLanguagesDropdown = null!;
    private Button _continueButton = null!;

    /// <summary>The languages last offered: the active project's, in their stored order.</summary>
    public List<ProjectLanguage> languages = new();

    public LanguageSelectionScreen() : base(nameof(LanguageSelectionScreen))
    {
        BuildLayout();
    }

    public Dropdown LanguageList => _availableLanguagesDropdown;

    public override void OnShow()
    {
        // Shown over whichever screen comes up with it (the home screen after a project choice).
        SetAsLastSibling();
        var project = Services.Session.ActiveProject;
        if (project == null)
        {
            Debug.LogError("The project language screen was shown with no active project.");
            return;
        }
        var location = Services.Offline.DetailsFileLocation(project.projectId);
        var details = Services.Offline.Details.Read(location, message => Debug.LogError("The project languages could not be listed: " + message));
        if (details == null) return;
        _availableLanguagesDropdown.ClearOptions();
        // Null entries are dropped before the captions are made, so dropdown index n stays
        // languages[n]; a project without languages gives an empty list.
        languages = details.project?.projectLanguages?.Where(l => l != null).ToList() ?? new();
        _availableLanguagesDropdown.AddOptions(languages.Select(l => l.languageDesc ?? ""));
        var current = languages.FindIndex(l => l.languageId == Services.Labels.pProjectLanguageId);
        // FindIndex gives -1 when the project lacks the language in use, and Max turns that into
        // the first entry. With ids 4 and 9, a current id of 9 selects index 1, while 0 selects
        // index 0.
        _availableLanguagesDropdown.SetValueWithoutNotify(Math.Max(0, current));
    }

    public override void OnButtonClick(object button)
    {
        // Matched by name, so a renamed button must keep using ContinueButtonName.
        if (button is not UIObject { Name: ContinueButtonName }) return;
        var index = _availableLanguagesDropdown.Value;
        // With nothing listed the language in use stays.
        if (index >= 0 && index < languages.Count) Services.Labels.SetLanguageId(languages[index].languageId);
        // Runs even when no language was set, so an empty list does not trap the respondent here.
        Services.Screens!.Deactivate<LanguageSelectionScreen>(false);
    }

    /// <summary>
    /// The key press is only logged; it neither closes the screen nor changes the language.
    /// </summary>
    public override void OnBackKeyPressed() => Debug.Log("On Back Key - " + GetType().Name);

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        LabelBinder.Bind(background.AddChild(AppTheme.HeaderBar(TitleText)).Find<TextLabel>("Lbl-Header")!, LabelType.SELECT_LANGUAGE);
        var column = background.AddChild(new UIObject("Content")
        {
            Anchor = Anchors.Fill(new Thickness(24, AppTheme.HeaderHeight + 32, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 16,
        });
        column.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-AvailableLanguages", AvailableLanguagesText, AppTheme.BodySize, FontStyle.Bold),
            LabelType.AVAILABLE_LANGUAGES));
        _availableLanguagesDropdown = column.AddChild(new Dropdown(LanguageListName) { Height = AppTheme.ButtonHeight, FontSize = AppTheme.BodySize });
        _continueButton = column.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(ContinueButtonName, ContinueText), LabelType.CONTINUE));
        _continueButton.Clicked += OnButtonEventReceived;
    }
}
