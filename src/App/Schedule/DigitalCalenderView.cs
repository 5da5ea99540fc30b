/*
 * Runs the diary tab: it asks the offline service for the project's diary, turns the surveys that
 * come back into dated entries and hands these to the survey list and the calendar. Show runs the
 * one-time _Initialise, which subscribes before the first read; later reads go through
 * RefreshSurveys, and results arrive by the DiarySurveysRead event at _SaveDiaryData. IsDirty and
 * _readProjectId together decide whether showing the tab reads again. Days marked as nothing to
 * add are kept in a set here, and the week strip calls UpdateScreen when a day is selected, so the
 * toggle and panel follow it.
 */
using System.Globalization;
using PanelDiary.App.L10n;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Schedule;

/// <summary>
/// The diary tab of the home screen: today's date and the points balance over the week strip, the
/// nothing-to-add mark of the selected day and the list of that day's diary surveys. The diary is read
/// when the tab is first shown, when it is marked dirty and whenever the diary's progress changes.
/// </summary>
public class DigitalCalenderView : HostedView
{
    public const string PointsName = "Lbl-DiaryPoints";
    public const string PointsCaptionText = "Points";
    public const string InstructionsButtonName = "Btn-DiaryInstructions";
    public const string InstructionsText = "Help";
    public const string NothingToAddToggleName = "Tgl-NothingToAdd";
    public const string NothingToAddText = "Nothing to add for this day";
    public const string NothingToAddPanelName = "Panel-NothingToAdd";
    public const string NothingToAddMarkText = "Marked: nothing bought on this day";

    /// <summary>Re-read the diary at the next showing.</summary>
    public bool IsDirty;

    private readonly MonthAndYearView _monthAndYearView;
    private readonly CalenderView _calenderView;
    private readonly SurveyView _surveyView;
    private readonly TextLabel _lblRedeemPts;
    private readonly Button instructionsButton;
    private readonly Toggle nothingToAddButton;
    private readonly Panel nothingToAddPanel;
    private readonly Panel checkmarkImage;
    private List<SurveyUIData> _surveyUIDatas = new();
    private bool _isInitialised;
    /// <summary>
    /// Keyed by DateOnly, so the time part of a selected date never makes two marks of one day.
    /// </summary>
    private readonly HashSet<DateOnly> nothingToAddList = new();
    /// <summary>
    /// Null until _Initialise; kept so that OnDestroyed unsubscribes from the same object that was
    /// subscribed to.
    /// </summary>
    private OfflineAPICaller? _offline;
    /// <summary>
    /// The project chosen at the last read attempt, compared in Show to notice a change of project.
    /// </summary>
    private int _readProjectId;

    public DigitalCalenderView() : base(nameof(DigitalCalenderView))
    {
        var column = AddChild(new UIObject("Content") { Anchor = Anchors.Fill(), ChildLayout = ChildLayout.Vertical });
        var top = column.AddChild(new UIObject("TopRow") { ChildLayout = ChildLayout.Horizontal, Height = 52, Padding = new Thickness(16, 6, 16, 4), Spacing = 8, CrossAlignment = Align.Center });
        _monthAndYearView = top.AddChild(new MonthAndYearView { Width = Size.Stretch() });
        top.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-DiaryPointsCaption", PointsCaptionText, AppTheme.SmallSize, color: AppTheme.MutedText), LabelType.POINTS));
        _lblRedeemPts = top.AddChild(AppTheme.Label(PointsName, "0", AppTheme.TitleSize, FontStyle.Bold, TextAlign.Right, AppTheme.Primary));
        _lblRedeemPts.Width = 80;
        instructionsButton = top.AddChild(AppTheme.QuietButton(InstructionsButtonName, InstructionsText));
        instructionsButton.Width = 70;
        instructionsButton.Height = 36;
        instructionsButton.Clicked += OpenInstructions;

        // The calendar gets the heading that sits in the row above it, because the week strip
        // writes today's date there when it is initialised.
        _calenderView = column.AddChild(new CalenderView(_monthAndYearView));

        var nothing = column.AddChild(new UIObject("NothingToAddRow") { ChildLayout = ChildLayout.Horizontal, Height = 40, Padding = new Thickness(16, 4, 16, 4), Spacing = 8, CrossAlignment = Align.Center });
        nothingToAddButton = nothing.AddChild(new Toggle(NothingToAddToggleName, NothingToAddText) { FontSize = AppTheme.SmallSize, TextColor = AppTheme.Text });
        // Runs only for notifying changes; code here that merely displays a state uses
        // SetIsOnWithoutNotify and so does not edit the marked days.
        nothingToAddButton.OnValueChanged += _ => ToggleValueChanged();
        nothingToAddPanel = column.AddChild(new Panel(NothingToAddPanelName)
        {
            BackgroundColor = new Color(0xE3, 0xF2, 0xE7), Height = 36, ChildLayout = ChildLayout.Horizontal, Padding = new Thickness(16, 6, 16, 6), Spacing = 8,
        });
        checkmarkImage = nothingToAddPanel.AddChild(new Panel("Img-Checkmark") { BackgroundColor = new Color(0x2E, 0x9E, 0x4F), Width = 16, Height = 16 });
        nothingToAddPanel.AddChild(AppTheme.Label("Lbl-NothingToAdd", NothingToAddMarkText, AppTheme.SmallSize));
        nothingToAddPanel.SetActive(false);

        _surveyView = column.AddChild(new SurveyView());
    }

