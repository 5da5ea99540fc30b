using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App;

/// <summary>The first screen: the app's name while start-up runs.</summary>
public class WelcomeScreen : ScreenBase
{
    public const string AppNameLabel = "Lbl-AppName";

    public WelcomeScreen() : base(nameof(WelcomeScreen))
    {
        BuildLayout();
    }

    /// <summary>The start screen stays: there is nothing behind it to go back to.</summary>
    public override void OnBackKeyPressed() => Debug.Log("On Back Key - " + GetType().Name);

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Primary });
        var column = background.AddChild(new UIObject("Content")
        {
            Anchor = Anchors.CenterStrip(80),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 12,
            Padding = new Thickness(24, 0),
        });
        column.AddChild(AppTheme.Label(AppNameLabel, AppInfo.Name, 44, FontStyle.Bold, TextAlign.Center, AppTheme.OnPrimary));
    }
}
