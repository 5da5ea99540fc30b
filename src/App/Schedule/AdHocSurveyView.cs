/*
 * Runs the ad-hoc surveys tab: it shows the balance, reads the chosen project's surveys and
 * displays either the list or a notice. Show does the main work, listening to the offline
 * service's AdhocSurveysRead event just for the length of one read, so the surveys travel from
 * that service straight into ScheduledAdHocView. The list then reports a pending count through its
 * Shown event, which goes into the first header. Pressing that header, or returning to the app
 * while the tab is visible, goes through Show again. The second header bypasses the read and hands
 * the list its own dictionary.
 */
using System.Globalization;
using PanelDiary.App.L10n;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Schedule;

/// <summary>
/// The ad-hoc surveys tab of the home screen: the points balance, two headers (the project's ad-hoc
/// surveys, and a second list that nothing fills yet), the list, and a notice when the project has none.
/// The list is read again from the project's details file every time the tab is shown.
/// </summary>
public class AdHocSurveyView : HostedView
{
    public const string ScheduledButtonName = "Btn-Scheduled";
    public const string OtherSurveysButtonName = "Btn-OtherSurveys";
    public const string PointsName = "Lbl-Points";
    public const string PointsCaptionName = "Lbl-PointsCaption";
    public const string InstructionsButtonName = "Btn-Instructions";
    public const string NoSurveysName = "Panel-NoSurveys";
    public const string NoSurveysTextName = "Lbl-NoSurveys";
    public const string ScheduledText = "Surveys";
    public const string OtherSurveysText = "Other days";
    public const string PointsCaptionText = "Available points";
    public const string InstructionsText = "Help";
    public const string NoSurveysText = "There are no surveys for you right now.";

    public static readonly Color EnabledColor = AppTheme.Primary;
    public static readonly Color DisabledColor = AppTheme.MutedText;
    public static readonly Color CompletedColor = new(0x2E, 0x9E, 0x4F);

    /// <summary>Re-read the ad-hoc surveys at the next showing.</summary>
    public bool IsDirty;

    private readonly ScheduledAdHocView _scheduledAdHocView;
    /// <summary>
    /// The positions carry meaning: 0 is the project's surveys and 1 the other days. The click
    /// handlers, the pending count and ActivateTabs all use these indexes, so a reordering has to
    /// change them together.
    /// </summary>
    private readonly AdHocTabBtnView[] adHocTabBtnViews;
    private readonly Color _btnEnabledColor = EnabledColor;
    private readonly Color _btnDisabledColor = DisabledColor;
    /// <summary>
    /// Shares the body area with the list, so whoever changes what the list shows must also decide
    /// whether this notice is visible.
    /// </summary>
    private readonly Panel _goNosurveysAvailable;
    private readonly TextLabel _lblRedeemPts;
    private readonly Button instructionsButton;

    // Nothing fills it: the second header has no source of its own.
    private readonly Dictionary<int, List<AdHocRespondentSurveyDetail>> _otherDaySurveys = new();

    public AdHocSurveyView() : base(nameof(AdHocSurveyView))
    {
        var column = AddChild(new UIObject("Content") { Anchor = Anchors.Fill(), ChildLayout = ChildLayout.Vertical });
        var top = column.AddChild(new UIObject("PointsRow")
        {
            ChildLayout = ChildLayout.Horizontal, Height = 56, Padding = new Thickness(16, 8, 16, 8), Spacing = 8, CrossAlignment = Align.Center,
        });
        var caption = top.AddChild(LabelBinder.Bind(AppTheme.Label(PointsCaptionName, PointsCaptionText, AppTheme.SmallSize, color: AppTheme.MutedText),
            LabelType.AVAILABLE_POINTS));
        caption.Width = Size.Stretch();
        _lblRedeemPts = top.AddChild(AppTheme.Label(PointsName, "0", AppTheme.TitleSize, FontStyle.Bold, TextAlign.Right, AppTheme.Primary));
        _lblRedeemPts.Width = 90;
        instructionsButton = top.AddChild(AppTheme.QuietButton(InstructionsButtonName, InstructionsText));
        instructionsButton.Width = 80;
        instructionsButton.Height = 36;
        instructionsButton.Clicked += OpenInstructions;

        var headers = column.AddChild(new UIObject("Headers") { ChildLayout = ChildLayout.Horizontal, Height = 44, Padding = new Thickness(16, 0, 16, 0) });
        adHocTabBtnViews =
        [
            headers.AddChild(new AdHocTabBtnView(ScheduledButtonName, ScheduledText, LabelType.ADHOC_SURVEYS)),
            headers.AddChild(new AdHocTabBtnView(OtherSurveysButtonName, OtherSurveysText, null)),
        ];
        // Wired once in the constructor, because Show runs many times in the life of the view and
        // would add a handler each time.
        adHocTabBtnViews[0].Button.Clicked += OnScheduledBtnClick;
        adHocTabBtnViews[1].Button.Clicked += OnAdHocSurveysBtnClick;

        // The body has no child layout; the list and the notice are both anchored to fill it and
        // lie on top of each other.
        var body = column.AddChild(new UIObject("Body") { Height = Size.Stretch() });
        _scheduledAdHocView = body.AddChild(new ScheduledAdHocView(CompletedColor) { Anchor = Anchors.Fill() });
        // Each time the list reports its pending surveys, the first header gets the number: with
        // the caption "Surveys" and 3 pending it reads "Surveys (3)".
        _scheduledAdHocView.Shown += pending => adHocTabBtnViews[0].SetCount(pending);
        _goNosurveysAvailable = body.AddChild(new Panel(NoSurveysName) { BackgroundColor = Color.Transparent, Anchor = Anchors.Fill(new Thickness(24, 40, 24, 24)) });
        _goNosurveysAvailable.AddChild(LabelBinder.Bind(AppTheme.Label(NoSurveysTextName, NoSurveysText, AppTheme.BodySize, align: TextAlign.Center,
            color: AppTheme.MutedText), LabelType.NOSURVEYS_MSG_ADHOC));
        _goNosurveysAvailable.SetActive(false);
        ActivateTabs(0);
    }

