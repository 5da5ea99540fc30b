using PanelDiary.App.Diagnostics;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App.Account;

/// <summary>
/// The settings tab: who is signed in, the app's version, the project and display language lists, the
/// manual sync, the terms in reading mode and sign-out. It listens to the connectivity monitor, which
/// makes the manual sync usable (green) only while the internet is reachable.
/// </summary>
public class SettingsView : HostedView, IInternetCallbackListener
{
    public const string LogoutButtonName = "Btn-Logout";
    public const string ManualSyncButtonName = "Btn-ManualSync";
    public const string TermsButtonName = "Btn-Terms";
    public const string ExportLogsButtonName = "Btn-ExportLogs";
    public const string ExportFolderFieldName = "Inp-ExportFolder";
    public const string ExportConfirmButtonName = "Btn-ExportLogsSave";
    public const string ExportCancelButtonName = "Btn-ExportLogsCancel";
    public const string ExportSectionName = "ExportLogsSection";
    public const string ProjectListName = "Dd-AvailableProjects";
    public const string LanguageListName = "Dd-AvailableLanguages";
    public const string NameLabelName = "Lbl-RespondentName";
    public const string MailLabelName = "Lbl-RespondentMail";
    public const string VersionLabelName = "Lbl-AppVersion";
    public const string AnswersWaitingLabelName = "Lbl-AnswersWaiting";
    public const string LastAcceptedLabelName = "Lbl-LastAccepted";
    public const string AnswersWaitingListName = "List-AnswersWaiting";

    /// <summary>At most this many answers waiting are listed; a line tells how many more there are.</summary>
    public const int AnswersWaitingShown = 5;

    public const string ProjectChangeHeaderFallback = "Success";
    public const string ProjectChangeBodyFallback = "You have successfully changed the project";
    public const string ProjectUnreadableHeaderText = "Error";
    public const string ProjectUnreadableText = "This project cannot be opened: its data on this device cannot be read. You stay in your current project.";
    public const string ManualSyncText = "Manual Sync";
    public const string TermsText = "Terms & Conditions";
    public const string LogoutText = "Logout";
    public const string ProjectsText = "Available projects";
    public const string LanguagesText = "Available languages";

    private TextLabel _respondantName = null!;
    private TextLabel _respondantMail = null!;
    private TextLabel _AppVersion = null!;
    private Dropdown _ddAvailableProjects = null!;
    private Dropdown _ddAvailableLanguages = null!;
    private BuildConfig? _buildConfig;
    private Button _manualSyncButton = null!;
    private TextLabel _answersWaiting = null!;
    private TextLabel _lastAccepted = null!;
    private UIObject _answersWaitingList = null!;
    private UIObject _exportSection = null!;
    private InputField _exportFolder = null!;
    private Button _exportButton = null!;
    private OfflineAPICaller? _syncSource;
    private List<ProjectDetail> _availableProjects = new();
    private readonly List<TextLabel> _sideLabels = new();

    /// <summary>The languages behind the language list, in list order; null while the list offers only English.</summary>
    public List<LabelLanguageTranslationData>? languages;

    public SettingsView() : base(nameof(SettingsView))
    {
        BuildLayout();
    }

    public Dropdown ProjectList => _ddAvailableProjects;
    public Dropdown LanguageList => _ddAvailableLanguages;
    public Button ManualSyncButton => _manualSyncButton;
    public IReadOnlyList<ProjectDetail> AvailableProjects => _availableProjects;

    // ---- calls into the offline store (replaceable, for a test that watches them) ----

    /// <summary>Asks the project catalogue for the stored project list, which answers through <see cref="_ShowAvailableProjects"/>.</summary>
    public Action<SettingsView> ShowListOfAllProjects { get; set; } = _ =>
        OfflineAPICaller.Instance._ShowListOfAllProjects(OfflineOperationType.Metadata);

