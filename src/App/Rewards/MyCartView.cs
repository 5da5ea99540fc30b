/*
 * Builds the cart screen once in the constructor, then fills it anew at each Show, which draws the
 * rows, sums the cost and collects the voucher ids and quantities to post. Both buttons report to
 * OnButtonClick, which either cancels or starts the check-out. A successful post leads through the
 * alert to the bought codes, and their done callback ends in OnMoveToRewardsView; a failed one
 * leaves the cart open for another try. Show must run before a check-out, because it supplies the
 * callbacks, the lines and the key that the post uses.
 */
using System.Globalization;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Rewards;

/// <summary>
/// The cart: what the chosen vouchers cost against the balance, and the check-out that posts them. The
/// check-out button stays disabled while the request runs, and every post of one cart carries the same
/// idempotency key, so a double press or a retry after a lost reply buys once. The balance drops only
/// when the success alert is closed; the bought codes follow.
/// </summary>
public class MyCartView : CustomBehaviour
{
    /// <summary>
    /// The two button names are also the routing keys: OnButtonClick picks its action by comparing
    /// the pressed object's name with them.
    /// </summary>
    public const string BackButtonName = "Btn-BackRedeem";
    public const string ProceedButtonName = "Btn-ProceedToRedeem";
    public const string RedeemedPointsName = "Lbl-RedeemedPoints";
    public const string AvailablePointsName = "Lbl-AvailablePoints";
    public const string BalancePointsName = "Lbl-BalancePoints";
    public const string ListName = "List-Cart";

    public const string SuccessHeaderText = "Thank You";
    public const string SuccessBodyText = "Voucher(s) redeemed successfuly";
    /// <summary>
    /// Fallback texts for an empty label: _CheckOut uses this header, and FailureBody uses
    /// VoucherErrorText.
    /// </summary>
    public const string ErrorHeaderText = "Error";
    public const string VoucherErrorText = "Requested quantity is not available for this voucher. Choose a different voucher to redeem";
    public const string OtherErrorText = "There is an error";

    /// <summary>
    /// What gets posted, one entry per cart line, filled in the same loop as the visible rows so
    /// that both describe the same cart.
    /// </summary>
    private readonly List<SelectedVoucherModel> _selectedVouchers = new();
    /// <summary>
    /// Cost of the whole cart, the sum of points times quantity over the lines; Show starts it
    /// again from 0.
    /// </summary>
    public int totalPoints;
    private readonly List<PurchasedItemUIItem> _generatedPurchasedItems = new();
    /// <summary>
    /// The empty defaults keep a button press before the first Show from calling a null delegate.
    /// </summary>
    private Action _OnCancel = () => { };
    private Action _OnRedeemSuccess = () => { };
    private TextLabel _lblRedeemedPoints = null!;
    private TextLabel _lblAvailablePoints = null!;
    private TextLabel _lblBalancePoints = null!;
    private CoupenPurchasedView _coupenPurchasedView = null!;
    private ScrollList _list = null!;
    private Button _proceedButton = null!;
    /// <summary>
    /// True from an accepted press until the post fails or Show opens a new cart. Success leaves it
    /// true, so a cart that has been bought cannot be posted again.
    /// </summary>
    private bool _posting;

    public MyCartView() : base(nameof(MyCartView))
    {
        BuildLayout();
    }

    /// <summary>The key every post of this cart carries; a new cart gets a new one.</summary>
    public string IdempotencyKey { get; private set; } = "";

    /// <summary>
    /// This property and Lines expose the live lists rather than copies, so a caller that keeps one
    /// sees it emptied and refilled by the next Show.
    /// </summary>
    public IReadOnlyList<SelectedVoucherModel> SelectedVouchers => _selectedVouchers;
    public IReadOnlyList<PurchasedItemUIItem> Lines => _generatedPurchasedItems;
    public CoupenPurchasedView Purchased => _coupenPurchasedView;
    public Button ProceedButton => _proceedButton;
    public string RedeemedPointsText => _lblRedeemedPoints.Text;
    public string AvailablePointsText => _lblAvailablePoints.Text;
    public string BalancePointsText => _lblBalancePoints.Text;

