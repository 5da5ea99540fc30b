/*
 * Draws one diary entry as a card and carries a press of its start button to the screen where the
 * day goes on. SurveyView builds an item, attaches the services and calls Show, which must come
 * before a press because the steps behind the button read the stored entry. A press passes the day
 * rule, then writes the flow's ids into the shared session, and yesterday's entry decides between
 * checkpoint, reuse and occasion questionnaire. The session holds one questionnaire id at a time,
 * so the methods switch it to the occasion's while that part runs and back to the entry's own for
 * the products.
 */
using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Schedule;

/// <summary>
/// One diary entry of the shown date. Its start button applies the day rule and then decides how the
/// day goes on: the day's checkpoint when it was started already, yesterday's occasion offered for
/// reuse, or the occasion questionnaire.
/// </summary>
public class SurveyItem : CustomBehaviour
{
    public const string TakeSurveyButtonName = "Btn-TakeSurvey";
    public const string TitleName = "Lbl-DiaryTitle";
    public const string DescriptionName = "Lbl-DiaryDescription";
    public const string PointsName = "Lbl-DiaryPoints";
    public const string TypeName = "Lbl-DiaryType";
    public const string IndicatorName = "Img-DiaryIndicator";
    public const string TakeSurveyText = "Take survey";

    public const string WarningFallback = "Warning";
    public const string FutureDateFallback = "You cannot take this survey right now!";
    public const string BackDateFallback = "Back date is not allowed for this survey!";
    public const string OfflineFallback = "Please connect to the Internet to take this survey";
    public const string ReuseHeaderFallback = "Are you sure?";
    public const string ReuseBodyFallback = "Want to skip the occasional survey and submit previously answered questions";

    public static readonly Color PendingColor = AppTheme.Primary;
    public static readonly Color CompletedColor = new(0x2E, 0x9E, 0x4F);
    public static readonly Color CompletedTextColor = new(0x2E, 0x9E, 0x4F);
    public static readonly Color DisabledColor = AppTheme.Outline;

    private SurveyUIData? _surveyData;
    /// <summary>
    /// Written only when the day rule refuses and not cleared by a later success, so it is
    /// meaningful only while showPopup is true.
    /// </summary>
    public string errorMsg = "";
    public bool showPopup;
    public bool isYesterdaySurveyTaken;
    /// <summary>
    /// Set when the respondent declines reuse; it makes _ContinueToOccasionalSurvey ask the
    /// questions even on a started day. Show and a later acceptance clear it.
    /// </summary>
    public bool selectedNo;
    /// <summary>
    /// Kept as a reference and not as a date, so each press reads the day selected at that moment.
    /// </summary>
    private DigCalendar? _calendar;

    private readonly TextLabel _title;
    private readonly TextLabel _description;
    private readonly TextLabel _points;
    private readonly TextLabel _type;
    private readonly Panel _indicator;
    private readonly Button _startButton;

    /// <summary>
    /// Touches no Services here, because SurveyView attaches them only after construction.
    /// </summary>
    public SurveyItem() : base(nameof(SurveyItem))
    {
        var parts = SurveyCard.Build(this, new SurveyCard.Names(IndicatorName, TitleName, DescriptionName, TypeName, PointsName, TakeSurveyButtonName),
            TakeSurveyText, PendingColor);
        (_indicator, _title, _description, _type, _points, _startButton) = (parts.Indicator, parts.Title, parts.Description, parts.Kind, parts.Points, parts.Start);
        _startButton.Clicked += OnButtonClick;
    }

    public SurveyUIData? SurveyData => _surveyData;
    public Button StartButton => _startButton;
    public Color IndicatorColor => _indicator.BackgroundColor;
    public bool TypeShown => _type.ActiveSelf;

