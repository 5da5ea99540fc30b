using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Rewards;

/// <summary>
/// The available-vouchers tab: the project's offers in stock, each with plus and minus bounded by the
/// points still free. It keeps the last list the server sent and asks again only when marked dirty;
/// offline, a dirty tab says that the offers need a connection.
/// </summary>
public class AvailableVouchersView : CustomBehaviour
{
    public const string ListName = "List-Vouchers";
    public const string NoVouchersName = "Panel-NoVouchersAvailable";
    public const string NeedsConnectionName = "Lbl-VouchersNeedConnection";
    public const string NoVouchersText = "No vouchers are available right now.";
    public const string ZeroCountLog = "Vouchers with zero count found";
    public const string RetryLog = "Add PopUp for retrying";

    /// <summary>Ask the server for the offers at the next showing.</summary>
    public bool IsDirty = true;

    private VoucherListResponse? _voucherListResponse;
    private readonly List<VoucherUIItem> _generatedVoucherItems = new();
    private RewardsView? _rewardsView;
    private MyCartView? _myCartView;
    private Panel _noVouchersAvailable = null!;
    private TextLabel _needsConnection = null!;
    private ScrollList _list = null!;
    private int _request;

    public AvailableVouchersView() : base(nameof(AvailableVouchersView))
    {
        BuildLayout();
    }

    /// <summary>The cart that the redeem button opens.</summary>
    public MyCartView? Cart
    {
        get => _myCartView;
        set => _myCartView = value;
    }

    public IReadOnlyList<VoucherUIItem> Items => _generatedVoucherItems;
    public bool ShowsNoVouchers => _noVouchersAvailable.ActiveSelf;
    public bool ShowsNeedsConnection => _needsConnection.ActiveSelf;

    /// <summary>The last reply kept, or null before the first.</summary>
    public VoucherListResponse? LastReply => _voucherListResponse;

    public void Show(RewardsView rewardsView)
    {
        ArgumentNullException.ThrowIfNull(rewardsView);
        _ClearItems();
        _rewardsView = rewardsView;
        _noVouchersAvailable.SetActive(false);
        _needsConnection.SetActive(false);
        if (!IsDirty) _ShowOffers(_voucherListResponse);
        else if (Services.Session._networkStatus == UserInfo.NetworkStatus.Online) _Fetch();
        else _needsConnection.SetActive(true);
        SetActive(true);
    }

    /// <summary>Items destroyed, list emptied, view hidden.</summary>
    public void ResetView()
    {
        _ClearItems();
        SetActive(false);
    }

    /// <summary>The redeem button: every offer with a chosen quantity becomes a cart line, in display order.</summary>
    public void ShowSelectedVouchersForRedeem()
    {
        var lines = _generatedVoucherItems
            .Where(item => item.SelectedQuantity > 0)
            .Select(item => new SelectedVoucherItems { count = item.SelectedQuantity, trnVoucher = item.TxnVoucher })
            .ToList();
        if (_myCartView == null)
        {
            Debug.LogError("The vouchers tab has no cart to open");
            return;
        }
        var owner = _rewardsView;
        _myCartView.Show(lines, () => { }, () => owner?.RefreshMyCoupons());
    }

    private void _Fetch()
    {
        var session = Services.Session;
        var ticket = ++_request;
        Services.Navigation?.ShowWait();
        Services.Rest.Get<VoucherListResponse>(Endpoints.GetVoucherList(session.ProjectId), reply =>
        {
            IsDirty = false;
            _voucherListResponse = reply;
            Services.Navigation?.HideWait();
            // A reply to a tab since closed or shown again is kept, not drawn.
            if (ticket == _request && ActiveSelf) _ShowOffers(reply);
        }, (code, message) =>
        {
            Debug.LogError(RetryLog);
            Services.Navigation?.HideWait();
            if (ticket == _request && ActiveSelf) _noVouchersAvailable.SetActive(true);
            Debug.Log("GOT error" + code + " " + message);
        });
    }

    private void _ShowOffers(VoucherListResponse? reply)
    {
        var offers = reply?.trnVoucher;
        if (offers == null || offers.Count == 0)
        {
            _noVouchersAvailable.SetActive(true);
            return;
        }
        var owner = _rewardsView!;
        foreach (var offer in offers)
        {
            if (offer == null) continue;
            if (offer.availableVouchersCount < 1)
            {
                Debug.Log(ZeroCountLog);
                continue;
            }
            var item = _list.AddChild(new VoucherUIItem());
            item.Show(offer, owner.OnUseRedeemablePoints, owner.OnPutBackRedeemablePoints, owner);
            _generatedVoucherItems.Add(item);
        }
        // Also when every offer was out of stock: the tab then shows neither offers nor the panel.
        _noVouchersAvailable.SetActive(false);
    }

    private void _ClearItems()
    {
        foreach (var item in _generatedVoucherItems) item.Destroy();
        _generatedVoucherItems.Clear();
    }

    private void BuildLayout()
    {
        _list = AddChild(new ScrollList(ListName) { Spacing = 10, Padding = new Thickness(12, 12) });
        _noVouchersAvailable = VoucherListNotes.Empty(this, NoVouchersName, "Lbl-NoVouchers", NoVouchersText, LabelType.VOUCHERS_NOT_AVAILABLE);
        _needsConnection = VoucherListNotes.NeedsConnection(this, NeedsConnectionName);
    }
}
