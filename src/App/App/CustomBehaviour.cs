using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// Base of every app component: an interface object of the engine's tree. Each live component is listed
/// among the loaded objects, which is where process-wide singletons look themselves up;
/// <see cref="DestroyComponent"/> removes it again.
/// </summary>
public class CustomBehaviour : UIObject
{
    private static readonly List<CustomBehaviour> _loaded = new();

    public CustomBehaviour(string? name = null) : base(name ?? "")
    {
        if (string.IsNullOrEmpty(Name)) Name = GetType().Name;
        lock (_loaded) _loaded.Add(this);
    }

    /// <summary>Component name, as the object is named in the tree.</summary>
    public string ComponentName
    {
        get => Name;
        set => Name = value;
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>The frame loop the component runs on.</summary>
    protected FrameLoop? Loop => FrameLoop.Current;

    /// <summary>The first loaded component of type <typeparamref name="T"/> (exact type or derived), or null.</summary>
    public static T? FindLoaded<T>() where T : class
    {
        lock (_loaded)
        {
            foreach (var c in _loaded)
                if (c is T t) return t;
        }
        return null;
    }

    /// <summary>Destroys the component: it leaves the loaded objects and the tree, and <see cref="OnDestroyed"/> runs.</summary>
    public void DestroyComponent()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        lock (_loaded) _loaded.Remove(this);
        OnDestroyed();
        Destroy();
    }

    protected virtual void OnDestroyed() { }

    /// <summary>Destroys every loaded component (a test or a fresh process start).</summary>
    public static void DestroyAllLoaded()
    {
        CustomBehaviour[] all;
        lock (_loaded) all = _loaded.ToArray();
        foreach (var c in all) c.DestroyComponent();
    }
}