    /// <summary>Shows an entry; <paramref name="calendar"/> is the week strip whose selected day the day rule reads.</summary>
    public void Show(SurveyUIData data, DigCalendar? calendar = null)
    {
        // Every visual changed further down is first put back to its pending state, so a second
        // Show on the same item leaves no trace of the earlier entry.
        _surveyData = data ?? throw new ArgumentNullException(nameof(data));
        _calendar = calendar;
        isYesterdaySurveyTaken = false;
        selectedNo = false;
        _title.Text = data.surveyTitle ?? "";
        _description.Text = data.surveyDescription ?? "";
        _points.Text = "+ " + data.surveyPoints.ToString(CultureInfo.InvariantCulture);
        // A number outside the enum is shown as its digits, so an unfamiliar type still gives a
        // label.
        _type.Text = Enum.IsDefined(data.surveyType) ? data.surveyType.ToString() : ((int)data.surveyType).ToString(CultureInfo.InvariantCulture);
        _type.SetActive(true);
        _title.Color = AppTheme.Text;
        _indicator.BackgroundColor = PendingColor;
        _startButton.Interactable = true;
        if (!string.IsNullOrEmpty(data.attemptedStatus))
        {
            _type.SetActive(false);
            _indicator.BackgroundColor = CompletedColor;
            _title.Color = CompletedTextColor;
        }
        // Runs after the attempted check so that the disabled colour wins on the indicator, while
        // the title keeps its completed colour. With a limit of 2, a count of 1 leaves the button
        // usable and a count of 2 disables it.
        if (data.completedCount >= data.perDayLimit)
        {
            _startButton.Interactable = false;
            _indicator.BackgroundColor = DisabledColor;
        }
    }

    /// <summary>The start button: the day rule, then the opening of the entry.</summary>
    public void OnButtonClick()
    {
        // The method is public and can be called without a click, so it checks for itself that an
        // entry is shown and the button is enabled.
        if (_surveyData == null || !_startButton.Interactable) return;
        if (!_CheckIfItIsAllowedToTakeSurvey())
        {
            _ShowPopup();
            return;
        }
        var navigation = _TopPanel();
        navigation?.ShowBackButton(true);
        navigation?._HideIndicator();
        OpenSurveyItem();
    }

    /// <summary>
    /// The day rule, made afresh at each press: no day after today; a day before today only when the
    /// entry allows back dates. Whole dates are compared, so the turn of a month or a year is no exception.
    /// </summary>
    public bool _CheckIfItIsAllowedToTakeSurvey()
    {
        // Cleared first, so a refusal from an earlier press does not outlive a press that is
        // allowed.
        showPopup = false;
        // Takes the device's local day from the injected clock; dropping the time means 00:01 and
        // 23:59 of one date compare as equal.
        var today = DateOnly.FromDateTime(Services.Clock.GetLocalNow().DateTime);
        var selected = DateOnly.FromDateTime(_SelectedDate());
        if (selected > today) return _ForFutureDates();
        if (selected < today) return _CheckBackDates();
        return true;
    }

    /// <summary>
    /// Destroys the item instead of blanking it; SurveyView drops its references right afterwards
    /// and builds new items for the next date.
    /// </summary>
    public void Reset() => Destroy();

    /// <summary>
    /// Does not apply the day rule itself; OnButtonClick has done so before calling. Show must have
    /// run, as the entry is taken as not null.
    /// </summary>
    public void OpenSurveyItem()
    {
        var entry = _surveyData!;
        var services = Services;
        var session = services.Session;
        session.UpdateSyncStatus(UserInfo.Syncing.Completed);
        if (entry.IsInternal)
        {
            session.SetInternalSurveyValue(true);
            services.SurveyTimer._StartTimer();
        }
        else
        {
            session.SetInternalSurveyValue(false);
            // Only entries that are not internal need a connection. Returning here leaves the
            // session's trigger and questionnaire ids as they were and opens nothing.
            if (session._networkStatus == UserInfo.NetworkStatus.Offline)
            {
                services.Navigation?.Alert(LabelType.WARNING, WarningFallback, LabelType.OFFLINE_SURVEY_MSG, OfflineFallback, MessageType.Warning, () => { });
                return;
            }
        }
        // Both ids must be in the session before the next step, which may open a screen and may
        // switch the questionnaire id to the occasion's.
        session.SetTriggerSurveyId(entry.triggerSurveyId);
        session.SetQuestionnaireSurveyId(entry.questionnaireId);
        _CheckIfPrevDaySurveyAnswered();
        services.Surveys._SetSurveyData(entry);
    }

