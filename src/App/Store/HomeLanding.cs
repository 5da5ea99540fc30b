using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>The home screen as project selection uses it: shown, hidden, refreshed, its tab bar hidden.</summary>
internal static class HomeLanding
{
    /// <summary>The registered home screen, or null.</summary>
    public static HomeScreen? Find(ScreenFactory? screens = null) => (screens ?? ScreenFactory.Instance)?.GetPanel<HomeScreen>();

    /// <summary>
    /// Hides the home screen when it is shown, and its tab bar with it: the bar is a screen of its own,
    /// drawn over whatever comes next, where its buttons would take the clicks meant for that screen.
    /// </summary>
    public static void HideHome(ScreenFactory screens)
    {
        if (Find(screens) is { IsActive: true } home) screens.Deactivate(home);
        HideTopNavigation(screens);
    }

    /// <summary>Shows the home screen; false (with an error logged) when none is registered.</summary>
    public static bool ShowHome(ScreenFactory screens)
    {
        var home = Find(screens);
        if (home == null)
        {
            Debug.LogError("Screen " + nameof(HomeScreen) + " is not registered");
            return false;
        }
        screens.Activate(home);
        return true;
    }

    /// <summary>Hides the tab bar (while a first questionnaire runs); the home screen brings it back when shown.</summary>
    public static void HideTopNavigation(ScreenFactory screens)
    {
        if (screens.GetPanel<TopNavigationPanel>() is { IsActive: true }) screens.Deactivate<TopNavigationPanel>(false);
    }
}