    /// <summary>Makes the project at an index of the session's list the active one; tells whether the respondent is registered to it, or that it failed.</summary>
    public Func<int, Action, bool, ProjectChoiceOutcome> SetChosenProjData { get; set; } = (index, landing, fromSelection) =>
        OfflineAPICaller.Instance.ChooseProject(index, landing, fromSelection);

    /// <summary>Checks the project language against the chosen project.</summary>
    public Action<bool> CheckIfSelectedLanguageAvailable { get; set; } = fromSelection =>
        OfflineAPICaller.Instance._CheckIfSelectedLanguageAvailable(fromSelection);

    /// <summary>Empties the known-project table of the project catalogue.</summary>
    public Action ClearProjectVersionList { get; set; } = () => OfflineAPICaller.Instance.ClearProjectVersionList();

    /// <summary>Sends the stored answers now.</summary>
    public Action ManualSync { get; set; } = () => OfflineAPICaller.Instance._ManualSync();

    /// <summary>Project selection's landing on the home page, run when a chosen project is ready.</summary>
    public Action LandHomePage { get; set; } = () =>
    {
        var selection = ScreenFactory.Instance?.GetPanel<ProjectSelectionScreen>();
        if (selection != null) selection.LandHomePage();
        else Debug.LogError("Screen ProjectSelectionScreen is not registered");
    };

    // ---- showing ----

    public override void Show()
    {
        SetActive(true);
        var session = Services.Session;
        _FollowSync();
        _SetManualSync(session._networkStatus == UserInfo.NetworkStatus.Online);
        _ShowAnswersWaiting();
        _FillLanguages();
        ShowListOfAllProjects(this);
        _ShowRespondent(session);
        // Handlers are attached once however often the view is shown.
        _ddAvailableProjects.RemoveAllListeners();
        _ddAvailableLanguages.RemoveAllListeners();
        _ddAvailableProjects.OnValueChanged += OnProjectChange;
        _ddAvailableLanguages.OnValueChanged += OnLanguageChange;
        _buildConfig = Services.Settings?.BuildConfig ?? _buildConfig;
        AppTexts.Bind(_AppVersion, TextKeys.AppVersion, _buildConfig?.internalAppVersion ?? "");
        _AlignToLanguage();
    }

    // A respondent who never gave a name carries the registration's placeholder names: the address is
    // the heading then, shown once.
    private void _ShowRespondent(UserInfo session)
    {
        var unnamed = _IsPlaceholder(session.FirstName) && _IsPlaceholder(session.LastName);
        _respondantName.Text = unnamed ? session.MaiId : session.FirstName + " " + session.LastName;
        _respondantMail.Text = session.MaiId;
        _respondantMail.SetActive(!unnamed);
    }

    private static bool _IsPlaceholder(string? name) =>
        string.IsNullOrWhiteSpace(name) || string.Equals(name.Trim(), Endpoints.RegistrationNamePlaceholder, StringComparison.OrdinalIgnoreCase);

    // A right-to-left label language reads from the right edge.
    private void _AlignToLanguage()
    {
        var align = Services.Labels.IsRightToLeft ? TextAlign.Right : TextAlign.Left;
        foreach (var label in _sideLabels) label.Alignment = align;
    }

    public override void Hide()
    {
        SetActive(false);
        _StopFollowingSync();
        _ddAvailableProjects.RemoveAllListeners();
        _ddAvailableLanguages.RemoveAllListeners();
    }

    /// <summary>The project list, with the active project first.</summary>
    public void _ShowAvailableProjects(List<ProjectDetail> availableProjects)
    {
        var list = availableProjects.Where(p => p != null).ToList();
        var active = list.FindIndex(p => p.projectId == Services.Session.ProjectId);
        if (active > 0)
        {
            var project = list[active];
            list.RemoveAt(active);
            list.Insert(0, project);
        }
        _availableProjects = list;
        _ddAvailableProjects.ClearOptions();
        _ddAvailableProjects.AddOptions(list.Select(p => p.projectName ?? ""));
    }

    // ---- lists ----