    /// <summary>
    /// Yesterday's same entry completed: a day already started goes to its checkpoint; a fresh day may
    /// reuse yesterday's occasion when yesterday's product file is recent enough. Otherwise the day goes on.
    /// </summary>
    public void _CheckIfPrevDaySurveyAnswered()
    {
        var entry = _surveyData!;
        // Yesterday means the day before the selected date, not before today: with 1 May selected,
        // the entries of 30 April are searched. Outside a SurveyView the result is null, which
        // counts as no match.
        var yesterday = _SurveyView()?._SurveyDataAsPerDate(_SelectedDate().AddDays(-1));
        // The id alone is not enough: the description must be equal too, so entries sharing a
        // survey id are told apart. The first completed match in list order is used.
        var match = yesterday?.Find(s => s.surveyId == entry.surveyId && s.surveyDescription == entry.surveyDescription && s.completedCount >= 1);
        if (match == null)
        {
            _ContinueToOccasionalSurvey(entry.triggerSurveyId);
            return;
        }
        isYesterdaySurveyTaken = true;
        var previous = match.triggerSurveyId;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Prev day Occasional survey was completed - trigger id {0}", previous));
        // A started day uses its own trigger for the checkpoint; yesterday's trigger matters only
        // for a day with a count of 0.
        if (entry.completedCount >= 1)
        {
            EnableCheckPointView(entry.triggerSurveyId);
            return;
        }
        if (_ProductFileInTime(previous)) CheckIfHabitToBeTracked(previous);
        else ShowOccasion();
    }

    /// <summary>The project remembers habits: the respondent is asked whether yesterday's occasion stands for today.</summary>
    public void CheckIfHabitToBeTracked(int previousTrigger)
    {
        var offline = Services.Offline;
        var details = offline.Details.Read(offline.DetailsFileLocation(offline.chosenProjectId),
            message => Debug.LogError("The habit setting could not be read: " + message));
        if (details == null) return;
        // Comparing with true also sends a missing project or an unset value to the occasion
        // questionnaire.
        if (details.project?.isHabitsRemembered != true)
        {
            Debug.Log("Do not Track habits");
            ShowOccasion();
            return;
        }
        Debug.Log("Track habits");
        _ShowPopupForOccasionSurvey(previousTrigger);
    }

    public void _ShowPopupForOccasionSurvey(int previousTrigger)
    {
        var (header, body) = LabelledAlert.Texts(LabelType.ALERT, ReuseHeaderFallback, LabelType.SAME_OCCASIONAL_MSG, ReuseBodyFallback);
        var alert = Services.Popups?.GetPanel<AlertMessageTwo>();
        if (alert == null)
        {
            Debug.LogError("No two-button alert to ask \"" + body + "\" on; the occasion questionnaire is asked instead.");
            ShowOccasion();
            return;
        }
        // The first callback declines reuse, the second accepts it. Declining sets selectedNo
        // before continuing, because that flag is what selects the questions.
        alert.ShowPopUp(header, body, MessageType.Warning, () =>
        {
            isYesterdaySurveyTaken = false;
            selectedNo = true;
            _ContinueToOccasionalSurvey(previousTrigger);
        }, () =>
        {
            selectedNo = false;
            _CreateOccasionFile(previousTrigger);
            var navigation = _TopPanel();
            navigation?._HideIndicator();
            navigation?.ShowTopNavButtons(false);
            navigation?.ShowBackButton(true);
        });
    }

    /// <summary>Yesterday's occasion stands for today: an empty occasion answer marked with yesterday's trigger, then the products.</summary>
    public void _CreateOccasionFile(int previousTrigger)
    {
        var entry = _surveyData!;
        var services = Services;
        var session = services.Session;
        var surveys = services.Surveys;
        // The occasion's id and survey type must be in the session before OnSubmitAnswer, so that
        // the answer is submitted under the occasion and not under the products' questionnaire.
        session.SetQuestionnaireSurveyId(entry.occasionQuestionnaireId);
        session.SetSurveyType(UserInfo.SurveyType.Occasion);
        surveys._OccasionalSurveyPrevTriggerId(previousTrigger);
        // No questionnaire ran: no earlier run's completion action may follow this answer.
        surveys._localRef_OnSurveryDone = null;
        surveys.OnSubmitAnswer(null);
        // Back to the entry's own questionnaire before the product selection opens.
        session.SetQuestionnaireSurveyId(entry.questionnaireId);
        services.Offline._OpenBarcodeSelectionScreen();
    }

    /// <summary>The day's checkpoint with the occasion answers and the products of <paramref name="triggerId"/>.</summary>
    public void EnableCheckPointView(int triggerId)
    {
        var services = Services;
        // Needed because _ContinueToOccasionalSurvey arrives here with the occasion's id still in
        // the session.
        services.Session.SetQuestionnaireSurveyId(_surveyData!.questionnaireId);
        var view = services.Screens?.Activate<CheckPointView>();
        if (view == null)
        {
            Debug.LogError("Screen " + nameof(CheckPointView) + " is not registered; the checkpoint of trigger " + triggerId + " is not shown.");
            return;
        }
        view.ShowOccasionalQuesAnswers(triggerId);
    }

