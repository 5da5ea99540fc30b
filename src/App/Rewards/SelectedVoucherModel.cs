namespace PanelDiary.App.Rewards;

/// <summary>One line of a redemption request: how many units of which voucher.</summary>
public class SelectedVoucherModel
{
    public int voucherId;
    public int quantity;
}
