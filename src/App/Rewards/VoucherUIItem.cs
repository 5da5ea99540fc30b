/*
 * Draws one voucher offer as a card and counts the units chosen of it. The constructor builds the
 * controls once and wires the two buttons; Show then fills them from a TrnVoucher and stores the
 * owner's two callbacks and its RewardsView. A plus press compares the view's redeemablePoints
 * with the price, a minus press compares the count with 0, and a press that passes hands the price
 * of one unit to the matching callback. The card changes no points itself, so the balance is kept
 * by the owner.
 */
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Rewards;

/// <summary>
/// One offer of the available-vouchers tab: picture, name, price and the chosen quantity with plus and
/// minus. Plus takes the price from the owner's free points only while they cover it; the stock is
/// the server's to check.
/// </summary>
public class VoucherUIItem : CustomBehaviour
{
    public const string PlusButtonName = "Btn-Plus";
    public const string MinusButtonName = "Btn-Minus";
    public const string NameLabelName = "Lbl-VoucherName";
    public const string PointsLabelName = "Lbl-VoucherPoints";
    public const string QuantityLabelName = "Lbl-Quantity";
    public const string ExpiryLabelName = "Lbl-Expiry";
    public const string PictureName = "Img-Voucher";
    public const string PointsPrefix = "Points : ";

    /// <summary>
    /// Both callbacks start as empty handlers and Show refuses null for them, so the press handlers
    /// can call them without a null check.
    /// </summary>
    private Action<int> _onSelect = _ => { };
    private Action<int> _onDeselect = _ => { };
    private RewardsView? _rewardsView;
    /// <summary>
    /// The controls are marked null! because BuildLayout assigns them, not a field initialiser; the
    /// constructor calls it, so they are set before any other member can run.
    /// </summary>
    private ImageView _picture = null!;
    private TextLabel _name = null!;
    private TextLabel _points = null!;
    private TextLabel _quantity = null!;
    private TextLabel _expiry = null!;

    public VoucherUIItem() : base("Item-Voucher")
    {
        BuildLayout();
    }

    public TrnVoucher TxnVoucher { get; private set; } = new();

    /// <summary>Units chosen, from 0.</summary>
    public int SelectedQuantity { get; private set; }

    public Button PlusButton { get; private set; } = null!;
    public Button MinusButton { get; private set; } = null!;
    public string QuantityText => _quantity.Text;
    public string PointsText => _points.Text;
    public string NameText => _name.Text;
    public ImageView Picture => _picture;

    /// <summary>
    /// Null arguments are refused before the picture or any label changes. A voucher without a
    /// readable picture gets the default one through VoucherPicture, and a missing name becomes an
    /// empty label.
    /// </summary>
    public void Show(TrnVoucher trnVoucher, Action<int> OnSelectAction, Action<int> OnDeSelectAction, RewardsView rewardsView)
    {
        TxnVoucher = trnVoucher ?? throw new ArgumentNullException(nameof(trnVoucher));
        _onSelect = OnSelectAction ?? throw new ArgumentNullException(nameof(OnSelectAction));
        _onDeselect = OnDeSelectAction ?? throw new ArgumentNullException(nameof(OnDeSelectAction));
        _rewardsView = rewardsView ?? throw new ArgumentNullException(nameof(rewardsView));
        VoucherPicture.Show(_picture, trnVoucher.voucherImage);
        _quantity.Text = "0";
        _name.Text = trnVoucher.voucherName ?? "";
        _points.Text = PointsPrefix + trnVoucher.voucherPoints;
        _expiry.Text = "";
    }

    /// <summary>Plus: one more unit when the free points cover its price.</summary>
    public void OnSelectQty()
    {
        // Until Show has stored a view, a press adds nothing. The test covers one unit only and
        // relies on the owner's callback to lower redeemablePoints: with 250 points and a price of
        // 100, a callback that subtracts the price leaves 150, then 50, and the third press is
        // refused with the count at 2.
        if (_rewardsView != null && _rewardsView.redeemablePoints >= TxnVoucher.voucherPoints)
        {
            // The count goes up before the callback runs, so a handler that reads SelectedQuantity
            // sees the new unit included.
            SelectedQuantity += 1;
            _onSelect(TxnVoucher.voucherPoints);
        }
        _quantity.Text = SelectedQuantity.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Minus: one unit fewer, its price given back; nothing at 0.</summary>
    public void OnDeselectQty()
    {
        // This return keeps the count from going below 0 and stops points being given back for
        // units that were not taken.
        if (SelectedQuantity == 0) return;
        // The price is given back before the count drops, so a handler that reads SelectedQuantity
        // here still sees the unit being removed.
        _onDeselect(TxnVoucher.voucherPoints);
        SelectedQuantity -= 1;
        _quantity.Text = SelectedQuantity.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void BuildLayout()
    {
        var card = AddChild(new Panel("Card")
        {
            BackgroundColor = AppTheme.Surface,
            OutlineColor = AppTheme.Outline,
            ChildLayout = ChildLayout.Horizontal,
            CrossAlignment = Align.Center,
            Padding = new Thickness(10, 8),
            Spacing = 10,
            Height = 84,
        });
        // The item takes the same height as its card; change both together.
        Height = 84;
        _picture = card.AddChild(new ImageView(PictureName) { Width = 96, Height = 56, PreserveAspect = true, RaycastTarget = false });
        var texts = card.AddChild(new UIObject("Texts") { Width = Size.Stretch(), ChildLayout = ChildLayout.Vertical, Spacing = 2 });
        _name = texts.AddChild(AppTheme.Label(NameLabelName, "", AppTheme.BodySize, FontStyle.Bold));
        _points = texts.AddChild(AppTheme.Label(PointsLabelName, "", AppTheme.SmallSize, FontStyle.Regular, TextAlign.Left, AppTheme.MutedText));
        _expiry = texts.AddChild(AppTheme.Label(ExpiryLabelName, "", AppTheme.SmallSize, FontStyle.Regular, TextAlign.Left, AppTheme.MutedText));
        MinusButton = card.AddChild(AppTheme.QuietButton(MinusButtonName, "-"));
        MinusButton.Width = 36;
        MinusButton.Height = 36;
        _quantity = card.AddChild(AppTheme.Label(QuantityLabelName, "0", AppTheme.BodySize, FontStyle.Bold, TextAlign.Center));
        _quantity.Width = 28;
        _quantity.VerticalAlignment = VerticalAlign.Middle;
        PlusButton = card.AddChild(AppTheme.PrimaryButton(PlusButtonName, "+"));
        PlusButton.Width = 36;
        PlusButton.Height = 36;
        // The handlers are attached here and not in Show, so filling the item again does not make
        // one press count twice.
        MinusButton.Clicked += OnDeselectQty;
        PlusButton.Clicked += OnSelectQty;
    }
}
