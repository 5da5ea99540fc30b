using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// A view that the home screen hosts in its content area, one per tab. It is not a panel of the
/// registries: the home screen shows and hides it through <see cref="Show"/> and <see cref="Hide"/>.
/// </summary>
public class HostedView : CustomBehaviour
{
    public HostedView(string name) : base(name) { }

    public virtual void Show() => SetActive(true);

    public virtual void Hide() => SetActive(false);

    /// <summary>The layout of a view whose content is still to come: its title and a short note.</summary>
    protected (TextLabel Title, TextLabel Note) BuildPlaceholder(string title, string note)
    {
        var column = AddChild(new UIObject("Content")
        {
            Anchor = Anchors.Fill(new Thickness(24, 32, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 12,
        });
        var titleLabel = column.AddChild(AppTheme.Label("Lbl-Title", title, AppTheme.TitleSize, FontStyle.Bold, TextAlign.Center));
        var noteLabel = column.AddChild(AppTheme.Label("Lbl-Note", note, AppTheme.SmallSize, FontStyle.Regular, TextAlign.Center,
            AppTheme.MutedText));
        return (titleLabel, noteLabel);
    }
}
