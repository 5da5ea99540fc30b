using PanelDiary.App.Account;

namespace PanelDiary.App.Rewards;

/// <summary>One voucher code the respondent bought; JSON members in this order.</summary>
public class RedeemCode : Data
{
    public string? voucherName;

    /// <summary>Picture: the part after the last comma is Base64 image data; empty or null for none.</summary>
    public string? voucherImage;
    public string? code;

    /// <summary>End of validity in milliseconds since the Unix epoch (UTC).</summary>
    public long validateUpto;
}