    /// <summary>Opens the cart for <paramref name="selectedVoucherItems"/>.</summary>
    public void Show(List<SelectedVoucherItems> selectedVoucherItems, Action OnCancel, Action OnRedeemSuccess)
    {
        ArgumentNullException.ThrowIfNull(selectedVoucherItems);
        SetActive(true);
        _OnCancel = OnCancel ?? throw new ArgumentNullException(nameof(OnCancel));
        _OnRedeemSuccess = OnRedeemSuccess ?? throw new ArgumentNullException(nameof(OnRedeemSuccess));
        // Rows and totals of an earlier cart go first; otherwise a second Show would stack its
        // lines and cost on top of them.
        _DestroyLines();
        _selectedVouchers.Clear();
        totalPoints = 0;
        foreach (var line in selectedVoucherItems)
        {
            var item = _list.AddChild(new PurchasedItemUIItem());
            item.Show(line.trnVoucher.voucherName ?? "", line.trnVoucher.voucherPoints, line.count);
            _generatedPurchasedItems.Add(item);
            // Two units at 150 points and one at 50 add 300 and then 50, giving 350.
            totalPoints += line.trnVoucher.voucherPoints * line.count;
            // Entries are not merged: two lines for the same voucher stay two rows and two posted
            // entries.
            _selectedVouchers.Add(new SelectedVoucherModel { voucherId = line.trnVoucher.voucherId, quantity = line.count });
        }
        var available = Services.Session.AvailablePoints;
        _lblRedeemedPoints.Text = totalPoints.ToString(CultureInfo.InvariantCulture);
        _lblAvailablePoints.Text = available.ToString(CultureInfo.InvariantCulture);
        // Only a preview, as the session's balance is not touched here: 500 available and a cost
        // of 350 show 150.
        _lblBalancePoints.Text = (available - totalPoints).ToString(CultureInfo.InvariantCulture);
        // Made once per Show and not per press, which is what lets a retry of the same cart carry
        // the same key. The "N" format gives 32 hexadecimal digits without hyphens.
        IdempotencyKey = Guid.NewGuid().ToString("N");
        _posting = false;
        _proceedButton.Interactable = true;
    }

    public void OnButtonClick(object button)
    {
        // A sender that is not a UIObject, null included, yields a null name, matches no case and
        // is ignored.
        switch ((button as UIObject)?.Name)
        {
            case BackButtonName:
                _OnCancel();
                Close();
                break;
            case ProceedButtonName:
                _CheckOut();
                break;
        }
    }

    /// <summary>The bought codes' done: the coupons tab reloads and opens, the cart closes.</summary>
    public void OnMoveToRewardsView()
    {
        // The callback runs while the cart is still active; closing comes after it.
        _OnRedeemSuccess();
        Close();
    }

    /// <summary>Line items destroyed, cart hidden.</summary>
    public void Close()
    {
        _DestroyLines();
        _coupenPurchasedView.Clear();
        SetActive(false);
    }

    private void _CheckOut()
    {
        // The button is disabled while a post runs; a press that still arrives (the same frame) is dropped.
        if (_posting) return;
        _posting = true;
        _proceedButton.Interactable = false;
        var services = Services;
        var session = services.Session;
        // Held in a local because totalPoints changes if Show fills another cart before the alert
        // is closed; the deduction must match what this request bought.
        var cost = totalPoints;
        services.Navigation?.ShowWait();
        // ToList gives the request its own list, so the Clear in a later Show does not empty it.
        var request = Endpoints.PostRedeem(session.ProjectId, session.RespondantId, _selectedVouchers.ToList(), IdempotencyKey);
        services.Rest.Post<PostRedeemResponse>(request, reply =>
        {
            services.Navigation?.HideWait();
            var (header, body) = LabelledAlert.Texts(LabelType.THANK_YOU, SuccessHeaderText, LabelType.REDEEM_SUCCESS, SuccessBodyText);
            _Alert(header, body, MessageType.Message, () =>
            {
                session.UseRedeemablePoints(cost);
                // A missing reply or code list becomes an empty list, so the view opens even when
                // no codes came back.
                _coupenPurchasedView.Show(reply?.codesUsed ?? new List<string>(), OnMoveToRewardsView);
            });
        }, (code, message) =>
        {
            Debug.Log("GOT error" + code + " " + message);
            var header = services.Labels.FetchLabel(LabelType.ERROR);
            // An empty label means no translation was found, so the English constant stands in.
            if (header.Length == 0) header = ErrorHeaderText;
            _Alert(header, FailureBody(message), MessageType.Error, null);
            services.Navigation?.HideWait();
            // The cart stays open with the same key: a retry of a post whose reply was lost buys nothing twice.
            _posting = false;
            _proceedButton.Interactable = true;
        });
    }