    public CalenderView Calendar => _calenderView;
    public DigCalendar Strip => _calenderView.Strip;
    public SurveyView Surveys => _surveyView;
    public MonthAndYearView Heading => _monthAndYearView;
    public IReadOnlyList<SurveyUIData> Entries => _surveyUIDatas;
    public string PointsText => _lblRedeemPts.Text;
    public bool NothingToAddShown => nothingToAddPanel.ActiveSelf;
    public IReadOnlyCollection<DateOnly> NothingToAdd => nothingToAddList;

    public override void Show()
    {
        // The first showing already reads the diary in here and records the project, so unless
        // IsDirty is set the check below returns without a second read.
        if (!_isInitialised) _Initialise();
        SetActive(true);
        var session = Services.Session;
        _lblRedeemPts.Text = session.AvailablePoints.ToString(CultureInfo.CurrentCulture);
        // Removing before adding keeps a single subscription when Show is called twice without a
        // Hide between; removing an absent handler does nothing.
        session.OnPointsUpdate -= _UpdateUserPoints;
        session.OnPointsUpdate += _UpdateUserPoints;
        // Another project chosen since the last read (settings, project selection) has a diary of its own.
        if (!IsDirty && _readProjectId == Services.Offline.chosenProjectId) return;
        // Cleared before the read, so a progress change that arrives while hidden afterwards can
        // set it again.
        IsDirty = false;
        RefreshSurveys();
    }

    public override void Hide()
    {
        SetActive(false);
        if (HasServices) Services.Session.OnPointsUpdate -= _UpdateUserPoints;
    }

    protected override void OnEnable()
    {
        if (!HasServices) return;
        Debug.Log("Enabled");
        var screens = Services.Screens;
        // Brings the tab bar back when the home screen is active but its tab bar is not.
        if (screens?.GetPanel<HomeScreen>() is { IsActive: true } && screens.GetPanel<TopNavigationPanel>() is { IsActive: false } tabs) screens.Activate(tabs);
        _lblRedeemPts.Text = Services.Session.AvailablePoints.ToString(CultureInfo.CurrentCulture);
        nothingToAddButton.SetIsOnWithoutNotify(false);
        Services.Loop.ApplicationFocusChanged += OnApplicationFocus;
    }

    protected override void OnDisable()
    {
        if (HasServices) Services.Loop.ApplicationFocusChanged -= OnApplicationFocus;
    }

    public void _Initialise()
    {
        _isInitialised = true;
        _calenderView.Initialize(_surveyView, this);
        _surveyView.Initialize();
        // The handlers must be attached before _ReadDiary below, or a result raised during that
        // first read would be missed.
        _offline = Services.Offline;
        _offline.DiarySurveysRead += _SaveDiaryData;
        _offline.DiaryProgressChanged += _OnDiaryProgressChanged;
        Services.Interactions.interactableObjects.Add(_calenderView);
        _ReadDiary();
    }

    /// <summary>Reads the diary again.</summary>
    public void RefreshSurveys()
    {
        Debug.Log("Refreshing Diary Survey");
        // _Initialise ends with a read of its own, so only one of the two branches may run.
        if (!_isInitialised) _Initialise();
        else _ReadDiary();
    }

    public void _UpdateUserPoints(int points) => _lblRedeemPts.Text = points.ToString(CultureInfo.CurrentCulture);

    public void OpenInstructions()
    {
        var screen = Services.Screens?.Activate<InstructionsScreen>();
        screen?.DisplayInstructions(LabelType.CALENDAR_INSTRUCTION);
    }

    /// <summary>The diary surveys of the project as dated entries, indexed and shown on the calendar.</summary>
    public void _SaveDiaryData(List<RespondentSurveyDetail> surveys)
    {
        ArgumentNullException.ThrowIfNull(surveys);
        var services = Services;
        // A registration time of 0 becomes 1 January 1970 UTC, so entries are still expanded when
        // the project details cannot be read.
        var registration = ConvertUTCMilliToDate(_RegistrationTime(services));
        _surveyUIDatas = DiaryEntries.Expand(surveys, registration);
        _DisplaySurveyData();
    }

