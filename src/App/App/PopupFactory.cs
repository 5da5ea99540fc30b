using UIFramework;

namespace PanelDiary.App;

/// <summary>
/// The registry of popups. Shown popups are pushed on <see cref="ScreenStack"/>; a popup that hid itself
/// stays there until a later deactivation drops hidden entries from the top.
/// </summary>
public class PopupFactory : UIAbstractFactory<PopupBase>
{
    public PopupFactory() : base(nameof(PopupFactory), "Popup") { }

    /// <summary>The current app's popup registry, or null before its interface is built.</summary>
    public static PopupFactory? Instance => AppServices.Current?.Popups;

    public Stack<PopupBase> ScreenStack { get; } = new();

    /// <summary>Shown when the registry starts, when set.</summary>
    public PopupBase? DefaultPopup { get; set; }

    /// <summary>The top of the stack, or null when it is empty.</summary>
    public PopupBase? CurrentPopup => ScreenStack.Count > 0 ? ScreenStack.Peek() : null;

    public override void Init()
    {
        if (DefaultPopup != null) Activate(DefaultPopup);
    }

    public T? Activate<T>() where T : PopupBase
    {
        var popup = Require<T>();
        if (popup != null) Activate(popup);
        return popup;
    }

    /// <summary>Shows the popup and pushes it; a popup shown twice is on the stack twice.</summary>
    public PopupBase Activate(PopupBase popup)
    {
        popup.Activate();
        ScheduleOnShow(popup);
        ScreenStack.Push(popup);
        return popup;
    }

    /// <summary>
    /// Deactivates the popup of type <typeparamref name="T"/>: the top entry when it is one (popped),
    /// otherwise the registered one, leaving the stack as it is. Null when the stack is (or becomes) empty.
    /// </summary>
    public T? Deactivate<T>() where T : PopupBase
    {
        if (ScreenStack.Count == 0) return null;
        if (!DropHiddenFromTop()) return null;
        PopupBase? popup = ScreenStack.Peek() is T
            ? ScreenStack.Pop()
            : Require<T>();
        if (popup == null) return null;
        popup.Deactivate();
        ScheduleOnHide(popup);
        return popup as T;
    }

    /// <summary>Deactivates <paramref name="popup"/> without popping it. An empty stack leaves it untouched.</summary>
    public PopupBase? Deactivate(PopupBase popup)
    {
        if (ScreenStack.Count == 0) return popup;
        if (!DropHiddenFromTop()) return null;
        popup.Deactivate();
        ScheduleOnHide(popup);
        return popup;
    }

    /// <summary>Pops the top entry and deactivates it; null when the stack is empty.</summary>
    public PopupBase? DeactivateTopPopup()
    {
        if (ScreenStack.Count == 0) return null;
        var popup = ScreenStack.Pop();
        popup.Deactivate();
        ScheduleOnHide(popup);
        return popup;
    }

    public PopupBase? DeactivateTopPopup<T>() where T : PopupBase =>
        CurrentPopup != null ? DeactivateTopPopup() : Deactivate<T>();

    /// <summary>Hides every visible popup at once, without <see cref="PanelBase.OnHide"/>; the stack is left as it is.</summary>
    public void DeactivateAll()
    {
        foreach (var popup in AllPanels)
            if (popup.ActiveSelf) popup.HideDirectly();
    }

    /// <summary>The topmost popup that is still shown, without changing the stack.</summary>
    public PopupBase? TopShownPopup()
    {
        foreach (var popup in ScreenStack)
            if (popup.IsActive) return popup;
        return null;
    }

    /// <returns>false when the stack ended up empty.</returns>
    private bool DropHiddenFromTop()
    {
        while (ScreenStack.Count > 0 && !ScreenStack.Peek().IsActive) ScreenStack.Pop();
        return ScreenStack.Count > 0;
    }

}
