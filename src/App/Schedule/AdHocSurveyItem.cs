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
        var parts = SurveyCard.Build(this, new SurveyCard.Names(IndicatorName, HeaderName, BodyName, TypeName, PointsName, TakeSurveyButtonName),
            TakeSurveyText, PendingColor);
        (_indicator, _header, _body, _adhocType, _points, _takeSurveyBtn) = (parts.Indicator, parts.Title, parts.Description, parts.Kind, parts.Points, parts.Start);
        _takeSurveyBtn.Clicked += OnButtonClick;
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
        if (services.Navigation is not { } nav) return;
        if (nav.OpenHostedSurvey(link, "\"" + detail.surveyName + "\""))
        {
            nav.SurveyCallbacks.WatchHostedSurvey();
            return;
        }
        // Nothing opened: the tab bar goes back to the ad-hoc tab the respondent pressed the survey on.
        navigation?.ShowBackButton(false);
        navigation?.SelectTabMarker(TopNavigationPanel.AdHocTab);
    }

    /// <summary>Completion of an in-app ad-hoc survey: the list is read again and the flow's end is told.</summary>
    public void _LandHomePage()
    {
        Services.Screens?.GetPanel<HomeScreen>()?.UpdateAdhocData();
        Services.Navigation?.SurveyCallbacks.OnVevazoroSurveyClosed();
    }

    public void ResetView() => Destroy();
}
