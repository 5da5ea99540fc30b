using PanelDiary.App.L10n;
using PanelDiary.App.Schedule;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App.Products;

/// <summary>
/// Going on with the day's survey without any barcode: after a warning, the survey opens in the app
/// (its answer carries no product record) or as the hosted survey with the no-barcode link ending.
/// </summary>
/// <remarks>The continue button of the product selection screen; the scanning view's base will carry it.</remarks>
public class ContinueWithoutScan : CustomBehaviour
{
    public const string HeaderFallback = "Are you sure?";
    public const string BodyFallback =
        " You may have to enter the product details manually if you are continuing without scanning the barcode. \n Are you sure you want to continue?";

    /// <summary>The ending of a hosted survey link reached without a barcode.</summary>
    public const string LinkEnding = "&b=3";

    private readonly Button _continueButton;

    public ContinueWithoutScan(Button continueButton) : base(nameof(ContinueWithoutScan))
    {
        _continueButton = continueButton ?? throw new ArgumentNullException(nameof(continueButton));
        _continueButton.Clicked += OnScanBtnClick;
    }

    /// <summary>The launch record of the day's survey.</summary>
    private SurveyUIData _surveyData => Services.Surveys.GetSurveyData();

    public void OnScanBtnClick()
    {
        Debug.Log("scan is clicked");
        Services.Surveys.IsContinueWithoutScan(false);
        var (header, body) = LabelledAlert.Texts(LabelType.WARNING, HeaderFallback, LabelType.BARCODE_CONTINUE_ALERT, BodyFallback);
        var alert = Services.Popups?.GetPanel<AlertMessageTwo>();
        if (alert == null)
        {
            Debug.LogError("No two-button alert to ask \"" + body + "\" on; the survey is not opened.");
            return;
        }
        alert.ShowPopUp(header, body, MessageType.Warning, () => Debug.Log("Close Popup"), OnOkClicked);
    }

    public void OnOkClicked()
    {
        var services = Services;
        services.Navigation?.Close<BarcodeSelectionScreen>();
        services.Surveys.IsContinueWithoutScan(true);
        services.Session.SetBarcodeDetailsInfo(false);
        if (services.Session.isInternalSurvey)
        {
            services.Offline._DisplaySurveyQuestions(_LandHomePage);
            return;
        }
        var record = _surveyData;
        var link = HostedSurveyLink.Secure(record.hyperLink ?? "");
        Debug.Log("Link Before " + record.hyperLink);
        Debug.Log("Link After " + record.hyperLink);
        services.Navigation?.SurveyCallbacks.SetActiveSurvey(record);
        link += LinkEnding;
        Debug.Log("FInal link is - " + link);
        if (services.Navigation is { } nav && nav.OpenHostedSurvey(link, "of trigger " + record.triggerSurveyId))
            nav.SurveyCallbacks.WatchHostedSurvey();
    }

    /// <summary>Completion of the in-app survey: the home screen's panels are refreshed and the flow's end is told.</summary>
    public void _LandHomePage()
    {
        Services.Screens?.GetPanel<HomeScreen>()?.SetPanelsDirty();
        Services.Navigation?.SurveyCallbacks.OnVevazoroSurveyClosed();
    }
}
