/*
 * Shows the outcome of a product lookup and carries the respondent's choice into the survey.
 * DisplayBarcodeImage prepares the screen for one code, then UpdateBarCodeDetails offers the
 * products found or UpdateWhenBarcodeNotFound shows a message. The continue button leads through
 * OnButtonClick to _OnBtnClick, which checks the choice, stores it as the confirmed product and
 * opens the survey. The fields hold the current code between these calls, while the session is
 * told whether product details exist.
 */
using PanelDiary.App.L10n;
using PanelDiary.App.Questions;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Products;

/// <summary>
/// The product details screen: the scanned picture or the typed number, the products the server knows
/// for the code (the respondent confirms one), or the not-found message; continue opens the day's survey.
/// </summary>
public class BarCodeDetailsScreen : ScreenBase, Schedule.ISurveyFlowScreen
{
    public const string ContinueButtonName = "Btn-Continue";
    public const string MessageName = "Lbl-BarcodeDetails";
    public const string NumberName = "Lbl-BarcodeNumber";
    public const string NotFoundFallback = "Barcode is not found in our database.\n You may have to enter the product details manually in the survey";
    public const string SelectHeaderFallback = "Warning";
    public const string SelectBodyFallback = "Please select a product";
    public static readonly Color rightColor = new(0x2E, 0x9E, 0x4F);
    public static readonly Color wrongColor = new(0xD0, 0x3B, 0x3B);

    /// <summary>
    /// BuildLayout, called by the constructor, assigns this and the other view fields, so the
    /// methods use them without null checks.
    /// </summary>
    private ImageView _barcodeImage = null!;
    private TextLabel _barcodeNumber = null!;
    private TextLabel _barcodeDetails = null!;
    private Panel resultImg = null!;
    private Panel _imageResultScreen = null!;
    private Panel _barcodeResultScreen = null!;
    private UIObject _productList = null!;
    private ToggleGroup _singleChoiceGroup = null!;
    /// <summary>
    /// While options are shown, entry i is the view of _products[i]; _OnBtnClick uses the index of
    /// the switched-on view to find the product.
    /// </summary>
    private readonly List<ToggleChoiceOptionView> _generatedToggleBtns = new();
    private List<ProductData> _products = new();
    private CameraFrameSnapshot? _snapshot;
    private bool _isScanned;

    private string _productName = "";
    private string _productDescription = "";
    private string _barCodeType = "";
    private string _barCodeValue = "";
    private SurveyUIData _surveyUIData = new();
    /// <summary>
    /// True from a lookup that brought at least one product until the next code is displayed or a
    /// lookup finds nothing.
    /// </summary>
    private bool _isBarcodeFound;

    public BarCodeDetailsScreen() : base(nameof(BarCodeDetailsScreen))
    {
        BuildLayout();
    }

    public bool IsBarcodeFound => _isBarcodeFound;
    public string DetailsText => _barcodeDetails.Text;
    public Color ResultColor => resultImg.BackgroundColor;
    public IReadOnlyList<ToggleChoiceOptionView> Options => _generatedToggleBtns;

    /// <summary>
    /// Removes the options and the message only; the picture, the code and the chosen product stay
    /// in their fields.
    /// </summary>
    public override void OnHide()
    {
        _ClearOptions();
        _barcodeDetails.Text = "";
    }

    public override void OnButtonClick(object button)
    {
        // Matches by name, so the button built in BuildLayout must carry ContinueButtonName; other
        // senders are ignored.
        if ((button as UIObject)?.Name == ContinueButtonName) _OnBtnClick();
    }