    private void _FillLanguages()
    {
        _ddAvailableLanguages.ClearOptions();
        languages = null;
        var location = Services.Paths.GetPath(StoreKeys.GetLabelLanguageTranslationList);
        if (location == null || !File.Exists(Services.Files._GetLocation(location, false, false)))
        {
            _ddAvailableLanguages.AddOptions([LocalizationManager.EnglishLanguageDesc]);
            return;
        }
        Services.Files._ReadData<LanguageData>(location, data =>
        {
            var list = (data.labelLanguageTranslationList ?? new()).Where(l => l != null).ToList();
            var current = list.FindIndex(l => l.languageId == Services.Labels.pLabelId);
            if (current > 0)
            {
                var language = list[current];
                list.RemoveAt(current);
                list.Insert(0, language);
            }
            if (list.Count == 0)
            {
                _ddAvailableLanguages.AddOptions([LocalizationManager.EnglishLanguageDesc]);
                return;
            }
            languages = list;
            _ddAvailableLanguages.AddOptions(list.Select(l => l.languageDesc));
        }, _ => _ddAvailableLanguages.AddOptions([LocalizationManager.EnglishLanguageDesc]), false, false);
    }

    /// <summary>
    /// A display language was picked: it becomes the label language (and is remembered for the next
    /// start), its id the project language, and the chosen project is checked for it. While only the
    /// default "English" is offered there is no id, so only the label language changes.
    /// </summary>
    public void OnLanguageChange(int index)
    {
        if (index < 0 || index >= _ddAvailableLanguages.Options.Count) return;
        var desc = _ddAvailableLanguages.Options[index];
        Services.Labels.UpdateCurrentLanguageList(desc);
        _AlignToLanguage();
        if (languages == null || index >= languages.Count) return;
        Services.Device.StoredSettings.SetString(SplashScreen.LabelLanguageKey, desc);
        Services.Device.StoredSettings.Save();
        Services.Labels.SetLanguageId(languages[index].languageId);
        CheckIfSelectedLanguageAvailable(false);
    }

    /// <summary>Another project was picked: it becomes the active one and the home screen starts over on it.</summary>
    public void OnProjectChange(int index)
    {
        if (index < 0 || index >= _availableProjects.Count) return;
        var session = Services.Session;
        var chosen = _availableProjects[index];
        if (chosen.projectId == session.ProjectId) return;

        var (previous, questionnaireType, triggerSurveyId) = (session.ActiveProject, session.QuestionnaireType, session.TriggerSurveyId);
        session.SetQuestionnaireType("");
        session.SetTriggerSurveyId(0);
        session.ActiveProject = chosen;
        var outcome = SetChosenProjData(_IndexInSession(chosen, index), LandHomePage, false);
        if (outcome == ProjectChoiceOutcome.Pending)
        {
            // A large details file is parsed off the frame loop first; the change goes on when it is read.
            Services.Offline.WhenChoiceDecided(decided => _AfterProjectChoice(decided, previous, questionnaireType, triggerSurveyId));
            return;
        }
        _AfterProjectChoice(outcome, previous, questionnaireType, triggerSurveyId);
    }

    private void _AfterProjectChoice(ProjectChoiceOutcome outcome, ProjectDetail? previous, string? questionnaireType, int triggerSurveyId)
    {
        var session = Services.Session;
        if (outcome == ProjectChoiceOutcome.Failed)
        {
            // Nothing changes: the current project, its survey state, the home screen and its tab bar stay.
            session.ActiveProject = previous;
            session.SetQuestionnaireType(questionnaireType ?? "");
            session.SetTriggerSurveyId(triggerSurveyId);
            _ShowAvailableProjects(Services.Session._availableProjects);
            var (header, body) = (AccountAlerts.LabelOr(LabelType.ERROR, ProjectUnreadableHeaderText), ProjectUnreadableText);
            var alert = Services.Popups?.GetPanel<AlertMessageOne>();
            if (alert != null) alert.ShowPopUp(header, body, MessageType.Error, null);
            else Debug.LogError("Popup AlertMessageOne is not registered: the message \"" + body + "\" was not shown");
            return;
        }

        var screens = Services.Screens;
        var home = screens?.GetPanel<HomeScreen>();
        home?.SetPanelsDirty();
        if (outcome == ProjectChoiceOutcome.Registered) home?.LandDiaryView();
        else if (screens?.GetPanel<TopNavigationPanel>() != null) screens.Deactivate<TopNavigationPanel>(false);

        LabelledAlert.ShowOne(LabelType.SUCCESS, ProjectChangeHeaderFallback, LabelType.PROJECT_CHANGE, ProjectChangeBodyFallback,
            MessageType.Message, () => CheckIfSelectedLanguageAvailable(false));
    }

