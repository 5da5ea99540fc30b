using PanelDiary.App.L10n;

namespace PanelDiary.App.Rewards;

/// <summary>The dashboard tab of the home screen; until the totals are built it shows its title.</summary>
public class DashBoardView : HostedView
{
    public const string TitleText = "Dashboard";
    public const string NoteText = "Your points and completed surveys will appear here.";

    public DashBoardView() : base(nameof(DashBoardView))
    {
        var (title, note) = BuildPlaceholder(TitleText, NoteText);
        LabelBinder.Bind(title, LabelType.DASHBOARD);
        AppTexts.Bind(note, TextKeys.DashboardNote);
    }
}
