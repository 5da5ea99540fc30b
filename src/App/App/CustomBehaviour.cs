using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// Base of every app component: an object of the engine's interface tree that knows the app it belongs
/// to (<see cref="Services"/>): the app services it was made for or registered with, else those of the
/// loop of its tree.
/// </summary>
public class CustomBehaviour : UIObject
{
    private AppServices? _services;

    public CustomBehaviour() : this(null) { }

    public CustomBehaviour(string? name) : base(name ?? "")
    {
        if (string.IsNullOrEmpty(Name)) Name = GetType().Name;
    }

    /// <summary>Component name, as the object is named in the tree.</summary>
    public string ComponentName
    {
        get => Name;
        set => Name = value;
    }

    /// <summary>
    /// The app this component belongs to: the services it was attached to, else those of its tree's
    /// loop, else the current ones.
    /// </summary>
    public AppServices Services => _services ?? Loop?.Services as AppServices ?? AppServices.Require();

    /// <summary>Whether <see cref="Services"/> can be had (a detached component outside any app has none).</summary>
    public bool HasServices => _services != null || Loop?.Services is AppServices || AppServices.Current != null;

    /// <summary>The loop of the tree the component is in, else its app's loop, else the thread's loop.</summary>
    protected FrameLoop? CurrentLoop => Loop ?? _services?.Loop ?? AppServices.Current?.Loop ?? FrameLoop.Current;

    /// <summary>Ties the component to <paramref name="services"/> (the panel catalogue and the services do this).</summary>
    public void AttachServices(AppServices services) => _services = services ?? throw new ArgumentNullException(nameof(services));

    /// <summary>The component of type <typeparamref name="T"/> of the current app, or null.</summary>
    public static T? FindLoaded<T>() where T : class => AppServices.Current?.Find<T>();

    /// <summary>Destroys the component with its subtree.</summary>
    public void DestroyComponent() => Destroy();

    protected sealed override void OnDestroy() => OnDestroyed();

    /// <summary>Runs once when the component is destroyed.</summary>
    protected virtual void OnDestroyed() { }
}
