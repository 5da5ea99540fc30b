/*
 * Shows a summary of a diary entry that is already under way and routes its buttons onward.
 * ShowOccasionalQuesAnswers reads the entry's product file, Summary turns the record into two
 * texts, and the labels display them. Button presses are told apart by name in OnButtonClick,
 * which leads to the product selection, back to the diary or to the instructions. The project
 * image is refreshed separately, each time the screen is enabled. Every action reaches other
 * screens through Services, and a missing screen or navigation object just skips its step.
 */
using System.Globalization;
using System.Text;
using PanelDiary.App.L10n;
using PanelDiary.App.Store;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Schedule;

/// <summary>
/// The day so far, shown when a diary entry already started is opened again: the answers of its
/// occasion questionnaire and the products reported, with the way to add more products or to leave.
/// </summary>
public class CheckPointView : ScreenBase
{
    /// <summary>
    /// The button names double as routing keys: BuildLayout assigns them and OnButtonClick switches
    /// on them, so a button with any other name does nothing there.
    /// </summary>
    public const string MoreProductsButtonName = "Btn-MoreProducts";
    public const string BackButtonName = "Btn-CheckPointBack";
    public const string InstructionsButtonName = "Btn-CheckPointInstructions";
    public const string OccasionTextName = "Lbl-OccasionAnswers";
    public const string ProductsTextName = "Lbl-Products";
    public const string ImageName = "Img-Project";
    public const string TitleText = "Your day so far";
    public const string OccasionCaption = "Your shopping trip";
    public const string ProductsCaption = "Products reported";
    public const string MoreProductsText = "Add more products";
    public const string BackText = "Back";
    public const string InstructionsText = "Help";

    /// <summary>
    /// These fields are null only until BuildLayout, called from the constructor, has assigned
    /// them.
    /// </summary>
    private ImageView categoryImage = null!;
    private UIObject imagePanel = null!;
    private Button instructionsButton = null!;
    private Button moreProductsButton = null!;
    private Button _backBtn = null!;
    private TextLabel occasionalQuesText = null!;
    private TextLabel productsText = null!;

    public CheckPointView() : base(nameof(CheckPointView))
    {
        BuildLayout();
    }

    public string OccasionText => occasionalQuesText.Text;
    public string ProductsText => productsText.Text;
    public bool ImageShown => imagePanel.ActiveSelf;

    protected override void OnEnable()
    {
        // The screen can be enabled without services, and DisplayProjectImage needs them, so the
        // image is then left as it was.
        if (HasServices) DisplayProjectImage();
    }

    public override void OnButtonClick(object button)
    {
        // A sender that is not a UIObject gives a null name, matches no case and is ignored.
        switch ((button as UIObject)?.Name)
        {
            case MoreProductsButtonName: CloseCheckpointView(); break;
            case BackButtonName: OnBackBtnClicked(); break;
            case InstructionsButtonName: OpenInstructions(); break;
        }
    }

    /// <summary>
    /// The back key takes the same path as the Back button, so both end the flow alike.
    /// </summary>
    public override void OnBackKeyPressed() => OnBackBtnClicked();

    /// <summary>Fills the summary from the diary product file of <paramref name="triggerId"/>; without one it stays empty.</summary>
    public void ShowOccasionalQuesAnswers(int triggerId)
    {
        // Clearing comes first so that each early return below leaves empty texts, not those of
        // the entry shown before.
        ClearText();
        var services = Services;
        var location = services.Offline.SurveyItems.ProductFileLocation(triggerId);
        // The two flags match those passed to _ReadData below; keep them the same so that the file
        // checked is the file read.
        var path = services.Files._GetLocation(location, true, false);
        if (!services.Device.DataFolder.FileExists(path))
        {
            Debug.Log("File not found - " + path);
            return;
        }
        SurveyItemResponses? record = null;
        // The record is used right after this call, so the success callback must have run by the
        // time _ReadData returns. If reading fails, record stays null and the texts stay empty.
        services.Files._ReadData<SurveyItemResponses>(location, r => record = r, _ => Debug.Log("Failed to read the response"), true, false);
        if (record == null) return;
        var (occasion, products) = Summary(record);
        occasionalQuesText.Text = occasion;
        productsText.Text = products;
    }

    /// <summary>
    /// The two texts of a product file: each occasion answer as its question in bold italics followed by
    /// every answer and ", ", one line per entry (an entry without answers or question text leaves an empty
    /// line); each product's description followed by " \n".
    /// </summary>
    public static (string Occasion, string Products) Summary(SurveyItemResponses record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // With the question "Where?" and the answers "Market" and "Kiosk", the line becomes
        // "<b><i>Where?</i></b> - Market, Kiosk, " and then a line break. The question is taken
        // from the first answer only.
        var occasion = new StringBuilder();
        foreach (var entry in record.occasionalAns ?? new List<Survey.QuestionAnswerList>())
        {
            var answers = entry?.answerList;
            if (answers is { Count: > 0 } && !string.IsNullOrEmpty(answers[0].question))
            {
                occasion.Append("<b><i>").Append(answers[0].question).Append("</i></b> - ");
                foreach (var answer in answers) occasion.Append(answer.answer).Append(", ");
            }
            // The break sits outside the condition, so a null entry also adds an empty line.
            occasion.Append('\n');
        }
        var products = new StringBuilder();
        // A missing list counts as empty, and a null product is passed over without leaving a
        // line, unlike a null occasion entry.
        foreach (var product in record.products ?? new List<Products.ProductData>())
            if (product != null) products.Append(product.productDescription).Append(" \n");
        return (occasion.ToString(), products.ToString());
    }

