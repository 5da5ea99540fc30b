/*
 * Shows products reported earlier as a single-choice list and opens the day's survey for the one
 * picked. A caller hands the products to _ShowAllBarcodes, which stores them, reads them back and
 * has _List build one toggle row per entry. Rows and entries are matched by position alone, so
 * both lists must keep the same order and length while the rows are shown. Continue copies the
 * picked entry into fields, records it on the survey service, closes the screen and opens the
 * survey. Those fields outlive the rows, so _GetBarcodeDetails can still report the pick after the
 * list is cleared.
 */
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;
using UIFramework;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Products;

/// <summary>The respondent's earlier products: one is picked and the day's survey opens for it.</summary>
public class BarcodeHistoryScreen : ScreenBase, Schedule.ISurveyFlowScreen
{
    public const string ContinueButtonName = "Btn-Continue";
    public const string BackButtonName = "Btn-Back";
    public const string fileName = StoreKeys.GetBarcodeHistory;

    private Button _continueButton = null!;
    private Button _backButton = null!;
    private UIObject _list = null!;
    private ToggleGroup _singleChoiceGroup = null!;
    /// <summary>
    /// Row k here stands for _products[k]; OnBarcodeSelected turns a row's index straight into an
    /// entry.
    /// </summary>
    private readonly List<ToggleChoiceOptionView> _generatedToggleBtns = new();
    private List<BarcodeHistoryData> _products = new();

    /// <summary>
    /// This and the four fields below hold the last pick. OnBarcodeSelected fills them and hiding
    /// the screen does not reset them; before any pick they are blank, with id 0.
    /// </summary>
    private SurveyUIData _surveyUIData = new();
    private string _productName = "";
    private string _productDescription = "";
    private string _barCodeValue = "";
    private int _barCodeId;

    public BarcodeHistoryScreen() : base(nameof(BarcodeHistoryScreen))
    {
        BuildLayout();
    }

    public IReadOnlyList<ToggleChoiceOptionView> Options => _generatedToggleBtns;

    // The list is filled by _ShowAllBarcodes right after the screen is activated, before this runs at the
    // end of the frame; it was emptied when the screen was last hidden.
    public override void OnShow()
    {
        // Paired with the removals in OnHide: without those, each reopening would add another
        // handler and one click would run the pick several times.
        _continueButton.Clicked += OnBarcodeSelected;
        _backButton.Clicked += OpenBarcodeSelectionScreen;
    }

    public override void OnHide()
    {
        _continueButton.Clicked -= OnBarcodeSelected;
        _backButton.Clicked -= OpenBarcodeSelectionScreen;
        _ClearOptions();
    }

    public override void OnBackKeyPressed() => OpenBarcodeSelectionScreen();

