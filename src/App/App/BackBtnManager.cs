using UIFramework;

namespace PanelDiary.App;

/// <summary>The back stack: screens hidden with the wish to return to them.</summary>
public class BackBtnManager : CustomBehaviour
{
    public BackBtnManager() : base(nameof(BackBtnManager)) { }

    /// <summary>The current app's back stack, or null before its interface is built.</summary>
    public static BackBtnManager? Instance => AppServices.Current?.BackStack;

    public Stack<ScreenBase> OpenedScreens { get; } = new();

    public void AddScreenToStack(ScreenBase screen) => OpenedScreens.Push(screen);

    public void RemoveScreenFromStack()
    {
        if (OpenedScreens.Count > 0) OpenedScreens.Pop();
    }

    /// <summary>
    /// A screen's back button: hides <paramref name="currentScreen"/> at once (no OnHide), then shows the
    /// screen on top of the back stack, if any, and pops it.
    /// </summary>
    public void OnBackBtnClick(ScreenBase currentScreen)
    {
        currentScreen.Deactivate();
        if (OpenedScreens.Count == 0) return;
        var previous = OpenedScreens.Peek();
        if ((HasServices ? Services.Screens : null) is { } screens) screens.Activate(previous);
        else previous.Activate();
        OpenedScreens.Pop();
    }
}
