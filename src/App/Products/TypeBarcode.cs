/*
 * Takes a barcode from the keyboard and starts the same server lookup that a scan ends in. OnShow
 * empties the field and connects the back button, OnHide disconnects it, and OnScanBtnClick closes
 * the view and sends the text. Going back, by button or key, activates the selection screen again
 * without a lookup.
 */
using PanelDiary.App.L10n;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Products;

/// <summary>The typing view: the barcode's number typed and looked up as it is (empty text and any characters go through).</summary>
public class TypeBarcode : BarCodeScanner
{
    public const string InputName = "Input-Barcode";
    public const string PromptText = "Type the number under the barcode";

    private InputField _typeBarcode = null!;
    private Button _backButton = null!;

    public TypeBarcode() : base(nameof(TypeBarcode))
    {
        BuildLayout();
    }

    public override void OnShow()
    {
        base.OnShow();
        // Cleared on show and not on hide, because OnScanBtnClick still reads the text after it
        // has closed the view.
        _typeBarcode.Text = "";
        // Paired with the removal in OnHide; without that, each new showing would add another
        // handler and one press would run it several times.
        _backButton.Clicked += OpenSelectionScreen;
    }

    public override void OnHide()
    {
        base.OnHide();
        _backButton.Clicked -= OpenSelectionScreen;
    }

    public override void OnScanBtnClick()
    {
        base.OnScanBtnClick();
        var services = Services;
        services.Screens?.Deactivate<BarcodeSelectionScreen>(true);
        services.Navigation?.Close<TypeBarcode>();
        services.Surveys.IsUsingBarcodeHistory(false);
        _barCodeValue = _typeBarcode.Text;
        // The text goes out unchanged, marked as not scanned (false), with no snapshot, no format
        // and a rotation of 0.
        _GetBarcodeDetailsFromServer(_typeBarcode.Text, false, null, null, 0);
    }

    public void OpenSelectionScreen()
    {
        Services.Screens?.Activate<BarcodeSelectionScreen>();
        Services.Navigation?.Close<TypeBarcode>();
    }

    public override void OnBackKeyPressed() => OpenSelectionScreen();

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        background.AddChild(AppTheme.HeaderBar("Type barcode"));
        var column = background.AddChild(new UIObject("Column")
        {
            Anchor = Anchors.Fill(new Thickness(24, AppTheme.HeaderHeight + 32, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 16,
        });
        column.AddChild(AppTheme.Label("Lbl-TypePrompt", PromptText, AppTheme.BodySize, align: TextAlign.Center));
        _typeBarcode = column.AddChild(new InputField(InputName) { Height = AppTheme.ButtonHeight, FontSize = AppTheme.BodySize, Placeholder = "Barcode number" });
        column.AddChild(new UIObject("Spacer") { Height = Size.Stretch() });
        _continueButton = column.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(ContinueButtonName, "CONTINUE"), LabelType.CONTINUE));
        _backButton = column.AddChild(LabelBinder.Bind(AppTheme.QuietButton(BackButtonName, "Back"), LabelType.BACK));
    }
}
