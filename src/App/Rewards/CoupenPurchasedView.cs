using PanelDiary.App.L10n;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Rewards;

/// <summary>The codes just bought, one item per code, each shown at once; done leads back to the rewards tab.</summary>
public class CoupenPurchasedView : CustomBehaviour
{
    public const string DoneButtonName = "Btn-Done";
    public const string ListName = "List-PurchasedCodes";

    private readonly List<VoucherWithCodeUIItem> _generatedPurchasedItems = new();
    private Action _OnDone = () => { };
    private ScrollList _list = null!;

    public CoupenPurchasedView() : base(nameof(CoupenPurchasedView))
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background, ChildLayout = ChildLayout.Vertical });
        var header = background.AddChild(new Panel("Header") { BackgroundColor = AppTheme.Surface, Height = 48, Padding = new Thickness(16, 0) });
        var title = header.AddChild(AppTexts.Bind(AppTheme.Label("Lbl-PurchasedTitle", "", AppTheme.TitleSize, FontStyle.Bold), TextKeys.CodesBoughtTitle));
        title.VerticalAlignment = VerticalAlign.Middle;
        _list = background.AddChild(new ScrollList(ListName) { Height = Size.Stretch(), Spacing = 8, Padding = new Thickness(12, 10) });
        var row = background.AddChild(new UIObject("Row-Done") { Height = AppTheme.ButtonHeight + 20, Padding = new Thickness(16, 10) });
        var done = row.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(DoneButtonName, "Done"), LabelType.DONE));
        done.Clicked += ResetView;
    }

    public IReadOnlyList<VoucherWithCodeUIItem> Items => _generatedPurchasedItems;

    /// <summary>Shows <paramref name="codes"/>; with none the view stays hidden.</summary>
    public void Show(List<string> codes, Action OnDone)
    {
        ArgumentNullException.ThrowIfNull(codes);
        _OnDone = OnDone ?? throw new ArgumentNullException(nameof(OnDone));
        if (codes.Count == 0) return;
        Clear();
        foreach (var code in codes)
        {
            var item = _list.AddChild(new VoucherWithCodeUIItem());
            item.Show(code ?? "");
            _generatedPurchasedItems.Add(item);
        }
        SetActive(true);
    }

    /// <summary>The done button: items destroyed, view hidden, then the done action.</summary>
    public void ResetView()
    {
        Clear();
        _OnDone();
    }

    /// <summary>Items destroyed and view hidden, without the done action (the cart closing under it).</summary>
    public void Clear()
    {
        foreach (var item in _generatedPurchasedItems) item.Destroy();
        _generatedPurchasedItems.Clear();
        SetActive(false);
    }
}