    public void _DisplaySurveyData()
    {
        Debug.Log("Refresh fields");
        // The entries are stored first so that whatever the calendar refresh looks up by date in
        // the survey view finds the new ones, not those of the previous read.
        _surveyView.StoreSurveyData(_surveyUIDatas);
        _calenderView.RefreshCalendar();
    }

    /// <summary>The UTC date and time of a Unix time in milliseconds.</summary>
    public static DateTime ConvertUTCMilliToDate(long milliseconds) => DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).UtcDateTime;

    /// <summary>The nothing-to-add toggle: marks or unmarks the selected day, unless one of its entries was completed.</summary>
    public void ToggleValueChanged()
    {
        var date = Strip.dateCurrentSelected;
        // On a day with a completed entry the set stays as it was, and UpdateScreen below puts the
        // toggle back to match it: switching on an unmarked day with completedCount 1 ends with
        // the toggle off and the panel hidden.
        if (!IsAnySurveyAnsweredOnTheDay(date))
        {
            var key = DateOnly.FromDateTime(date);
            if (nothingToAddButton.IsOn) nothingToAddList.Add(key);
            else nothingToAddList.Remove(key);
        }
        UpdateScreen(date);
        Debug.Log("Total items -> " + nothingToAddList.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Called by the week strip after a day is selected and by the toggle handler; the set alone
    /// decides what is shown.
    /// </summary>
    public void UpdateScreen(DateTime date) => ShowNothingToAddPanel(nothingToAddList.Contains(DateOnly.FromDateTime(date)));

    /// <summary>
    /// A day without a list (null) counts as unanswered; one entry with a completedCount of 1 or
    /// more is enough for true.
    /// </summary>
    public bool IsAnySurveyAnsweredOnTheDay(DateTime date) => _surveyView._SurveyDataAsPerDate(date)?.Exists(s => s.completedCount >= 1) == true;

    public void ShowNothingToAddPanel(bool show)
    {
        nothingToAddPanel.SetActive(show);
        checkmarkImage.SetActive(show);
        // A notifying set would run ToggleValueChanged, which calls back into this method and
        // could change the marks while only another day is being displayed.
        nothingToAddButton.SetIsOnWithoutNotify(show);
    }

    public void OnApplicationFocus(bool focus)
    {
        // Nothing happens when focus is lost or while the tab or a parent is hidden.
        if (!focus || !ActiveInHierarchy) return;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "calendar on focus {0}", focus));
        // The date is read afresh because midnight may have passed in the background. Only the
        // indicator and the list move to today; the strip's dateCurrentSelected keeps its value,
        // and the toggle still acts on that day.
        Strip._UpdateIndicatorOfDate(Services.Clock.GetLocalNow().Date);
        _calenderView.OnApplicationFocus(focus);
    }

    protected override void OnDestroyed()
    {
        // A view that was destroyed before its first showing never subscribed, so there is nothing
        // to undo.
        if (_offline != null)
        {
            _offline.DiarySurveysRead -= _SaveDiaryData;
            _offline.DiaryProgressChanged -= _OnDiaryProgressChanged;
        }
        if (HasServices) Services.Interactions.interactableObjects.Remove(_calenderView);
        base.OnDestroyed();
    }

    // The registration time of the session's project (0 when its details cannot be read), from the parsed
    // details the diary read has just used: parsing a large details file again for one number would hold
    // the frame loop for as long as the parse takes.
    private static long _RegistrationTime(AppServices services)
    {
        var offline = services.Offline;
        var projectId = services.Session.ProjectId;
        var details = offline.Details.Read(offline.DetailsFileLocation(projectId),
            message => Debug.LogError("Registration time of project " + projectId + " not read: " + message));
        return details?.project?.registeredOn ?? 0;
    }

    // A diary read failure leaves the entries as they were.
    private void _ReadDiary()
    {
        var offline = Services.Offline;
        // Recorded even when it is 0 and no read follows, so Show does not try again until a
        // project is chosen or IsDirty is set.
        _readProjectId = offline.chosenProjectId;
        if (offline.chosenProjectId != 0) offline._ReadDiarySurveyData();
    }

    private void _OnDiaryProgressChanged()
    {
        // Hidden, the view only notes the change, so several changes in a row cost one read at the
        // next Show.
        if (ActiveInHierarchy) RefreshSurveys();
        else IsDirty = true;
    }
}
