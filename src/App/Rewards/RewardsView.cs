using PanelDiary.App.L10n;

namespace PanelDiary.App.Rewards;

/// <summary>The rewards tab of the home screen; until vouchers are built it shows its title.</summary>
public class RewardsView : HostedView
{
    public const string TitleText = "Rewards";
    public const string NoteText = "Spend your points on vouchers here.";

    public RewardsView() : base(nameof(RewardsView))
    {
        var (title, note) = BuildPlaceholder(TitleText, NoteText);
        LabelBinder.Bind(title, LabelType.REWARDS);
        AppTexts.Bind(note, TextKeys.RewardsNote);
    }
}
