using PanelDiary.Engine;
using UIFramework;

namespace PanelDiary.App;

/// <summary>The first screen: the app's name while start-up runs.</summary>
public class WelcomeScreen : ScreenBase
{
    public WelcomeScreen() : base(nameof(WelcomeScreen))
    {
        BuildLayout();
    }

    /// <summary>The start screen stays: there is nothing behind it to go back to.</summary>
    public override void OnBackKeyPressed() => Debug.Log("On Back Key - " + GetType().Name);

    private void BuildLayout()
    {
    }
}
