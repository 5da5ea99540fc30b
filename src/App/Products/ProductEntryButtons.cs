/*
 * Lets a respondent choose a product by scanning, typing or picking from the barcode history. The
 * constructor builds the buttons and wires each click to a view opened through
 * Services.Navigation. The owner calls OnShown when the selection screen appears; it loads
 * barcodeProducts, the list that the history click later hands to BarcodeHistoryScreen. Update
 * repeats the connectivity check, so scan and type follow a network change while the screen stays
 * open.
 */
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Store;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Products;

/// <summary>
/// The product selection screen's scan, type and history buttons with what they need: the barcode history
/// to offer (from the server online, from the history file offline) and the connectivity rule (scan and
/// type work only online).
/// </summary>
public class ProductEntryButtons : CustomBehaviour
{
    public const string ScanButtonName = "Btn-Scan";
    public const string TypeButtonName = "Btn-Type";
    public const string HistoryButtonName = "Btn-History";
    public const string fileName = StoreKeys.GetBarcodeHistory;

    private readonly Button _scanButton;
    private readonly Button _typeButton;
    private readonly Button _selectBarcodeButton;

    /// <summary>The history to offer; null until loaded.</summary>
    public List<BarcodeHistoryData>? barcodeProducts;

    public ProductEntryButtons() : base(nameof(ProductEntryButtons))
    {
        ChildLayout = ChildLayout.Vertical;
        Spacing = 16;
        Height = Size.Auto;
        _scanButton = AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(ScanButtonName, "Scan barcode"), LabelType.SCAN_BARCODE));
        _typeButton = AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(TypeButtonName, "Type barcode"), LabelType.TYPE_BARCODE));
        _selectBarcodeButton = AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(HistoryButtonName, "Barcode history"), LabelType.BARCODE_HISTORY));
        // The history button starts off and is switched on only by a server reply that holds at
        // least one entry.
        _selectBarcodeButton.Interactable = false;
        // The selection screen is not closed here, unlike in the other two handlers: ScanBarcode
        // deactivates it itself once its scan starts.
        _scanButton.Clicked += () => Services.Navigation?.Open<ScanBarcode>();
        _typeButton.Clicked += () =>
        {
            Services.Navigation?.Open<TypeBarcode>();
            Services.Navigation?.Close<BarcodeSelectionScreen>();
        };
        _selectBarcodeButton.Clicked += () =>
        {
            var history = Services.Navigation?.Open<BarcodeHistoryScreen>();
            // The list is null until a load succeeds, so the history screen gets an empty list
            // instead of null.
            history?._ShowAllBarcodes(barcodeProducts ?? new List<BarcodeHistoryData>());
            Services.Navigation?.Close<BarcodeSelectionScreen>();
        };
    }

    public Button ScanButton => _scanButton;
    public Button TypeButton => _typeButton;
    public Button HistoryButton => _selectBarcodeButton;

    /// <summary>The selection screen was shown: the history is fetched (online) or read from its file (offline).</summary>
    public void OnShown()
    {
        var services = Services;
        _ApplyConnectivity();
        if (services.Session._networkStatus != UserInfo.NetworkStatus.Online)
        {
            // Without a configured path the location is built from the same key twice, as key/key
            // plus the file extension, because fileName equals the folder key.
            var location = services.Paths.GetPath(StoreKeys.GetBarcodeHistory) ?? StoreKeys.GetBarcodeHistory + "/" + fileName + StoreKeys.FileExtension;
            var path = services.Files._GetLocation(location, true, false);
            Debug.Log("Path - " + path);
            // The resolved path serves only this check and the log; _ReadData takes the unresolved
            // location with the same two flags, so both calls must keep matching arguments.
            if (!services.Device.DataFolder.FileExists(path))
            {
                Debug.Log("File not found");
                return;
            }
            services.Files._ReadData<List<BarcodeHistoryData>>(location, list => barcodeProducts = list, _ => Debug.Log("Failed to read the response"), true, false);
            return;
        }
        Debug.Log("Barcode history APi call");
        services.Navigation?.ShowWait();
        services.Rest.Get<BarcodeHistoryList>(Endpoints.GetBarcodeHistory(services.Session.ProjectId, services.Session.RespondantId), reply =>
        {
            // The pattern fails for a null reply, a null list and an empty list alike. The button
            // then goes off, while barcodeProducts keeps what it held before.
            if (reply?.barcodeHistoryList is { Count: > 0 } list)
            {
                _selectBarcodeButton.Interactable = true;
                barcodeProducts = list;
            }
            else
            {
                _selectBarcodeButton.Interactable = false;
            }
            // Both the reply and the error callback must end the wait begun by ShowWait, or it
            // would stay up.
            services.Navigation?.HideWait();
        }, (code, message) =>
        {
            Debug.Log("Barcode history not fetched (" + code + "): " + message);
            services.Navigation?.HideWait();
        });
    }

    protected override void Update(float deltaTime) => _ApplyConnectivity();

    // Scanning and typing need the lookup on the server.
    private void _ApplyConnectivity()
    {
        var online = Services.Session._networkStatus == UserInfo.NetworkStatus.Online;
        // The property is written only on a change, since this runs at every update.
        if (_scanButton.Interactable != online) _scanButton.Interactable = online;
        if (_typeButton.Interactable != online) _typeButton.Interactable = online;
    }
}
