using UIFramework;

namespace PanelDiary.App.Schedule;

/// <summary>The back buttons of the diary's product steps and checkpoint return through the back stack.</summary>
internal static class DiaryFlowBack
{
    /// <summary>
    /// Returns through the back stack from <paramref name="current"/> when the screen on top of it belongs
    /// to the diary flow. The stack also keeps the screens that sign-in left, which no back button of a
    /// diary day may bring up again.
    /// </summary>
    public static void Return(AppServices services, ScreenBase current)
    {
        var back = services.BackStack;
        if (back != null && back.OpenedScreens.TryPeek(out var top) && top is CheckPointView or ISurveyFlowScreen)
            back.OnBackBtnClick(current);
    }
}
