using PanelDiary.Engine.UI;

namespace PanelDiary.App.Schedule;

/// <summary>A line of the ad-hoc list that says how many surveys are still to answer.</summary>
public class AdHocPendingItemCount : CustomBehaviour
{
    public const string TextName = "Lbl-PendingCount";

    private readonly TextLabel _text;

    public AdHocPendingItemCount() : base(nameof(AdHocPendingItemCount))
    {
        _text = AddChild(AppTheme.Label(TextName, "", AppTheme.SmallSize, color: AppTheme.MutedText));
        Height = 24;
    }

    public string Text => _text.Text;

    public void Show(string text) => _text.Text = text ?? "";

    public void ResetView() => Destroy();
}
