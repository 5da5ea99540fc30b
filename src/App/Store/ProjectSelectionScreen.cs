using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App.Store;

/// <summary>
/// Choice of the project to work on, among those of the signed-in respondent: the catalogue is
/// downloaded when online and read from the version file offline; Continue makes the chosen project
/// active and, online, sends the login record.
/// </summary>
public class ProjectSelectionScreen : ScreenBase
{
    public const string TitleText = "Select a project";
    public const string AvailableProjectsText = "Available projects";
    public const string ContinueText = "Continue";
    public const string BackText = "Back";
    public const string ContinueButtonName = "Btn-Continue";
    public const string BackButtonName = "Btn-Back";
    public const string ProjectListName = "Dd-Projects";
    public const string EmptyNoteName = "Lbl-NoProjects";
    public const string EmptyNoteText = "No projects to show yet.";
    public const string DownloadFailedHeaderText = "Alert";
    public const string StoredCatalogueText = "The projects stored on this device are shown.";
    public const string NoStoredCatalogueText = "The project list could not be downloaded. Please try again when the connection is back.";

    private Dropdown _projectList = null!;
    private Button _continueButton = null!;
    private TextLabel _emptyNote = null!;
    private OfflineAPICaller? _listeningTo;

    public ProjectSelectionScreen() : base(nameof(ProjectSelectionScreen))
    {
        BuildLayout();
    }

    /// <summary>The drop-down of project names.</summary>
    public Dropdown ProjectList => _projectList;

    public Button ContinueButton => _continueButton;

    /// <summary>Whether a questionnaire is still in progress, so the home screen must not take over yet.</summary>
    public Func<bool> IsSurveyIncomplete { get; set; } = () => false;

    /// <summary>The settings view lists and changes projects through the same catalogue.</summary>
    public override void Init()
    {
        var settings = HomeLanding.Find()?.SettingsView;
        if (settings == null) return;
        settings.ShowListOfAllProjects = _ => Services.Offline._ShowListOfAllProjects(OfflineOperationType.Metadata);
        settings.SetChosenProjData = (index, onSurveyComplete, isProjectSelectionScreen) =>
            Services.Offline.ChooseProject(index, onSurveyComplete, isProjectSelectionScreen);
        settings.CheckIfSelectedLanguageAvailable = isProjectSelectionScreen =>
            Services.Offline._CheckIfSelectedLanguageAvailable(isProjectSelectionScreen);
        settings.ClearProjectVersionList = () => Services.Offline.ClearProjectVersionList();
    }

    public override void OnShow()
    {
        _continueButton.Interactable = true;
        _ClearList();
        if (Services.Session._networkStatus == UserInfo.NetworkStatus.Offline)
        {
            Services.Offline._ShowListOfAllProjects(OfflineOperationType.Sync);
            return;
        }
        _Listen(Services.Offline);
        Services.Offline._ReadProjectVersions();
    }

    public override void OnHide()
    {
        _ClearList();
        _Listen(null);
    }

    protected override void OnDisable()
    {
        _ClearList();
        _Listen(null);
    }

    private void _Listen(OfflineAPICaller? offline)
    {
        if (_listeningTo != null) _listeningTo.CatalogueDownloadFailed -= _OnDownloadFailed;
        _listeningTo = offline;
        if (offline != null) offline.CatalogueDownloadFailed += _OnDownloadFailed;
    }

    // The download failed: the respondent learns why, and whether the stored projects are shown instead.
    private void _OnDownloadFailed(string? message, bool storedShown)
    {
        if (!IsActive) return;
        var labels = Services.Labels;
        var header = labels.FetchLabel(LabelType.ALERT);
        var body = FailureText.For(message) + "\n" + (storedShown ? StoredCatalogueText : NoStoredCatalogueText);
        var alert = Services.Popups?.GetPanel<AlertMessageOne>();
        if (alert == null)
        {
            Debug.LogError("Popup AlertMessageOne is not registered: the message \"" + body + "\" was not shown");
            return;
        }
        alert.ShowPopUp(header.Length == 0 ? DownloadFailedHeaderText : header, body, MessageType.Warning, null);
    }

    /// <summary>The catalogue arrived: it becomes the session's project list and fills the drop-down, in order.</summary>
    public void ShowAvailableProjects(List<ProjectDetail> projects)
    {
        ArgumentNullException.ThrowIfNull(projects);
        Services.Session._availableProjects = projects;
        _projectList.ClearOptions();
        _projectList.AddOptions(projects.Select(p => p.projectName ?? ""));
        _projectList.SetValueWithoutNotify(0);
        _emptyNote.SetActive(projects.Count == 0);
    }