    // The list shows the active project first, the catalogue counts in the session's order.
    private static int _IndexInSession(ProjectDetail chosen, int listIndex)
    {
        var inSession = User.CurrentUser.UserInfo._availableProjects.FindIndex(p => ReferenceEquals(p, chosen));
        if (inSession < 0) inSession = User.CurrentUser.UserInfo._availableProjects.FindIndex(p => p.projectId == chosen.projectId);
        return inSession >= 0 ? inSession : listIndex;
    }

    // ---- buttons ----

    public void OnButtonClick(object button)
    {
        switch ((button as UIObject)?.Name)
        {
            case LogoutButtonName: _SignOut(); break;
            case ManualSyncButtonName: ManualSync(); break;
            case TermsButtonName: TermsOfUseOrPrivacyBtnClicked(); break;
            case ExportLogsButtonName: AskForExportFolder(); break;
            case ExportConfirmButtonName: ExportLogs(_exportFolder.Text); break;
            case ExportCancelButtonName: _ShowExportSection(false); break;
        }
    }

    /// <summary>True while the folder for the log export is asked for.</summary>
    public bool IsAskingForExportFolder => _exportSection.ActiveSelf;

    /// <summary>Asks for the folder the logs go to, the home folder offered first.</summary>
    public void AskForExportFolder()
    {
        var files = Services.Device.UserFiles;
        if (files == null)
        {
            _ShowExportAlert(AppTexts.Get(TextKeys.ExportFailed), AppTexts.Get(TextKeys.ExportUnavailable), MessageType.Error);
            return;
        }
        _exportFolder.Text = files.HomeFolder;
        _ShowExportSection(true);
    }

    // The folder's section takes the place of its button, so the view keeps its height.
    private void _ShowExportSection(bool shown)
    {
        _exportSection.SetActive(shown);
        _exportButton.SetActive(!shown);
    }

    /// <summary>
    /// Writes the log ring as one zip into <paramref name="folder"/>, off the frame loop, and says where it
    /// went (or why it could not be written; the folder stays asked for then).
    /// </summary>
    public void ExportLogs(string folder)
    {
        var services = Services;
        var files = services.Device.UserFiles;
        if (files == null)
        {
            _ShowExportAlert(AppTexts.Get(TextKeys.ExportFailed), AppTexts.Get(TextKeys.ExportUnavailable), MessageType.Error);
            return;
        }
        var loop = services.Loop;
        var localNow = TimeZoneInfo.ConvertTime(services.Clock.GetUtcNow(), services.Clock.LocalTimeZone);
        services.Progress.Begin();
        loop.TrackBackgroundWork(Task.Run(() =>
        {
            string? written = null;
            LogExport.Failure? failure = null;
            try { written = LogExport.Write(services.Logs, services.Device.DataFolder, files, folder, localNow); }
            catch (LogExport.Failure e) { failure = e; }
            loop.Post(() =>
            {
                services.Progress.End();
                if (written != null)
                {
                    Debug.Log("Logs exported to " + written);
                    _ShowExportSection(false);
                    _ShowExportAlert(AppTexts.Get(TextKeys.LogsExported), AppTexts.Get(TextKeys.LogsSavedAs, written), MessageType.Message);
                }
                else
                {
                    Debug.LogWarning("The logs were not exported: " + failure!.Message);
                    _ShowExportAlert(AppTexts.Get(TextKeys.ExportFailed), AppTexts.Get(failure.Key, failure.Args), MessageType.Error);
                }
            });
        }));
    }