    /// <summary>More products: the product selection, whose back button returns here while the handler's checkpoint flag is set.</summary>
    public void CloseCheckpointView()
    {
        var services = Services;
        // The flag is set before the product selection opens, since that screen's back button
        // depends on it to return here.
        services.Surveys.CheckPointViewEnabled(true);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "CheckPoint View - {0}", true));
        UpdateTopPanel();
        // This screen is deactivated before the selection opens, so the two are not left active
        // together by this step.
        services.Screens?.Deactivate<CheckPointView>(true);
        services.Offline._OpenBarcodeSelectionScreen();
    }

    /// <summary>Back: to the diary; the diary flow ends here when more products were chosen before.</summary>
    public void OnBackBtnClicked()
    {
        var services = Services;
        // The services are fetched once up front and used for every step, including those after
        // this screen has been closed.
        DiaryFlowBack.Return(services, this);
        services.Navigation?.Close<CheckPointView>();
        services.Screens?.GetPanel<HomeScreen>()?.LandDiaryView();
        services.Screens?.GetPanel<OccasionalQuesScreen>()?.EndFlowAfterMoreProducts();
    }

    public void OpenInstructions()
    {
        // The instructions open without this screen being closed here, and the label type selects
        // the text for the checkpoint.
        var screen = Services.Screens?.Activate<InstructionsScreen>();
        screen?.DisplayInstructions(LabelType.CHECKPOINT_INSTRUCTION);
    }

    public void ClearText()
    {
        occasionalQuesText.Text = "";
        productsText.Text = "";
    }

    public void DisplayProjectImage()
    {
        // A project id of 0 counts as no project, so no image is asked for. Setting the texture to
        // null then also drops the image of an earlier project, and the panel is hidden.
        var image = Services.Offline.chosenProjectId != 0 ? Services.Offline.GetProjectImage() : null;
        categoryImage.Texture = image;
        imagePanel.SetActive(image != null);
    }

    public void UpdateTopPanel()
    {
        var navigation = Services.Screens?.GetPanel<TopNavigationPanel>();
        navigation?._HideIndicator();
        navigation?.ShowTopNavButtons(false);
    }

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        background.AddChild(AppTheme.HeaderBar(TitleText));
        // The top inset is the header's height plus 12, which keeps the column clear of the header
        // bar.
        var column = background.AddChild(new UIObject("Column")
        {
            Anchor = Anchors.Fill(new Thickness(20, AppTheme.HeaderHeight + 12, 20, 20)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 10,
        });
        imagePanel = column.AddChild(new UIObject("ImagePanel") { Height = 110 });
        categoryImage = imagePanel.AddChild(new ImageView(ImageName) { PreserveAspect = true, Anchor = Anchors.Fill() });
        // Hidden from the start; DisplayProjectImage shows the panel once there is an image.
        imagePanel.SetActive(false);
        column.AddChild(AppTheme.Label("Lbl-OccasionCaption", OccasionCaption, AppTheme.BodySize, FontStyle.Bold, color: AppTheme.Primary));
        occasionalQuesText = column.AddChild(AppTheme.Label(OccasionTextName, "", AppTheme.SmallSize));
        // Summary puts bold and italic tags around the questions, which would otherwise appear as
        // plain characters.
        occasionalQuesText.RichText = true;
        column.AddChild(AppTheme.Label("Lbl-ProductsCaption", ProductsCaption, AppTheme.BodySize, FontStyle.Bold, color: AppTheme.Primary));
        productsText = column.AddChild(AppTheme.Label(ProductsTextName, "", AppTheme.SmallSize));
        // The stretching spacer takes the height left over and so pushes the buttons to the bottom
        // of the column.
        column.AddChild(new UIObject("Spacer") { Height = Size.Stretch() });
        moreProductsButton = column.AddChild(AppTheme.PrimaryButton(MoreProductsButtonName, MoreProductsText));
        moreProductsButton.Clicked += OnButtonEventReceived;
        var row = column.AddChild(new UIObject("Row") { ChildLayout = ChildLayout.Horizontal, Spacing = 12, Height = AppTheme.ButtonHeight });
        _backBtn = row.AddChild(LabelBinder.Bind(AppTheme.QuietButton(BackButtonName, BackText), LabelType.BACK));
        _backBtn.Width = Size.Stretch();
        _backBtn.Clicked += OnButtonEventReceived;
        instructionsButton = row.AddChild(AppTheme.QuietButton(InstructionsButtonName, InstructionsText));
        instructionsButton.Width = Size.Stretch();
        instructionsButton.Clicked += OnButtonEventReceived;
    }
}
