using PanelDiary.App.L10n;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>The layout of a screen whose content is still to come: a header bar with its title and a note.</summary>
public static class StartupPlaceholderLayout
{
    public const string TitleName = "Lbl-Header";

    public static TextLabel Build(UIObject screen, LabelType titleLabel, string title)
    {
        var background = screen.AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        var bar = background.AddChild(AppTheme.HeaderBar(title, TitleName));
        var label = bar.Find<TextLabel>(TitleName)!;
        LabelBinder.Bind(label, titleLabel);
        return label;
    }
}
