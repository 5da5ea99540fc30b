using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Rewards;

/// <summary>
/// The my-coupons tab: every voucher code the respondent bought in the project. It keeps the last list
/// the server sent and asks again only when marked dirty; offline, a dirty tab says that the codes need
/// a connection.
/// </summary>
public class MyCoupensView : CustomBehaviour
{
    public const string ListName = "List-MyCoupons";
    public const string NoVouchersName = "Panel-NoVouchersAreAvailable";
    public const string NeedsConnectionName = "Lbl-CouponsNeedConnection";
    public const string NoVouchersText = "You have no vouchers yet.";

    /// <summary>Ask the server for the codes at the next showing.</summary>
    public bool IsDirty = true;

    private RedeemCodeResponse? _redeemCodeResponse;
    private readonly List<VoucherWithCodeUIItem> _generatedObjects = new();
    private Panel _noVouchersAreAvailable = null!;
    private TextLabel _needsConnection = null!;
    private ScrollList _list = null!;
    private int _request;

    public MyCoupensView() : base(nameof(MyCoupensView))
    {
        _list = AddChild(new ScrollList(ListName) { Spacing = 10, Padding = new Thickness(12, 12) });
        _noVouchersAreAvailable = VoucherListNotes.Empty(this, NoVouchersName, "Lbl-NoCoupons", NoVouchersText, LabelType.NO_VOUCHERS);
        _needsConnection = VoucherListNotes.NeedsConnection(this, NeedsConnectionName);
    }

    public IReadOnlyList<VoucherWithCodeUIItem> Items => _generatedObjects;
    public bool ShowsNoVouchers => _noVouchersAreAvailable.ActiveSelf;
    public bool ShowsNeedsConnection => _needsConnection.ActiveSelf;

    /// <summary>The last reply kept, or null before the first.</summary>
    public RedeemCodeResponse? LastReply => _redeemCodeResponse;

    public void Show()
    {
        SetActive(true);
        _noVouchersAreAvailable.SetActive(false);
        _needsConnection.SetActive(false);
        _ClearItems();
        if (!IsDirty) _ShowCodes(_redeemCodeResponse);
        else if (Services.Session._networkStatus == UserInfo.NetworkStatus.Online) _Fetch();
        else _needsConnection.SetActive(true);
    }

    /// <summary>Items destroyed, list emptied, view hidden.</summary>
    public void ResetView()
    {
        _ClearItems();
        SetActive(false);
    }

    private void _Fetch()
    {
        var session = Services.Session;
        var ticket = ++_request;
        Services.Navigation?.ShowWait();
        Services.Rest.Get<RedeemCodeResponse>(Endpoints.GetRedeemByRespondent(session.ProjectId, session.RespondantId), reply =>
        {
            IsDirty = false;
            _redeemCodeResponse = reply;
            if (ticket == _request && ActiveSelf) _ShowCodes(reply);
            Services.Navigation?.HideWait();
        }, (code, message) =>
        {
            Debug.LogError(AvailableVouchersView.RetryLog);
            Services.Navigation?.HideWait();
            // No codes bought yet is the server's "no data"; any other failure leaves the tab empty.
            if (ticket == _request && ActiveSelf && message == FailureText.NoDataFound) _noVouchersAreAvailable.SetActive(true);
            Debug.Log("GOT error" + code + " " + message);
        });
    }

    private void _ShowCodes(RedeemCodeResponse? reply)
    {
        _ClearItems();
        var codes = reply?.redeemCode;
        if (codes == null || codes.Count == 0)
        {
            _noVouchersAreAvailable.SetActive(true);
            return;
        }
        foreach (var code in codes)
        {
            if (code == null) continue;
            var item = _list.AddChild(new VoucherWithCodeUIItem());
            item.Show(code);
            _generatedObjects.Add(item);
        }
        SetActive(true);
        _noVouchersAreAvailable.SetActive(false);
    }

    private void _ClearItems()
    {
        foreach (var item in _generatedObjects) item.Destroy();
        _generatedObjects.Clear();
    }
}
