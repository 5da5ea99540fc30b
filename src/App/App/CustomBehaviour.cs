using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// Base of every app component: an object of the engine's interface tree. Each live component is listed
/// among the loaded objects, which is where process-wide singletons look themselves up; destroying it
/// (<see cref="DestroyComponent"/>, or destroying an ancestor) removes it again.
/// </summary>
public class CustomBehaviour : UIObject
{
    private static readonly List<CustomBehaviour> _loaded = new();

    public CustomBehaviour() : this(null) { }

    public CustomBehaviour(string? name) : base(name ?? "")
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

    /// <summary>The loop of the tree the component is in, or the process's loop while it is detached.</summary>
    protected FrameLoop? CurrentLoop => Loop ?? FrameLoop.Current;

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

    /// <summary>Destroys the component with its subtree: it leaves the loaded objects and the tree.</summary>
    public void DestroyComponent() => Destroy();

    protected sealed override void OnDestroy()
    {
        lock (_loaded) _loaded.Remove(this);
        OnDestroyed();
    }

    /// <summary>Runs once when the component is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Destroys every loaded component (a test or a fresh process start).</summary>
    public static void DestroyAllLoaded()
    {
        CustomBehaviour[] all;
        lock (_loaded) all = _loaded.ToArray();
        foreach (var c in all) c.Destroy();
        lock (_loaded) _loaded.Clear();
    }
}