    /// <summary>What the screen shows while the lookup runs: the snapshot turned by <paramref name="orient"/>, or the typed number.</summary>
    public void DisplayBarcodeImage(CameraFrameSnapshot? barcodeImg, string? barCodeType, string barCodeValue, SurveyUIData surveyUIData, int orient, bool isScanned)
    {
        // A null argument becomes a fresh object, so _OnBtnClick can read completedCount later.
        _surveyUIData = surveyUIData ?? new SurveyUIData();
        _ClearOptions();
        // The result bar starts in the right colour, before any outcome is known; only
        // UpdateWhenBarcodeNotFound turns it to the wrong colour.
        resultImg.BackgroundColor = rightColor;
        _snapshot = barcodeImg;
        _barcodeImage.Rotation = orient;
        _barcodeImage.Texture = barcodeImg?.Texture;
        _barCodeType = barCodeType ?? "";
        _barCodeValue = barCodeValue ?? "";
        _isBarcodeFound = false;
        _isScanned = isScanned;
        // Exactly one of the two areas is active: a scan shows the picture and blanks the number,
        // while a typed "123" shows the text 123 instead.
        _imageResultScreen.SetActive(isScanned);
        _barcodeResultScreen.SetActive(!isScanned);
        _barcodeNumber.Text = isScanned ? "" : _barCodeValue;
        _barcodeDetails.Text = "";
    }

    /// <summary>
    /// Null, an empty list and a list of only null entries all end in the not-found state.
    /// Otherwise one option is built per product, in list order.
    /// </summary>
    public void UpdateBarCodeDetails(List<ProductData> productDatas)
    {
        // A null entry of the reply's list is no product to offer; the options and the list stay one for one.
        _products = productDatas?.Where(p => p != null).ToList() ?? new List<ProductData>();
        if (_products.Count == 0)
        {
            UpdateWhenBarcodeNotFound();
            return;
        }
        Services.Session.SetBarcodeDetailsInfo(true);
        resultImg.BackgroundColor = rightColor;
        _isBarcodeFound = true;
        // The options of an earlier reply go first; otherwise the new views would be added behind
        // them and their indexes would no longer match _products.
        _ClearOptions();
        foreach (var product in _products)
        {
            var view = _productList.AddChild(new ToggleChoiceOptionView());
            view.GenerateData(product.categoryName ?? "", product.productDescription ?? "");
            _generatedToggleBtns.Add(view);
            view.Toggle.Group = _singleChoiceGroup;
            // Set off after joining the group, as _OnBtnClick reads "no option on" as "nothing
            // chosen yet".
            view.Toggle.IsOn = false;
            view.SetActive(true);
        }
    }

    public void UpdateWhenBarcodeNotFound()
    {
        Services.Session.SetBarcodeDetailsInfo(false);
        // Emptied so that continuing without a match confirms the bare code and not a product
        // chosen earlier.
        _productName = "";
        _productDescription = "";
        resultImg.BackgroundColor = wrongColor;
        var label = Services.Labels.FetchLabel(LabelType.BARCODE_NOT_FOUND);
        // An empty label means there is no text to show, so the built-in English message steps in.
        _barcodeDetails.Text = label.Length == 0 ? NotFoundFallback : label;
        _isBarcodeFound = false;
        _ClearOptions();
    }