    /// <summary>
    /// Sets the occasion's id first, since ShowOccasionalQues leaves that to its caller.
    /// </summary>
    public void ShowOccasion()
    {
        Services.Session.SetQuestionnaireSurveyId(_surveyData!.occasionQuestionnaireId);
        ShowOccasionalQues();
    }

    public void ShowOccasionalQues()
    {
        var entry = _surveyData!;
        var services = Services;
        // The callback restores the products' questionnaire id. It uses the local entry, so a
        // later Show on this item cannot change which id is restored.
        services.Offline._DisplaySurveyQuestions(() => services.Session.SetQuestionnaireSurveyId(entry.questionnaireId));
        _TopPanel()?.ShowTopNavButtons(false);
    }

    /// <summary>A fresh day starts with the occasion questionnaire; a started one goes to the products and its checkpoint, unless reuse was refused.</summary>
    public void _ContinueToOccasionalSurvey(int triggerId)
    {
        var entry = _surveyData!;
        var services = Services;
        services.Session.SetQuestionnaireSurveyId(entry.occasionQuestionnaireId);
        // A count of 0 asks the questions; a count of 1 goes on to the products, unless selectedNo
        // is set.
        if (entry.completedCount < 1 || selectedNo)
        {
            ShowOccasionalQues();
            return;
        }
        services.Offline._OpenBarcodeSelectionScreen();
        EnableCheckPointView(triggerId);
    }

    private bool _ForFutureDates()
    {
        errorMsg = AccountAlerts.LabelOr(LabelType.FUTUREDATE_ERROR, FutureDateFallback);
        showPopup = true;
        return false;
    }

    private bool _CheckBackDates()
    {
        // Only the value 1 allows back dates; any other number refuses.
        if (_surveyData!.allowBackDate == 1) return true;
        errorMsg = AccountAlerts.LabelOr(LabelType.BACKDATE_ERROR, BackDateFallback);
        showPopup = true;
        return false;
    }

    private void _ShowPopup() =>
        Services.Navigation?.Alert(AccountAlerts.LabelOr(LabelType.WARNING, WarningFallback), errorMsg, MessageType.Warning, () => { });

    // Yesterday's product file, written at most the threshold's hours ago; one that cannot be read counts as recent.
    private bool _ProductFileInTime(int previousTrigger)
    {
        var services = Services;
        var location = services.Offline.SurveyItems.ProductFileLocation(previousTrigger);
        // Without a file there is nothing to reuse, so the caller asks the occasion questionnaire.
        if (!services.Device.DataFolder.FileExists(services.Files._GetLocation(location, true, false))) return false;
        // Only the success callback can lower this, which is how an unreadable file stays recent.
        // The result is right only if _ReadData runs its callback before it returns.
        var inTime = true;
        services.Files._ReadData<SurveyItemResponses>(location, record =>
        {
            Debug.Log("File Creation Time - " + record.fileCreatedAt.ToString("O", CultureInfo.InvariantCulture));
            // Both sides are taken as local time. With a threshold of 12, exactly 12 hours is
            // still in time, while 12 hours 6 minutes (12.1) has expired.
            var elapsed = services.Clock.GetLocalNow().DateTime - record.fileCreatedAt;
            if (elapsed.TotalHours <= services.Surveys.timeThresholdForOccasion)
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "File still within threshold limit {0} , {1}", elapsed, elapsed.TotalMinutes));
                return;
            }
            Debug.Log(" time expired");
            inTime = false;
        }, _ => { }, true, false);
        return inTime;
    }

    /// <summary>
    /// Without a calendar the entry's own date stands in, so the day rule also works for an item
    /// shown alone.
    /// </summary>
    private DateTime _SelectedDate() => _calendar?.dateCurrentSelected ?? _surveyData!.surveyDate;

    /// <summary>
    /// Climbs the parents because the item sits inside the view's scroll list, not directly under
    /// the view; null when no ancestor is a SurveyView.
    /// </summary>
    private SurveyView? _SurveyView()
    {
        for (var o = Parent; o != null; o = o.Parent)
            if (o is SurveyView view) return view;
        return null;
    }

    /// <summary>
    /// Looked up at each use and null when there is no such panel, so callers use a conditional
    /// call and the flow goes on without the bar.
    /// </summary>
    private TopNavigationPanel? _TopPanel() => Services.Screens?.GetPanel<TopNavigationPanel>();
}
