using PanelDiary.App.Net;
using PanelDiary.App.Schedule;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App.Products;

/// <summary>
/// Base of the views that name a product by its barcode (scanning it, typing it): the code read, its
/// format, the snapshot, the view's main button and the launch record of the diary entry being answered;
/// and the product lookup, whose reply goes to the product details screen.
/// </summary>
public abstract class BarCodeScanner : ScreenBase, ISurveyFlowScreen
{
    public const string ContinueButtonName = "Btn-ScanContinue";
    public const string BackButtonName = "Btn-Back";

    protected string _barCodeValue = "";
    protected string _barCodeType = "";

    /// <summary>The frame in which the code was read, or null.</summary>
    protected CameraFrameSnapshot? _barcodeScreenshot;
    protected Button _continueButton = null!;
    protected SurveyUIData _surveyData = new();

    protected BarCodeScanner(string name) : base(name) { }

    public string BarCodeValue => _barCodeValue;
    public string BarCodeType => _barCodeType;

    public override void OnShow()
    {
        SetSurveyValues();
        _continueButton.Clicked += OnScanBtnClick;
    }

    public override void OnHide() => _continueButton.Clicked -= OnScanBtnClick;

    private void SetSurveyValues()
    {
        _surveyData = Services.Surveys.GetSurveyData();
        Debug.Log("Survey values are set");
    }

    public virtual void OpenSurveyForOffline() => Debug.Log("Bypassing barcode selection screen");

    public virtual void OnScanBtnClick()
    {
        Debug.Log("scan is clicked");
        Services.Surveys.IsContinueWithoutScan(false);
    }

    public virtual void _LandHomePage()
    {
        Services.Screens?.GetPanel<HomeScreen>()?.SetPanelsDirty();
        Services.Navigation?.SurveyCallbacks.OnVevazoroSurveyClosed();
    }

    /// <summary>Looks the code up on the server; the details screen shows what the lookup gives.</summary>
    protected void _GetBarcodeDetailsFromServer(string barCodeVal, bool isScanned, CameraFrameSnapshot? barCodeScreenshot, string? barcodeType, int i)
    {
        var services = Services;
        var request = Endpoints.GetBarcodeDetails(barCodeVal ?? "", services.Session.ProjectId);
        services.Navigation?.ShowWait();
        var details = services.Navigation?.Open<BarCodeDetailsScreen>();
        if (details == null)
        {
            Debug.LogError("Screen " + nameof(BarCodeDetailsScreen) + " is not registered; barcode " + barCodeVal + " cannot be shown.");
            services.Navigation?.HideWait();
            return;
        }
        details.DisplayBarcodeImage(barCodeScreenshot, barcodeType, barCodeVal ?? "", _surveyData, i, isScanned);
        services.Rest.Get<BarcodeResponse>(request, reply =>
        {
            services.Navigation?.HideWait();
            if (reply is { success: true })
            {
                Debug.Log("Barcode Details found");
                details.UpdateBarCodeDetails(reply.productData ?? new List<ProductData>());
            }
            else
            {
                Debug.Log("Barcode Details not found");
                details.UpdateWhenBarcodeNotFound();
            }
            Debug.Log("Received Callback");
        }, (code, message) =>
        {
            Debug.Log("Barcode Details not found - fail case");
            details.UpdateWhenBarcodeNotFound();
            services.Navigation?.HideWait();
            Debug.Log("GOT error" + code + " " + message);
        });
    }
}
