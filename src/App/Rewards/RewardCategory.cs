namespace PanelDiary.App.Rewards;

/// <summary>How a project rewards its respondents (the project's <c>rewardTypeId</c>).</summary>
public enum RewardCategory
{
    /// <summary>Points are spent on the project's vouchers in the app.</summary>
    Internal = 1,

    /// <summary>The reward is paid outside the app; the rewards tab shows the project's reward message.</summary>
    External = 2,
}