    private void _ShowExportAlert(string header, string body, MessageType type)
    {
        var alert = Services.Popups?.GetPanel<AlertMessageOne>();
        if (alert != null) alert.ShowPopUp(header, body, type, null);
        else Debug.LogError("Popup AlertMessageOne is not registered: the message \"" + body + "\" was not shown");
    }

    /// <summary>Opens the terms screen in reading mode (only its back button shown).</summary>
    public void TermsOfUseOrPrivacyBtnClicked()
    {
        var screens = Services.Screens;
        var terms = screens?.GetPanel<TermsAndConditions>();
        if (terms == null)
        {
            Debug.LogError("Screen " + nameof(TermsAndConditions) + " is not registered, so the terms cannot be shown");
            return;
        }
        terms.HideAndUnhideButtons(false);
        // Over the home screen and its tab bar, wherever the configuration lists it.
        terms.SetAsLastSibling();
        screens!.Activate(terms);
    }

    /// <summary>
    /// Sign-out: the active project's record loses its id, the stored respondent id of the environment
    /// goes, the home screen gives way to sign-in and the project catalogue forgets its known projects.
    /// The stored e-mail, points and offline files stay. The session ends on the server too when it can be
    /// reached (the call carries the token read before it is forgotten here); offline, it simply runs out.
    /// </summary>
    private void _SignOut()
    {
        var session = Services.Session;
        var respondentId = session.RespondantId;
        if (session.ActiveProject != null) session.ActiveProject.projectId = 0;
        if (Services.Sessions.CurrentToken().Length > 0)
            Services.Rest.Post<DefaultEmptyModel>(Endpoints.LogoutRespondent(respondentId),
                _ => Debug.Log("The session ended on the server"),
                (code, message) => Debug.LogWarning("The server did not end the session (" + code + "): " + message));
        var store = Services.Device.StoredSettings;
        var n = StoredKeys.EnvironmentName;
        store.DeleteKey(StoredKeys.RespondentId(n));
        store.DeleteKey(StoredKeys.SessionToken(n));
        store.Save();
        Services.Sessions.SignedOut();

        var screens = Services.Screens!;
        var home = screens.GetPanel<HomeScreen>();
        if (home != null) screens.Deactivate<HomeScreen>(false);
        if (screens.GetPanel<SignInScreen>() != null) screens.Activate<SignInScreen>();
        home?.SetPanelsDirty();
        if (screens.GetPanel<TopNavigationPanel>() != null) screens.Deactivate<TopNavigationPanel>(false);
        ClearProjectVersionList();
    }

    // ---- connectivity ----

    public void OnInternetConnected() => _SetManualSync(true);

    public void OnInternetDisconnected() => _SetManualSync(false);

    // While the view is shown it follows the sync: the button rests while a file is out, and the list of
    // answers waiting changes as files are accepted or set aside.
    private void _FollowSync()
    {
        _StopFollowingSync();
        _syncSource = Services.Offline;
        _syncSource.SendingChanged += _OnSendingChanged;
        _syncSource.AnswersWaitingChanged += _ShowAnswersWaiting;
    }

    private void _StopFollowingSync()
    {
        if (_syncSource == null) return;
        _syncSource.SendingChanged -= _OnSendingChanged;
        _syncSource.AnswersWaitingChanged -= _ShowAnswersWaiting;
        _syncSource = null;
    }

    private void _OnSendingChanged(bool _) => _SetManualSync(Services.Session._networkStatus == UserInfo.NetworkStatus.Online);

