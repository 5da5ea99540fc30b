using PanelDiary.Engine;
using UIFramework;

namespace PanelDiary.App;

/// <summary>The registry of full-screen panels: shows and hides them and keeps the current one.</summary>
public class ScreenFactory : UIAbstractFactory<ScreenBase>
{
    public ScreenFactory() : base(nameof(ScreenFactory), "Screen") { }

    /// <summary>The current app's screen registry, or null before its interface is built.</summary>
    public static ScreenFactory? Instance => AppServices.Current?.Screens;

    /// <summary>Shown when the registry starts.</summary>
    public ScreenBase? DefaultScreen { get; set; }

    /// <summary>Shown over the other screens; never becomes <see cref="CurrentScreen"/>.</summary>
    public ScreenBase? CommonScreen { get; set; }

    public ScreenBase? CurrentScreen { get; private set; }

    public override void Init()
    {
        if (DefaultScreen != null) Activate(DefaultScreen);
    }

    public virtual T? Activate<T>() where T : ScreenBase
    {
        var screen = Require<T>();
        if (screen != null) Activate(screen);
        return screen;
    }

    public virtual void Activate(ScreenBase screenBase)
    {
        screenBase.Activate();
        ScheduleOnShow(screenBase);
        if (ReferenceEquals(screenBase, CommonScreen))
        {
            // Drawn over every other screen, whatever their order in the configuration.
            if (screenBase.Parent == this) screenBase.SetAsLastSibling();
        }
        else
        {
            CurrentScreen = screenBase;
        }
    }

    /// <summary>Hides the screen of type <typeparamref name="T"/>; with <paramref name="canReturnToThisScreen"/> it goes on the back stack.</summary>
    public virtual T? Deactivate<T>(bool canReturnToThisScreen) where T : ScreenBase
    {
        var screen = Require<T>();
        if (screen == null) return null;
        screen.Deactivate();
        if (canReturnToThisScreen)
        {
            if (Back is { } back) back.AddScreenToStack(screen);
            else Debug.LogError($"No back stack to keep {typeof(T).Name} on");
        }
        ScheduleOnHide(screen);
        return screen;
    }

    public virtual void Deactivate(ScreenBase panel)
    {
        panel.Deactivate();
        ScheduleOnHide(panel);
    }

    /// <summary>Hides every visible screen at once, without <see cref="PanelBase.OnHide"/>, and clears the current screen.</summary>
    public void DeactivateAll()
    {
        foreach (var screen in AllPanels)
            if (screen.ActiveSelf) screen.HideDirectly();
        CurrentScreen = null;
    }

    /// <summary>A screen made later goes under the common screen while that one is shown over the others.</summary>
    protected override void Placed(ScreenBase panel)
    {
        if (CommonScreen is { ActiveSelf: true } common && common.Parent == this) common.SetAsLastSibling();
    }

    /// <summary>The back stack of this registry's app.</summary>
    private BackBtnManager? Back => HasServices ? Services.BackStack : null;
}