    /// <summary>
    /// Writes the history file with <paramref name="allBarcodes"/> and lists them from it. Null entries (a
    /// broken reply's) are left out; a list that cannot be stored (a full disk, or an unknown member that
    /// cannot be serialised again) is listed as it came, the stored file left as it was.
    /// </summary>
    public void _ShowAllBarcodes(List<BarcodeHistoryData> allBarcodes)
    {
        var files = Services.Files;
        // A null argument becomes an empty list, so it is stored like any other history and gives
        // no rows.
        allBarcodes = allBarcodes?.Where(b => b != null).ToList() ?? new List<BarcodeHistoryData>();
        _products = allBarcodes;
        try
        {
            // The filter below catches storage, access and JSON failures; any other exception
            // leaves this method and nothing is listed.
            files._SaveProjectsToFile(allBarcodes, StoreKeys.GetBarcodeHistory, fileName, UserInfo.DirectoryType.Folder, true, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Debug.LogError("The barcode history could not be stored: " + e.Message);
            _List(allBarcodes);
            return;
        }
        // Without a registered path, the location is built from the folder key, the file name and
        // the extension.
        var location = Services.Paths.GetPath(StoreKeys.GetBarcodeHistory) ?? StoreKeys.GetBarcodeHistory + "/" + fileName + StoreKeys.FileExtension;
        var path = files._GetLocation(location, true, false);
        Debug.Log(path);
        if (!Services.Device.DataFolder.FileExists(path))
        {
            Debug.Log("Barcode file not found");
            return;
        }
        // Null entries are dropped again because the rows come from the file's content. The error
        // callback is empty, so a failed read adds no rows.
        files._ReadData<List<BarcodeHistoryData>>(location, entries => _List(entries.Where(e => e != null).ToList()), _ => { }, true, false);
    }

    private void _List(List<BarcodeHistoryData> entries)
    {
        // Old rows go first, so a second call replaces the list instead of adding to it.
        _ClearOptions();
        foreach (var entry in entries)
        {
            var view = _list.AddChild(new ToggleChoiceOptionView());
            view.GenerateData(entry.category ?? "", entry.productDescription ?? "");
            _generatedToggleBtns.Add(view);
            view.Toggle.Group = _singleChoiceGroup;
            view.Toggle.IsOn = false;
            view.SetActive(true);
        }
        // Must be the very list the rows were built from: after a read it replaces the one passed
        // in, keeping indexes aligned.
        _products = entries;
    }

    public void OnBarcodeSelected()
    {
        var services = Services;
        // FindIndex gives -1 when no row is on, which leads to the warning; with the third of five
        // rows on it gives 2, and _products[2] is taken.
        var chosen = _generatedToggleBtns.FindIndex(v => v.Toggle.IsOn);
        if (chosen < 0)
        {
            services.Navigation?.Alert(LabelType.WARNING, BarCodeDetailsScreen.SelectHeaderFallback, LabelType.SELECT_PRODUCT,
                BarCodeDetailsScreen.SelectBodyFallback, MessageType.Warning);
            return;
        }
        _surveyUIData = services.Surveys.GetSurveyData();
        var entry = _products[chosen];
        _productName = entry.category ?? "";
        _productDescription = entry.productDescription ?? "";
        _barCodeValue = entry.barcodeNo ?? "";
        _barCodeId = entry.triggerSurveyBarcodeId;
        // A product counted as used ends the pick here, with the screen still open and the survey
        // and session state below untouched. The check goes by description and completed count,
        // not by barcode, and the pick fields are already overwritten by then.
        if (services.Offline.SurveyItems.CheckIfProductAlreadyUsed(_productDescription, _surveyUIData.completedCount)) return;
        services.Surveys.IsUsingBarcodeHistory(true);
        services.Session.SetBarcodeDetailsInfo(true);
        // The product name (category) goes into categoryName and the description into brandName.
        // The record and both flags are set before _OpenSurvey is called.
        services.Surveys.confirmedProduct = new TriggerSurveyBarcode
        {
            barcodeNo = _barCodeValue,
            categoryName = _productName,
            brandName = _productDescription,
            triggerSurveyBarcodeId = _barCodeId,
            inputSourceType = TriggerSurveyBarcode.FromHistory,
        };
        services.Navigation?.Close<BarcodeHistoryScreen>();
        services.Surveys._OpenSurvey(false);
    }

    /// <summary>What the answer's product record takes from this screen (no format: history has none).</summary>
    public (string? Type, string Value, string Name, string Description, int CompletedCount, int Id) _GetBarcodeDetails() =>
        (null, _barCodeValue, _productName, _productDescription, _surveyUIData?.completedCount ?? 0, _barCodeId);

    public void OpenBarcodeSelectionScreen()
    {
        Services.Navigation?.Close<BarcodeHistoryScreen>();
        Services.Screens?.Activate<BarcodeSelectionScreen>();
    }

    private void _ClearOptions()
    {
        // Destroys the row objects before forgetting them; _products is left as it is, and with no
        // rows no index into it can be picked.
        foreach (var view in _generatedToggleBtns) view.Destroy();
        _generatedToggleBtns.Clear();
    }

    /// <summary>
    /// Called from the constructor, it assigns the null! fields, so OnShow and _List can use them
    /// unchecked.
    /// </summary>
    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        background.AddChild(AppTheme.HeaderBar("Barcode history"));
        var column = background.AddChild(new UIObject("Column")
        {
            Anchor = Anchors.Fill(new Thickness(24, AppTheme.HeaderHeight + 16, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 12,
        });
        column.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-HistoryPrompt", "Select a barcode", AppTheme.BodySize, align: TextAlign.Center), LabelType.SELECT_BARCODE));
        _list = column.AddChild(new ScrollList("List-History") { Height = Size.Stretch(), ChildLayout = ChildLayout.Vertical, Spacing = 8 });
        // Shares the column with the list but ignores its layout, so it takes no space; _List
        // assigns each row's toggle to it.
        _singleChoiceGroup = column.AddChild(new ToggleGroup("Group-History") { IgnoreLayout = true, AllowSwitchOff = false });
        _continueButton = column.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(ContinueButtonName, "Continue"), LabelType.CONTINUE));
        _backButton = column.AddChild(LabelBinder.Bind(AppTheme.QuietButton(BackButtonName, "Back"), LabelType.BACK));
    }
}
