using PanelDiary.App.Account;

namespace PanelDiary.App.Rewards;

/// <summary>Reply data of the voucher list: the project's offers.</summary>
public class VoucherListResponse : Data
{
    public List<TrnVoucher>? trnVoucher;
}