    public ScheduledAdHocView List => _scheduledAdHocView;
    public IReadOnlyList<AdHocTabBtnView> Headers => adHocTabBtnViews;
    public bool NoSurveysShown => _goNosurveysAvailable.ActiveSelf;
    public string PointsText => _lblRedeemPts.Text;

    /// <summary>Shows the tab with the project's ad-hoc surveys read afresh.</summary>
    public override void Show()
    {
        SetActive(true);
        IsDirty = true;
        var services = Services;
        // Set here as well as in OnEnable, because Show also runs while the tab is already active,
        // after a header press or a return to the app.
        _lblRedeemPts.Text = services.Session.AvailablePoints.ToString(CultureInfo.CurrentCulture);
        // Show fills the first header's list, so that header is opened whichever one was open
        // before.
        ActivateTabs(0);
        var offline = services.Offline;
        bool any;
        // The list must be subscribed before the read, since the surveys arrive through this event
        // and the read itself returns only a bool.
        offline.AdhocSurveysRead += _scheduledAdHocView.ShowAllSurveys;
        try
        {
            // A chosenProjectId of 0 counts as no project: the read is skipped and any stays
            // false, which leads to the notice.
            any = offline.chosenProjectId != 0 && offline._ReadAdhocSurveyData();
        }
        finally
        {
            // Removed even when the read throws. A handler left behind would refill this list on
            // later reads and run twice after the next Show.
            offline.AdhocSurveysRead -= _scheduledAdHocView.ShowAllSurveys;
        }
        // Without surveys the list is reset, so lines from an earlier showing do not stay behind
        // the notice.
        if (!any) _scheduledAdHocView.ResetView();
        _goNosurveysAvailable.SetActive(!any);
    }

    public override void Hide()
    {
        SetActive(false);
        // Nothing needs keeping while the tab is hidden, as the next Show reads the surveys again.
        _scheduledAdHocView.ResetView();
    }

    /// <summary>
    /// Refreshes the balance and starts listening for focus changes. OnDisable removes the same
    /// handler, so the two have to stay a pair; both skip the work when there are no services to
    /// reach.
    /// </summary>
    protected override void OnEnable()
    {
        if (!HasServices) return;
        _lblRedeemPts.Text = Services.Session.AvailablePoints.ToString(CultureInfo.CurrentCulture);
        Services.Loop.ApplicationFocusChanged += OnApplicationFocus;
    }

    protected override void OnDisable()
    {
        if (HasServices) Services.Loop.ApplicationFocusChanged -= OnApplicationFocus;
    }

    /// <summary>The app came back to the front while the tab is shown: the list is read again.</summary>
    public void OnApplicationFocus(bool focus)
    {
        // Losing focus is ignored, and so is regaining it while this tab or a parent is hidden;
        // otherwise Show would activate a tab that is not open.
        if (!focus || !ActiveInHierarchy) return;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "calendar on focus {0}", focus));
        // Since Show opens the first header, a user who left the app on the other days comes back
        // to the project's surveys.
        Show();
    }

    public void OpenInstructions()
    {
        // Without a screen manager, or when it yields no instructions screen, the press does
        // nothing.
        var screen = Services.Screens?.Activate<InstructionsScreen>();
        screen?.DisplayInstructions(LabelType.CONVERSATION_INSTRUCTION);
    }

    public void OnScheduledBtnClick()
    {
        ActivateTabs(0);
        // Beyond switching headers this repeats the whole read, so pressing the header that is
        // already open works as a refresh.
        Show();
    }

    public void OnAdHocSurveysBtnClick()
    {
        ActivateTabs(1);
        // The notice speaks for the project's list only and covers the same area, so it is taken
        // away here; the next Show decides on it anew.
        _goNosurveysAvailable.SetActive(false);
        _scheduledAdHocView.ShowOtherAdhocSurveys(_otherDaySurveys);
    }

    /// <summary>Header <paramref name="index"/> open with its marker, the other one closed.</summary>
    public void ActivateTabs(int index)
    {
        // Every header is set on each call, so no marker survives from before: index 1 closes
        // header 0 and opens header 1. An index outside the array closes both.
        for (var i = 0; i < adHocTabBtnViews.Length; i++)
        {
            if (i == index) adHocTabBtnViews[i].View(_btnEnabledColor);
            else adHocTabBtnViews[i].Hide(_btnDisabledColor);
        }
    }
}
