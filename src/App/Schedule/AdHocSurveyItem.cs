using System.Globalization;
using PanelDiary.App.L10n;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Schedule;

/// <summary>
/// One ad-hoc survey in the list: name, description, points and kind, and the button that starts it in
/// the app's questionnaire screen or as a hosted survey in the in-app browser. An answered survey cannot
/// be started again.
/// </summary>
public class AdHocSurveyItem : CustomBehaviour
{
    public const string TakeSurveyButtonName = "Btn-TakeSurvey";
    public const string HeaderName = "Lbl-SurveyHeader";
    public const string BodyName = "Lbl-SurveyBody";
    public const string PointsName = "Lbl-SurveyPoints";
    public const string TypeName = "Lbl-SurveyType";
    public const string IndicatorName = "Img-SurveyIndicator";
    public const string TakeSurveyText = "Take survey";

    /// <summary>The ending of a hosted ad-hoc link: no product step came before it.</summary>
    public const string HostedLinkEnding = "&b=2";

    public static readonly Color PendingColor = AppTheme.Primary;

    private AdHocRespondentSurveyDetail? _surveyData;
    private readonly TextLabel _header;
    private readonly TextLabel _body;
    private readonly TextLabel _points;
    private readonly TextLabel _adhocType;
    private readonly Panel _indicator;
    private readonly Button _takeSurveyBtn;
    private readonly Color _completedBodyColor;

    public AdHocSurveyItem(Color completedColor) : base(nameof(AdHocSurveyItem))
    {
        _completedBodyColor = completedColor;
        var card = AddChild(new Panel("Card") { BackgroundColor = AppTheme.Surface, OutlineColor = AppTheme.Outline, ChildLayout = ChildLayout.Horizontal });
        _indicator = card.AddChild(new Panel(IndicatorName) { BackgroundColor = PendingColor, Width = 6, RaycastTarget = false });
        var column = card.AddChild(new UIObject("Column") { Width = Size.Stretch(), ChildLayout = ChildLayout.Vertical, Padding = new Thickness(14, 10, 14, 10), Spacing = 4 });
        _header = column.AddChild(AppTheme.Label(HeaderName, "", AppTheme.BodySize, FontStyle.Bold));
        _body = column.AddChild(AppTheme.Label(BodyName, "", AppTheme.SmallSize, color: AppTheme.MutedText));
        var row = column.AddChild(new UIObject("Row") { ChildLayout = ChildLayout.Horizontal, Height = 40, Spacing = 8, CrossAlignment = Align.Center });
        // The kind's place stays when the kind is hidden, so the points and the button keep theirs.
        var typeHolder = row.AddChild(new UIObject("TypeHolder") { Width = Size.Stretch(), Height = 24 });
        _adhocType = typeHolder.AddChild(AppTheme.Label(TypeName, "", AppTheme.SmallSize, color: AppTheme.MutedText));
        _adhocType.VerticalAlignment = VerticalAlign.Middle;
        _points = row.AddChild(AppTheme.Label(PointsName, "", AppTheme.SmallSize, FontStyle.Bold, color: AppTheme.Primary));
        _points.Width = 70;
        _points.Height = 24;
        _points.VerticalAlignment = VerticalAlign.Middle;
        _takeSurveyBtn = row.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(TakeSurveyButtonName, TakeSurveyText), LabelType.TAKE_SURVEY));
        _takeSurveyBtn.Width = 180;
        _takeSurveyBtn.Height = 40;
        // A longer translation stays on one line, shortened with "…" where it does not fit.
        _takeSurveyBtn.Label!.FontSize = AppTheme.SmallSize;
        _takeSurveyBtn.Label.WordWrap = false;
        _takeSurveyBtn.Label.Overflow = TextOverflow.Ellipsis;
        _takeSurveyBtn.Clicked += OnButtonClick;
        Height = 116;
    }

    public AdHocRespondentSurveyDetail? SurveyData => _surveyData;
    public Button TakeSurveyButton => _takeSurveyBtn;
    public Color IndicatorColor => _indicator.BackgroundColor;
    public bool TypeShown => _adhocType.ActiveSelf;

    public void Show(AdHocRespondentSurveyDetail detail)
    {
        _surveyData = detail ?? throw new ArgumentNullException(nameof(detail));
        _header.Text = detail.surveyName ?? "";
        _body.Text = detail.surveyStatus?.name ?? "";
        _points.Text = "+ " + detail.surveyPoints.ToString(CultureInfo.InvariantCulture);
        _adhocType.Text = detail.surveyType?.name ?? "";
        _adhocType.SetActive(true);
        _indicator.BackgroundColor = PendingColor;
        _takeSurveyBtn.Interactable = true;
        Debug.Log("IsInternal - " + detail.isInternal.ToString(CultureInfo.InvariantCulture));
        if (string.IsNullOrEmpty(detail.attemptedStatus)) return;
        _adhocType.SetActive(false);
        _indicator.BackgroundColor = _completedBodyColor;
        _takeSurveyBtn.Interactable = false;
    }

    /// <summary>Starts the survey: in the app's questionnaire screen, or its link in the in-app browser.</summary>
    public void OnButtonClick()
    {
        var detail = _surveyData;
        if (detail == null || !_takeSurveyBtn.Interactable) return;
        Debug.Log("Adhoc link " + detail.adhocSurveyLink);
        var services = Services;
        var navigation = services.Screens?.GetPanel<TopNavigationPanel>();
        navigation?.ShowBackButton(true);
        navigation?._HideIndicator();
        // Both product flags end cleared: an ad-hoc survey has no product step.
        services.Surveys.IsContinueWithoutScan(true);
        services.Surveys.IsUsingBarcodeHistory(false);
        var link = HostedSurveyLink.Secure(detail.adhocSurveyLink ?? "") + HostedLinkEnding;
        services.Navigation?.SurveyCallbacks.SetActiveSurvey(new SurveyUIData
        {
            hyperLink = detail.adhocSurveyLink,
            triggerSurveyId = detail.triggerSurveyId,
            surveyPoints = detail.surveyPoints,
        });
        var session = services.Session;
        if (detail.isInternal == SurveyUIData.Internal)
        {
            session.SetQuestionnaireSurveyId(detail.adhocQuestionnaireId);
            session.SetTriggerSurveyId(detail.triggerSurveyId);
            session.SetInternalSurveyValue(true);
            services.SurveyTimer._StartTimer();
            services.Offline._DisplaySurveyQuestions(_LandHomePage);
            return;
        }
        session.SetInternalSurveyValue(false);
        try
        {
            services.Device.Browser.Open(link, Platform.InAppBrowserOptions.HostedSurvey);
            services.Navigation?.SurveyCallbacks.WatchHostedSurvey();
        }
        catch (ArgumentException e)
        {
            Debug.LogError("The hosted survey \"" + detail.surveyName + "\" has no address to open (" + link + "): " + e.Message);
        }
    }

    /// <summary>Completion of an in-app ad-hoc survey: the list is read again and the flow's end is told.</summary>
    public void _LandHomePage()
    {
        Services.Screens?.GetPanel<HomeScreen>()?.UpdateAdhocData();
        Services.Navigation?.SurveyCallbacks.OnVevazoroSurveyClosed();
    }

    public void ResetView() => Destroy();
}