    /// <summary>How many answers wait to be sent, when the server last accepted one, and the first of them.</summary>
    private void _ShowAnswersWaiting()
    {
        var offline = Services.Offline;
        var waiting = offline.ListAnswersWaiting();
        var toSend = waiting.Count(a => !a.InProgress);
        _answersWaiting.Text = toSend switch
        {
            0 => AppTexts.Get(TextKeys.AnswersWaitingNone),
            1 => AppTexts.Get(TextKeys.AnswersWaitingOne),
            _ => AppTexts.Get(TextKeys.AnswersWaitingMany, toSend),
        };
        var accepted = offline.LastAnswerAccepted;
        _lastAccepted.Text = accepted is { } at
            ? AppTexts.Get(TextKeys.LastAnswerAccepted,
                TimeZoneInfo.ConvertTime(at, Services.Clock.LocalTimeZone).ToString("g", System.Globalization.CultureInfo.CurrentCulture))
            : AppTexts.Get(TextKeys.NoAnswerAccepted);
        foreach (var row in _answersWaitingList.Children.ToList()) row.Destroy();
        foreach (var answer in waiting.Take(AnswersWaitingShown))
            _answersWaitingList.AddChild(AppTheme.Label("Row-" + answer.FileName, AnswerRowText(answer), AppTheme.SmallSize, FontStyle.Regular,
                TextAlign.Left, AppTheme.MutedText));
        if (waiting.Count > AnswersWaitingShown)
            _answersWaitingList.AddChild(AppTheme.Label("Row-More", AppTexts.Get(TextKeys.AnswersMore, waiting.Count - AnswersWaitingShown),
                AppTheme.SmallSize, FontStyle.Regular, TextAlign.Left, AppTheme.MutedText));
    }