    public void _OnBtnClick()
    {
        var services = Services;
        // The session's flag decides whether a choice is required. Without product details this
        // block is skipped and the survey opens with whatever name and description the fields
        // hold.
        if (services.Session.haveBarcodeDetails)
        {
            var chosen = _generatedToggleBtns.FindIndex(v => v.Toggle.IsOn);
            // FindIndex gives -1 when no option is on; the warning leaves the screen open for
            // another try.
            if (chosen < 0)
            {
                services.Navigation?.Alert(LabelType.WARNING, SelectHeaderFallback, LabelType.SELECT_PRODUCT, SelectBodyFallback, MessageType.Warning);
                return;
            }
            _productName = _products[chosen].categoryName ?? "";
            _productDescription = _products[chosen].productDescription ?? "";
            // The check goes by description, not category name, together with the completed count.
            // A used product returns before confirmedProduct is set, so no survey opens.
            if (services.Offline.SurveyItems.CheckIfProductAlreadyUsed(_productDescription, _surveyUIData.completedCount))
            {
                // The respondent chooses another product from the selection screen.
                services.Navigation?.Close<BarCodeDetailsScreen>();
                services.Navigation?.Open<BarcodeSelectionScreen>();
                return;
            }
        }
        var (_, type, value, name, description, _, scanned) = _GetBarcodeDetails();
        // Set before _OpenSurvey is called, so the product is in place when the survey opens. The
        // description goes into brandName, and the PNG is attached only for a scan; a typed code
        // has null there.
        services.Surveys.confirmedProduct = new TriggerSurveyBarcode
        {
            barcodeNo = value,
            categoryName = name,
            brandName = description,
            barcodeImage = scanned ? _snapshot?.Png : null,
            inputSourceType = scanned ? TriggerSurveyBarcode.Scanned : TriggerSurveyBarcode.Typed,
        };
        Debug.Log("Product " + value + " (" + type + ") confirmed: " + name);
        services.Navigation?.Close<BarCodeDetailsScreen>();
        // Runs even when Navigation is null, which only skips the closing above. The argument
        // tells whether the lookup found products, not whether the code was scanned.
        services.Surveys._OpenSurvey(_isBarcodeFound);
    }

    /// <summary>What the answer's product record takes from this screen.</summary>
    public (CameraFrameSnapshot? Picture, string Type, string Value, string Name, string Description, int CompletedCount, bool Scanned) _GetBarcodeDetails() =>
        (_snapshot, _barCodeType, _barCodeValue, _productName, _productDescription, _surveyUIData?.completedCount ?? 0, _isScanned);

    /// <summary>
    /// Lets go of the snapshot and blanks what is displayed; the code, its type and the product
    /// options are left as they are.
    /// </summary>
    public void ResetBarcodeData()
    {
        _snapshot = null;
        _barcodeImage.Texture = null;
        _barcodeDetails.Text = "";
        _barcodeNumber.Text = "";
    }

    private void _ClearOptions()
    {
        // Destroys the views before the list is emptied, because afterwards this class has no
        // reference left to reach them by.
        foreach (var view in _generatedToggleBtns) view.Destroy();
        _generatedToggleBtns.Clear();
    }

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        background.AddChild(AppTheme.HeaderBar("Your product"));
        var column = background.AddChild(new UIObject("Column")
        {
            Anchor = Anchors.Fill(new Thickness(24, AppTheme.HeaderHeight + 16, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 12,
        });
        resultImg = column.AddChild(new Panel("Img-Result") { Height = 6, BackgroundColor = rightColor });
        _imageResultScreen = column.AddChild(new Panel("Area-BarcodePicture") { BackgroundColor = Color.Black, Height = 220, ClipChildren = true });
        _barcodeImage = _imageResultScreen.AddChild(new ImageView("Img-Barcode") { PreserveAspect = true, RaycastTarget = false, Anchor = Anchors.Fill() });
        _barcodeResultScreen = column.AddChild(new Panel("Area-BarcodeNumber") { BackgroundColor = AppTheme.Surface, Height = 64 });
        _barcodeNumber = _barcodeResultScreen.AddChild(AppTheme.Label(NumberName, "", AppTheme.TitleSize, FontStyle.Bold, align: TextAlign.Center));
        _barcodeNumber.Anchor = Anchors.Fill();
        _barcodeDetails = column.AddChild(AppTheme.Label(MessageName, "", AppTheme.BodySize, align: TextAlign.Center));
        _productList = column.AddChild(new ScrollList("List-Products") { Height = Size.Stretch(), ChildLayout = ChildLayout.Vertical, Spacing = 8 });
        // Belongs to the column only as a parent: IgnoreLayout keeps it out of the vertical
        // stacking. Options join it in UpdateBarCodeDetails.
        _singleChoiceGroup = column.AddChild(new ToggleGroup("Group-Products") { IgnoreLayout = true, AllowSwitchOff = false });
        var next = column.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(ContinueButtonName, "Continue"), LabelType.CONTINUE));
        next.Clicked += OnButtonEventReceived;
    }
}
