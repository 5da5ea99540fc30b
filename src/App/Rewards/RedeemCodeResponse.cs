using PanelDiary.App.Account;

namespace PanelDiary.App.Rewards;

/// <summary>Reply data of the bought-codes call: every voucher code the respondent bought in the project.</summary>
public class RedeemCodeResponse : Data
{
    public List<RedeemCode>? redeemCode;
}
