using PanelDiary.App.L10n;
using PanelDiary.App.Schedule;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Products;

/// <summary>
/// The product step of a diary day, shown after the occasion questionnaire and each time more products
/// are added: here the respondent scans or types a barcode, picks a product from the barcode history,
/// goes on without a barcode, or leaves the product step.
/// </summary>
public class BarcodeSelectionScreen : ScreenBase, ISurveyFlowScreen
{
    public const string NoBarcodeButtonName = "Btn-NoBarcode";
    public const string BackButtonName = "Btn-Back";
    public const string TitleText = "Add a product";
    public const string PromptName = "Lbl-ProductPrompt";
    public const string PromptText = "Tell us about the next product you bought.";
    public const string NoBarcodeText = "Continue without barcode";
    public const string BackText = "Back";

    private Button _backBtn = null!;
    private Button _noBarcodeButton = null!;
    private ContinueWithoutScan _continueWithoutScan = null!;
    private ProductEntryButtons _productEntry = null!;

    public BarcodeSelectionScreen() : base(nameof(BarcodeSelectionScreen))
    {
        BuildLayout();
    }

    public ContinueWithoutScan WithoutBarcode => _continueWithoutScan;

    /// <summary>The scan, type and history buttons.</summary>
    public ProductEntryButtons ProductEntry => _productEntry;

    public override void OnShow() => _productEntry.OnShown();

    public override void OnButtonClick(object button)
    {
        if ((button as UIObject)?.Name == BackButtonName) OnBackBtnClicked();
    }

    public override void OnBackKeyPressed() => OnBackBtnClicked();

    /// <summary>
    /// Back: from the checkpoint's more products, to the checkpoint; otherwise to the diary, where the flow
    /// ends when more products were chosen before.
    /// </summary>
    public void OnBackBtnClicked()
    {
        var services = Services;
        DiaryFlowBack.Return(services, this);
        services.Navigation?.Close<BarcodeSelectionScreen>();
        var navigation = services.Screens?.GetPanel<TopNavigationPanel>();
        if (services.Surveys.isCheckPointEnabled)
        {
            services.Screens?.Activate<CheckPointView>();
            navigation?.ShowBackButton(true);
            return;
        }
        services.Navigation?.Close<CheckPointView>();
        services.Screens?.GetPanel<HomeScreen>()?.LandDiaryView();
        services.Screens?.GetPanel<OccasionalQuesScreen>()?.EndFlowAfterMoreProducts();
        if (navigation == null) return;
        if (!navigation.IsActive) services.Screens!.Activate(navigation);
        navigation.ShowTopNavButtons(true);
        navigation.ShowBackButton(false);
        navigation.HighlightCalendarButton();
    }

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        background.AddChild(AppTheme.HeaderBar(TitleText));
        var column = background.AddChild(new UIObject("Column")
        {
            Anchor = Anchors.Fill(new Thickness(24, AppTheme.HeaderHeight + 32, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 16,
        });
        column.AddChild(LabelBinder.Bind(AppTheme.Label(PromptName, PromptText, AppTheme.BodySize, align: TextAlign.Center), LabelType.SELECT_PRODUCT));
        _productEntry = column.AddChild(new ProductEntryButtons());
        _noBarcodeButton = column.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(NoBarcodeButtonName, NoBarcodeText), LabelType.CONTINUE_WITHOUT_SCAN));
        _continueWithoutScan = column.AddChild(new ContinueWithoutScan(_noBarcodeButton) { Height = 0 });
        column.AddChild(new UIObject("Spacer") { Height = Size.Stretch() });
        _backBtn = column.AddChild(LabelBinder.Bind(AppTheme.QuietButton(BackButtonName, BackText), LabelType.BACK));
        _backBtn.Clicked += OnButtonEventReceived;
    }
}