    public override void OnButtonClick(object button)
    {
        if (button is not UIObject pressed) return;
        switch (pressed.Name)
        {
            case ContinueButtonName:
                _Continue();
                break;
            case BackButtonName:
                _Back();
                break;
        }
    }

    public override void OnBackKeyPressed()
    {
        Debug.Log("On Back Key - " + GetType().Name);
        _Back();
    }

    /// <summary>Goes on to the home screen unless a questionnaire is still in progress.</summary>
    public void LandHomePage()
    {
        if (IsSurveyIncomplete()) return;
        var screens = Services.Screens!;
        var home = HomeLanding.Find(screens);
        home?.UpdateData();
        home?.UpdateAdhocData();
        // Without a home screen to go to, hiding this one would leave the respondent with nothing.
        if (!HomeLanding.ShowHome(screens)) return;
        screens.Deactivate<ProjectSelectionScreen>(false);
    }

    private void _Continue()
    {
        var session = Services.Session;
        var index = _projectList.Value;
        if (index < 0 || index >= session._availableProjects.Count || _projectList.Options.Count == 0)
        {
            Debug.LogWarning("Continue on project selection with no project to choose.");
            return;
        }
        // One choice per showing: a second press would choose and report the project twice.
        _continueButton.Interactable = false;
        var project = session._availableProjects[index];
        var previous = session.ActiveProject;
        session.ActiveProject = project;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "<color=yellow> Chosen Project Id {0} and name is {1} </color> ", project.projectId, project.projectName));
        var outcome = Services.Offline.ChooseProject(index, LandHomePage, true);
        if (outcome == ProjectChoiceOutcome.Pending)
        {
            // A large details file is parsed off the frame loop first (the wait screen shows meanwhile).
            Services.Offline.WhenChoiceDecided(decided => _AfterChoice(decided, previous));
            return;
        }
        _AfterChoice(outcome, previous);
    }

    private void _AfterChoice(ProjectChoiceOutcome outcome, ProjectDetail? previous)
    {
        var session = Services.Session;
        if (outcome == ProjectChoiceOutcome.Failed)
        {
            // Not chosen (its details cannot be read): nothing is reported, and the respondent may pick again.
            session.ActiveProject = previous;
            _continueButton.Interactable = true;
            return;
        }
        if (session._networkStatus == UserInfo.NetworkStatus.Online) Services.User.UploadUserLog();
    }

    private void _Back()
    {
        var env = Services.Settings?.ActiveEndPoint;
        if (env != null)
        {
            Services.Device.StoredSettings.DeleteKey(StoredKeys.RespondentId(env.name));
            Services.Device.StoredSettings.Save();
        }
        var screens = Services.Screens!;
        screens.Deactivate<ProjectSelectionScreen>(false);
        screens.Activate<SignInScreen>();
        HomeLanding.Find(screens)?.SetPanelsDirty();
    }

    private void _ClearList()
    {
        _projectList.ClearOptions();
        _emptyNote.SetActive(false);
    }

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        LabelBinder.Bind(background.AddChild(AppTheme.HeaderBar(TitleText)).Find<TextLabel>("Lbl-Header")!, LabelType.SELECT_STORY);
        var column = background.AddChild(new UIObject("Content")
        {
            Anchor = Anchors.Fill(new Thickness(24, AppTheme.HeaderHeight + 32, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 16,
        });
        column.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-AvailableProjects", AvailableProjectsText, AppTheme.BodySize, FontStyle.Bold),
            LabelType.AVAILABLE_PROJECTS));
        _projectList = column.AddChild(new Dropdown(ProjectListName)
        {
            Height = AppTheme.ButtonHeight,
            FontSize = AppTheme.BodySize,
            // Long project names end in an ellipsis rather than being cut mid-letter at the arrow.
            Overflow = TextOverflow.Ellipsis,
        });
        _emptyNote = column.AddChild(AppTexts.Bind(AppTheme.Label(EmptyNoteName, EmptyNoteText, AppTheme.SmallSize, FontStyle.Regular,
            TextAlign.Center, AppTheme.MutedText), TextKeys.NoProjects));
        _emptyNote.SetActive(false);
        _continueButton = column.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(ContinueButtonName, ContinueText), LabelType.CONTINUE));
        _continueButton.Clicked += OnButtonEventReceived;
        // Back (which forgets the stored respondent) sits apart from Continue, at the foot of the screen.
        var back = background.AddChild(LabelBinder.Bind(AppTheme.QuietButton(BackButtonName, BackText), LabelType.BACK));
        back.Anchor = new Anchors(0, 1, 1, 1, 24, -(24 + AppTheme.ButtonHeight), 24, 24);
        back.Clicked += OnButtonEventReceived;
    }
}