    /// <summary>What the failure alert says for the server's <paramref name="message"/>.</summary>
    public static string FailureBody(string? message)
    {
        // Only the failures named here get their own wording; every other message, null included,
        // ends in the general error text. The server's text is never shown as it came.
        switch (message)
        {
            case FailureText.ValidationsFailed:
                var text = LocalizationManager.Instance.FetchLabel(LabelType.VOUCHER_ERROR);
                return text.Length == 0 ? VoucherErrorText : text;
            case FailureText.NotEnoughPoints:
                return FailureText.NotEnoughPointsText;
            case RESTRequestHandler.NoReplyMessage:
                return FailureText.For(message);
            default:
                return OtherErrorText;
        }
    }

    /// <summary>
    /// The onClose callback is handed to the navigation's alert. Without a navigation the text goes
    /// to the error log and onClose is not called.
    /// </summary>
    private void _Alert(string header, string body, MessageType type, Action? onClose)
    {
        var navigation = Services.Navigation;
        if (navigation != null) navigation.Alert(header, body, type, onClose);
        else Debug.LogError("No alert to show \"" + header + ": " + body + "\" on.");
    }

    private void _DestroyLines()
    {
        // Each row is destroyed before the list drops it, since the list is what this class uses
        // to find its rows again. An empty list makes this a no-op, so Show and Close can both
        // call it freely.
        foreach (var item in _generatedPurchasedItems) item.Destroy();
        _generatedPurchasedItems.Clear();
    }

    /// <summary>
    /// Adds a caption and value row but returns only the value label, which Show later writes to.
    /// The stretched caption pushes the fixed-width values into one right-aligned column.
    /// </summary>
    private TextLabel _TotalRow(UIObject parent, string name, string key)
    {
        var row = parent.AddChild(new UIObject("Row-" + name) { ChildLayout = ChildLayout.Horizontal, Height = 28 });
        var caption = row.AddChild(AppTexts.Bind(AppTheme.Label("Lbl-Caption", "", AppTheme.SmallSize + 1, FontStyle.Regular,
            TextAlign.Left, AppTheme.MutedText), key));
        caption.Width = Size.Stretch();
        var value = row.AddChild(AppTheme.Label(name, "", AppTheme.BodySize, FontStyle.Bold, TextAlign.Right));
        value.Width = 100;
        return value;
    }

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background, ChildLayout = ChildLayout.Vertical });
        var header = background.AddChild(new Panel("CartHeader")
        {
            BackgroundColor = AppTheme.Surface,
            Height = 48,
            Padding = new Thickness(16, 0),
        });
        var title = header.AddChild(AppTexts.Bind(AppTheme.Label("Lbl-CartTitle", "", AppTheme.TitleSize, FontStyle.Bold), TextKeys.CartTitle));
        title.VerticalAlignment = VerticalAlign.Middle;
        _list = background.AddChild(new ScrollList(ListName) { Height = Size.Stretch(), Spacing = 6, Padding = new Thickness(12, 10) });
        var totals = background.AddChild(new Panel("Totals")
        {
            BackgroundColor = AppTheme.Surface,
            ChildLayout = ChildLayout.Vertical,
            Padding = new Thickness(16, 10),
            Spacing = 4,
        });
        _lblRedeemedPoints = _TotalRow(totals, RedeemedPointsName, TextKeys.CartRedeemedPoints);
        _lblAvailablePoints = _TotalRow(totals, AvailablePointsName, TextKeys.CartAvailablePoints);
        _lblBalancePoints = _TotalRow(totals, BalancePointsName, TextKeys.CartBalancePoints);
        var buttons = background.AddChild(new UIObject("Row-Buttons")
        {
            ChildLayout = ChildLayout.Horizontal,
            Padding = new Thickness(16, 10),
            Spacing = 12,
            Height = AppTheme.ButtonHeight + 20,
        });
        var back = buttons.AddChild(LabelBinder.Bind(AppTheme.QuietButton(BackButtonName, "Back"), LabelType.BACK));
        _proceedButton = buttons.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(ProceedButtonName, "Redeem"), LabelType.REDEEM));
        foreach (var button in new[] { back, _proceedButton })
        {
            button.Width = Size.Stretch();
            var pressed = button;
            // Each handler captures its own button, so OnButtonClick receives the one that was
            // pressed and can read its name.
            button.Clicked += () => OnButtonClick(pressed);
        }
        // The bought codes cover the cart once the success alert is closed.
        _coupenPurchasedView = AddChild(new CoupenPurchasedView());
        // Stays hidden until _CheckOut shows it with the bought codes.
        _coupenPurchasedView.SetActive(false);
    }
}
