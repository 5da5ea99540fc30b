using PanelDiary.App.Account;

namespace PanelDiary.App.Rewards;

/// <summary>Reply data of a redemption: the codes bought, one per unit.</summary>
public class PostRedeemResponse : Data
{
    public List<string>? codesUsed;
}
