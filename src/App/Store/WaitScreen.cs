namespace PanelDiary.App.Store;

/// <summary>Shows and hides the wait screen around a server request.</summary>
internal static class WaitScreen
{
    /// <summary>Shows the wait screen; with <paramref name="bar"/>, its loading bar of that kind too.</summary>
    public static void Show(LoadingType? bar = null)
    {
        var screens = ScreenFactory.Instance;
        if (screens == null) return;
        screens.Activate<APIRequestWaitScreen>();
        if (bar is { } type) APIRequestWaitScreen.Instance?.ShowLoadingBar(true, type);
    }

    /// <summary>Hides the wait screen (when shown) and, with <paramref name="bar"/>, stops that loading bar.</summary>
    public static void Hide(LoadingType? bar = null)
    {
        var screens = ScreenFactory.Instance;
        if (screens == null) return;
        if (bar is { } type) APIRequestWaitScreen.Instance?.ShowLoadingBar(false, type);
        if (screens.GetPanel<APIRequestWaitScreen>() is { IsActive: true }) screens.Deactivate<APIRequestWaitScreen>(false);
    }
}
