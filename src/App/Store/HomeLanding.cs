using PanelDiary.Engine;
using UIFramework;

namespace PanelDiary.App.Store;

/// <summary>Finds the screen registered as "HomeScreen" and the home services it offers.</summary>
internal static class HomeLanding
{
    public const string HomeScreenName = "HomeScreen";

    /// <summary>The registered home screen, or null.</summary>
    public static ScreenBase? Screen(ScreenFactory? screens = null)
    {
        screens ??= ScreenFactory.Instance;
        return screens?.AllPanels.FirstOrDefault(p => p.GetType().Name == HomeScreenName);
    }

    /// <summary>The home screen's services, or null when it has none (or no home screen is registered).</summary>
    public static IHomeLanding? Find(ScreenFactory? screens = null) => Screen(screens) as IHomeLanding;

    /// <summary>Hides the home screen when it is registered and shown.</summary>
    public static void HideHome(ScreenFactory screens)
    {
        if (Screen(screens) is { IsActive: true } home) screens.Deactivate(home);
    }

    /// <summary>Shows the home screen; false (with an error logged) when none is registered.</summary>
    public static bool ShowHome(ScreenFactory screens)
    {
        var home = Screen(screens);
        if (home == null)
        {
            Debug.LogError("Screen " + HomeScreenName + " is not registered");
            return false;
        }
        screens.Activate(home);
        return true;
    }
}