    /// <summary>One line of the answers waiting: survey, start date, size, and whether it is unfinished.</summary>
    public static string AnswerRowText(AnswerWaiting answer)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        var date = answer.StartedAt is { } started ? started.ToString("d", culture) : "no date";
        var size = answer.SizeBytes < 1024
            ? string.Format(culture, "{0} B", answer.SizeBytes)
            : string.Format(culture, "{0:0.#} KB", answer.SizeBytes / 1024.0);
        return answer.Survey + " · " + date + " · " + size + (answer.InProgress ? " · unfinished" : "");
    }

    private void _SetManualSync(bool online)
    {
        var usable = online && !Services.Offline.IsSending;
        var colors = Services.Colors;
        var color = colors?.GetColor(usable ? ColorCode.Green : ColorCode.Grey01) ?? (usable ? AppTheme.Primary : AppTheme.Quiet);
        _manualSyncButton.Interactable = usable;
        _manualSyncButton.BackgroundColor = color;
        _manualSyncButton.DisabledColor = color;
        _manualSyncButton.Label!.Color = usable ? AppTheme.OnPrimary : AppTheme.MutedText;
        // The grey of the colour table is close to the page's own: an outline keeps the button's shape visible.
        _manualSyncButton.OutlineColor = usable ? Color.Transparent : AppTheme.Outline;
    }

    /// <summary>The manual sync button's colour now.</summary>
    public Color ManualSyncColor => _manualSyncButton.Interactable ? _manualSyncButton.BackgroundColor : _manualSyncButton.DisabledColor;

    private void BuildLayout()
    {
        var column = AddChild(new UIObject("Content")
        {
            Anchor = Anchors.Fill(new Thickness(20, 16, 20, 12)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 10,
        });
        var card = column.AddChild(new Panel("ProfileCard")
        {
            BackgroundColor = AppTheme.Surface,
            OutlineColor = AppTheme.Outline,
            ChildLayout = ChildLayout.Vertical,
            Padding = new Thickness(16, 12),
            Spacing = 4,
        });
        _respondantName = card.AddChild(AppTheme.Label(NameLabelName, "", AppTheme.TitleSize, FontStyle.Bold));
        _respondantMail = card.AddChild(AppTheme.Label(MailLabelName, "", AppTheme.SmallSize, FontStyle.Regular, TextAlign.Left,
            AppTheme.MutedText));

        column.AddChild(new UIObject("Gap") { Height = 2 });
        var projects = column.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-Projects", ProjectsText, AppTheme.SmallSize, FontStyle.Bold, TextAlign.Left,
            AppTheme.MutedText), LabelType.AVAILABLE_PROJECTS));
        _ddAvailableProjects = column.AddChild(new Dropdown(ProjectListName)
        {
            Height = AppTheme.ButtonHeight,
            FontSize = AppTheme.BodySize,
            Overflow = TextOverflow.Ellipsis,
        });
        var languagesLabel = column.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-Languages", LanguagesText, AppTheme.SmallSize, FontStyle.Bold,
            TextAlign.Left, AppTheme.MutedText), LabelType.AVAILABLE_LANGUAGES));
        _sideLabels.AddRange([projects, languagesLabel]);
        _ddAvailableLanguages = column.AddChild(new Dropdown(LanguageListName) { Height = AppTheme.ButtonHeight, FontSize = AppTheme.BodySize });

        column.AddChild(new UIObject("Gap") { Height = 6 });
        _manualSyncButton = column.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(ManualSyncButtonName, ManualSyncText), LabelType.MANUAL_SYNC));
        _answersWaiting = column.AddChild(AppTheme.Label(AnswersWaitingLabelName, "", AppTheme.SmallSize, FontStyle.Bold));
        _lastAccepted = column.AddChild(AppTheme.Label(LastAcceptedLabelName, "", AppTheme.SmallSize, FontStyle.Regular, TextAlign.Left,
            AppTheme.MutedText));
        _answersWaitingList = column.AddChild(new UIObject(AnswersWaitingListName) { ChildLayout = ChildLayout.Vertical, Spacing = 2 });
        var terms = column.AddChild(LabelBinder.Bind(AppTheme.QuietButton(TermsButtonName, TermsText), LabelType.TERMS_CONDITIONS));
        var export = _exportButton = column.AddChild(AppTexts.Bind(AppTheme.QuietButton(ExportLogsButtonName, AppTexts.English[TextKeys.ExportLogs]), TextKeys.ExportLogs));
        _exportSection = column.AddChild(new Panel(ExportSectionName)
        {
            BackgroundColor = AppTheme.Surface,
            OutlineColor = AppTheme.Outline,
            ChildLayout = ChildLayout.Vertical,
            Padding = new Thickness(12, 8),
            Spacing = 6,
        });
        _exportSection.AddChild(AppTexts.Bind(AppTheme.Label("Lbl-ExportFolder", AppTexts.English[TextKeys.ExportFolder], AppTheme.SmallSize, FontStyle.Bold,
            TextAlign.Left, AppTheme.MutedText), TextKeys.ExportFolder));
        _exportFolder = _exportSection.AddChild(new InputField(ExportFolderFieldName)
        {
            Height = AppTheme.ButtonHeight,
            FontSize = AppTheme.BodySize,
            CharacterLimit = 4096,
        });
        var exportButtons = _exportSection.AddChild(new UIObject("ExportButtons") { ChildLayout = ChildLayout.Horizontal, Spacing = 8, Height = AppTheme.ButtonHeight });
        var confirm = exportButtons.AddChild(AppTexts.Bind(AppTheme.PrimaryButton(ExportConfirmButtonName, AppTexts.English[TextKeys.ExportSave]), TextKeys.ExportSave));
        var cancel = exportButtons.AddChild(AppTexts.Bind(AppTheme.QuietButton(ExportCancelButtonName, AppTexts.English[TextKeys.ExportCancel]), TextKeys.ExportCancel));
        confirm.Width = cancel.Width = Size.Stretch();
        _exportSection.SetActive(false);
        var logout = column.AddChild(LabelBinder.Bind(AppTheme.QuietButton(LogoutButtonName, LogoutText), LabelType.LOGOUT));
        logout.Label!.Color = new Color(0xC6, 0x28, 0x28);
        foreach (var button in new[] { _manualSyncButton, terms, export, confirm, cancel, logout })
        {
            var pressed = button;
            button.Clicked += () => OnButtonClick(pressed);
        }
        _AppVersion = column.AddChild(AppTheme.Label(VersionLabelName, "", AppTheme.SmallSize, FontStyle.Regular, TextAlign.Center,
            AppTheme.MutedText));
    }
}
