namespace PanelDiary.App.Rewards;

/// <summary>One line of the cart: how many units of which offer (in memory only).</summary>
public class SelectedVoucherItems
{
    public int count;
    public TrnVoucher trnVoucher = new();
}
