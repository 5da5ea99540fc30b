using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App.Schedule;

/// <summary>
/// The calendar part of the diary tab: the week strip over the per-date list, the questions the strip
/// asks about dates, and the offer to sync waiting answers when the internet is back.
/// </summary>
public class CalenderView : CustomBehaviour, IInternetCallbackListener
{
    public const string SyncOfferHeader = "Are you sure?";
    public const string SyncOfferBody = "Internet is available, do you want to sync pending files?";

    private readonly MonthAndYearView _monthAndYearView;
    private readonly DigCalendar _digCalendar;
    private SurveyView? _surveyView;

    public CalenderView(MonthAndYearView monthAndYearView) : base(nameof(CalenderView))
    {
        _monthAndYearView = monthAndYearView ?? throw new ArgumentNullException(nameof(monthAndYearView));
        Height = 140;
        var strip = AddChild(new Panel("StripBackground") { BackgroundColor = AppTheme.Surface, Anchor = Anchors.Fill(new Thickness(8, 4, 8, 4)) });
        _digCalendar = strip.AddChild(new DigCalendar { Anchor = Anchors.Fill() });
    }

    public DigCalendar Strip => _digCalendar;

    /// <summary>The diary screen this part belongs to (for the nothing-to-add mark of the selected day).</summary>
    public DigitalCalenderView? Diary { get; private set; }

    public void Initialize(SurveyView surveyView, DigitalCalenderView diary)
    {
        _surveyView = surveyView ?? throw new ArgumentNullException(nameof(surveyView));
        Diary = diary;
        _surveyView.Calendar = _digCalendar;
        _digCalendar.Initialise(this, _monthAndYearView);
    }

    public void RefreshCalendar() => _digCalendar.RefreshView();

    public void OnDateButtonClick(DateTime date) => _surveyView?.OnDateButtonPress(date);

    public bool DoesDateHasAnySurvey(DateTime date) => _surveyView?.DoesDateHasAnySurvey(date) == true;

    public bool IsAllSurveysCompleted(DateTime date) => _surveyView?.IsAllSurveysCompleted(date) == true;

    public bool IsBackDateAllowed() => _surveyView?.IsBackDateAllowed() == true;

    public DateTime GetUnfinishedDate() => _surveyView?.GetIncompleteSurveyDate(Services.Clock.GetLocalNow().Date) ?? Services.Clock.GetLocalNow().Date;

    /// <summary>
    /// Offers to sync waiting answers: only online, with files waiting, no sync under way, no survey or
    /// product screen shown and this part visible. Cancelling keeps the offer away until the next survey
    /// is opened.
    /// </summary>
    public void SyncRemainingAnsFiles()
    {
        var services = Services;
        var session = services.Session;
        if (!ActiveInHierarchy || session._networkStatus != UserInfo.NetworkStatus.Online) return;
        if (session._syncStatus != UserInfo.Syncing.Completed || _SurveyScreenShown()) return;
        if (services.Offline.CheckFilesToBeSynced() != UserInfo.FilesStatus.Pending) return;
        var alert = services.Popups?.GetPanel<AlertMessageTwo>();
        if (alert == null) return;
        Debug.Log("SHow sync popup");
        alert.ShowPopUp(SyncOfferHeader, SyncOfferBody, MessageType.Warning, () =>
        {
            Debug.Log("Close Popup");
            session.UpdateSyncStatus(UserInfo.Syncing.InProgress);
        }, services.Offline._ManualSync);
    }

    public void OnApplicationFocus(bool focus)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "calendar on focus {0}", focus));
        if (focus) SyncRemainingAnsFiles();
    }

    public void OnInternetConnected() => SyncRemainingAnsFiles();

    public void OnInternetDisconnected() { }

    // The run screen, the more-products question, the checkpoint and every product screen keep the offer away.
    private bool _SurveyScreenShown()
    {
        var screens = Services.Screens;
        if (screens == null) return false;
        foreach (var panel in screens.AllPanels)
        {
            if (!panel.IsActive) continue;
            if (panel is SurveyScreen or OccasionalQuesScreen or CheckPointView or ISurveyFlowScreen) return true;
        }
        return false;
    }
}
